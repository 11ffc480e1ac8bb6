namespace Orvane.App;

/// <summary>An entry of the friend lists: a user's id and display name.</summary>
public class UserFriendDetails : UserDetails
{
    public UserFriendDetails() { }

    public UserFriendDetails(string playerId, string playerName) : base(playerId, playerName) { }

    public UserFriendDetails(UserDetails other) : base(other) { }
}

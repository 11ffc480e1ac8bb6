namespace Orvane.App;

/// <summary>A user as lists name them: id and display name.</summary>
public class UserDetails
{
    public string playerId = "";
    public string playerName = "";

    public UserDetails() { }

    public UserDetails(string playerId, string playerName)
    {
        this.playerId = playerId;
        this.playerName = playerName;
    }

    public UserDetails(UserDetails other) : this(other.playerId, other.playerName) { }
}

namespace Orvane.App;

/// <summary>The friend operation's answer: the request echoed, and the user's lists after it.</summary>
public class UserFriend
{
    public string playerId = "";
    public string playerName = "";
    public string friendId = "";
    public string friendName = "";
    public UserFriendList response = new();
}

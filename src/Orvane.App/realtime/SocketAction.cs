using System.Text.Json.Serialization;

namespace Orvane.App;

/// <summary>The envelope every room message starts with: its action name.</summary>
public class SocketAction
{
    public string action = "";

    /// <summary>The action's number, taken from the name on first use (an unknown name throws).</summary>
    [JsonIgnore] public Actions actionType;

    public Actions ActionType
    {
        get
        {
            if (actionType == Actions.none) actionType = Parse(action);
            return actionType;
        }
    }

    /// <summary>The action of an exactly spelled name; anything else is an error, never a guess.</summary>
    public static Actions Parse(string name)
    {
        // Enum.TryParse would also take numbers and other letter cases: only the exact names count.
        foreach (var value in Enum.GetValues<Actions>())
            if (string.Equals(value.ToString(), name, StringComparison.Ordinal)) return value;
        throw new FormatException("Unknown action \"" + name + "\"");
    }
}

/// <summary>A message the app sends: the envelope with the room, the user and the action's content.</summary>
public class Payload : SocketAction
{
    public const string NoRoom = "noRoom";
    public const string NoUser = "nouser";

    public string concertId = "";
    public string playerId = "";
    public string message = "";

    public Payload() { }

    /// <summary>Addressed from the user's current room and identity.</summary>
    public Payload(Actions action)
    {
        this.action = action.ToString();
        actionType = action;
        concertId = Concerts.currentVenue is { } venue ? venue.roomId : NoRoom;
        playerId = Game.isSignedIn ? Game.playerId : NoUser;
    }
}

namespace Orvane.App;

/// <summary>The move-purchase answer: the move (or clothing key) now owned.</summary>
public class UserMove
{
    public string playerId = "";
    public string moveId = "";
}

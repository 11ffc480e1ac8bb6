namespace Orvane.App;

/// <summary>The owned-moves answer: move ids and clothing keys, in purchase order.</summary>
public class UserMovesList
{
    public string playerId = "";
    public List<string> playerMoves = new();
}

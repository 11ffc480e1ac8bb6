namespace Orvane.App;

/// <summary>Names a concert and a player for the concert operations; sent as the headers "concertId", "playerId".</summary>
public class ConcertKey
{
    public string concertId = "";
    public string playerId = "";

    public ConcertKey() { }

    public ConcertKey(string concertId, string playerId)
    {
        this.concertId = concertId;
        this.playerId = playerId;
    }
}

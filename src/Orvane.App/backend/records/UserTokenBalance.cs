namespace Orvane.App;

/// <summary>The user's tokens, as the balance operations answer them.</summary>
public class UserTokenBalance
{
    public string playerId = "";
    public int tokens;
}

using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// What a purchase with tokens shares: the question that shows what is bought and its price before any token
/// moves, and the reading of the backend's answer.
/// </summary>
public static class TokenPurchase
{
    public const string ErrorText = "There was an error while processing your purchase. Please, try again.";

    /// <summary>Asks <paramref name="question"/>; <paramref name="buy"/> runs only on yes.</summary>
    public static void Confirm(string question, string yes, Action buy)
    {
        if (RequestMessage.instance is not { } dialog)
        {
            Log.Warning("No question dialog, so no purchase: " + question);
            return;
        }
        dialog.Show(question, yes, "Cancel", ok => { if (ok) buy(); });
    }

    /// <summary>The purchase answer: a move record naming what is now owned, else none (a refusal, no answer).</summary>
    public static UserMove? Read(string answer)
    {
        if (string.IsNullOrWhiteSpace(answer)) return null;
        try
        {
            var move = JsonRecord.FromJson<UserMove>(answer);
            return move.moveId != "" ? move : null;
        }
        catch (JsonRecordException)
        {
            return null;
        }
    }

    /// <summary>The error message with the backend's reason for refusing, when it gave one.</summary>
    public static string ErrorWithReason(string answer)
    {
        const string prefix = "Error: request error: ";
        if (string.IsNullOrWhiteSpace(answer)) return ErrorText + "\nThe server could not be reached.";
        var at = answer.IndexOf(prefix, StringComparison.Ordinal);
        if (at < 0) return ErrorText;
        var reason = answer[(at + prefix.Length)..].Trim();
        return reason.Length == 0 ? ErrorText : ErrorText + "\n" + char.ToUpperInvariant(reason[0]) + reason[1..] + ".";
    }

    /// <summary>Said over the token shop, which opens in place of a purchase the balance does not cover.</summary>
    public static void NotEnough(string costs) =>
        Game.Show("Not enough tokens", costs + " and you have " + Balance + ". Get more tokens here.");

    public static int Balance => NPCs.userTokenBalance is { playerId.Length: > 0 } b ? b.tokens : 0;
}

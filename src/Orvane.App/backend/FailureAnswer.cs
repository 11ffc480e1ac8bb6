namespace Orvane.App;

/// <summary>
/// The backend's failure answers: "Error: request error: &lt;reason&gt;". The reason is a fixed text of the
/// server (user input is never echoed), so it can be shown to the user.
/// </summary>
public static class FailureAnswer
{
    const string Prefix = "Error: request error: ";

    /// <summary>The reason of a failure answer; null for any other answer (a record, or empty text).</summary>
    public static string? Reason(string answer)
    {
        if (!answer.StartsWith(Prefix, StringComparison.Ordinal)) return null;
        var reason = answer[Prefix.Length..].Trim();
        return reason.Length is > 0 and <= 200 ? reason : "the request was refused";
    }

    /// <summary>A reason as a sentence: capital first letter, full stop.</summary>
    public static string Sentence(string reason) =>
        reason.Length == 0 ? "" : char.ToUpperInvariant(reason[0]) + reason[1..] + (reason.EndsWith('.') ? "" : ".");
}

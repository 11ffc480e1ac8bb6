namespace Orvane.App;

/// <summary>
/// What a chat text may be, for the venue chat and the channels alike (the backend holds both to the same
/// rules): not blank, at most <see cref="MaxLength"/> characters, no control characters. Checked before
/// sending, so a refused text stays in its field.
/// </summary>
public static class ChatText
{
    public const int MaxLength = 500;

    public const string Empty = "Type a message first.";

    /// <summary>Why <paramref name="text"/> cannot be sent, or null when it can.</summary>
    public static string? Problem(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Empty;
        if (text.Length > MaxLength) return "A message can have at most " + MaxLength + " characters; this one has " + text.Length + ".";
        if (text.Any(char.IsControl)) return "A message cannot contain line breaks, tabs or other control characters.";
        return null;
    }

    /// <summary>Tells the user why the text was not sent: a short note for an empty one, a dialog otherwise.</summary>
    public static void Refuse(string problem)
    {
        if (problem == Empty) UserMessage.instance?.Show(problem, 2f);
        else Game.Show("Message not sent", problem);
    }

    /// <summary>The reason of a refusal from the backend ("Error: request error: too many messages: …"), written as a
    /// sentence; the unreachable backend's empty answer says so.</summary>
    public static string BackendRefusal(string answer)
    {
        const string prefix = "Error: request error: ";
        if (string.IsNullOrWhiteSpace(answer)) return "The chat could not be reached. Please try again.";
        var reason = answer.StartsWith(prefix, StringComparison.Ordinal) ? answer[prefix.Length..].Trim() : "the chat did not take it";
        if (reason.Length == 0) reason = "the chat did not take it";
        return char.ToUpperInvariant(reason[0]) + reason[1..] + (reason.EndsWith('.') ? "" : ".");
    }
}

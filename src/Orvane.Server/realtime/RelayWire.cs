using System.Text.Encodings.Web;
using System.Text.Json;

namespace Orvane.Server.Realtime;

// Room messages as they travel. Every message is one JSON object: the envelope "action", "concertId" (the room id),
// "playerId", "message" (mostly a JSON document inside a string), then the action's own fields. Outgoing records
// are written in declaration order, envelope first; incoming ones are read leniently (absent keys stay null).

/// <summary>Action names, exactly as they travel.</summary>
public static class RelayActions
{
    public const string Checkin = "checkin";
    public const string Checkout = "checkout";
    public const string VenueData = "venuedata";
    public const string SendMessage = "sendmessage";
    public const string SendPosition = "sendposition";
    public const string SendGesture = "sendgesture";
    public const string SendVoiceMessage = "sendvoicemessage";
    public const string SendInvites = "sendinvites";
}

/// <summary>Every field any client message may carry; which ones count depends on "action".</summary>
public sealed class IncomingMessage
{
    public string? Action { get; set; }
    public string? ConcertId { get; set; }
    public string? PlayerId { get; set; }
    public string? Message { get; set; }
    public string? DisplayName { get; set; }
    public string? ModelId { get; set; }
    public string? FriendId { get; set; }
    public int? Index { get; set; }
    public List<string>? Receivers { get; set; }
    public List<int>? Data { get; set; }
    public string? Samples { get; set; }
}

/// <summary>"checkin" and "sendposition".</summary>
public sealed record PositionFrame(string Action, string ConcertId, string PlayerId, string Message, string DisplayName, string ModelId);

/// <summary>"sendgesture" and "sendmessage".</summary>
public sealed record PayloadFrame(string Action, string ConcertId, string PlayerId, string Message);

public sealed record InviteFrame(string Action, string ConcertId, string PlayerId, string Message, string FriendId);

public sealed record VoiceFrame(
    string Action, string ConcertId, string PlayerId, string Message, int Index, IReadOnlyList<string> Receivers, IReadOnlyList<int> Data, string Samples);

public sealed record VenueDataFrame(string Action, string ConcertId, string PlayerId, string Message, IReadOnlyList<AvatarData> Avatars);

public sealed record CheckoutFrame(string Action, string ConcertId, string PlayerId, string Message, IReadOnlyList<string> Checkouts);

/// <summary>One member present in a room; "position" is the JSON text of an <see cref="AvatarPosition"/>.</summary>
public sealed record AvatarData(string PlayerId, string ModelId, string DisplayName, string Position);

/// <summary>Metres and degrees in hundredths, as the app rounds them.</summary>
public sealed record AvatarPosition(double PosX, double PosY, double PosZ, double RotX, double RotY, double RotZ);

public sealed record AvatarGesture(string? Gesture);

public sealed record AvatarMessage(string? Name, string? Time, string? Text);

public sealed record SendInviteContent(string? Request, string? Content);

public static class RelayJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        // Non-ASCII names and chat stay readable and small; the text never lands in HTML.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static byte[] Frame<T>(T record) => JsonSerializer.SerializeToUtf8Bytes(record, Options);

    public static string Text<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <summary>A document carried inside a string; null when it is not a JSON object of that shape.</summary>
    public static T? Inner<T>(string? text) where T : class
    {
        if (string.IsNullOrEmpty(text)) return null;
        try { return JsonSerializer.Deserialize<T>(text, Options); }
        catch (JsonException) { return null; }
    }
}

using System.Text.Json.Serialization;

namespace Orvane.Server.Concerts;

// Answers of the concert API. Property order is the wire order; names are camel-cased to the wire keys.

public sealed record ConcertList(IReadOnlyList<string> List);

public sealed record VenueItem(
    string Id, string Name, string Description, string Start, int Max, int TierId, double Price, string Type,
    string Photo, string Image,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Video, // present = may watch
    string AssetId);

public sealed record VenueItems(IReadOnlyList<VenueItem> Items);

/// <summary>A concert document on the content host ("decription" is the document's own spelling).</summary>
public sealed record VenueJson(
    string Id, string Name, string Decription, string Start, int Max, int TierId, double Price, string Photo, string Image, string AssetId);

public sealed record AudienceMember(string PlayerId, string PlayerName);

public sealed record ConcertRoom(string RoomId, int Members, IReadOnlyList<AudienceMember> Audience, bool CanJoin);

public sealed record ConcertRooms(IReadOnlyList<ConcertRoom> Rooms);

public sealed record ConcertPresence(string PlayerId, string ConcertId);

public sealed record TicketGranted(string PlayerId, string ConcertId, int PriceTier);

/// <summary>"alreadyHeld" is sent only when true: the code was valid but the player already held the concert.</summary>
public sealed record PromoCodeResponse(string PlayerId, string PromoCode, string ConcertId,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingDefault)] bool AlreadyHeld = false);

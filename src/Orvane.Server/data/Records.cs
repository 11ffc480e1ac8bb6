namespace Orvane.Server.Data;

/// <summary>An account: e-mail/password and "Google" users share it.</summary>
public sealed record UserRecord(
    string Id, string Email, string? PasswordHash, string? GoogleSub, string DisplayName, string PhotoUrl,
    bool EmailVerified, string ModelId, string WalletAddress);

public sealed record NewUser(string Id, string Email, string? PasswordHash, string? GoogleSub, string DisplayName, DateTimeOffset Now, bool EmailVerified);

/// <summary>An account of the "Google" stand-in. Verified: its address was proved with a mailed code.</summary>
public sealed record GoogleAccountRecord(string Sub, string Email, string Name, bool EmailVerified);

/// <summary>A concert as configured. Start is absolute or an offset from the server's start.</summary>
public sealed record ConcertRecord(
    string Id, string Name, string Description, DateTimeOffset? StartUtc, long? StartOffsetSeconds, int Max, int TierId,
    double Price, string Type, string Photo, string Image, string Video, string AssetId, bool Free, int MinRooms);

public sealed record ChannelRecord(string Id, string ChannelType, string Name, string TagLine, bool IsFeatured);

public sealed record ChatMessageRecord(long Id, string UserId, string UserName, string Text, long Ticks);

public sealed record ProductPrice(string Locale, string Currency, double Amount, string Display);

public sealed record ProductRecord(string Id, string Kind, int Value, string Title, string Description, IReadOnlyList<ProductPrice> Prices);

public sealed record FriendEntry(string PlayerId, string PlayerName);

public sealed record FriendLists(IReadOnlyList<FriendEntry> Friends, IReadOnlyList<FriendEntry> Invited, IReadOnlyList<FriendEntry> Rejected);

public sealed record FaceJobRecord(string Status, string Points, DateTimeOffset UpdatedUtc);

public sealed record StorePurchaseRecord(string TransactionId, string UserId, string ProductId, string Store, string Receipt, string State);

public sealed record ShortLinkRecord(string Code, string LongLink, string DeepLink);

public sealed record AnalyticsEvent(string DistinctId, string Event, string PropertiesJson, DateTimeOffset TimeUtc);

public sealed record ProfileUpdate(string DistinctId, string Property, string Value, bool Add, DateTimeOffset TimeUtc);

/// <summary>Outcome of crediting one store transaction.</summary>
public enum CreditOutcome { Credited, Repeat, Conflict }

public enum FriendOutcome { Done, UnknownUser, Self, Blocked, NothingPending }

public enum GiftOutcome { Sent, UnknownUser, NotFriends, NotCovered, SenderLimit, ReceiverLimit }

/// <summary>How many gifts one player may send, and receive, in any 24 hours.</summary>
public sealed record GiftLimits(int SentPerDay, int ReceivedPerDay);

/// <summary>Operations sent with a "requestId" are remembered this long: far beyond the app's retries, and across
/// restarts, so a repeat is answered from the log instead of acting twice.</summary>
public static class RequestLog
{
    public static readonly TimeSpan Kept = TimeSpan.FromDays(1);
}

public enum ChatOutcome { Posted, TooFast }

public enum MoveOutcome { Bought, AlreadyOwned, NotCovered, BelowPrice }

/// <summary>A store transaction the backend credited: a token pack (no concert) or a ticket.</summary>
public sealed record StoreCredit(string TransactionId, string UserId, string ProductId, string ConcertId);

public sealed record PromoCode(string Code, string ConcertId, int MaxUses, int Uses, DateTimeOffset? Expires);

/// <summary>A logged operation's outcome by name, and the number its answer is built from.</summary>
public sealed record RequestLogEntry(string Outcome, long Value);

/// <summary>A redemption: <c>AlreadyHeld</c> when the player held the concert before, so no use was taken.</summary>
public sealed record PromoResult(bool Accepted, string ConcertId, string Code, bool AlreadyHeld = false);

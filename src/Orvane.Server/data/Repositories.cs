namespace Orvane.Server.Data;

// The storage boundary. Endpoints depend on these interfaces only; a PostgreSQL implementation provides the
// same set. Every operation that moves money or goods is one transaction inside the implementation.
// Operations taking a "requestId" log it in the transaction of their effect (see RequestLog): a repeat of a logged
// id is not applied again and returns the first outcome.

public interface IAccountStore
{
    Task<bool> CreateUserAsync(NewUser user, int welcomeTokens, string walletAddress);
    Task<UserRecord?> FindByIdAsync(string id);
    Task<UserRecord?> FindByEmailAsync(string email);
    Task<UserRecord?> FindByGoogleSubAsync(string sub);
    Task<bool> ExistsAsync(string id);
    /// <summary>Links a provider account. <paramref name="takeOver"/>: the provider proved an address nobody had
    /// proved here, so the account's password and sessions (whoever made them) end.</summary>
    Task LinkGoogleAsync(string userId, string sub, bool takeOver);
    Task SetPasswordAsync(string userId, string passwordHash);
    Task UpdateProfileAsync(string userId, string? displayName, string? photoUrl);
    Task SetEmailVerifiedAsync(string userId);
    Task DeleteUserAsync(string userId);

    Task AddRefreshTokenAsync(string tokenHash, string userId, DateTimeOffset expires);
    /// <summary>Swaps a valid refresh token for a new one of the same chain; returns the user or null when the old one
    /// is unknown, used or expired. A used one revokes its whole chain: it has been copied.</summary>
    Task<string?> RotateRefreshTokenAsync(string oldHash, string newHash, DateTimeOffset newExpires, DateTimeOffset now);
    Task RevokeRefreshTokenAsync(string tokenHash);
    Task RevokeAllRefreshTokensAsync(string userId);

    Task AddOneTimeCodeAsync(string codeHash, string userId, string purpose, DateTimeOffset expires);
    /// <summary>Marks a valid code used and returns its user, or null.</summary>
    Task<string?> UseOneTimeCodeAsync(string codeHash, string purpose, DateTimeOffset now);

    /// <summary>The "Google" accounts added in one browser (its chooser session).</summary>
    Task<IReadOnlyList<GoogleAccountRecord>> ListChooserAccountsAsync(string sessionHash);
    Task<GoogleAccountRecord?> FindChooserAccountAsync(string sessionHash, string sub);
    /// <summary>Adds the verified account of an address (made on first use) to a browser.</summary>
    Task<GoogleAccountRecord> AddVerifiedGoogleAccountAsync(string sessionHash, string email, string name, DateTimeOffset now);
    /// <summary>Adds this browser's own unverified account of an address (made on first use) to it.</summary>
    Task<GoogleAccountRecord> AddUnverifiedGoogleAccountAsync(string sessionHash, string email, string name, DateTimeOffset now);
}

public interface ICatalogStore
{
    Task<IReadOnlyList<ConcertRecord>> GetConcertsAsync();
    Task<ConcertRecord?> GetConcertAsync(string id);
    Task<IReadOnlyList<ChannelRecord>> GetChannelsAsync();
    Task<bool> ChannelExistsAsync(string id);
    Task<IReadOnlyList<(string MoveId, int Price)>> GetMovesAsync();
    Task<int?> GetMovePriceAsync(string moveId);
    Task<int?> GetClothPriceAsync(string type, string name);
    Task<IReadOnlyList<ProductRecord>> GetProductsAsync();
    Task<ProductRecord?> GetProductAsync(string id);
    Task<IReadOnlyList<(string AssetJson, long SaleCount)>> GetNftAssetsAsync(string address);
    Task<string?> GetSettingAsync(string key);
}

public interface IWalletStore
{
    Task<int> GetBalanceAsync(string userId);
    Task<(CreditOutcome Outcome, int Balance)> CreditTokenPackAsync(string txid, string userId, string productId, int tokens, DateTimeOffset now);
    Task<CreditOutcome> CreditTicketAsync(string txid, string userId, string productId, string concertId, DateTimeOffset now);
    Task<bool> HasTicketAsync(string userId, string concertId);
    Task<IReadOnlySet<string>> GetTicketsAsync(string userId);
    Task<PromoResult> RedeemPromoAsync(string userId, string code, DateTimeOffset now);
    /// <summary>Moves tokens to a friend within the limits; the balance is the sender's after the (first) attempt.</summary>
    Task<(GiftOutcome Outcome, int Balance)> GiftAsync(string fromId, string toId, int amount, GiftLimits limits, DateTimeOffset now, string? requestId = null);
    Task<IReadOnlyList<string>> GetOwnedMovesAsync(string userId);
    /// <summary>Charges <paramref name="price"/> and appends the move; an owned clothing key moves to the end free of charge.</summary>
    Task<MoveOutcome> BuyMoveAsync(string userId, string moveId, int price, bool isClothing, DateTimeOffset now);
}

public interface ISocialStore
{
    Task<FriendLists> GetFriendListsAsync(string userId);
    Task<bool> AreFriendsAsync(string a, string b);
    Task<FriendOutcome> InviteAsync(string fromId, string toId, DateTimeOffset now, string? requestId = null);
    Task<FriendOutcome> AcceptAsync(string userId, string fromId, DateTimeOffset now, string? requestId = null);
    Task<FriendOutcome> RejectAsync(string userId, string fromId, DateTimeOffset now, string? requestId = null);
    /// <summary>Posts a message and returns its id (for a repeated request id, the first message's).</summary>
    Task<long> PostChatAsync(string channelId, string userId, string userName, string text, DateTimeOffset now, string? requestId = null);
    /// <summary>The latest <paramref name="size"/> messages with ids up to <paramref name="upToId"/>, oldest first.</summary>
    Task<IReadOnlyList<ChatMessageRecord>> GetChatAsync(string channelId, int size, long upToId = long.MaxValue);
}

public interface IFaceStore
{
    Task<FaceJobRecord?> GetFaceJobAsync(string userId);
    Task SetFaceJobAsync(string userId, string status, string points, DateTimeOffset now);
    /// <summary>Moves a job from one state to another only when it is still in the first one.</summary>
    Task<bool> TransitionFaceJobAsync(string userId, string from, string to, DateTimeOffset now);
}

public interface IStandInStore
{
    Task AddStorePurchaseAsync(StorePurchaseRecord purchase, DateTimeOffset now);
    Task<bool> ConfirmStorePurchaseAsync(string txid, string userId);
    Task<IReadOnlyList<StorePurchaseRecord>> GetPendingStorePurchasesAsync(string userId);

    Task AddShortLinkAsync(ShortLinkRecord link, DateTimeOffset now);
    Task<ShortLinkRecord?> GetShortLinkAsync(string code);

    Task AddAnalyticsAsync(IReadOnlyList<AnalyticsEvent> events, IReadOnlyList<ProfileUpdate> profile);
    Task<int> CountAnalyticsEventsAsync(string distinctId, string eventName);
    /// <summary>One user's events in the order they arrived.</summary>
    Task<IReadOnlyList<AnalyticsEvent>> GetAnalyticsEventsAsync(string distinctId);
    Task<string?> GetAnalyticsProfileAsync(string distinctId, string property);
}

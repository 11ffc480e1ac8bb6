namespace Orvane.Server.Data;

// The storage boundary: plain data access, the same SQL on SQLite and PostgreSQL (data/sql/). The rules that move
// money and goods or change friendships (rules/) are written once above it, each as one transaction of
// Database.WriteAsync, which owns isolation, row locks and retries.

public interface IAccountStore
{
    Task<bool> CreateUserAsync(NewUser user, int welcomeTokens, string walletAddress);
    Task<UserRecord?> FindByIdAsync(string id);
    Task<UserRecord?> FindByEmailAsync(string email);
    Task<UserRecord?> FindByGoogleSubAsync(string sub);
    Task<bool> ExistsAsync(string id);
    /// <summary>Whether the user exists; its row is locked until the transaction ends (others may still refer to it).</summary>
    Task<bool> LockUserAsync(DbSession s, string id);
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

/// <summary>Money and goods. The methods taking a <see cref="DbSession"/> are the steps of the wallet rules
/// (rules/Wallet.cs) and run inside their transaction; the others read on their own.</summary>
public interface IWalletStore
{
    Task<int> GetBalanceAsync(string userId);
    Task<bool> HasTicketAsync(string userId, string concertId);
    Task<IReadOnlySet<string>> GetTicketsAsync(string userId);
    Task<IReadOnlyList<string>> GetOwnedMovesAsync(string userId);

    /// <summary>The balance, its row locked until the transaction ends (made at 0 when missing).</summary>
    Task<int> LockBalanceAsync(DbSession s, string userId);
    /// <summary>Changes a balance and writes the ledger line.</summary>
    Task AddTokensAsync(DbSession s, string userId, int delta, string reason, string reference, DateTimeOffset now);
    Task<long> CountLedgerAsync(DbSession s, string userId, string reason, DateTimeOffset since);
    /// <summary>Records a store transaction as credited; null when it is new, else the credit recorded before.</summary>
    Task<StoreCredit?> RecordCreditAsync(DbSession s, StoreCredit credit, DateTimeOffset now);
    Task<bool> HasTicketAsync(DbSession s, string userId, string concertId);
    Task AddTicketAsync(DbSession s, string userId, string concertId, string source, DateTimeOffset now);
    /// <summary>A promo code, its row locked until the transaction ends.</summary>
    Task<PromoCode?> LockPromoCodeAsync(DbSession s, string code);
    Task<bool> HasRedeemedAsync(DbSession s, string code, string userId);
    /// <summary>Takes one use of the code for the player.</summary>
    Task AddRedemptionAsync(DbSession s, string code, string userId, DateTimeOffset now);
    Task<IReadOnlyList<string>> GetOwnedMovesAsync(DbSession s, string userId);
    Task<long> NextMoveSeqAsync(DbSession s, string userId);
    /// <summary>Adds an owned move at <paramref name="seq"/>, or moves an owned one there.</summary>
    Task PutMoveAsync(DbSession s, string userId, string moveId, long seq);
}

/// <summary>Friendships and chat. The methods taking a <see cref="DbSession"/> are the steps of the friendship and
/// chat rules (rules/) and run inside their transaction; the others read on their own.</summary>
public interface ISocialStore
{
    Task<FriendLists> GetFriendListsAsync(string userId);
    Task<bool> AreFriendsAsync(string a, string b);
    /// <summary>The latest <paramref name="size"/> messages with ids up to <paramref name="upToId"/>, oldest first.</summary>
    Task<IReadOnlyList<ChatMessageRecord>> GetChatAsync(string channelId, int size, long upToId = long.MaxValue);

    Task<bool> AreFriendsAsync(DbSession s, string a, string b);
    /// <summary>"pending", "rejected" or null: the request from one user to the other.</summary>
    Task<string?> RequestStateAsync(DbSession s, string fromId, string toId);
    Task AddRequestAsync(DbSession s, string fromId, string toId);
    Task SetRequestStateAsync(DbSession s, string fromId, string toId, string state);
    Task DeleteRequestAsync(DbSession s, string fromId, string toId);
    /// <summary>Makes two users friends and drops the requests between them.</summary>
    Task MakeFriendsAsync(DbSession s, string a, string b, DateTimeOffset now);

    Task<long> CountPostsAsync(DbSession s, string userId, DateTimeOffset since);
    /// <summary>Stores a message and returns its id.</summary>
    Task<long> AddPostAsync(DbSession s, string channelId, string userId, string userName, string text, DateTimeOffset now);
}

/// <summary>Operations a player sent with a "requestId" (see <see cref="RequestLog"/>), inside their transaction.</summary>
public interface IRequestLogStore
{
    /// <summary>Claims a request id: null when it is new (its entry now exists, to be completed in the same transaction),
    /// else the outcome logged the first time. A concurrent claim of the same id waits for the first to end.</summary>
    Task<RequestLogEntry?> ClaimAsync(DbSession s, string userId, string operation, string requestId, DateTimeOffset now);
    Task CompleteAsync(DbSession s, string userId, string operation, string requestId, RequestLogEntry entry);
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

using System.Net.Http.Json;
using System.Text;
using System.Text.Json;

namespace Orvane.App;

/// <summary>A signed-in account as the identity service reports it.</summary>
public sealed record IdentityUser(string UserId, string DisplayName, string Email);

public enum IdentityStatus { Success, Fail, Canceled }

/// <summary>How an identity operation ended; <see cref="Message"/> is the service's reason, safe to show.</summary>
public sealed record IdentityOutcome(IdentityStatus Status, string Message)
{
    public bool Succeeded => Status == IdentityStatus.Success;
}

/// <summary>What the gateway needs of the signed-in session: the id token for "Authorization: Bearer".</summary>
public interface IBearerTokenSource
{
    /// <summary>The id token to send; empty when nobody is signed in.</summary>
    string IdToken { get; }

    /// <summary>True when the id token is about to expire and can be refreshed.</summary>
    bool ShouldRefresh { get; }

    /// <summary>Gets a new id token with the refresh token; false when that did not work. Concurrent calls share one refresh.</summary>
    Task<bool> RefreshAsync();
}

/// <summary>
/// Our client of the identity service: e-mail sign-up and sign-in, and the session's tokens, which it keeps
/// fresh for the gateway. Completions run on workers and only replace plain fields the frame loop reads.
/// Tokens and passwords are never logged or shown.
/// </summary>
public sealed partial class IdentityClient : IBearerTokenSource
{
    static readonly TimeSpan RefreshMargin = TimeSpan.FromSeconds(60);

    static readonly HttpClient http = new(new SocketsHttpHandler
    {
        UseCookies = false,
        RequestHeaderEncodingSelector = (_, _) => Encoding.UTF8,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        // Unlike the gateway's operations, a sign-in form must not spin forever.
        Timeout = TimeSpan.FromSeconds(30),
    };

    // A plain class, not a record: no generated ToString can print the tokens.
    sealed class Session(string idToken, string refreshToken, DateTimeOffset expiresAt)
    {
        public string IdToken { get; } = idToken;
        public string RefreshToken { get; } = refreshToken;
        public DateTimeOffset ExpiresAt { get; } = expiresAt;
    }

    sealed record SessionAnswer(string? UserId, string? IdToken, string? RefreshToken, int ExpiresIn, string? DisplayName, string? Email);

    readonly string? identityBase;
    readonly Lock gate = new();
    volatile Session? session;
    volatile IdentityUser? currentUser;
    Task<bool>? refreshing;

    /// <param name="identityBase">The identity service's base address; null: the backend's, once it is known.</param>
    public IdentityClient(string? identityBase = null) => this.identityBase = identityBase;

    public IdentityUser? CurrentUser
    {
        get => currentUser;
        internal set => currentUser = value;
    }

    public string IdToken => session?.IdToken ?? "";

    public bool ShouldRefresh => session is { RefreshToken.Length: > 0 } s && DateTimeOffset.UtcNow >= s.ExpiresAt - RefreshMargin;

    /// <summary>Creates an account and signs it in.</summary>
    public Task<IdentityOutcome> SignUpAsync(string email, string password, string displayName = "") =>
        StartSessionAsync("signUp", new { email, password, displayName });

    /// <summary>Signs in with e-mail and password.</summary>
    public Task<IdentityOutcome> SignInAsync(string email, string password) =>
        StartSessionAsync("signIn", new { email, password });

    public Task<bool> RefreshAsync()
    {
        lock (gate)
        {
            if (refreshing is { IsCompleted: false } running) return running;
            return refreshing = RefreshOnceAsync();
        }
    }

    /// <summary>Takes a session given from outside (tests, and a session kept between runs).</summary>
    internal void UseSession(IdentityUser user, string idToken, string refreshToken, TimeSpan lifetime)
    {
        session = new Session(idToken, refreshToken, DateTimeOffset.UtcNow + lifetime);
        currentUser = user;
    }

    async Task<bool> RefreshOnceAsync()
    {
        var old = session;
        if (old is null || old.RefreshToken.Length == 0) return false;
        var (answer, _, refused) = await PostAsync("token", new { refreshToken = old.RefreshToken }).ConfigureAwait(false);
        if (session != old) return false;
        // A refresh token the service refused will not work later either: stop offering it.
        if (refused) session = new Session(old.IdToken, "", old.ExpiresAt);
        if (answer is null) return false;
        session = ToSession(answer);
        return true;
    }

    async Task<IdentityOutcome> StartSessionAsync(string operation, object body)
    {
        var (answer, failure, _) = await PostAsync(operation, body).ConfigureAwait(false);
        if (answer is null) return new IdentityOutcome(IdentityStatus.Fail, failure);
        session = ToSession(answer);
        currentUser = new IdentityUser(answer.UserId!, answer.DisplayName ?? "", answer.Email ?? "");
        return new IdentityOutcome(IdentityStatus.Success, "");
    }

    static Session ToSession(SessionAnswer a) =>
        new(a.IdToken!, a.RefreshToken ?? "", DateTimeOffset.UtcNow + TimeSpan.FromSeconds(Math.Max(0, a.ExpiresIn)));

    /// <summary>A session answer, or null, the reason to show and whether the service refused (rather than failed).</summary>
    async Task<(SessionAnswer? Answer, string Failure, bool Refused)> PostAsync(string operation, object body)
    {
        var root = identityBase ?? (await BackendLocation.Known.ConfigureAwait(false))?.Identity;
        if (root is null) return (null, "The service is not available.", false);
        try
        {
            using var response = await http.PostAsJsonAsync(root + operation, body, JsonSerializerOptions.Web).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, Reason(text), (int)response.StatusCode is >= 400 and < 500 and not 429);
            var answer = JsonSerializer.Deserialize<SessionAnswer>(text, JsonSerializerOptions.Web);
            return answer is { UserId.Length: > 0, IdToken.Length: > 0 } ? (answer, "", false) : (null, "The service gave an answer that cannot be used.", false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException)
        {
            return (null, "The service could not be reached.", false);
        }
    }

    // Failures read "Error: request error: <reason>"; the reason is a fixed text of the service.
    static string Reason(string body)
    {
        const string prefix = "Error: request error: ";
        var reason = body.StartsWith(prefix, StringComparison.Ordinal) ? body[prefix.Length..] : body;
        return reason.Length is > 0 and <= 200 ? reason : "The request was refused.";
    }
}

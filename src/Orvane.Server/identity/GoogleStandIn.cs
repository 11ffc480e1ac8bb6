using System.Collections.Concurrent;
using System.Security.Claims;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Identity;

/// <summary>The "Google" sign-in stand-in. The app starts a request, the user picks (or adds) an account on the
/// chooser page this server serves (<see cref="GoogleChooser"/>), the app polls for the provider's id token
/// (audience = the web client id) and signs in with it through signInWithIdp.</summary>
public sealed class GoogleStandIn(KeyRing keys, ServerSettings settings, TimeProvider time)
{
    public const string Issuer = "orvane-google-standin";
    public const string ProviderId = "google.com";

    /// <summary>One sign-in request, from start until its token is handed out. Changed under its own lock.</summary>
    internal sealed class Pending
    {
        public required DateTimeOffset Expires { get; init; }
        public string Status { get; set; } = "pending";
        public GoogleAccountRecord? Account { get; set; }
        /// <summary>An address typed in, waiting for the code mailed to it.</summary>
        public (string Email, string Name, string CodeHash)? Confirming { get; set; }
        public int CodeAttempts { get; set; }
    }

    internal ServerSettings Settings { get; } = settings;
    internal TimeProvider Time { get; } = time;
    internal TimeSpan RequestLifetime { get; } = TimeSpan.FromMinutes(settings.GoogleRequestMinutes);

    readonly ConcurrentDictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    readonly SymmetricSecurityKey _key = new(keys.GoogleKey);

    string NewRequest()
    {
        var now = Time.GetUtcNow();
        foreach (var stale in _pending.Where(p => p.Value.Expires <= now).Select(p => p.Key).ToList()) _pending.TryRemove(stale, out _);
        var id = TokenService.NewOpaqueToken();
        _pending[id] = new Pending { Expires = now + RequestLifetime };
        return id;
    }

    internal Pending? Find(string requestId) =>
        _pending.TryGetValue(requestId, out var p) && p.Expires > Time.GetUtcNow() ? p : null;

    string IdTokenFor(GoogleAccountRecord account)
    {
        var now = Time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Settings.GoogleWebClientId,
            Subject = new ClaimsIdentity([
                new Claim("sub", account.Sub), new Claim("email", account.Email), new Claim("name", account.Name),
                new Claim("email_verified", account.EmailVerified ? "true" : "false", ClaimValueTypes.Boolean)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
    }

    async Task<GoogleAccountRecord?> ValidateAsync(string idToken)
    {
        var result = await _handler.ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Settings.GoogleWebClientId,
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireExpirationTime = true,
        });
        if (!result.IsValid) return null;
        string Claim(string name) => result.Claims.TryGetValue(name, out var v) ? v?.ToString() ?? "" : "";
        return new(Claim("sub"), Claim("email"), Claim("name"), string.Equals(Claim("email_verified"), "true", StringComparison.OrdinalIgnoreCase));
    }

    public static async Task<IResult> StartAsync(HttpContext http, GoogleStandIn google, ServerAddresses addresses)
    {
        var body = await JsonBody.ReadAsync<GoogleStartRequest>(http.Request);
        if (body?.WebClientId != google.Settings.GoogleWebClientId) return Fail.BadRequest("unknown web client id");
        var id = google.NewRequest();
        return Results.Json(new GoogleStart(id, addresses.Base + "auth/v1/google/chooser/" + id, (int)google.RequestLifetime.TotalSeconds));
    }

    public static async Task<IResult> PollAsync(HttpContext http, GoogleStandIn google)
    {
        var body = await JsonBody.ReadAsync<GooglePollRequest>(http.Request);
        if (body?.RequestId is not { Length: > 0 and <= 512 } id) return Fail.BadRequest("request id required");
        if (google.Find(id) is not { } pending) return Results.Json(new GooglePoll("expired", "", "", ""));
        GoogleAccountRecord? account;
        lock (pending)
        {
            if (pending.Status != "done") return Results.Json(new GooglePoll(pending.Status, "", "", ""));
            account = pending.Account!;
        }
        if (!google._pending.TryRemove(id, out _)) return Results.Json(new GooglePoll("expired", "", "", "")); // handed out once
        return Results.Json(new GooglePoll("done", account.Name, account.Email, google.IdTokenFor(account)));
    }

    /// <summary>Signs in (or up) with a provider id token. A verified provider e-mail takes over an unverified
    /// account of the same address (its password and sessions end: whoever made it did not prove the address); an
    /// unverified one takes nothing over.</summary>
    public static async Task<IResult> SignInWithIdpAsync(HttpContext http, GoogleStandIn google, IAccountStore accounts, ICatalogStore catalog, Sessions sessions, SignUpLimiter signUps)
    {
        var body = await JsonBody.ReadAsync<IdpRequest>(http.Request);
        if (body?.ProviderId != ProviderId || body.IdToken is not { Length: > 0 and <= 4096 } token) return Fail.BadRequest("provider id token required");
        if (await google.ValidateAsync(token) is not { } identity || identity.Sub.Length == 0) return Fail.Unauthorized("provider token not valid");

        var user = await accounts.FindByGoogleSubAsync(identity.Sub);
        if (user is null && await accounts.FindByEmailAsync(identity.Email) is { } byEmail)
        {
            if (!identity.EmailVerified) return Fail.Conflict("an account with this e-mail address exists; confirm the address in the chooser to use it");
            await accounts.LinkGoogleAsync(byEmail.Id, identity.Sub, takeOver: !byEmail.EmailVerified);
            user = await accounts.FindByIdAsync(byEmail.Id);
        }
        if (user is null)
        {
            // A new account brings welcome tokens like a password sign-up, so it takes a sign-up permit too.
            using var permit = signUps.Acquire(http.Connection.RemoteIpAddress);
            if (!permit.IsAcquired) return SignUpLimit.Refusal(http, permit);
            var created = new NewUser(Ids.NewPlayerId(), identity.Email, null, identity.Sub, AuthEndpoints.CleanDisplayName(identity.Name) ?? "",
                google.Time.GetUtcNow(), identity.EmailVerified);
            if (!await AuthEndpoints.CreateAsync(created, accounts, catalog)) return Fail.Conflict("account exists");
            user = await accounts.FindByIdAsync(created.Id);
        }
        return Results.Json(await sessions.IssueAsync(user!));
    }

    /// <summary>Ends a pending request with the chosen account; false when it has already ended.</summary>
    internal static bool Complete(Pending pending, GoogleAccountRecord account)
    {
        lock (pending)
        {
            if (pending.Status != "pending") return false;
            pending.Account = account;
            pending.Confirming = null;
            pending.Status = "done";
            return true;
        }
    }
}

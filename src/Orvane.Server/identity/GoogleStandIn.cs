using System.Collections.Concurrent;
using System.Net;
using System.Security.Claims;
using System.Text;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Identity;

/// <summary>The "Google" sign-in stand-in. The app starts a request, the user picks (or adds) an account on the
/// chooser page this server serves, the app polls for the provider's id token (audience = the web client id)
/// and signs in with it through signInWithIdp.</summary>
public sealed class GoogleStandIn(KeyRing keys, ServerSettings settings, TimeProvider time)
{
    public const string Issuer = "orvane-google-standin";
    public const string ProviderId = "google.com";
    static readonly TimeSpan RequestLifetime = TimeSpan.FromMinutes(10);

    sealed class Pending
    {
        public required DateTimeOffset Expires { get; init; }
        public string Status { get; set; } = "pending";
        public string Name { get; set; } = "";
        public string Email { get; set; } = "";
        public string Sub { get; set; } = "";
    }

    readonly ServerSettings _settings = settings;
    readonly TimeProvider _time = time;
    readonly ConcurrentDictionary<string, Pending> _pending = new(StringComparer.Ordinal);
    readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    readonly SymmetricSecurityKey _key = new(keys.GoogleKey);

    string NewRequest()
    {
        var now = _time.GetUtcNow();
        foreach (var stale in _pending.Where(p => p.Value.Expires <= now).Select(p => p.Key).ToList()) _pending.TryRemove(stale, out _);
        var id = TokenService.NewOpaqueToken();
        _pending[id] = new Pending { Expires = now + RequestLifetime };
        return id;
    }

    Pending? Find(string requestId) =>
        _pending.TryGetValue(requestId, out var p) && p.Expires > _time.GetUtcNow() ? p : null;

    string IdTokenFor(string sub, string email, string name)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = _settings.GoogleWebClientId,
            Subject = new ClaimsIdentity([new Claim("sub", sub), new Claim("email", email), new Claim("name", name), new Claim("email_verified", "true")]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now.AddHours(1),
            SigningCredentials = new SigningCredentials(_key, SecurityAlgorithms.HmacSha256),
        });
    }

    async Task<(string Sub, string Email, string Name)?> ValidateAsync(string idToken)
    {
        var result = await _handler.ValidateTokenAsync(idToken, new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = _settings.GoogleWebClientId,
            IssuerSigningKey = _key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireExpirationTime = true,
        });
        if (!result.IsValid) return null;
        string Claim(string name) => result.Claims.TryGetValue(name, out var v) ? v?.ToString() ?? "" : "";
        return (Claim("sub"), Claim("email"), Claim("name"));
    }

    public static async Task<IResult> StartAsync(HttpContext http, GoogleStandIn google, ServerAddresses addresses)
    {
        var body = await JsonBody.ReadAsync<GoogleStartRequest>(http.Request);
        if (body?.WebClientId != google._settings.GoogleWebClientId) return Fail.BadRequest("unknown web client id");
        var id = google.NewRequest();
        return Results.Json(new GoogleStart(id, addresses.Base + "auth/v1/google/chooser/" + id, (int)RequestLifetime.TotalSeconds));
    }

    public static async Task<IResult> PollAsync(HttpContext http, GoogleStandIn google)
    {
        var body = await JsonBody.ReadAsync<GooglePollRequest>(http.Request);
        if (body?.RequestId is not { Length: > 0 } id || google.Find(id) is not { } pending) return Results.Json(new GooglePoll("expired", "", "", ""));
        if (pending.Status != "done") return Results.Json(new GooglePoll(pending.Status, "", "", ""));
        google._pending.TryRemove(id, out _); // the token is handed out once
        return Results.Json(new GooglePoll("done", pending.Name, pending.Email, google.IdTokenFor(pending.Sub, pending.Email, pending.Name)));
    }

    public static async Task<IResult> ChooserPageAsync(string requestId, GoogleStandIn google, IAccountStore accounts)
    {
        if (google.Find(requestId) is not { Status: "pending" }) return Page("Sign-in request expired", "<p>Go back to Orvane and try again.</p>");
        var list = new StringBuilder();
        foreach (var (sub, email, name) in await accounts.ListGoogleAccountsAsync())
            list.Append("<li><button name=\"sub\" value=\"").Append(Html(sub)).Append("\">").Append(Html(name)).Append(" &lt;").Append(Html(email)).Append("&gt;</button></li>");
        return Page("Choose an account",
            $"<p>to continue to Orvane</p><form method=\"post\"><input type=\"hidden\" name=\"action\" value=\"choose\"><ul>{list}</ul></form>" +
            "<form method=\"post\"><input type=\"hidden\" name=\"action\" value=\"add\"><p>Use another account</p>" +
            "<input name=\"name\" placeholder=\"Name\" maxlength=\"64\" required> <input name=\"email\" type=\"email\" placeholder=\"E-mail\" maxlength=\"254\" required> " +
            "<button>Continue</button></form><form method=\"post\"><input type=\"hidden\" name=\"action\" value=\"cancel\"><button>Cancel</button></form>");
    }

    public static async Task<IResult> ChooserSubmitAsync(string requestId, HttpRequest request, GoogleStandIn google, IAccountStore accounts)
    {
        if (google.Find(requestId) is not { Status: "pending" } pending || !request.HasFormContentType)
            return Page("Sign-in request expired", "<p>Go back to Orvane and try again.</p>");
        var form = await request.ReadFormAsync();
        switch (form["action"].ToString())
        {
            case "cancel":
                pending.Status = "cancelled";
                return Page("Sign-in cancelled", "<p>You can return to Orvane.</p>");
            case "choose" when await accounts.FindGoogleAccountAsync(form["sub"].ToString()) is { } chosen:
                (pending.Sub, pending.Email, pending.Name) = chosen;
                break;
            case "add" when AuthEndpoints.IsEmail(form["email"].ToString().Trim()) && AuthEndpoints.CleanDisplayName(form["name"]) is { Length: > 0 } name:
                (pending.Sub, pending.Email, pending.Name) = await accounts.UpsertGoogleAccountAsync(form["email"].ToString().Trim(), name);
                break;
            default:
                return Page("Choose an account", "<p>Pick an account or enter a name and an e-mail address.</p>");
        }
        pending.Status = "done";
        return Page("Signed in", $"<p>Signed in as {Html(pending.Name)}. You can return to Orvane.</p>");
    }

    /// <summary>Signs in (or up) with a provider id token. A verified provider e-mail takes over an unverified
    /// password account of the same address, whose password is dropped: whoever created it did not prove the address.</summary>
    public static async Task<IResult> SignInWithIdpAsync(HttpRequest request, GoogleStandIn google, IAccountStore accounts, ICatalogStore catalog, Sessions sessions)
    {
        var body = await JsonBody.ReadAsync<IdpRequest>(request);
        if (body?.ProviderId != ProviderId || body.IdToken is not { Length: > 0 and <= 4096 } token) return Fail.BadRequest("provider id token required");
        if (await google.ValidateAsync(token) is not { } identity || identity.Sub.Length == 0) return Fail.Unauthorized("provider token not valid");

        var user = await accounts.FindByGoogleSubAsync(identity.Sub);
        if (user is null && await accounts.FindByEmailAsync(identity.Email) is { } byEmail)
        {
            await accounts.LinkGoogleAsync(byEmail.Id, identity.Sub, dropPassword: !byEmail.EmailVerified);
            user = await accounts.FindByIdAsync(byEmail.Id);
        }
        if (user is null)
        {
            var created = new NewUser(Ids.NewPlayerId(), identity.Email, null, identity.Sub, AuthEndpoints.CleanDisplayName(identity.Name) ?? "", google._time.GetUtcNow());
            if (!await AuthEndpoints.CreateAsync(created, accounts, catalog)) return Fail.Conflict("account exists");
            user = await accounts.FindByIdAsync(created.Id);
        }
        return Results.Json(await sessions.IssueAsync(user!));
    }

    static string Html(string text) => WebUtility.HtmlEncode(text);

    static IResult Page(string title, string body) => Results.Content(
        $"<!doctype html><html><head><meta charset=\"utf-8\"><title>{Html(title)}</title>" +
        "<style>body{font-family:sans-serif;max-width:28em;margin:3em auto}ul{list-style:none;padding:0}li button{width:100%;margin:.2em 0;padding:.6em;text-align:left}</style>" +
        $"</head><body><h1>{Html(title)}</h1>{body}</body></html>", "text/html; charset=utf-8");
}

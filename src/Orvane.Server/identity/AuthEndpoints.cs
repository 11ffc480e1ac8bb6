/*
 * Answers the account calls under /auth/v1: sign-up, sign-in, token refresh, password reset,
 * e-mail verification and profile changes. MapIdentity binds routes to handlers and filters; a
 * handler that takes a body reads it, refuses bad input with a Fail answer and then works through
 * IAccountStore, which holds what lasts between requests. Reset and verification come in pairs:
 * one handler stores a code's hash and mails the code, the other spends it through UseCodeAsync.
 * The e-mail, name and account creation helpers also serve the Google sign-in.
 */
using System.Globalization;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Identity;

/// <summary>The identity stand-in: e-mail + password accounts, tokens, reset by mail, profile updates.</summary>
public static class AuthEndpoints
{
    /// <summary>
    /// The name field in the chooser's HTML form repeats this number as its maxlength, so change
    /// both together.
    /// </summary>
    public const int MaxDisplayName = 64;

    /// <summary>
    /// Filters of an outer group run before those of an inner group or route, so the JSON check
    /// comes first, then the bearer or sign-up check, then the handler.
    /// </summary>
    public static void MapIdentity(this IEndpointRouteBuilder app)
    {
        // The chooser is a browser page with form posts; everything else takes JSON only.
        app.MapGet("/auth/v1/google/chooser/{requestId}", GoogleChooser.ChooserPageAsync);
        // The chooser's forms carry no antiforgery field, so this route opts out of that check.
        app.MapPost("/auth/v1/google/chooser/{requestId}", GoogleChooser.ChooserSubmitAsync).DisableAntiforgery();

        var auth = app.MapGroup("/auth/v1").AddEndpointFilter<JsonContentFilter>();
        // The permit is spent before SignUpAsync runs, so a sign-up refused for a bad address or a
        // taken one still counts.
        auth.MapPost("/signUp", SignUpAsync).AddEndpointFilter<SignUpLimit>();
        auth.MapPost("/signIn", SignInAsync);
        auth.MapPost("/token", RefreshAsync);
        auth.MapPost("/signOut", SignOutAsync);
        auth.MapPost("/sendPasswordReset", SendPasswordResetAsync);
        auth.MapPost("/resetPassword", ResetPasswordAsync);
        auth.MapPost("/verifyEmail", VerifyEmailAsync);
        // Has no sign-up filter because most of its paths create nothing: SignInWithIdpAsync takes
        // a permit itself, only when it is about to make a new account.
        auth.MapPost("/signInWithIdp", GoogleStandIn.SignInWithIdpAsync);
        auth.MapPost("/google/start", GoogleStandIn.StartAsync);
        auth.MapPost("/google/poll", GoogleStandIn.PollAsync);

        // The empty prefix keeps the /auth/v1 path and the JSON filter and adds the bearer check.
        // Handlers that call http.Player() are mapped here, since they need a signed-in caller.
        var signedIn = auth.MapGroup("").AddEndpointFilter<BearerFilter>();
        signedIn.MapGet("/account", AccountAsync);
        signedIn.MapPost("/sendVerification", SendVerificationAsync);
        signedIn.MapPost("/updatePassword", UpdatePasswordAsync);
        signedIn.MapPost("/reauthenticate", ReauthenticateAsync);
        signedIn.MapPost("/deleteAccount", DeleteAccountAsync);
        signedIn.MapPost("/updateProfile", UpdateProfileAsync);
    }

    public static bool IsEmail(string? email) =>
        email is { Length: >= 3 and <= 254 } && email.IndexOf('@') is > 0 && email.IndexOf('@') < email.Length - 1 && !email.Any(c => char.IsWhiteSpace(c) || char.IsControl(c));

    /// <summary>Display names travel in headers and over the relay: no control characters, capped.</summary>
    public static string? CleanDisplayName(string? name)
    {
        // Null in gives null out, the same answer as for a name that is too long. Callers that
        // treat a missing name as empty pass an empty string, so that null can only mean too long.
        if (name is null) return null;
        var clean = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        // The length is taken after cleaning: 70 characters of which 6 are control characters
        // leave 64 and pass. An empty result is valid here; callers that need a name check for it.
        return clean.Length <= MaxDisplayName ? clean : null;
    }

    static async Task<IResult> SignUpAsync(HttpRequest request, IAccountStore accounts, ICatalogStore catalog, Sessions sessions, Passwords passwords, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<SignUpRequest>(request);
        if (body is null || !IsEmail(body.Email?.Trim())) return Fail.BadRequest("a valid e-mail address is required");
        if (!Passwords.IsAcceptable(body.Password)) return Fail.BadRequest($"password must have {Passwords.MinLength} to {Passwords.MaxLength} characters");
        if (CleanDisplayName(body.DisplayName ?? "") is not { } name) return Fail.BadRequest("display name too long");

        var email = body.Email!.Trim();
        var user = new NewUser(Ids.NewPlayerId(), email, passwords.Hash(body.Password!), null, name, time.GetUtcNow(), EmailVerified: false);
        // The store decides whether the address is free. A lookup beforehand would leave a gap in
        // which two parallel sign-ups could both find it unused.
        if (!await CreateAsync(user, accounts, catalog)) return Fail.Conflict("e-mail address already registered");
        // NewUser is only the input for creation, so the stored record is read back for the
        // session.
        return Results.Json(await sessions.IssueAsync((await accounts.FindByIdAsync(user.Id))!));
    }

    /// <summary>New accounts get the welcome tokens and the seeded wallet.</summary>
    public static async Task<bool> CreateAsync(NewUser user, IAccountStore accounts, ICatalogStore catalog)
    {
        // A missing or unreadable setting gives no tokens instead of failing the sign-up: 100
        // gives 100, while 1,000 gives 0 because the number style allows no thousands separator.
        var welcome = int.TryParse(await catalog.GetSettingAsync("welcomeTokens"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var w) ? w : 0;
        return await accounts.CreateUserAsync(user, welcome, await catalog.GetSettingAsync("newUserWallet") ?? "");
    }

    /// <summary>Counted against the address before the hash; an unknown address or an account without a password
    /// costs a hash too, so neither the answer nor its time tells which addresses have a password.</summary>
    static async Task<IResult> SignInAsync(HttpRequest request, IAccountStore accounts, Sessions sessions, Passwords passwords, SignInThrottle throttle, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<SignInRequest>(request);
        var email = body?.Email?.Trim() ?? "";
        // A missing body turns into an empty address, which IsEmail refuses, so body is not null
        // once the password is looked at.
        if (!IsEmail(email) || body!.Password is not { Length: > 0 } password) return Fail.BadRequest("e-mail and password are required");
        if (!throttle.TryBegin(email, time.GetUtcNow())) return Fail.TooMany();
        var user = await accounts.FindByEmailAsync(email);
        // Verify must stay the left operand: with the null test first, an unknown address would
        // skip the hash and answer faster.
        if (!passwords.Verify(user?.PasswordHash, password) || user is null) return Fail.Unauthorized("wrong e-mail or password");
        throttle.Succeeded(email);
        return Results.Json(await sessions.IssueAsync(user));
    }

    static async Task<IResult> RefreshAsync(HttpRequest request, Sessions sessions)
    {
        var body = await JsonBody.ReadAsync<RefreshRequest>(request);
        // The length cap turns oversized input away before it is hashed or looked up.
        if (body?.RefreshToken is not { Length: > 0 and <= 512 } token) return Fail.BadRequest("refresh token required");
        return await sessions.RefreshAsync(token) is { } session ? Results.Json(session) : Fail.Unauthorized("refresh token not valid");
    }

    static async Task<IResult> SignOutAsync(HttpRequest request, IAccountStore accounts)
    {
        var body = await JsonBody.ReadAsync<RefreshRequest>(request);
        // Ends only the session of this refresh token, found by its hash. A missing or oversized
        // token is passed over and the answer is still success.
        if (body?.RefreshToken is { Length: > 0 and <= 512 } token) await accounts.RevokeRefreshTokenAsync(TokenService.Hash(token));
        return Results.Json(new Done(true));
    }

    /// <summary>Always answers success, so the answer does not tell which addresses have accounts.</summary>
    static async Task<IResult> SendPasswordResetAsync(HttpRequest request, IAccountStore accounts, Outbox outbox, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<EmailRequest>(request);
        var email = body?.Email?.Trim() ?? "";
        if (!IsEmail(email)) return Fail.BadRequest("a valid e-mail address is required");
        if (await accounts.FindByEmailAsync(email) is { } user)
        {
            var code = TokenService.NewOpaqueToken();
            // Only the hash is stored; the code itself leaves in the mail alone. The purpose must
            // match the one ResetPasswordAsync passes, and the lifetime must match the hour named
            // in the mail text.
            await accounts.AddOneTimeCodeAsync(TokenService.Hash(code), user.Id, "reset", time.GetUtcNow().AddHours(1));
            await outbox.SendAsync(user.Email, "Reset your Orvane password",
                $"Someone asked to reset the password of your Orvane account.\r\nYour reset code (valid for one hour): {code}\r\nIf it was not you, ignore this mail.");
        }
        return Results.Json(new Done(true));
    }

    static async Task<IResult> ResetPasswordAsync(HttpContext http, IAccountStore accounts, Passwords passwords, CodeThrottle throttle, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<ResetPasswordRequest>(http.Request);
        if (body?.Code is not { Length: > 0 and <= 512 } code) return Fail.BadRequest("reset code required");
        // Checked before the code is used up, so a password that is too short does not cost the
        // user the mailed code.
        if (!Passwords.IsAcceptable(body.NewPassword)) return Fail.BadRequest($"password must have {Passwords.MinLength} to {Passwords.MaxLength} characters");
        var (userId, refusal) = await UseCodeAsync(http, code, "reset", accounts, throttle, time);
        if (userId is null) return refusal ?? Fail.BadRequest("reset code not valid");
        await accounts.SetPasswordAsync(userId, passwords.Hash(body.NewPassword!));
        // Sessions opened with the old password must not be renewed after a reset.
        await accounts.RevokeAllRefreshTokensAsync(userId);
        return Results.Json(new Done(true));
    }

    static async Task<IResult> VerifyEmailAsync(HttpContext http, IAccountStore accounts, CodeThrottle throttle, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<CodeRequest>(http.Request);
        if (body?.Code is not { Length: > 0 and <= 512 } code) return Fail.BadRequest("verification code required");
        // The purpose keeps the two kinds of code apart: a code mailed for a reset does not verify
        // an address.
        var (userId, refusal) = await UseCodeAsync(http, code, "verify", accounts, throttle, time);
        if (userId is null) return refusal ?? Fail.BadRequest("verification code not valid");
        await accounts.SetEmailVerifiedAsync(userId);
        return Results.Json(new Done(true));
    }

    /// <summary>Uses up a valid one-time code and returns its user; no user for a code that is not valid, and a
    /// refusal when the client address has used up its tries (counted before the code is looked at).</summary>
    static async Task<(string? UserId, IResult? Refusal)> UseCodeAsync(HttpContext http, string code, string purpose, IAccountStore accounts, CodeThrottle throttle, TimeProvider time)
    {
        // Purpose and client address together form the key, so tries at reset codes and at
        // verification codes are counted apart.
        var key = purpose + " " + http.Connection.RemoteIpAddress;
        if (!throttle.TryBegin(key, time.GetUtcNow())) return (null, Fail.TooMany());
        var userId = await accounts.UseOneTimeCodeAsync(TokenService.Hash(code), purpose, time.GetUtcNow());
        if (userId is not null) throttle.Succeeded(key);
        // A null user with a null refusal means the code was not valid; the callers then supply
        // their own message.
        return (userId, null);
    }

    static async Task<IResult> AccountAsync(HttpContext http, IAccountStore accounts) =>
        await accounts.FindByIdAsync(http.Player()) is { } user ? Results.Json(Profile(user)) : Fail.Unauthorized();

    static AccountProfile Profile(UserRecord u) => new(u.Id, u.DisplayName, u.Email, u.PhotoUrl, u.EmailVerified);

    static async Task<IResult> SendVerificationAsync(HttpContext http, IAccountStore accounts, Outbox outbox, TimeProvider time)
    {
        // The account is looked up afresh, so a caller whose account has been deleted gets an
        // unauthorized answer and no mail.
        if (await accounts.FindByIdAsync(http.Player()) is not { } user) return Fail.Unauthorized();
        var code = TokenService.NewOpaqueToken();
        await accounts.AddOneTimeCodeAsync(TokenService.Hash(code), user.Id, "verify", time.GetUtcNow().AddDays(1));
        await outbox.SendAsync(user.Email, "Verify your Orvane e-mail address", $"Your verification code: {code}");
        return Results.Json(new Done(true));
    }

    static async Task<IResult> UpdatePasswordAsync(HttpContext http, IAccountStore accounts, Sessions sessions, Passwords passwords)
    {
        var body = await JsonBody.ReadAsync<NewPasswordRequest>(http.Request);
        if (!Passwords.IsAcceptable(body?.NewPassword)) return Fail.BadRequest($"password must have {Passwords.MinLength} to {Passwords.MaxLength} characters");
        var player = http.Player();
        await accounts.SetPasswordAsync(player, passwords.Hash(body!.NewPassword!));
        // Must come before IssueAsync below: the other way round, the refresh token just issued to
        // this caller would be revoked with the rest.
        await accounts.RevokeAllRefreshTokensAsync(player);
        return Results.Json(await sessions.IssueAsync((await accounts.FindByIdAsync(player))!));
    }

    /// <summary>A password check like a sign-in, under the same lock-out of the account's address.</summary>
    static async Task<IResult> ReauthenticateAsync(HttpContext http, IAccountStore accounts, Sessions sessions, Passwords passwords, SignInThrottle throttle, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<SignInRequest>(http.Request);
        var user = await accounts.FindByIdAsync(http.Player());
        // The address must be the signed-in account's own, ignoring case. A mismatch is refused
        // before the throttle, so it does not count as a try against that account.
        if (user is null || body?.Password is not { Length: > 0 } password || !string.Equals(body.Email?.Trim(), user.Email, StringComparison.OrdinalIgnoreCase))
            return Fail.Unauthorized("wrong e-mail or password");
        if (!throttle.TryBegin(user.Email, time.GetUtcNow())) return Fail.TooMany();
        if (!passwords.Verify(user.PasswordHash, password)) return Fail.Unauthorized("wrong e-mail or password");
        throttle.Succeeded(user.Email);
        return Results.Json(await sessions.IssueAsync(user));
    }

    static async Task<IResult> DeleteAccountAsync(HttpContext http, IAccountStore accounts, TokenService tokens)
    {
        // If the deletion throws, Forget is not reached and the token state stays as it was.
        await accounts.DeleteUserAsync(http.Player());
        tokens.Forget(http.Player());
        return Results.Json(new Done(true));
    }

    /// <summary>Sets the display name and/or photo address, each only when not empty.</summary>
    static async Task<IResult> UpdateProfileAsync(HttpContext http, IAccountStore accounts)
    {
        var body = await JsonBody.ReadAsync<ProfileRequest>(http.Request);
        if (body is null) return Fail.BadRequest("profile fields required");
        var name = CleanDisplayName(body.DisplayName ?? "");
        // Both fields are checked before anything is written, so a bad photo address also keeps a
        // good name from being saved.
        if (name is null) return Fail.BadRequest("display name too long");
        var photo = body.PhotoUrl?.Trim() ?? "";
        if (photo.Length > 0 && (photo.Length > 2048 || !Uri.TryCreate(photo, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")))
            return Fail.BadRequest("photo address must be an http(s) URL");
        var player = http.Player();
        // Null tells the store to leave a field alone. A name of spaces cleans to empty and so
        // changes nothing, which means this call cannot clear a name or a photo.
        await accounts.UpdateProfileAsync(player, name.Length > 0 ? name : null, photo.Length > 0 ? photo : null);
        return Results.Json(Profile((await accounts.FindByIdAsync(player))!));
    }
}

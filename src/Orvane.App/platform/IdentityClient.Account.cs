using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace Orvane.App;

/// <summary>
/// The account operations beyond e-mail sign-up and sign-in: a kept session, the "Google" sign-in,
/// sign-out, password reset and change, re-authentication, deletion and the profile. Like the rest of the
/// client they complete on workers and only replace plain fields.
/// </summary>
public sealed partial class IdentityClient
{
    /// <summary>The refresh token to keep between runs; empty when there is none.</summary>
    internal string RefreshTokenForStorage => session?.RefreshToken ?? "";

    /// <summary>
    /// Signs in again with a refresh token kept from an earlier run. <c>Refused</c> tells that the service
    /// turned the token down (it will never work again), as opposed to not being reachable.
    /// </summary>
    public async Task<(IdentityOutcome Outcome, bool Refused)> RestoreAsync(string refreshToken)
    {
        var (answer, failure, refused) = await PostAsync("token", new { refreshToken }).ConfigureAwait(false);
        if (answer is null) return (new IdentityOutcome(IdentityStatus.Fail, failure), refused);
        Take(answer);
        return (new IdentityOutcome(IdentityStatus.Success, ""), false);
    }

    /// <summary>Signs in with the id token of the "Google" provider.</summary>
    public async Task<IdentityOutcome> SignInWithGoogleAsync(string providerIdToken)
    {
        var (answer, failure, _) = await PostAsync("signInWithIdp", new { providerId = "google.com", idToken = providerIdToken }).ConfigureAwait(false);
        if (answer is null) return new IdentityOutcome(IdentityStatus.Fail, failure);
        Take(answer);
        return new IdentityOutcome(IdentityStatus.Success, "");
    }

    /// <summary>Forgets the session at once and revokes its refresh token in the background.</summary>
    public Task SignOut()
    {
        var old = session;
        session = null;
        currentUser = null;
        if (old is not { RefreshToken.Length: > 0 }) return Task.CompletedTask;
        return PostPlainAsync("signOut", new { refreshToken = old.RefreshToken }, bearer: null);
    }

    public Task<IdentityOutcome> SendPasswordResetAsync(string email) => PostPlainAsync("sendPasswordReset", new { email }, bearer: null);

    public Task<IdentityOutcome> SendVerificationAsync() => PostPlainAsync("sendVerification", new { }, IdToken);

    public Task<IdentityOutcome> UpdatePasswordAsync(string newPassword) => PostSessionAsync("updatePassword", new { newPassword });

    public Task<IdentityOutcome> ReauthenticateAsync(string email, string password) => PostSessionAsync("reauthenticate", new { email, password });

    public async Task<IdentityOutcome> DeleteAccountAsync()
    {
        var outcome = await PostPlainAsync("deleteAccount", new { }, IdToken).ConfigureAwait(false);
        if (outcome.Succeeded)
        {
            session = null;
            currentUser = null;
        }
        return outcome;
    }

    /// <summary>Sets the display name and/or the photo address; each only when not empty.</summary>
    public async Task<IdentityOutcome> UpdateProfileAsync(string displayName, string photoUrl)
    {
        var token = IdToken;
        var (ok, text, failure) = await SendAsync("updateProfile", new { displayName, photoUrl }, token).ConfigureAwait(false);
        if (!ok) return new IdentityOutcome(IdentityStatus.Fail, failure);
        try
        {
            var profile = JsonSerializer.Deserialize<ProfileAnswer>(text, JsonSerializerOptions.Web);
            // Only onto the user it was made for: someone else may have signed in while it was on its way.
            if (currentUser is { } user && profile is not null && profile.UserId == user.UserId)
                currentUser = user with { DisplayName = profile.DisplayName ?? user.DisplayName, Email = profile.Email ?? user.Email };
        }
        catch (JsonException)
        {
            return new IdentityOutcome(IdentityStatus.Fail, "The service gave an answer that cannot be used.");
        }
        return new IdentityOutcome(IdentityStatus.Success, "");
    }

    sealed record ProfileAnswer(string? UserId, string? DisplayName, string? Email);

    void Take(SessionAnswer answer)
    {
        session = ToSession(answer);
        currentUser = new IdentityUser(answer.UserId!, answer.DisplayName ?? "", answer.Email ?? "");
    }

    async Task<IdentityOutcome> PostSessionAsync(string operation, object body)
    {
        var (ok, text, failure) = await SendAsync(operation, body, IdToken).ConfigureAwait(false);
        if (!ok) return new IdentityOutcome(IdentityStatus.Fail, failure);
        try
        {
            if (JsonSerializer.Deserialize<SessionAnswer>(text, JsonSerializerOptions.Web) is { UserId.Length: > 0, IdToken.Length: > 0 } answer)
            {
                Take(answer);
                return new IdentityOutcome(IdentityStatus.Success, "");
            }
        }
        catch (JsonException) { }
        return new IdentityOutcome(IdentityStatus.Fail, "The service gave an answer that cannot be used.");
    }

    async Task<IdentityOutcome> PostPlainAsync(string operation, object body, string? bearer)
    {
        var (ok, _, failure) = await SendAsync(operation, body, bearer).ConfigureAwait(false);
        return ok ? new IdentityOutcome(IdentityStatus.Success, "") : new IdentityOutcome(IdentityStatus.Fail, failure);
    }

    async Task<(bool Ok, string Text, string Failure)> SendAsync(string operation, object body, string? bearer)
    {
        var root = identityBase ?? (await BackendLocation.Known.ConfigureAwait(false))?.Identity;
        if (root is null) return (false, "", "The service is not available.");
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, root + operation) { Content = JsonContent.Create(body, options: JsonSerializerOptions.Web) };
            if (!string.IsNullOrEmpty(bearer)) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return response.IsSuccessStatusCode ? (true, text, "") : (false, "", Reason(text));
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return (false, "", "The service could not be reached.");
        }
    }
}

public sealed partial class IdentityClient
{
    static IdentityClient? defaultInstance;

    /// <summary>
    /// The process's client: like the identity provider's own SDK it outlives the start scene, so a user who
    /// comes back from a venue is still signed in.
    /// </summary>
    public static IdentityClient DefaultInstance => defaultInstance ??= new IdentityClient();

    /// <summary>Whether this process already tried the session kept from an earlier run.</summary>
    internal bool keptSessionTried;

    internal static void ResetDefaultInstance() => defaultInstance = null;
}

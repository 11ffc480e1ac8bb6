/*
 * Builds the token pair a client holds: a signed id token, and an opaque refresh token that goes
 * to the account store only as a hash. IssueAsync starts a pair for a known user, while
 * RefreshAsync trades a refresh token for a new one whose lifetime is counted from now.
 */
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Identity;

/// <summary>Issues an id token plus a refresh token (stored hashed) for a signed-in account.</summary>
public sealed class Sessions(TokenService tokens, IAccountStore accounts, ServerSettings settings, TimeProvider time)
{
    public async Task<AuthSession> IssueAsync(UserRecord user)
    {
        var refresh = TokenService.NewOpaqueToken();
        await accounts.AddRefreshTokenAsync(TokenService.Hash(refresh), user.Id, time.GetUtcNow().AddDays(settings.RefreshTokenDays));
        return new AuthSession(user.Id, tokens.CreateIdToken(user.Id, user.Email), refresh, (int)tokens.IdTokenLifetime.TotalSeconds, user.DisplayName, user.Email);
    }

    /// <summary>Rotates a refresh token: the old one stops working.</summary>
    public async Task<AuthSession?> RefreshAsync(string refreshToken)
    {
        var next = TokenService.NewOpaqueToken();
        var now = time.GetUtcNow();
        var userId = await accounts.RotateRefreshTokenAsync(TokenService.Hash(refreshToken), TokenService.Hash(next), now.AddDays(settings.RefreshTokenDays), now);
        // Null when the store accepts no such token or its account is gone. Reading the user again
        // puts the current email and name in the answer.
        if (userId is null || await accounts.FindByIdAsync(userId) is not { } user) return null;
        return new AuthSession(user.Id, tokens.CreateIdToken(user.Id, user.Email), next, (int)tokens.IdTokenLifetime.TotalSeconds, user.DisplayName, user.Email);
    }
}

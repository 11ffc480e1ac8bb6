using Orvane.Server.Data;
using Orvane.Server.Identity;

namespace Orvane.Server.Host;

/// <summary>Every REST operation: the player comes from the bearer token, never from a header. A non-empty
/// "playerId" or "userId" header naming someone else is refused with 403.</summary>
public sealed class BearerFilter(TokenService tokens, IAccountStore accounts) : IEndpointFilter
{
    internal const string PlayerKey = "orvane.player";
    static readonly string[] IdentityHeaders = ["playerId", "userId"];

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var player = await AuthenticateAsync(http, tokens, accounts);
        if (player is null) return Fail.Unauthorized();
        foreach (var name in IdentityHeaders)
        {
            var claimed = http.Request.Get(name);
            if (claimed.Length > 0 && claimed != player) return Fail.Forbidden();
        }
        http.Items[PlayerKey] = player;
        return await next(context);
    }

    /// <summary>The signed-in player of a request, or null. Shared with the upload and the head downloads.</summary>
    public static ValueTask<string?> AuthenticateAsync(HttpContext http, TokenService tokens, IAccountStore accounts)
    {
        var header = http.Request.Get("Authorization");
        if (!header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return ValueTask.FromResult<string?>(null);
        var token = header.AsSpan("Bearer ".Length).Trim();
        // A deleted account's unexpired token must not act (within the account check's bound, see TokenService).
        // One checked lately is found without copying it out of the header.
        return tokens.TrustedUser(token) is { } player ? ValueTask.FromResult<string?>(player) : tokens.SignedInAsync(token.ToString(), accounts);
    }
}

public static class PlayerContext
{
    /// <summary>The authenticated player of an operation behind <see cref="BearerFilter"/>.</summary>
    public static string Player(this HttpContext http) => (string)http.Items[BearerFilter.PlayerKey]!;
}

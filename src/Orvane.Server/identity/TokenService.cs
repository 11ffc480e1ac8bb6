using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Orvane.Server.Host;

namespace Orvane.Server.Identity;

/// <summary>Signed, expiring id tokens (JWT, HS256) and opaque refresh tokens.</summary>
public sealed class TokenService
{
    public const string Issuer = "orvane-identity";
    public const string Audience = "orvane-api";

    readonly JsonWebTokenHandler _handler = new() { SetDefaultTimesOnTokenCreation = false };
    readonly SigningCredentials _credentials;
    readonly TokenValidationParameters _validation;
    readonly TimeProvider _time;

    public TokenService(KeyRing keys, ServerSettings settings, TimeProvider time)
    {
        var key = new SymmetricSecurityKey(keys.TokenKey);
        _credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
        _time = time;
        IdTokenLifetime = TimeSpan.FromMinutes(settings.IdTokenMinutes);
        _validation = new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            ClockSkew = TimeSpan.FromSeconds(30),
            RequireExpirationTime = true,
        };
    }

    public TimeSpan IdTokenLifetime { get; }

    public string CreateIdToken(string userId, string email)
    {
        var now = _time.GetUtcNow().UtcDateTime;
        return _handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            Subject = new ClaimsIdentity([new Claim("sub", userId), new Claim("email", email)]),
            IssuedAt = now,
            NotBefore = now,
            Expires = now + IdTokenLifetime,
            SigningCredentials = _credentials,
        });
    }

    /// <summary>The user id of a valid, unexpired token, else null.</summary>
    public async Task<string?> ValidateAsync(string token)
    {
        if (token.Length is 0 or > 4096) return null;
        var result = await _handler.ValidateTokenAsync(token, _validation);
        return result.IsValid && result.Claims.TryGetValue("sub", out var sub) && sub is string id ? id : null;
    }

    /// <summary>A new random refresh token; only its hash is stored.</summary>
    public static string NewOpaqueToken() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string opaque) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(opaque)));
}

using System.Collections.Concurrent;
using System.Security.Claims;
using System.Security.Cryptography;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Orvane.Server.Data;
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
    readonly TimeSpan _accountCheck;

    // Tokens whose signature, expiry and account were checked lately: the hot paths skip the signature work and
    // the database for them. An account deleted elsewhere loses access once its entries lapse (AccountCheckSeconds).
    readonly ConcurrentDictionary<string, Trusted> _trusted = new(StringComparer.Ordinal);
    readonly ConcurrentDictionary<string, Trusted>.AlternateLookup<ReadOnlySpan<char>> _trustedBySpan;
    int _addedSinceSweep;
    const int SweepEvery = 1024, MaxTrusted = 100_000;

    sealed record Trusted(string UserId, DateTimeOffset Until);

    public TokenService(KeyRing keys, ServerSettings settings, TimeProvider time)
    {
        var key = new SymmetricSecurityKey(keys.TokenKey);
        _credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
        _trustedBySpan = _trusted.GetAlternateLookup<ReadOnlySpan<char>>();
        _time = time;
        IdTokenLifetime = TimeSpan.FromMinutes(settings.IdTokenMinutes);
        _accountCheck = TimeSpan.FromSeconds(settings.AccountCheckSeconds);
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

    /// <summary>
    /// The user id of a valid, unexpired token whose account exists, else null. A token checked within the last
    /// AccountCheckSeconds (and still unexpired) is answered from memory.
    /// </summary>
    public async ValueTask<string?> SignedInAsync(string token, IAccountStore accounts)
    {
        var now = _time.GetUtcNow();
        if (_trusted.TryGetValue(token, out var known))
        {
            if (known.Until > now) return known.UserId;
            _trusted.TryRemove(KeyValuePair.Create(token, known));
        }
        if (token.Length is 0 or > 4096) return null;
        var result = await _handler.ValidateTokenAsync(token, _validation);
        if (!result.IsValid || !result.Claims.TryGetValue("sub", out var sub) || sub is not string id) return null;
        if (!await accounts.ExistsAsync(id)) return null;
        if (_accountCheck > TimeSpan.Zero)
        {
            var expires = new DateTimeOffset(result.SecurityToken.ValidTo, TimeSpan.Zero);
            Trust(token, new Trusted(id, expires < now + _accountCheck ? expires : now + _accountCheck), now);
        }
        return id;
    }

    /// <summary>The user of a token checked lately and still trusted, else null (then <see cref="SignedInAsync"/> decides).</summary>
    public string? TrustedUser(ReadOnlySpan<char> token) =>
        _trustedBySpan.TryGetValue(token, out var known) && known.Until > _time.GetUtcNow() ? known.UserId : null;

    /// <summary>Stops answering from memory for a user's tokens (the account was deleted here).</summary>
    public void Forget(string userId)
    {
        foreach (var (token, entry) in _trusted)
            if (entry.UserId == userId) _trusted.TryRemove(KeyValuePair.Create(token, entry));
    }

    void Trust(string token, Trusted entry, DateTimeOffset now)
    {
        _trusted[token] = entry;
        if (Interlocked.Increment(ref _addedSinceSweep) % SweepEvery != 0) return;
        foreach (var (key, old) in _trusted)
            if (old.Until <= now) _trusted.TryRemove(KeyValuePair.Create(key, old));
        if (_trusted.Count > MaxTrusted) _trusted.Clear(); // only a flood of fresh sign-ins gets here; all are checked again
    }

    /// <summary>A new random refresh token; only its hash is stored.</summary>
    public static string NewOpaqueToken() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));

    public static string Hash(string opaque) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(opaque)));
}

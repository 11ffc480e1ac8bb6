using Microsoft.AspNetCore.Identity;

namespace Orvane.Server.Identity;

/// <summary>Salted PBKDF2 hashes (the framework's hasher, v3 format: HMAC-SHA512, 100 000 iterations).</summary>
public sealed class Passwords
{
    public const int MinLength = 6, MaxLength = 128;
    static readonly PasswordHasher<object> Hasher = new();
    static readonly object Nobody = new();
    // Checked in place of a missing hash, so an unknown address costs what a wrong password costs.
    static readonly Lazy<string> Dummy = new(() => Hasher.HashPassword(Nobody, Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16))));
    long _verifications;

    /// <summary>Password checks made so far (each one a full hash).</summary>
    public long Verifications => Interlocked.Read(ref _verifications);

    public static bool IsAcceptable(string? password) => password is { Length: >= MinLength and <= MaxLength };

    public string Hash(string password) => Hasher.HashPassword(Nobody, password);

    /// <summary>Whether <paramref name="password"/> matches <paramref name="hash"/>; without a hash (no account, or
    /// one without a password) a dummy hash is checked and the answer is false.</summary>
    public bool Verify(string? hash, string password)
    {
        Interlocked.Increment(ref _verifications);
        if (hash is not { Length: > 0 })
        {
            Hasher.VerifyHashedPassword(Nobody, Dummy.Value, password);
            return false;
        }
        return Hasher.VerifyHashedPassword(Nobody, hash, password) != PasswordVerificationResult.Failed;
    }
}

using Microsoft.AspNetCore.Identity;

namespace Orvane.Server.Identity;

/// <summary>Salted PBKDF2 hashes (the framework's hasher, v3 format: HMAC-SHA512, 100 000 iterations).</summary>
public static class Passwords
{
    public const int MinLength = 6, MaxLength = 128;
    static readonly PasswordHasher<object> Hasher = new();
    static readonly object Nobody = new();

    public static bool IsAcceptable(string? password) => password is { Length: >= MinLength and <= MaxLength };

    public static string Hash(string password) => Hasher.HashPassword(Nobody, password);

    public static bool Verify(string? hash, string password) =>
        hash is { Length: > 0 } && Hasher.VerifyHashedPassword(Nobody, hash, password) != PasswordVerificationResult.Failed;
}

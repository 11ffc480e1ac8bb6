using System.Security.Cryptography;

namespace Orvane.Server.Host;

/// <summary>The server's HMAC keys. A key given as a setting wins; otherwise a random key is generated once per
/// data folder and kept in keys/ (owner-only), so keys are never built in nor committed.</summary>
public sealed class KeyRing
{
    public required byte[] TokenKey { get; init; }
    public required byte[] StoreKey { get; init; }
    public required byte[] GoogleKey { get; init; }

    public static KeyRing Load(ServerSettings settings)
    {
        var folder = Path.Combine(settings.DataFolder, "keys");
        return new KeyRing
        {
            TokenKey = Resolve(settings.SigningKey, Path.Combine(folder, "token-signing.key")),
            StoreKey = Resolve(settings.StoreKey, Path.Combine(folder, "store-receipts.key")),
            GoogleKey = Resolve(settings.GoogleKey, Path.Combine(folder, "google-standin.key")),
        };
    }

    static byte[] Resolve(string? configured, string file)
    {
        if (configured is { Length: > 0 })
        {
            var key = Convert.FromBase64String(configured);
            if (key.Length < 32) throw new InvalidOperationException("a signing key setting must be at least 32 bytes (base64)");
            return key;
        }
        if (File.Exists(file)) return Convert.FromBase64String(File.ReadAllText(file).Trim());
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var fresh = RandomNumberGenerator.GetBytes(32);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var stream = new FileStream(file, options);
            using var writer = new StreamWriter(stream);
            writer.Write(Convert.ToBase64String(fresh));
        }
        catch (IOException) when (File.Exists(file))
        {
            // Another node on the same data folder made it first: every node must use that one.
            return Convert.FromBase64String(File.ReadAllText(file).Trim());
        }
        return fresh;
    }
}

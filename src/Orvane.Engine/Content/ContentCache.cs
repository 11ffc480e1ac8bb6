using System.Security.Cryptography;

namespace Orvane.Engine.Content;

/// <summary>
/// Downloaded content files on disk, one file per content hash, so an unchanged file is fetched once.
/// A cached file is used only while its bytes still hash to its name; writes go through a temporary file
/// so a crash never leaves a truncated entry behind. Safe from any thread.
/// </summary>
internal sealed class ContentCache(string folder)
{
    public string Folder { get; } = folder;

    /// <summary>The hash names a cache file only when it is a SHA-256 in hex (it comes from the network).</summary>
    public static bool IsValidHash(string hash) => hash.Length == 64 && hash.All(Uri.IsHexDigit);

    public static string HashOf(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public byte[]? TryRead(string hash)
    {
        if (!IsValidHash(hash)) return null;
        var path = PathOf(hash);
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            if (HashOf(bytes) == hash) return bytes;
            File.Delete(path); // damaged on disk: fetch it again
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Write(string hash, byte[] bytes)
    {
        if (!IsValidHash(hash)) return;
        try
        {
            Directory.CreateDirectory(Folder);
            var path = PathOf(hash);
            var temp = $"{path}.{Guid.NewGuid():N}.tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The content cache could not store a file: {e.Message}");
        }
    }

    string PathOf(string hash) => Path.Combine(Folder, hash);
}

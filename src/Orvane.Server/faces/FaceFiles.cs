using Orvane.Server.Host;

namespace Orvane.Server.Faces;

/// <summary>Server-built locations of selfies (never served) and generated heads. No path part comes from a client:
/// only a validated player id is used.</summary>
public sealed class FaceFiles(ServerSettings settings)
{
    public string SelfieFolder { get; } = Path.Combine(settings.DataFolder, "selfies");
    public string HeadFolder { get; } = Path.Combine(settings.DataFolder, "heads");

    public string Selfie(string playerId) => Path.Combine(SelfieFolder, playerId + ".png");
    public string HeadMesh(string playerId) => Path.Combine(HeadFolder, playerId + ".obj");
    public string HeadTexture(string playerId) => Path.Combine(HeadFolder, playerId + ".png");

    /// <summary>Writes through a temporary file so a reader never sees half a file.</summary>
    public static async Task WriteAtomicallyAsync(string path, ReadOnlyMemory<byte> bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await File.WriteAllBytesAsync(temp, bytes.ToArray());
        File.Move(temp, path, overwrite: true);
    }
}

/// <summary>PNG checks without decoding: the 8-byte signature and a leading IHDR chunk with its size.</summary>
public static class Png
{
    static readonly byte[] Signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        if (data.Length < 33 || !data[..8].SequenceEqual(Signature) || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
        width = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.Slice(16, 4));
        height = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(data.Slice(20, 4));
        return width > 0 && height > 0;
    }
}

using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// One picture file being read and decoded off the frame loop. Pictures larger than <see cref="MaxPixels"/>
/// are refused from their header, before any decoding, so a huge file cannot exhaust the memory.
/// </summary>
public sealed class PictureLoad : IDisposable
{
    /// <summary>The most pixels a picked picture may have (about 100 megapixels).</summary>
    public const long MaxPixels = 100_000_000;

    readonly Task<(DecodedImage? image, string error)> task;

    /// <param name="address">A path, or a "file://" address.</param>
    public PictureLoad(string address)
    {
        Address = address;
        string path = address.StartsWith("file://", StringComparison.Ordinal) ? address["file://".Length..] : address;
        task = Task.Run(() => Load(path));
    }

    public string Address { get; }
    public bool isDone => task.IsCompleted;

    /// <summary>Empty while loading and on success; the reason otherwise.</summary>
    public string error => task.IsCompleted ? task.Result.error : "";

    /// <summary>The decoded picture as a texture, once done without error.</summary>
    public Texture2D? texture
    {
        get
        {
            if (!task.IsCompleted || task.Result.image is not { } image) return null;
            return Texture2D.FromRgbaTopDown(image.Width, image.Height, image.Rgba);
        }
    }

    static (DecodedImage?, string) Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"Cannot read {path}: {e.Message}");
        }
        try
        {
            var info = StbImageSharp.ImageInfo.FromStream(new MemoryStream(bytes));
            if (info is null) return (null, $"{Path.GetFileName(path)} is not a PNG or JPEG picture");
            if ((long)info.Value.Width * info.Value.Height > MaxPixels)
                return (null, $"{Path.GetFileName(path)} is too large ({info.Value.Width} × {info.Value.Height})");
        }
        catch (Exception e) when (e is not OutOfMemoryException) // the decoder's plain exceptions for damaged data
        {
            return (null, $"{Path.GetFileName(path)} is not a PNG or JPEG picture");
        }
        return DecodedImage.TryDecode(bytes, out var image, out var why) ? (image, "") : (null, why);
    }

    /// <summary>The load is abandoned; a decode still running ends on its own.</summary>
    public void Dispose() { }
}

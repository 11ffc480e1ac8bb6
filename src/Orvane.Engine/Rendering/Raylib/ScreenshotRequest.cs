using Raylib_cs;
using StbImageWriteSharp;

namespace Orvane.Engine.Rendering;

/// <summary>
/// Saves the window's picture as a PNG once, from the frame just drawn (read before the buffers swap), and
/// refuses a frame that is one flat colour: that means nothing was drawn.
/// </summary>
internal sealed unsafe class ScreenshotRequest
{
    public ScreenshotRequest(string path, int afterFrames)
    {
        Path = System.IO.Path.GetFullPath(path);
        AfterFrames = afterFrames;
    }

    public string Path { get; }
    public int AfterFrames { get; }
    public bool Done { get; private set; }

    /// <summary>Call between drawing and the end of the frame. False (and an error line) on failure.</summary>
    public bool Save()
    {
        Done = true;
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            int w = image.Width, h = image.Height;
            var rgba = new ReadOnlySpan<byte>(image.Data, w * h * 4).ToArray();
            if (IsSingleColour(rgba))
            {
                Log.Error($"Screenshot not saved: the frame is a single colour ({w}x{h}).");
                return false;
            }
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using (var file = File.Create(Path))
                new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, file);
            Log.Info($"Screenshot saved: {Path} ({w}x{h})");
            return true;
        }
        catch (IOException e)
        {
            Log.Error($"Screenshot not saved to {Path}: {e.Message}");
            return false;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Error($"Screenshot not saved to {Path}: {e.Message}");
            return false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    internal static bool IsSingleColour(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length < 4) return true;
        uint first = BitConverter.ToUInt32(rgba[..4]);
        for (int i = 4; i + 4 <= rgba.Length; i += 4)
            if (BitConverter.ToUInt32(rgba.Slice(i, 4)) != first) return false;
        return true;
    }
}

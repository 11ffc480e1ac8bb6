using System.Numerics;
using Orvane.Engine;
using QRCoder;

namespace Orvane.App;

/// <summary>Turns a link into a QR code picture (dark modules on white, with the standard quiet zone).</summary>
public sealed class QREncodeManager : Component
{
    public const int MinSize = 128;
    public const int MaxSize = 1024;

    /// <summary>The receiver of the last request.</summary>
    public Action<Sprite>? callback;

    /// <summary>Width and height of the last picture made.</summary>
    public int width, height;

    static readonly Color Dark = Color.FromHex("#120E22");

    /// <summary>Encodes <paramref name="link"/> at <paramref name="size"/> pixels (clamped to 128..1024).</summary>
    public void Encode(string link, int size, Action<Sprite> callback)
    {
        size = Math.Clamp(size, MinSize, MaxSize);
        width = height = size;
        this.callback = callback;
        if (string.IsNullOrEmpty(link)) return;
        var texture = Render(link, size);
        if (texture is null) return;
        this.callback?.Invoke(new Sprite(texture, null, new Vector2(0.5f, 0.5f), 100f) { Name = "QR" });
    }

    /// <summary>The QR code of <paramref name="text"/> as a square texture; null when the text is too long to encode.</summary>
    public static Texture2D? Render(string text, int size)
    {
        QRCodeData data;
        try
        {
            using var generator = new QRCodeGenerator();
            data = generator.CreateQrCode(text, QRCodeGenerator.ECCLevel.M);
        }
        catch (Exception e) when (e is QRCoder.Exceptions.DataTooLongException or ArgumentException)
        {
            Log.Error("QR code not made: " + e.Message);
            return null;
        }
        var modules = data.ModuleMatrix; // includes the four-module quiet zone
        int count = modules.Count;
        // Whole pixels per module keep the edges crisp; what is left over becomes white margin.
        int unit = Math.Max(1, size / count);
        int margin = (size - unit * count) / 2;
        var texture = new Texture2D(size, size) { Smooth = false, Name = "QR" };
        var px = texture.Rgba;
        for (int y = 0; y < size; y++)
        {
            // Rows are stored bottom first; module row 0 is the top.
            int my = (size - 1 - y - margin) / unit;
            bool rowInside = size - 1 - y - margin >= 0 && my < count;
            for (int x = 0; x < size; x++)
            {
                int mx = (x - margin) / unit;
                bool dark = rowInside && x - margin >= 0 && mx < count && modules[my][mx];
                var c = dark ? Dark : Color.White;
                int i = (y * size + x) * 4;
                px[i] = c.R8; px[i + 1] = c.G8; px[i + 2] = c.B8; px[i + 3] = 255;
            }
        }
        texture.Apply();
        return texture;
    }
}

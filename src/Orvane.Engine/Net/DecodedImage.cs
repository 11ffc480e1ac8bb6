using System.Diagnostics.CodeAnalysis;
using StbImageSharp;

namespace Orvane.Engine;

/// <summary>
/// A decoded PNG or JPEG picture: <see cref="Width"/> × <see cref="Height"/> pixels of 4 bytes (R, G, B, A),
/// rows from the top of the picture down, as the file stores them.
/// </summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba)
{
    /// <summary>Decodes PNG or JPEG bytes; false with a reason when they are not a picture.</summary>
    public static bool TryDecode(byte[] encoded, [NotNullWhen(true)] out DecodedImage? image, out string error)
    {
        image = null;
        if (encoded.Length == 0)
        {
            error = "No picture data";
            return false;
        }
        try
        {
            var result = ImageResult.FromMemory(encoded, ColorComponents.RedGreenBlueAlpha);
            image = new DecodedImage(result.Width, result.Height, result.Data);
            error = "";
            return true;
        }
        catch (Exception e)
        {
            // The decoder reports unknown or damaged data with plain exceptions.
            error = $"Cannot decode picture: {e.Message}";
            return false;
        }
    }
}

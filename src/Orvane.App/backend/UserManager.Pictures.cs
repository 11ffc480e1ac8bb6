using System.Collections;
using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>Picture downloads (concert pictures, NFT previews): one try, no picture on failure.</summary>
public sealed partial class UserManager
{
    public void GetWebImage(string uri, string key, Action<string, Sprite?> callback) =>
        StartRoutine(DoGetWebImage(uri, picture => callback(key, picture)));

    public void GetWebImage(string uri, int index, Action<int, Sprite?> callback) =>
        StartRoutine(DoGetWebImage(uri, picture => callback(index, picture)));

    /// <summary>GETs a PNG or JPEG picture; the callback gets it (pivot at the lower-left corner) or none.</summary>
    internal static IEnumerator DoGetWebImage(string uri, Action<Sprite?> callback)
    {
        var request = WebRequest.GetTexture(uri, timeout: RequestTimeouts.Download);
        yield return request;
        // An answer that is not a picture is as useless as no answer.
        if (request.Result != WebRequestResult.Success || request.Image is not { } image)
        {
            Log.Error("Network error while getting " + uri);
            callback(null);
            yield break;
        }
        var texture = Texture2D.FromRgbaTopDown(image.Width, image.Height, image.Rgba);
        texture.DropPixelsOnceUploaded = true; // shown, never read
        callback(new Sprite(texture, null, Vector2.Zero, 100f) { Name = texture.Name });
    }
}

using System.Collections;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>The download half of the face flow's requester: head files from the content host, local pictures.</summary>
public sealed partial class GetFile : SceneSingleton<GetFile>
{
    /// <summary>The last picture loaded from a local file by <see cref="DownloadTexture"/>.</summary>
    public Texture2D? currentHeadTexture;

    /// <summary>
    /// A routine: GETs <paramref name="url"/> and calls <paramref name="callback"/> once with the body, or with
    /// an empty array on any failure. <paramref name="requestHeaders"/> is asked for the headers when the
    /// request starts (head files are private to signed-in users, so it supplies the bearer token). No retry.
    /// </summary>
    public static IEnumerator DownloadFiles(string url, Action<byte[]> callback,
        Func<IEnumerable<KeyValuePair<string, string>>>? requestHeaders = null)
    {
        Log.Info("GetDownloadTexture " + url);
        var request = WebRequest.GetBytes(url, requestHeaders?.Invoke(), timeout: RequestTimeouts.Download);
        yield return request;
        if (request.Result == WebRequestResult.Success)
        {
            callback(request.Bytes);
        }
        else
        {
            Log.Info(request.Error);
            callback([]);
        }
    }

    /// <summary>
    /// A routine: loads the PNG or JPEG file at <paramref name="path"/> into a new texture that becomes
    /// <see cref="currentHeadTexture"/> and is passed to <paramref name="callback"/>. On failure only the reason
    /// is logged and the callback is not called.
    /// </summary>
    public IEnumerator DownloadTexture(string path, Action<Texture2D> callback)
    {
        Log.Info("GetDownloadTexture file://" + path);
        var load = Task.Run(() => LoadPicture(path)); // file reading and decoding stay off the frame loop
        yield return load;
        var (image, error) = load.Result;
        if (image is null)
        {
            Log.Info(error);
            yield break;
        }
        Log.Info("Success");
        currentHeadTexture = Texture2D.FromRgbaTopDown(image.Width, image.Height, image.Rgba);
        callback(currentHeadTexture);
    }

    static (DecodedImage? image, string error) LoadPicture(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return (null, $"Cannot read file://{path}: {e.Message}");
        }
        return DecodedImage.TryDecode(bytes, out var image, out var why) ? (image, "") : (null, why);
    }
}

using System.Collections;
using Orvane.Engine;
using StbImageWriteSharp;

namespace Orvane.App;

/// <summary>
/// The requests behind every operation. Each goes out with the signed-in user's
/// "Authorization: Bearer" header after the operation's own headers. A GET is tried up to three times one
/// second apart when it gets no answer at all; any answer, whatever its status, goes to the callback.
/// </summary>
public sealed partial class ManageAWS
{
    const int MaxTries = 3;

    /// <summary>GET <paramref name="uri"/> with one header per entry of <paramref name="keys"/>, in order.</summary>
    public void GetApi(string uri, IEnumerable<KeyValuePair<string, string>>? keys, Action<string> callback) =>
        StartRoutine(DoGetApi(uri, keys, callback));

    public void GetApi(string uri, Action<string> callback) => GetApi(uri, null, callback);

    /// <summary>Sends the key as the headers "concertId" and "playerId". A GET, like every operation.</summary>
    public void PostApi(string uri, ConcertKey key, Action<string> callback) => GetApi(uri, KeyHeaders(key), callback);

    /// <summary>
    /// The GET routine: the callback gets the body of the first attempt the server answered, or empty text
    /// one second after the third attempt that got no answer. An answer of 401 is retried once after
    /// refreshing the id token, when there is one to refresh.
    /// </summary>
    public IEnumerator DoGetApi(string uri, IEnumerable<KeyValuePair<string, string>>? keys, Action<string> callback)
    {
        var headers = keys?.ToArray() ?? [];
        bool refreshed = false;
        int counter = 0;
        while (true)
        {
            if (counter >= MaxTries)
            {
                Log.Error("Error after retrying at " + uri);
                callback("");
                yield break;
            }
            if (Tokens is { ShouldRefresh: true } expiring) yield return expiring.RefreshAsync();

            var request = WebRequest.Get(uri, WithBearer(headers), timeout: RequestTimeouts.Api);
            yield return request;
            if (request.Result == WebRequestResult.ConnectionError)
            {
                Log.Error("Network error while getting [" + counter + "] " + uri);
                counter++;
                yield return new WaitSeconds(1);
                continue;
            }
            if (request.ResponseCode == 401 && !refreshed && Tokens is { IdToken.Length: > 0 } source)
            {
                refreshed = true;
                var refresh = source.RefreshAsync();
                yield return refresh;
                if (refresh.IsCompletedSuccessfully && refresh.Result) continue;
            }
            callback(request.Text);
            yield break;
        }
    }

    /// <summary>
    /// The PUT routine, tried once: true on success; on a network error or an error status, false one second
    /// later.
    /// </summary>
    public IEnumerator DoPutApi(string uri, byte[] data, Action<bool> callback, string contentType = "application/octet-stream")
    {
        if (Tokens is { ShouldRefresh: true } expiring) yield return expiring.RefreshAsync();
        var request = WebRequest.Put(uri, data, contentType, WithBearer([]), timeout: RequestTimeouts.Upload);
        yield return request;
        if (request.Result == WebRequestResult.Success)
        {
            callback(true);
            yield break;
        }
        Log.Error("Network error while getting [" + request.Error + "] " + uri);
        yield return new WaitSeconds(1);
        Log.Error("Error after retrying at " + uri);
        callback(false);
    }

    /// <summary>Uploads <paramref name="image"/> as PNG with <see cref="DoPutApi"/>.</summary>
    public void SendTextureImage(string uri, Texture2D image, Action<bool> callback) => SendPngBytes(uri, EncodePng(image), callback);

    /// <summary>Uploads PNG bytes with <see cref="DoPutApi"/>.</summary>
    public void SendPngBytes(string uri, byte[] png, Action<bool> callback)
    {
        Log.Info("Data " + png.Length);
        StartRoutine(DoPutApi(uri, png, callback, "image/png"));
    }

    internal static byte[] EncodePng(Texture2D image)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(image.GetRgbaTopDown(), image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    KeyValuePair<string, string>[] WithBearer(KeyValuePair<string, string>[] headers)
    {
        var token = Tokens?.IdToken ?? "";
        return token.Length == 0 ? headers : [.. headers, KeyValuePair.Create("Authorization", "Bearer " + token)];
    }

    static KeyValuePair<string, string>[] KeyHeaders(ConcertKey key) => Headers(("concertId", key.concertId), ("playerId", key.playerId));

    static KeyValuePair<string, string>[] Headers(params (string Key, string Value)[] pairs) =>
        Array.ConvertAll(pairs, p => KeyValuePair.Create(p.Key, p.Value));
}

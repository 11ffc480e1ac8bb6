namespace Orvane.App;

/// <summary>
/// Every address of our backend the app uses, all under one base address in the layout the server serves
/// (concert API, user API, photo upload, content host, relay, identity and the other stand-ins).
/// </summary>
public sealed record BackendEndpoints(
    string BaseUrl,         // "http://host:port/"
    string ConcertApi,      // the gateway's endPoint, ends "/default/"
    string UserApi,         // endPointUser, ends "/"
    string PhotoUpload,     // endPointPhotoUpload, ends "/beta"
    string UserFaces,       // endPointUserFaces, no trailing "/"
    string ConcertContent,  // concert documents, ends "/"
    string Content,         // content host, ends "/"
    string WebSocket,       // the room relay
    string Identity,        // identity stand-in, ends "/"
    string Links,           // link shortener, ends "/"
    string DynamicLinkUrl,
    string SiteUrl,
    string Analytics,       // ends "/"
    string Store,           // ends "/"
    string Nft)
{
    /// <summary>The addresses of a backend at <paramref name="baseUrl"/> (http or https, any path prefix).</summary>
    /// <exception cref="ArgumentException">Not an absolute http or https address.</exception>
    public static BackendEndpoints FromBase(string baseUrl)
    {
        var b = NormalizeBase(baseUrl);
        var socket = (b.StartsWith("https://", StringComparison.OrdinalIgnoreCase) ? "wss" + b[5..] : "ws" + b[4..]).TrimEnd('/');
        return new(b, b + "concerts/default/", b + "users/", b + "photos/beta", b + "content/heads", b + "content/concerts/",
            b + "content/", socket, b + "auth/v1/", b + "links/v1/", b + "l", b + "site", b + "analytics/", b + "store/v1/", b + "nft");
    }

    /// <summary>The base address with exactly one trailing "/"; throws for anything but absolute http(s).</summary>
    public static string NormalizeBase(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl?.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment) || !string.IsNullOrEmpty(uri.UserInfo))
            throw new ArgumentException("The backend address must be an absolute http or https address without user name, query or fragment.");
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/";
    }
}

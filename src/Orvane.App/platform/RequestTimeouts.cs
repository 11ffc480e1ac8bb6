using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// How long the app waits for one HTTP exchange before it counts as failed on the network, so a backend
/// that takes the connection and never answers ends in the caller's error instead of a wait for ever. The
/// engine's requests have no limit of their own; the app gives each of its requests one of these. The content
/// loader (catalogs, models, venue scenes) keeps its own per-file limit, <see cref="ContentLoader.RequestTimeout"/>;
/// the identity client, the stand-in services and the room socket set theirs where they are made.
/// </summary>
public static class RequestTimeouts
{
    const double ApiSeconds = 10, UploadSeconds = 60, DownloadSeconds = 30;

    /// <summary>One try of a gateway GET (a REST operation is tried three times, one second apart).</summary>
    public static TimeSpan Api { get; set; } = TimeSpan.FromSeconds(ApiSeconds);

    /// <summary>The gateway's PUT of a selfie (up to the backend's 16 MB), tried once.</summary>
    public static TimeSpan Upload { get; set; } = TimeSpan.FromSeconds(UploadSeconds);

    /// <summary>A concert document, a picture, an NFT query or a generated head file from the content host.</summary>
    public static TimeSpan Download { get; set; } = TimeSpan.FromSeconds(DownloadSeconds);

    /// <summary>Back to the defaults (tests start every app from nothing).</summary>
    internal static void Reset()
    {
        Api = TimeSpan.FromSeconds(ApiSeconds);
        Upload = TimeSpan.FromSeconds(UploadSeconds);
        Download = TimeSpan.FromSeconds(DownloadSeconds);
    }
}

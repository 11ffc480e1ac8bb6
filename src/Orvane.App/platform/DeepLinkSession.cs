namespace Orvane.App;

/// <summary>
/// The deep-link attribution session opened at start. On the desktop a link reaches the app as a
/// command-line argument ("orvane://…" or an https share link); its query parameters are reported once.
/// </summary>
public static class DeepLinkSession
{
    /// <summary>The link the app was started with, if any (set by the program's argument parsing).</summary>
    public static string? LaunchLink { get; set; }

    public static void Open(Action<string?, IReadOnlyDictionary<string, string>?> callback)
    {
        if (string.IsNullOrEmpty(LaunchLink))
        {
            callback(null, null);
            return;
        }
        if (!Uri.TryCreate(LaunchLink, UriKind.Absolute, out var uri))
        {
            callback("not a link: " + LaunchLink, null);
            return;
        }
        var query = uri.Query.TrimStart('?');
        var result = new Dictionary<string, string>();
        foreach (var pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            result[Uri.UnescapeDataString(kv[0])] = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
        }
        callback(null, result);
    }
}

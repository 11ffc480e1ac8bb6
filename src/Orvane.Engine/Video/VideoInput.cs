namespace Orvane.Engine.Video;

/// <summary>
/// Where a video comes from, turned into ffmpeg input options. Only local files and http(s) are accepted,
/// and ffmpeg is held to the matching protocols, so an address from the network cannot make the decoder
/// open other local files or protocols (concat:, subfile:, playlists pointing at file:…).
/// </summary>
internal sealed class VideoInput
{
    VideoInput(string target, bool remote, string display)
    {
        Target = target;
        IsRemote = remote;
        Display = display;
    }

    /// <summary>What ffmpeg opens: "file:" + an absolute path, or the http(s) URL.</summary>
    public string Target { get; }
    public bool IsRemote { get; }
    /// <summary>The address without query or user info, safe for the log and error messages.</summary>
    public string Display { get; }

    /// <summary>Null with a reason when the address is neither an http(s) URL nor a local path.</summary>
    public static VideoInput? Parse(string url, out string? error)
    {
        error = null;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return new VideoInput(uri.AbsoluteUri, true, $"{uri.Scheme}://{uri.Authority}{uri.AbsolutePath}");
        if (uri is { IsFile: true })
            return Local(uri.LocalPath, out error);
        if (uri is not null && uri.Scheme.Length > 1)
        {
            error = $"Unsupported video address scheme \"{uri.Scheme}\"";
            return null;
        }
        return Local(url, out error);
    }

    static VideoInput? Local(string path, out string? error)
    {
        error = null;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            error = $"Invalid video path: {e.Message}";
            return null;
        }
        if (!File.Exists(full))
        {
            error = $"Video file not found: {full}";
            return null;
        }
        return new VideoInput("file:" + full, false, full);
    }

    readonly List<string> relayTargets = new();

    /// <summary>Tool output with the full address (which may carry a signed query) replaced by <see cref="Display"/>.</summary>
    public string Redact(string text)
    {
        text = text.Replace(Target, Display, StringComparison.Ordinal);
        lock (relayTargets)
            foreach (var relayed in relayTargets) text = text.Replace(relayed, Display, StringComparison.Ordinal);
        return text;
    }

    /// <summary>Input options that go before "-i": protocol limits, request headers and the start time.</summary>
    public void AddInputOptions(IList<string> args, IEnumerable<KeyValuePair<string, string>>? headers, double startSeconds)
    {
        args.Add("-protocol_whitelist");
        args.Add(IsRemote ? "http,https,tcp,tls,crypto" : "file");
        var target = Target;
        // Headers (a bearer token) never go on ffmpeg's command line, where any local user can read them:
        // ffmpeg opens a loopback relay that adds them.
        if (IsRemote && HeaderBlock(headers).Length > 0)
        {
            target = VideoRelay.Shared.Register(Target, headers!);
            lock (relayTargets) relayTargets.Add(target);
        }
        if (startSeconds > 0)
        {
            args.Add("-ss");
            args.Add(startSeconds.ToString("0.######", System.Globalization.CultureInfo.InvariantCulture));
        }
        args.Add("-i");
        args.Add(target);
    }

    /// <summary>"Name: value\r\n" lines; control characters are blanked so no value can add a header of its own.</summary>
    internal static string HeaderBlock(IEnumerable<KeyValuePair<string, string>>? headers)
    {
        if (headers is null) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var (name, value) in headers)
        {
            if (string.IsNullOrWhiteSpace(name) || name.Any(c => c <= ' ' || c == ':' || c >= '\u007f')) continue;
            sb.Append(name).Append(": ").Append(HeaderValue.Clean(value)).Append("\r\n");
        }
        return sb.ToString();
    }
}

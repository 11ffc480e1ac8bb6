namespace Orvane.Server.Host;

/// <summary>The addresses this server writes into answers; known once Kestrel has bound its port.</summary>
public sealed class ServerAddresses
{
    string _base = "http://127.0.0.1/";

    /// <summary>Always ends in "/".</summary>
    public string Base => _base;

    public string Content => _base + "content/";
    public string SiteUrl { get; private set; } = "";
    public string DynamicLinkUrl { get; private set; } = "";

    internal void Set(string baseUrl, ServerSettings settings)
    {
        _base = baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/";
        SiteUrl = (settings.SiteUrl is { Length: > 0 } s ? s : _base + "site").TrimEnd('/');
        DynamicLinkUrl = (settings.DynamicLinkUrl is { Length: > 0 } d ? d : _base + "l").TrimEnd('/');
    }

    /// <summary>A content path from the configuration as an absolute URL; absolute URLs pass through.</summary>
    public string ContentUrl(string pathOrUrl) =>
        pathOrUrl.Length == 0 ? "" :
        pathOrUrl.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || pathOrUrl.StartsWith("https://", StringComparison.OrdinalIgnoreCase)
            ? pathOrUrl : Content + pathOrUrl.TrimStart('/');
}

/// <summary>The server's start, the origin of relative concert start times.</summary>
public sealed class ServerClock(TimeProvider time)
{
    public DateTimeOffset StartedUtc { get; } = time.GetUtcNow();
    public DateTimeOffset Now => time.GetUtcNow();
}

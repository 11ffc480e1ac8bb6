using System.Globalization;

namespace Orvane.Server.Host;

/// <summary>Reads operation parameters from request headers (the app sends every parameter as a header).</summary>
public static class RequestHeaders
{
    /// <summary>The header's value, "" when missing. Repeated headers are joined by Kestrel with ","; we keep the first.</summary>
    public static string Get(this HttpRequest request, string name) =>
        request.Headers.TryGetValue(name, out var values) && values.Count > 0 ? values[0] ?? "" : "";

    /// <summary>Text of at most <paramref name="max"/> characters with control characters turned into spaces;
    /// null when it is longer.</summary>
    public static string? Text(this HttpRequest request, string name, int max)
    {
        var value = request.Get(name);
        if (value.Length > max) return null;
        return string.Create(value.Length, value, (span, v) =>
        {
            for (var i = 0; i < v.Length; i++) span[i] = char.IsControl(v[i]) ? ' ' : v[i];
        }).Trim();
    }

    public const int MaxRequestId = 64;

    /// <summary>The optional "requestId" of an operation that posts, invites or gifts (the app re-sends those when an
    /// answer is lost); null when missing or longer than <see cref="MaxRequestId"/>.</summary>
    public static string? RequestId(this HttpRequest request) => request.Get("requestId") is { Length: > 0 and <= MaxRequestId } id ? id : null;

    /// <summary>A decimal integer header; null when missing or not a number.</summary>
    public static long? Integer(this HttpRequest request, string name)
    {
        var value = request.Get(name).Trim();
        return value.Length is > 0 and <= 18 && long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
    }
}

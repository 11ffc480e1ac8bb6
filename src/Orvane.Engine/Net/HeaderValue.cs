namespace Orvane.Engine;

static class HeaderValue
{
    /// <summary>
    /// CR, LF and the other control characters cannot travel in a header value (and CR/LF would split the
    /// header); each becomes a space, so user text never fails or forges a request.
    /// </summary>
    internal static string Clean(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "";
        int first = value.AsSpan().IndexOfAnyInRange('\0', '\u001f');
        int del = value.IndexOf('\u007f');
        if (first < 0 && del < 0) return value;
        return string.Create(value.Length, value, static (span, source) =>
        {
            for (int i = 0; i < source.Length; i++)
                span[i] = source[i] < ' ' || source[i] == '\u007f' ? ' ' : source[i];
        });
    }
}

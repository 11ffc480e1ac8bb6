using System.Text.RegularExpressions;

namespace Orvane.Server.Data;

/// <summary>Identifier rules shared by the endpoints and the seed.</summary>
public static partial class Ids
{
    /// <summary>Player ids are 32 lowercase hex: they can never contain "error", "#", "/" or start with "Bot_".</summary>
    public static string NewPlayerId() => Guid.NewGuid().ToString("N");

    public static bool IsPlayerId(string? s) => s is { Length: 32 } && PlayerIdPattern().IsMatch(s);

    /// <summary>Concert ids travel unescaped in share links and room ids split at "#".</summary>
    public static bool IsConcertId(string? s) => s is { Length: > 0 and <= 64 } && ConcertIdPattern().IsMatch(s);

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex PlayerIdPattern();

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex ConcertIdPattern();
}

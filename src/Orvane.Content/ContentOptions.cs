namespace Orvane.Content;

/// <summary>Settings of a content build. The same options always give the same bytes.</summary>
public sealed record ContentOptions
{
    public int Seed { get; init; } = 1234;

    /// <summary>The platform folder of the catalogs (the backend falls back to it for other platforms' paths).</summary>
    public string Platform { get; init; } = "Android";

    /// <summary>Length of each concert video.</summary>
    public int VideoSeconds { get; init; } = 60;

    /// <summary>ffmpeg's path; null looks it up on PATH.</summary>
    public string? FfmpegPath { get; init; }

    public Action<string>? Log { get; init; }

    public static readonly ContentOptions Default = new();
}

using System.Numerics;
using Orvane.Content.Geometry;

namespace Orvane.Content.Venues;

public enum VenueTheme { Hall, Pavilion, PavilionNight, PavilionChristmas, Concert, Sanctuary }

/// <summary>One venue: its key, stage screen name, where the audience stands (the layout is authored with the
/// stage towards -z and then placed and turned), and its look.</summary>
public sealed record VenueStyle(
    string Key, string ScreenName, VenueTheme Theme,
    Vector3 Origin, float Yaw, float StageZ, float HalfWidth, float Depth, float ScreenWidth,
    Rgb Floor, Rgb Walls, Rgb Stage, Rgb[] Beams)
{
    public const string ScreenNameCurrent = "Orvane_Concert_Screen", ScreenNameLegacy = "MePa_Screen";
    public const string DefaultVenue = "basicHall";

    static Rgb H(uint v) => Rgb.Hex(v);

    public static readonly IReadOnlyList<VenueStyle> All = new[]
    {
        // The default hall: the crowd stands at x -25..-13 facing -x (yaw -90), so the layout turns by +90°.
        new VenueStyle(DefaultVenue, ScreenNameCurrent, VenueTheme.Hall, new Vector3(-19, 0, 0), 90, -9, 13, 30, 10,
            H(0x2A2C34), H(0x3B3F4E), H(0x1E1F26), new[] { H(0x3AA0FF), H(0xFF4FA0), H(0x8A5CFF) }),
        new VenueStyle("Melodra Pavilion", ScreenNameCurrent, VenueTheme.Pavilion, Vector3.Zero, 0, -6, 17, 32, 14,
            H(0x4A4038), H(0xE8E0D0), H(0x2A2420), new[] { H(0xFFC04A), H(0xFF6A3A), H(0x4AD0FF) }),
        new VenueStyle("Melodra Pavilion_Christmas", ScreenNameLegacy, VenueTheme.PavilionChristmas, Vector3.Zero, 0, -6, 17, 32, 14,
            H(0xDCE6EE), H(0xF4F0E8), H(0x5A1E1E), new[] { H(0xFF3A3A), H(0x3AFF7A), H(0xFFE08A) }),
        new VenueStyle("Melodra Pavilion_Night", ScreenNameCurrent, VenueTheme.PavilionNight, Vector3.Zero, 0, -6, 17, 32, 14,
            H(0x15161E), H(0x2A2C3A), H(0x0E0F14), new[] { H(0x6A4AFF), H(0x2AF0FF), H(0xFF3AD0) }),
        new VenueStyle("Ferelis Chord", ScreenNameCurrent, VenueTheme.Concert, Vector3.Zero, 0, -8.5f, 7, 20, 7,
            H(0x5A3A28), H(0x7A4A32), H(0x3A2418), new[] { H(0xFFE2A8), H(0xFFC878) }),
        new VenueStyle("Sanctuary of Ombrith_Interior", ScreenNameCurrent, VenueTheme.Sanctuary, Vector3.Zero, 0, -5.5f, 8, 16, 6,
            H(0x6A6660), H(0x8A847A), H(0x4A4440), new[] { H(0xFFB04A), H(0x7A8AFF), H(0xFF6A8A) }),
    };
}

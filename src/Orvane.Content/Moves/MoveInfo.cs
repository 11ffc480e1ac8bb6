/*
 * Holds the table of dance moves that the product list and the pictures are made from. ProductJson
 * writes the rows out in table order, and Thumbnails uses a row's colour, title and moment for its
 * picture. Clip carries a name obtained from ClipLibrary, not the clip itself, so the caller of
 * Thumbnails.Move has to supply the matching ClipDefinition.
 */
using Orvane.Content.Clips;
using Orvane.Content.Geometry;

namespace Orvane.Content.Moves;

/// <summary>A dance move as a product: the backend's move id ("d" + the dance number the animator plays), its
/// clip, description and price (the backend seed's prices; 0 = free).</summary>
public sealed record MoveInfo(string Id, string Title, string Description, int Price, string Clip, Rgb Color, float ThumbnailMoment = 0.25f)
{
    /// <summary>
    /// The number in each id from d1 on must equal the one given to DanceName; d0 is the exception
    /// and uses the idle clip. The last value is the picture's moment as a fraction of the clip:
    /// 0.125 of a 4-second clip is 0.5 s in.
    /// </summary>
    public static readonly IReadOnlyList<MoveInfo> All = new[]
    {
        new MoveInfo("d0", "Chill", "Stand easy and sway to the music", 0, ClipLibrary.Idle, Rgb.Hex(0x4A7AB0), 0.1f),
        new MoveInfo("d1", "Bounce", "Bounce on the beat with pumping fists", 0, ClipLibrary.DanceName(1), Rgb.Hex(0xE8434F), 0.05f),
        new MoveInfo("d2", "Arm Pump", "Punch the sky, one hand then the other", 50, ClipLibrary.DanceName(2), Rgb.Hex(0xF2A93B), 0.125f),
        new MoveInfo("d3", "Twist", "The classic twist, low and loose", 50, ClipLibrary.DanceName(3), Rgb.Hex(0x39B86A), 0.25f),
        new MoveInfo("d4", "Side Step", "Step side to side and clap overhead", 100, ClipLibrary.DanceName(4), Rgb.Hex(0x26B8D0), 0.5f),
        new MoveInfo("d5", "Disco Point", "Point to the lights, then across the floor", 100, ClipLibrary.DanceName(5), Rgb.Hex(0xB050E0), 0.125f),
        new MoveInfo("d6", "Shimmy", "Shake those shoulders", 150, ClipLibrary.DanceName(6), Rgb.Hex(0xE86AA8), 0.1f),
        new MoveInfo("d7", "Hands Up", "Both hands in the air, swaying with the crowd", 150, ClipLibrary.DanceName(7), Rgb.Hex(0x6A4AFF), 0.25f),
        new MoveInfo("d8", "Robot", "Stiff, sharp and perfectly on time", 200, ClipLibrary.DanceName(8), Rgb.Hex(0x7A8AA0), 0.3f),
        new MoveInfo("d9", "Jump", "Jump with the drop", 250, ClipLibrary.DanceName(9), Rgb.Hex(0xFF7A2A), 0.2f),
    };
}

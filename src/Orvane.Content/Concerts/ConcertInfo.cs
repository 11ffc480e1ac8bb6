/*
 * Holds the fixed list of sample concerts and derives the path of each one's media from its id.
 * ContentPlan draws pictures from these records and ConcertDocuments writes them out as JSON, so
 * both agree on names and paths.
 */
namespace Orvane.Content.Concerts;

/// <summary>A concert as the artwork and the sample documents describe it; ids and venues follow the
/// backend's seeded concerts.</summary>
public sealed record ConcertInfo(string Id, string Name, string Description, string Start, int Max, int TierId, float Price,
    string AssetId, uint Sky, uint Glow, uint Accent, bool HasPhoto = true)
{
    /// <summary>
    /// Paths are relative to the content folder and computed on each read, so a copy made with
    /// another Id points to other files. PhotoPath gives a path even when HasPhoto is false; check
    /// that first.
    /// </summary>
    public string ImagePath => $"images/concerts/{Id}_image.png";
    public string PhotoPath => $"images/concerts/{Id}_photo.png";
    public string VideoPath => $"video/{Id}.mp4";

    /// <summary>
    /// Order matters: other code takes entries 0 and 1 by position, for the legacy sample and the
    /// NFT previews.
    /// </summary>
    public static readonly IReadOnlyList<ConcertInfo> All = new[]
    {
        new ConcertInfo("c01", "Aurora Lights Live", "An evening of shimmering synth pop under the pavilion dome.", "2030-06-14 20:00:00 UTC", 200, 2, 4.99f,
            "Melodra Pavilion", 0x1A1448, 0x39D2C0, 0xFF4FA0),
        new ConcertInfo("c02", "Night Pavilion Sessions", "Late-night acoustic sets in the pavilion, free for everyone.", "2030-06-15 23:00:00 UTC", 100, 0, 0f,
            "Melodra Pavilion_Night", 0x0A0C1E, 0x6A4AFF, 0xFFC04A),
        new ConcertInfo("c03", "Ferelis Chord Orchestra", "The chamber orchestra plays its winter programme.", "2030-12-20 19:00:00 UTC", 120, 5, 19.99f,
            "Ferelis Chord", 0x2A1208, 0xFFC878, 0xFFE8C0),
        new ConcertInfo("c04_NoBots", "Sanctuary Rehearsal", "A quiet rehearsal in the sanctuary, tickets by invitation code.", "2030-06-16 18:00:00 PST", 50, 0, 0f,
            "Sanctuary of Ombrith_Interior", 0x1C1A2A, 0xFFB04A, 0x7A8AFF, HasPhoto: false),
    };
}

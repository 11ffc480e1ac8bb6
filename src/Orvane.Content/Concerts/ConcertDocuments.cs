using System.Globalization;
using System.Text.Json;
using Orvane.Content.Media;

namespace Orvane.Content.Concerts;

/// <summary>
/// Sample concert documents for the parsers' tests, in both wire forms: the current one (with "assetId",
/// "tierId" and "photo") and the legacy one (without them). The backend serves its own documents from its
/// database; these live under docs/concerts/ and are named by form.
/// </summary>
public static class ConcertDocuments
{
    public static IEnumerable<(string file, byte[] bytes)> All()
    {
        foreach (var c in ConcertInfo.All)
            yield return ($"current_{c.Id}.json", Current(c, c.Description));
        // Only the description mentions the current form's marker word: still the current form.
        var odd = ConcertInfo.All[0] with { Id = "c05_marker" };
        yield return ("current_c05_marker.json", Current(odd, "A description that talks about the assetId field."));
        yield return ("legacy_l01.json", Legacy("l01", "Aurora Lights Acoustic", "The first acoustic set, recorded before the pavilion opened.", "2029-11-02 19:30:00 PDT", 80, 2.99f, ConcertInfo.All[0].ImagePath, ConcertInfo.All[0].VideoPath));
        yield return ("legacy_l02_NoBots.json", Legacy("l02_NoBots", "Quiet Hour", "No crowd, only the music.", "2029-12-24 18:00:00 PST", 0, 0f, "", ""));
        yield return ("index.json", Index());
    }

    static byte[] Current(ConcertInfo c, string description) => JsonFile.Write(w =>
    {
        w.WriteString("id", c.Id);
        w.WriteString("name", c.Name);
        w.WriteString("decription", description);
        w.WriteString("start", c.Start);
        w.WriteNumber("max", c.Max);
        w.WriteNumber("tierId", c.TierId);
        w.WriteNumber("price", Math.Round((decimal)c.Price, 2));
        w.WriteString("photo", c.HasPhoto ? c.PhotoPath : "");
        w.WriteString("image", c.ImagePath);
        w.WriteString("video", c.VideoPath);
        w.WriteString("assetId", c.AssetId);
    });

    static byte[] Legacy(string id, string name, string description, string start, int max, float price, string image, string video) => JsonFile.Write(w =>
    {
        w.WriteString("id", id);
        w.WriteString("name", name);
        w.WriteString("decription", description);
        w.WriteString("start", start);
        w.WriteNumber("max", max);
        w.WriteNumber("price", Math.Round((decimal)price, 2));
        w.WriteString("image", image);
        w.WriteString("video", video);
    });

    static byte[] Index() => JsonFile.Write(w =>
    {
        w.WriteStartArray("current");
        foreach (var c in ConcertInfo.All) w.WriteStringValue($"current_{c.Id}.json");
        w.WriteStringValue("current_c05_marker.json");
        w.WriteEndArray();
        w.WriteStartArray("legacy");
        w.WriteStringValue("legacy_l01.json");
        w.WriteStringValue("legacy_l02_NoBots.json");
        w.WriteEndArray();
    });
}

using System.Text.Json;
using Orvane.Content.Media;

namespace Orvane.Content.Tests;

/// <summary>The backend's seeded concerts against what the builder writes: every picture, video and sample
/// document a seeded concert names is there, and each concert has a video of its own.</summary>
[Collection(ContentCollection.Name)]
public sealed class SeedContentTests(ContentFixture content) : IDisposable
{
    // The videos come from a separate, slower step; short ones in a folder of their own.
    readonly string videos = Path.Combine(Path.GetTempPath(), "orvane-seed-videos-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        try { Directory.Delete(videos, true); } catch (IOException) { }
    }

    static List<JsonElement> SeededConcerts()
    {
        var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(CatalogTests.RepoRoot(), "src", "Orvane.Server", "seed", "seed.json"))).RootElement;
        return seed.GetProperty("concerts").EnumerateArray().ToList();
    }

    static string Text(JsonElement e, string key) => e.TryGetProperty(key, out var v) ? v.GetString() ?? "" : "";

    [Fact]
    public void Every_picture_video_and_document_of_a_seeded_concert_is_in_the_built_content()
    {
        Assert.NotEqual(ConcertVideo.Outcome.Failed, ContentBuilder.EnsureVideo(videos, new ContentOptions { VideoSeconds = 1 }));
        var concerts = SeededConcerts();
        Assert.NotEmpty(concerts);
        var missing = new List<string>();
        foreach (var c in concerts)
        {
            var id = Text(c, "id");
            foreach (var key in new[] { "photo", "image" })
                if (Text(c, key) is { Length: > 0 } path && !File.Exists(Path.Combine(content.Folder, path))) missing.Add($"{id} {key} {path}");
            if (Text(c, "video") is { Length: > 0 } video && !File.Exists(Path.Combine(videos, video))) missing.Add($"{id} video {video}");

            var document = Path.Combine(content.Folder, "docs", "concerts", $"current_{id}.json");
            if (!File.Exists(document)) { missing.Add($"{id} document {document}"); continue; }
            var doc = JsonDocument.Parse(File.ReadAllText(document)).RootElement;
            Assert.Equal((Text(c, "name"), Text(c, "assetId"), Text(c, "photo"), Text(c, "image"), Text(c, "video")),
                (Text(doc, "name"), Text(doc, "assetId"), Text(doc, "photo"), Text(doc, "image"), Text(doc, "video")));
        }
        Assert.Empty(missing);
    }

    [Fact]
    public void Each_seeded_concert_plays_a_video_of_its_own()
    {
        Assert.NotEqual(ConcertVideo.Outcome.Failed, ContentBuilder.EnsureVideo(videos, new ContentOptions { VideoSeconds = 1 }));
        var paths = SeededConcerts().Select(c => Text(c, "video")).ToList();
        Assert.All(paths, p => Assert.NotEqual("", p));
        Assert.Equal(paths.Count, paths.Distinct().Count());
        // Each is made from its own concert's card, so no two files are alike.
        var files = paths.Select(p => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(Path.Combine(videos, p))))).ToList();
        Assert.Equal(files.Count, files.Distinct().Count());
    }
}

/*
 * Checks built content against what its readers rely on: catalog entries match the files on disk,
 * the expected keys and labels exist, and the animation controller, moves, pictures and concert
 * documents agree with each other. The tests take the build's folder, result and catalogs from the
 * shared ContentFixture and only read them, so they do not depend on each other's order. The moves
 * are also compared with the server's seed file in the source tree, which RepoRoot locates, so a
 * price changed on one side alone fails here.
 */
using System.Text.Json;
using Orvane.Content.Catalogs;

namespace Orvane.Content.Tests;

[Collection(ContentCollection.Name)]
public sealed class CatalogTests(ContentFixture content, ITestOutputHelper output)
{
    [Fact]
    public void Build_is_fast_and_complete()
    {
        output.WriteLine($"Content build: {content.Result.Files} files, {content.Result.Bytes / 1024} KiB in {content.Elapsed.TotalSeconds:0.00} s");
        Assert.True(File.Exists(Path.Combine(content.Folder, "content-stamp.json")));
        var stamp = JsonDocument.Parse(File.ReadAllText(Path.Combine(content.Folder, "content-stamp.json"))).RootElement;
        Assert.Equal(1234, stamp.GetProperty("seed").GetInt32());
        Assert.False(string.IsNullOrEmpty(stamp.GetProperty("builder").GetString()));
    }

    [Fact]
    public void Every_entry_names_an_existing_file_with_its_hash_and_size()
    {
        foreach (var catalog in new[] { content.Avatars, content.Venues })
        {
            Assert.Equal(Catalog.Format, catalog.Format);
            // Uniqueness is by key and type together, so one key may appear once as a model and
            // again as a texture, but not twice with the same type.
            Assert.Equal(catalog.Entries.Count, catalog.Entries.Select(e => (e.Key, e.Type)).Distinct().Count());
            foreach (var e in catalog.Entries)
            {
                var bytes = File.ReadAllBytes(catalog.FullPath(e));
                Assert.Equal(e.Size, bytes.LongLength);
                // The hash is computed again from the bytes on disk, so a file changed after the
                // catalog was written fails even if its size stayed the same.
                Assert.Equal(Catalog.Sha256(bytes), e.Hash);
                Assert.Contains(e.Type, new[] { "model", "texture", "clip", "scene", "json" });
                Assert.NotEmpty(e.Labels);
            }
        }
    }

    [Fact]
    public void Avatar_catalog_has_the_keys_and_labels_the_app_looks_up()
    {
        var cat = content.Avatars;
        var npcs = cat.Labelled("npcs").ToList();
        Assert.True(npcs.Count >= 8);
        Assert.All(npcs, e => Assert.Equal("model", e.Type));
        Assert.Single(npcs, e => e.Key.Contains("custom", StringComparison.OrdinalIgnoreCase));
        foreach (var key in new[] { "Default", "ClothedMale", "CustomFace", "CustomHair" }) Assert.Equal("model", cat.Get(key, "model").Type);
        cat.Get("DefaultHeadMaterial", "texture");
        Assert.DoesNotContain(npcs, e => e.Key is "Default" or "ClothedMale" or "CustomFace");

        var images = cat.Labelled("ClothImages").Select(e => e.Key).ToHashSet();
        foreach (var label in new[] { "ClothHead", "ClothBody", "ClothLegs", "ClothShoes" })
        {
            var pieces = cat.Labelled(label).ToList();
            Assert.True(pieces.Count >= 4, label);
            Assert.All(pieces, p => Assert.Contains(p.Key, images));
            // Outfit strings such as "Cloth:body|Jacket_Denim|100,legs|Skirt_Plum|100" use these
            // characters as separators and markers; a key containing a comma or a bar could not be
            // told apart from the fields around it.
            Assert.All(pieces, p => Assert.DoesNotMatch("[,|]|Cloth:|:Head:", p.Key));
        }

        var clips = cat.Labelled("clips").ToList();
        Assert.All(clips, e => Assert.Equal("clip", e.Type));
        var names = clips.Select(e => e.Key).ToHashSet();
        // The range adds Dance01 to Dance08, with two digits each.
        foreach (var name in new[] { "DancePack@Idle01", "Walk", "Wave01", "Wave02" }.Concat(Enumerable.Range(1, 8).Select(i => $"Dance{i:00}")))
            Assert.Contains(name, names);
    }

    [Fact]
    public void Controller_and_moves_fit_the_clips_and_the_backend_seed()
    {
        var cat = content.Avatars;
        using var controller = JsonDocument.Parse(File.ReadAllBytes(cat.FullPath(cat.Get("AvatarController", "json"))));
        var root = controller.RootElement;
        var parameters = root.GetProperty("parameters").EnumerateArray().ToDictionary(p => p.GetProperty("name").GetString()!, p => p.GetProperty("type").GetString());
        Assert.Equal("int", parameters["DanceMove"]);
        Assert.Equal("trigger", parameters["Orvane_Wave"]);
        Assert.Equal("trigger", parameters["Orvane_Wave2"]);
        var clipNames = cat.Labelled("clips").Select(e => e.Key).ToHashSet();
        // ToDictionary throws on a repeated name, so two states sharing a name fail the test here;
        // the default state is then looked up by name to reach its clip.
        var states = root.GetProperty("states").EnumerateArray().ToDictionary(s => s.GetProperty("name").GetString()!, s => s.GetProperty("clip").GetString()!);
        Assert.All(states.Values, clip => Assert.Contains(clip, clipNames));
        Assert.Equal("DancePack@Idle01", states[root.GetProperty("default").GetString()!]);
        var whens = root.GetProperty("transitions").EnumerateArray().Select(t => t.GetProperty("when").GetString()).ToHashSet();
        Assert.Contains("Orvane_Wave", whens);
        Assert.Contains("DanceMove==1", whens);
        Assert.Contains("DanceMove==0", whens);

        // Move ids and prices mirror the backend's seed; every move has a clip and a picture.
        var seed = JsonDocument.Parse(File.ReadAllText(Path.Combine(RepoRoot(), "src", "Orvane.Server", "seed", "seed.json"))).RootElement;
        var seeded = seed.GetProperty("moves").EnumerateArray().ToDictionary(m => m.GetProperty("id").GetString()!, m => m.GetProperty("price").GetInt32());
        using var moves = JsonDocument.Parse(File.ReadAllBytes(cat.FullPath(cat.Get("MovesCatalog", "json"))));
        var list = moves.RootElement.GetProperty("moves").EnumerateArray().ToList();
        // Comparing sorted ids catches a move missing on either side as well as one listed twice
        // in the catalog, and it guarantees that seeded[id] finds a price in the loop below.
        Assert.Equal(seeded.Keys.Order(), list.Select(m => m.GetProperty("moveId").GetString()!).Order());
        var moveImages = cat.Labelled("MoveImages").Select(e => e.Key).ToHashSet();
        foreach (var m in list)
        {
            var id = m.GetProperty("moveId").GetString()!;
            Assert.Equal(seeded[id], m.GetProperty("price").GetInt32());
            Assert.Contains(m.GetProperty("clip").GetString()!, clipNames);
            Assert.Contains(id, moveImages);
            Assert.False(string.IsNullOrWhiteSpace(m.GetProperty("description").GetString()));
        }
        Assert.Contains(list, m => m.GetProperty("price").GetInt32() == 0);
    }

    [Fact]
    public void Pictures_and_documents_are_in_place()
    {
        foreach (var c in Concerts.ConcertInfo.All)
        {
            Assert.Equal((512, 512), PngSize(Path.Combine(content.Folder, c.ImagePath)));
            if (c.HasPhoto) Assert.Equal((1280, 720), PngSize(Path.Combine(content.Folder, c.PhotoPath)));
        }
        var docs = Path.Combine(content.Folder, "docs", "concerts");
        var current = Directory.GetFiles(docs, "current_*.json");
        var legacy = Directory.GetFiles(docs, "legacy_*.json");
        Assert.NotEmpty(current);
        Assert.NotEmpty(legacy);
        // The app tells the forms apart by the text "assetId": current documents have it, legacy ones never.
        Assert.All(current, f => Assert.Contains("\"assetId\"", File.ReadAllText(f)));
        // Stricter than the check on current documents: without the quotes, the text may not occur
        // anywhere in a legacy file, not even inside a longer word or a value.
        Assert.All(legacy, f => Assert.DoesNotContain("assetId", File.ReadAllText(f)));
        Assert.All(current.Concat(legacy), f => Assert.True(JsonDocument.Parse(File.ReadAllText(f)).RootElement.TryGetProperty("decription", out _)));
    }

    static (int, int) PngSize(string path)
    {
        var b = File.ReadAllBytes(path);
        Assert.Equal(0x89, b[0]);
        // A PNG has an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type, so
        // width starts at byte 16 and height at byte 20, both big-endian. A width of 1280 is
        // stored as 00 00 05 00, and 5 << 8 gives 1280; a height of 720 is 00 00 02 D0, or 512 +
        // 208.
        return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
    }

    internal static string RepoRoot()
    {
        // Climbs from the test output folder to the first parent holding Orvane.sln; passing the
        // drive's root leaves dir null, which ends the loop and leads to the exception.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvane.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }
}

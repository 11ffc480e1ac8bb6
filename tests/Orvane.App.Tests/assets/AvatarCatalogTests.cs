/*
 * Checks how the app finds avatars and labelled pieces when the catalog is complete, has a broken
 * entry or is absent. Each test takes a fresh content folder from the shared StoreBackend, fills
 * it through TestCatalog and starts the app on it with StoreHarness, whose Pump steps frames until
 * a condition holds. ContentLoader.DownloadCount is static, so the tests note its value first and
 * compare differences.
 */
using Orvane.Engine;

namespace Orvane.App.Tests.assets;

/// <summary>The avatar catalog on the real content host: built-in templates, avatars by id with retries, labels.</summary>
public sealed class AvatarCatalogTests(StoreBackend backend) : IClassFixture<StoreBackend>
{
    /// <summary>
    /// The steps build on each other: the download total runs from the built-in lookups through the
    /// cached avatar to the broken one, so inserting a load shifts the later counts.
    /// </summary>
    [Fact]
    public void Avatars_come_from_the_cache_the_catalog_or_the_default_and_a_failing_one_is_tried_four_times()
    {
        var (host, folder) = backend.NewContentHost();
        new TestCatalog(folder).BuiltIns().Model("Avatar_A", "npcs").Missing("Avatar_Broken", "npcs").Model("Hoodie", "ClothBody").Write();
        using var app = new StoreHarness(backend.Endpoints, host);
        Assert.True(app.Pump(() => NPCs.NPCsCatalogLoaded));

        // Hoodie is in the catalog too but under "ClothBody", so the list shows that only the
        // "npcs" label makes a character.
        Assert.Equal(["Avatar_A", "Avatar_Broken"], NPCs.characterList);
        // The catalog's built-in templates replaced the stand-ins (which have no armature).
        Assert.NotNull(NPCs.ClothedPrefab!.Transform.Find("Armature"));
        // TestCatalog gives its Default model a single "Head" child, so a "Body" here would mean
        // another template is still in place.
        Assert.Null(NPCs.DefaultPrefab!.Transform.Find("Body"));
        Assert.Equal("Hair", Assert.Single(NPCs.DefaultCustomHairPrefab!.Transform.Children).SceneObject.Name);

        var got = new List<(string Id, SceneObject? Template)>();
        int downloads = ContentLoader.DownloadCount;
        // No frame is stepped before the results are compared, so these four must be answered
        // within the call. "Nobody" is in no catalog entry and gets the default without a
        // download.
        foreach (var id in new[] { "Default", "ClothedMale", "CustomFace", "Nobody" }) NPCs.LoadAvatar(id, (i, t) => got.Add((i, t)), 3);
        Assert.Equal(new (string, SceneObject?)[] { ("Default", NPCs.DefaultPrefab), ("ClothedMale", NPCs.ClothedPrefab),
            ("CustomFace", NPCs.DefaultCustomFacePrefab), ("Nobody", NPCs.DefaultPrefab) }, got);
        Assert.Contains("Load default avatar for: Nobody", Log.InfoLines);
        Assert.Equal(downloads, ContentLoader.DownloadCount);

        // A listed avatar is fetched once, then reused from the cache.
        var spawned = new List<SceneObject?>();
        NPCs.GetNPCPrefab("Avatar_A", "p1", false, (t, _, _) => spawned.Add(t));
        Assert.True(app.Pump(() => spawned.Count == 1));
        // Again no pump: a cached avatar has to arrive before GetNPCPrefab returns.
        NPCs.GetNPCPrefab("Avatar_A", "p2", false, (t, _, _) => spawned.Add(t));
        Assert.Equal("Avatar_A", spawned[0]!.Name);
        Assert.Same(spawned[0], spawned[1]);
        Assert.Equal(downloads + 1, ContentLoader.DownloadCount);

        // A failing avatar: four tries, then the default; neither the store's load nor the spawner's caches it.
        (string Id, SceneObject? Template)? loaded = null;
        app.Store.LoadAvatar("Avatar_Broken", (i, t) => loaded = (i, t), 3);
        Assert.True(app.Pump(() => loaded is not null));
        Assert.Equal(("Avatar_Broken", NPCs.DefaultPrefab), loaded);
        // One download for Avatar_A plus four attempts here, the first and three retries, makes 5.
        // Failed attempts count as well.
        Assert.Equal(downloads + 5, ContentLoader.DownloadCount);
        Assert.Equal(["Error loading avatar: Avatar_Broken tries: 3", "Error loading avatar: Avatar_Broken tries: 2", "Error loading avatar: Avatar_Broken tries: 1",
            "Error loading avatar: Avatar_Broken tries: 0", "Fatal Error. Can not load avatar. Will load default!"], Log.ErrorLines);
        Assert.False(NPCs.IsNPCCached("Avatar_Broken"));

        spawned.Clear();
        NPCs.GetNPCPrefab("Avatar_Broken", "p3", false, (t, _, _) => spawned.Add(t));
        Assert.True(app.Pump(() => spawned.Count == 1));
        Assert.False(NPCs.IsNPCCached("Avatar_Broken"));
        NPCs.GetNPCPrefab("Avatar_Broken", "p4", false, (t, _, _) => spawned.Add(t));
        Assert.True(app.Pump(() => spawned.Count == 2));
        Assert.Equal([NPCs.DefaultPrefab, NPCs.DefaultPrefab], spawned);
        // Both spawner requests go through four attempts of their own: 5 + 4 + 4 = 13. Had the
        // default been cached under the id after p3, p4 would have added none and the total would
        // be 9.
        Assert.Equal(downloads + 13, ContentLoader.DownloadCount);
    }

    [Fact]
    public void A_label_asked_for_twice_loads_once()
    {
        var (host, folder) = backend.NewContentHost();
        new TestCatalog(folder).Model("Hoodie", "ClothBody").Model("Vest", "ClothBody").Write();
        using var app = new StoreHarness(backend.Endpoints, host);
        Assert.True(app.Pump(() => NPCs.NPCsCatalogLoaded));
        var loader = AddressableManager.instance!;
        int downloads = ContentLoader.DownloadCount;
        var arrived = new List<string>();

        var first = loader.LoadAssetsByLabel<ModelTemplate>("ClothBody", t => arrived.Add(t.Name));
        // The second request gets the operation already running and its callback is dropped; a
        // call to it would leave an "again" entry in the list.
        var second = loader.LoadAssetsByLabel<ModelTemplate>("ClothBody", t => arrived.Add("again " + t.Name));
        Assert.True(app.Pump(() => first.IsDone));
        // The extra frames give a late duplicate callback or download time to show up before the
        // checks.
        app.Host.Step(5);

        Assert.Same(first, second);
        Assert.Equal(["Hoodie", "Vest"], arrived);
        Assert.Equal(downloads + 2, ContentLoader.DownloadCount);
        Assert.Equal(1f, first.Progress);
    }

    [Fact]
    public void Without_a_catalog_the_stand_in_templates_serve_and_a_label_asked_too_early_is_asked_again_later()
    {
        var (host, folder) = backend.NewContentHost(); // nothing there yet: the catalog is not found
        using var app = new StoreHarness(backend.Endpoints, host);
        // The flag marks the end of the attempt, not its success: it turns true here although the
        // log says the catalog was not loaded.
        Assert.True(app.Pump(() => NPCs.NPCsCatalogLoaded));
        Assert.Contains("Catalog loaded: False", Log.InfoLines);
        Assert.All(new[] { NPCs.DefaultPrefab, NPCs.ClothedPrefab, NPCs.DefaultCustomFacePrefab, NPCs.DefaultCustomHairPrefab }, Assert.NotNull);
        Assert.NotNull(NPCs.defaultHeadMaterial);
        // The filter keeps only names written wholly in capitals, which leaves the clothing slots
        // in their order.
        Assert.Equal(["HEAD", "BODY", "LEGS", "SHOES"], NPCs.ClothedPrefab!.Transform.Children.Select(c => c.SceneObject.Name).Where(n => n == n.ToUpperInvariant()));
        Assert.Same(NPCs.DefaultPrefab, NPCs.GetNPCCached("Default"));

        var loader = AddressableManager.instance!;
        var early = loader.LoadAssetsByLabel<ModelTemplate>("ClothBody", _ => { });
        // Without a catalog the request ends at once and empty.
        Assert.True(early.IsDone && early.assets.Count == 0);

        new TestCatalog(folder).Model("Hoodie", "ClothBody").Write();
        bool? reloaded = null;
        loader.LoadAvatarCatalog(NPCs.avatarCatalogUrl, ok => reloaded = ok);
        Assert.True(app.Pump(() => reloaded is not null));
        Assert.True(reloaded);
        var later = loader.LoadAssetsByLabel<ModelTemplate>("ClothBody", _ => { });
        // The empty result must not be remembered for the label, or the pieces would stay missing
        // after the catalog has arrived.
        Assert.NotSame(early, later);
        Assert.True(app.Pump(() => later.IsDone));
        Assert.Equal("Hoodie", Assert.Single(later.assets).Name);
    }
}

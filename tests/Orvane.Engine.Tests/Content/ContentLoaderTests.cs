/*
 * Runs the content loader end to end against a loopback server, with a headless host supplying the
 * frames. The constructor publishes an avatar and a venue catalog; a test loads a catalog with
 * Catalog, starts a load and steps the host through Wait until it is done. Failures come back in
 * the operation's Error, so tests check that before using a result. Cache folder and header
 * provider are static settings of the loader, which is why they are set up and cleared around each
 * test.
 */
using System.Text;

namespace Orvane.Engine.Tests.Content;

public sealed class ContentLoaderTests : IDisposable
{
    /// <summary>
    /// Served as the "json" entry AvatarController and later loaded both as plain text and as an
    /// animator controller.
    /// </summary>
    const string Controller = """
        { "parameters": [ {"name":"DanceMove","type":"int"}, {"name":"Orvane_Wave","type":"trigger"} ],
          "states": [ {"name":"Idle","clip":"DancePack@Idle01","loop":true}, {"name":"Wave","clip":"Wave01","loop":false} ],
          "transitions": [ {"from":"*","to":"Wave","when":"Orvane_Wave","fade":0.15}, {"from":"Wave","to":"Idle","when":"end","fade":0.2} ],
          "default": "Idle" }
        """;

    readonly ContentServer server = new();
    /// <summary>
    /// xUnit builds a new instance per test, so the random name gives every test an empty cache of
    /// its own.
    /// </summary>
    readonly string cache = Path.Combine(Path.GetTempPath(), $"orvane-cache-{Guid.NewGuid():N}");
    readonly string avatars;
    readonly string venues;
    /// <summary>
    /// Not readonly, because the cache test replaces it with a second host.
    /// </summary>
    HeadlessHost host = new();

    public ContentLoaderTests()
    {
        ContentLoader.CacheFolder = cache;
        // The order of entries matters: Avatar_Zed stands before Avatar_Mila to show that lookups
        // do not sort by name, and Broken stands between two good textures. Its null bytes make
        // the server list it but answer 404. Hoodie_Red appears twice, as model and as texture, so
        // key and type together pick an entry.
        avatars = server.PutCatalog("/content/avatars/Android", "avatarsV9",
        [
            ("Avatar_Zed", "model", "models/Avatar_Zed.glb", ["npcs"], GltfFixtures.SkinnedStrip("Avatar_Zed")),
            ("Hoodie_Red", "model", "clothes/Hoodie_Red.glb", ["ClothBody"], GltfFixtures.SkinnedStrip("Hoodie_Red")),
            ("Hoodie_Red", "texture", "clothimages/Hoodie_Red.png", ["ClothImages"], GltfFixtures.TwoByTwoPng()),
            ("Broken", "texture", "clothimages/Broken.png", ["ClothImages"], null),
            ("Cap_Blue", "texture", "clothimages/Cap_Blue.png", ["ClothImages"], GltfFixtures.TwoByTwoPng([0, 0, 255, 255, 0, 0, 255, 255])),
            ("Avatar_Mila", "model", "models/Avatar_Mila.glb", ["npcs", "featured"], GltfFixtures.SkinnedStrip("Avatar_Mila")),
            ("Poster", "model", "models/Poster.glb", [], GltfFixtures.TexturedQuad()),
            ("Wave01", "clip", "clips/Wave01.glb", ["clips"], GltfFixtures.ClipFile("Wave01")),
            ("AvatarController", "json", "controllers/AvatarController.json", [], Encoding.UTF8.GetBytes(Controller)),
        ]);
        venues = server.PutCatalog("/content/venues/Android", "venuesV5",
        [
            ("basicHall", "scene", "scenes/basicHall.glb", ["venues"], GltfFixtures.VenueScene()),
            ("lostHall", "scene", "scenes/lostHall.glb", ["venues"], null),
        ]);
    }

    /// <summary>
    /// The provider is cleared so that its header does not leak into the next test's requests. The
    /// cache folder may not exist if the test stored nothing, hence the one tolerated exception.
    /// </summary>
    public void Dispose()
    {
        ContentLoader.HeaderProvider = null;
        host.Dispose();
        server.Dispose();
        try { Directory.Delete(cache, recursive: true); } catch (DirectoryNotFoundException) { }
    }

    /// <summary>
    /// Steps the host until the operation ends, for at most 20 seconds of real time, because the
    /// downloads run over real sockets. It returns failed operations too; only a timeout fails
    /// here.
    /// </summary>
    T Wait<T>(T op) where T : IYieldOperation
    {
        Assert.True(host.StepUntilReal(() => op.IsDone, TimeSpan.FromSeconds(20)), "the load did not finish");
        return op;
    }

    /// <summary>
    /// Requests the catalog anew on every call and insists on success, so tests of failing catalogs
    /// call LoadCatalog directly.
    /// </summary>
    ContentCatalog Catalog(string url)
    {
        var op = Wait(ContentLoader.LoadCatalog(url));
        Assert.Null(op.Error);
        return op.Catalog!;
    }

    [Fact]
    public void Keys_by_label_follow_entry_order_and_a_model_loads_by_key_as_a_template()
    {
        var catalog = Catalog(avatars);
        Assert.Equal(["Avatar_Zed", "Avatar_Mila"], catalog.KeysByLabel("npcs"));
        Assert.Equal(["Hoodie_Red", "Broken", "Cap_Blue"], catalog.KeysByLabel("ClothImages"));
        Assert.Empty(catalog.KeysByLabel("nothing"));

        var op = Wait(ContentLoader.LoadAsset<ModelTemplate>(catalog, "Avatar_Mila"));
        Assert.Null(op.Error);
        var template = op.Result!;
        Assert.True(template.Root.IsTemplate);
        Assert.Equal("Avatar_Mila", template.Root.Name);
        Assert.NotNull(template.Root.Transform.Find("Armature/Hips/Spine"));
        var skinned = template.Root.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        // Bone order follows the joint order in the file's skin, which the vertex joint indices
        // refer to.
        Assert.Equal(["Hips", "Spine"], skinned.Bones.Select(b => b.SceneObject.Name));
        Assert.Equal(new Color(0.9f, 0.6f, 0.4f), skinned.SharedMaterial!.Color);
        Assert.Equal(["Bend"], template.Clips.Select(c => c.Name));
        Assert.NotNull(template.Animator);

        // Copies share the mesh and weights but own their skeletons.
        var a = template.Instantiate();
        var b = template.Instantiate();
        var ra = a.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var rb = b.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Assert.Same(ra.SharedMesh, rb.SharedMesh);
        Assert.Same(ra.Weights, rb.Weights);
        // The copy's bones must point into its own hierarchy. If they still pointed at the
        // template's, moving one copy's skeleton would not bend its mesh.
        Assert.Same(a.Transform.Find("Armature/Hips/Spine"), ra.Bones[1]);
        Assert.NotSame(ra.Bones[1], rb.Bones[1]);
    }

    [Fact]
    public void Missing_keys_and_failed_downloads_end_with_an_error_without_throwing()
    {
        var catalog = Catalog(avatars);

        // No Wait here: an unknown key is known to fail from the catalog alone, so the operation
        // is already done when it is returned.
        var missing = ContentLoader.LoadAsset<ModelTemplate>(catalog, "Nobody");
        Assert.True(missing.IsDone);
        Assert.Contains("Nobody", missing.Error);
        Assert.Null(missing.Result);
        Assert.NotNull(ContentLoader.LoadAsset<Texture2D>(catalog, "Avatar_Mila").Error); // a key of another type

        var broken = Wait(ContentLoader.LoadAsset<Texture2D>(catalog, "Broken"));
        Assert.Contains("404", broken.Error);

        var noCatalog = Wait(ContentLoader.LoadCatalog(server.Url("/content/avatars/Android/catalog_none.json")));
        Assert.Contains("404", noCatalog.Error);
        Assert.Null(noCatalog.Catalog);

        // This file is served with 200, so the error comes from its content and not from the
        // transfer.
        server.Put("/content/bad.json", Encoding.UTF8.GetBytes("{\"format\":\"something else\"}"));
        Assert.NotNull(Wait(ContentLoader.LoadCatalog(server.Url("/content/bad.json"))).Error);

        bool called = false;
        // A null catalog also ends in an operation that finishes, so callers can chain loads
        // without a check in between.
        var late = Wait(ContentLoader.LoadAsset<ModelTemplate>(null, "Avatar_Mila"));
        late.Completed += () => called = true; // subscribing after the end still calls back
        Assert.True(called);
    }

    [Fact]
    public void All_assets_of_a_label_arrive_one_by_one_in_entry_order_and_a_broken_one_is_skipped()
    {
        var catalog = Catalog(avatars);
        var seen = new List<string>();
        var op = Wait(ContentLoader.LoadAllByLabel<Texture2D>(catalog, "ClothImages", t => seen.Add(t.Name)));

        Assert.Equal(["Hoodie_Red", "Cap_Blue"], seen);
        Assert.Equal(seen, op.Results.Select(t => t.Name));
        // Total counts the broken entry too: two results out of three. Progress still reaches 1
        // because a skipped entry counts as dealt with.
        Assert.Equal(3, op.Total);
        Assert.Contains("Broken", op.Error);
        Assert.Equal(1f, op.Progress);

        // Rows are kept bottom first: the picture's top row (red) is the texture's last row.
        var hoodie = op.Results[0];
        Assert.Equal(Color.Red, hoodie.GetPixel(0, 1));
        Assert.Equal(Color.Blue, hoodie.GetPixel(0, 0));

        var models = Wait(ContentLoader.LoadAllByLabel<ModelTemplate>(catalog, "ClothBody"));
        Assert.Equal(["Hoodie_Red"], models.Results.Select(m => m.Root.Name));
        Assert.Null(models.Error);
    }

    [Fact]
    public void A_scene_loads_by_key_with_progress_and_a_failed_one_leaves_the_open_scene()
    {
        var catalog = Catalog(venues);
        var keep = new SceneObject("StartScreen");

        // Single mode replaces the open scene, but only after a successful load. The 404 must
        // therefore leave StartScreen alive, while the second load below removes it.
        var missing = ContentLoader.LoadScene(catalog, "lostHall", LoadMode.Single);
        Wait(missing);
        Assert.Contains("404", missing.Error);
        Assert.True(keep.Exists());

        var op = ContentLoader.LoadScene(catalog, "basicHall", LoadMode.Single);
        var progress = new List<float>();
        // The condition doubles as a probe: it records the progress every time it is evaluated,
        // including the last time.
        Assert.True(host.StepUntilReal(() => { progress.Add(op.Progress); return op.IsDone; }, TimeSpan.FromSeconds(20)));
        Assert.Null(op.Error);
        Assert.Contains(progress, p => p > 0f && p < 1f);
        // Equal to its own sorted copy means that progress never went backwards.
        Assert.Equal(progress.Order(), progress);
        Assert.Equal(1f, op.Progress);
        Assert.False(keep.Exists());

        var screen = SceneObject.Find("Orvane_Concert_Screen")!;
        Assert.Equal("basicHall", screen.Transform.Parent!.SceneObject.Name);
        // The tag comes from the node's extras in the .glb file; the light and the camera checked
        // below are likewise made from extras on otherwise empty nodes.
        Assert.Equal("ConcertScreen", screen.GetComponent<ContentExtras>()!.Tag);
        Assert.NotNull(screen.GetComponent<MeshRenderer>()!.Mesh);
        Assert.Equal(LightType.Directional, SceneObject.Find("Sun")!.GetComponent<Light>()!.Type);
        Assert.NotNull(SceneObject.Find("ExtraCamera")!.GetComponent<Camera>());
        Assert.Equal("basicHall", op.Scene!.Name);
    }

    [Fact]
    public void A_second_load_of_an_unchanged_file_comes_from_the_disk_cache()
    {
        const string file = "/content/avatars/Android/models/Avatar_Zed.glb";
        Assert.Null(Wait(ContentLoader.LoadAsset<ModelTemplate>(Catalog(avatars), "Avatar_Zed")).Error);
        Assert.Equal(1, server.CountOf(file));

        // A new run of the app: fresh world, same cache folder.
        host.Dispose();
        host = new HeadlessHost();
        // The counter is static, so only the difference counts. It is read before the catalog is
        // loaded again, and the expected rise of one shows that the catalog itself adds no hit.
        int hits = ContentLoader.CacheHitCount;
        var again = Wait(ContentLoader.LoadAsset<ModelTemplate>(Catalog(avatars), "Avatar_Zed"));
        Assert.Null(again.Error);
        Assert.Equal(1, server.CountOf(file));
        Assert.Equal(hits + 1, ContentLoader.CacheHitCount);

        // A damaged cache file is not trusted: it is fetched again.
        foreach (var f in Directory.GetFiles(cache)) File.WriteAllBytes(f, [1, 2, 3]);
        // Every cached file now holds three bytes, which fit neither the size nor the SHA-256 hash
        // that the catalog lists. The request count going from 1 to 2 proves the new download.
        Assert.Null(Wait(ContentLoader.LoadAsset<ModelTemplate>(Catalog(avatars), "Avatar_Zed")).Error);
        Assert.Equal(2, server.CountOf(file));
    }

    [Fact]
    public void Requests_carry_the_header_provider_s_authorization()
    {
        int asked = 0;
        ContentLoader.HeaderProvider = () => { asked++; return [new("Authorization", "Bearer t0k3n")]; };
        var catalog = Catalog(avatars);
        Assert.Null(Wait(ContentLoader.LoadAsset<ModelTemplate>(catalog, "Poster")).Error);
        Assert.All(server.Requests, r => Assert.Equal("Bearer t0k3n", r.Authorization));
        // Once for the catalog and once for the model: the provider is asked per request, so a
        // token may change between them. Poster's texture is embedded and needs no third request.
        Assert.Equal(2, asked);
    }

    [Fact]
    public void Clips_textures_in_models_and_json_entries_load_as_their_types()
    {
        var catalog = Catalog(avatars);
        var clip = Wait(ContentLoader.LoadAsset<AnimationClip>(catalog, "Wave01")).Result!;
        Assert.Equal("Wave01", clip.Name);
        // Compared to three decimals, as the length comes from the float time of the last key.
        Assert.Equal(0.5f, clip.Length, 3);
        Assert.True(clip.FindCurve("Spine")!.HasRotation);

        var text = Wait(ContentLoader.LoadAsset<TextAsset>(catalog, "AvatarController")).Result!;
        Assert.Contains("DanceMove", text.Text);
        var controller = Wait(ContentLoader.LoadAsset<AnimatorController>(catalog, "AvatarController")).Result!;
        Assert.Equal("Idle", controller.DefaultState);

        var poster = Wait(ContentLoader.LoadAsset<ModelTemplate>(catalog, "Poster")).Result!;
        var material = poster.Root.GetComponent<MeshRenderer>()!.SharedMaterial!;
        // Pixel (1, 1) lies in the texture's last row, which is the picture's red top row. Smooth
        // is false because the file asks for nearest sampling.
        Assert.Equal(Color.Red, material.MainTexture!.GetPixel(1, 1));
        Assert.False(material.MainTexture.Smooth);
        Assert.Null(poster.Animator); // no rig, no animations
    }
}

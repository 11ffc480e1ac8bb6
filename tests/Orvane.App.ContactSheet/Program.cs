/*
 * Renders one picture of the avatar content and exits. The top-level code starts a backend, then
 * opens a window whose world gets a Director. Director.Begin stores the catalog address and output
 * path and starts Run, a routine that waits for the catalog and then its assets, builds the stage,
 * places the figures with Spawn and Dress, requests the screenshot and asks the host to quit. A
 * missing catalog, controller or ClothedMale ends the run through Fail, with no picture.
 */
using System.Collections;
using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;
using Orvane.Server.Host;

// Usage: Orvane.App.ContactSheet <out.png> [data folder]
// Starts the backend (which builds its content), loads the avatar catalog over HTTP, and shoots every stock
// avatar and a clothed avatar wearing every piece, each doing something different.
var output = args.Length > 0 ? args[0] : "contact-sheet.png";
var data = args.Length > 1 ? args[1] : Directory.CreateTempSubdirectory("orvane-sheet").FullName;
// Port 0 lets the system choose a free port, so the catalog address can only be taken from
// server.Endpoints after the start. The server is disposed once WindowHost.Run has returned, which
// keeps it up while the routine downloads.
await using var server = await OrvaneServerHost.StartAsync(new ServerSettings { DataFolder = data, Port = 0, ConsoleLog = false, FaceSocketPort = 0 });
AppPaths.DataFolder = Path.Combine(data, "app");
var catalogUrl = server.Endpoints.Content + "avatars/Android/catalog_avatarsV9.json";
return WindowHost.Run(new WindowHostOptions { Title = "Orvane contact sheet", Width = 1600, Height = 900, Audio = false },
    world => new SceneObject("Director").AddComponent<Director>().Begin(catalogUrl, output));

sealed class Director : Component
{
    string url = "", output = "";
    Text? status;

    public void Begin(string catalogUrl, string path)
    {
        url = catalogUrl;
        output = path;
        var canvas = Ui.Canvas("Labels");
        canvas.ReferenceResolution = new Vector2(1600, 900);
        status = Ui.Text(canvas, "Status", "Loading avatars…", Place.Top(60, 10), 28f);
        StartRoutine(Run());
    }

    /// <summary>
    /// Each yield hands control back to the host, so frames go on while loads are pending. After
    /// Fail the routine must also break, because Fail itself only logs and requests the quit.
    /// </summary>
    IEnumerator Run()
    {
        var cat = ContentLoader.LoadCatalog(url);
        yield return cat;
        if (cat.Catalog is not { } catalog) { Fail("catalog: " + cat.Error); yield break; }

        // The loads are all requested before the one wait below, so none waits for another to
        // finish.
        var controller = ContentLoader.LoadAsset<AnimatorController>(catalog, "AvatarController");
        var clips = ContentLoader.LoadAllByLabel<AnimationClip>(catalog, "clips");
        var stock = ContentLoader.LoadAllByLabel<ModelTemplate>(catalog, "npcs");
        var clothed = ContentLoader.LoadAsset<ModelTemplate>(catalog, "ClothedMale");
        // The keys are the names of the child nodes Dress looks up on the avatar, so they must
        // match the ClothedMale template.
        var pieces = new Dictionary<string, LabelOperation<ModelTemplate>>
        {
            ["HEAD"] = ContentLoader.LoadAllByLabel<ModelTemplate>(catalog, "ClothHead"),
            ["BODY"] = ContentLoader.LoadAllByLabel<ModelTemplate>(catalog, "ClothBody"),
            ["LEGS"] = ContentLoader.LoadAllByLabel<ModelTemplate>(catalog, "ClothLegs"),
            ["SHOES"] = ContentLoader.LoadAllByLabel<ModelTemplate>(catalog, "ClothShoes"),
        };
        yield return new WaitUntil(() => controller.IsDone && clips.IsDone && stock.IsDone && clothed.IsDone && pieces.Values.All(p => p.IsDone));
        // Only these two are indispensable. A label with no results just leaves its row or slot
        // without those models.
        if (controller.Result is null || clothed.Result is null) { Fail("controller or ClothedMale missing"); yield break; }
        Log.Info($"Loaded {stock.Results.Count} avatars, {pieces.Values.Sum(p => p.Results.Count)} pieces, {clips.Results.Count} clips");

        BuildStage();
        // Row 1: every stock avatar, each in another state.
        string[] acts = ["idle", "walk", "wave", "dance1", "dance2", "wave2", "dance3", "dance4", "dance5"];
        // Subtracting half of (count - 1) centres the row on x = 0: nine avatars stand from -4.2
        // to 4.2. A tenth would start again at "idle".
        for (int i = 0; i < stock.Results.Count; i++)
            Spawn(stock.Results[i].Root, new Vector3((i - (stock.Results.Count - 1) / 2f) * 1.05f, 0, 1.8f), controller.Result, clips.Results, acts[i % acts.Length]);

        // Row 2: the clothed avatar wearing every piece, one outfit per column.
        int outfits = pieces.Values.Max(p => p.Results.Count);
        // The slot with the most pieces sets the number of columns, and shorter lists wrap round,
        // so each loaded piece is worn at least once. With 5 heads and 3 shoes, column 4 gets head
        // 4 and shoes 1. The count check below keeps an empty list out of the modulo.
        for (int k = 0; k < outfits; k++)
        {
            var avatar = Spawn(clothed.Result.Root, new Vector3((k - (outfits - 1) / 2f) * 1.3f, 0, -1.8f), controller.Result, clips.Results, "dance" + (k % 9 + 1));
            foreach (var (slot, op) in pieces)
                if (op.Results.Count > 0) Dress(avatar, slot, op.Results[k % op.Results.Count].Root);
        }
        if (status is not null) status.Value = $"{stock.Results.Count} stock avatars · {outfits} outfits from {pieces.Values.Sum(p => p.Results.Count)} pieces";

        yield return new WaitSeconds(1.6f); // let the moves get going
        HostServices.RequestScreenshot(output);
        // The screenshot is only requested above; two more frames pass before the quit so that it
        // has frames to be taken in.
        yield return null;
        yield return null;
        HostServices.RequestQuit();
    }

    static SceneObject Spawn(SceneObject template, Vector3 at, AnimatorController controller, List<AnimationClip> clips, string act)
    {
        var o = SceneObject.Instantiate(template, at, Quaternion.Identity);
        var animator = o.GetComponent<Animator>() ?? o.AddComponent<Animator>();
        animator.AddClips(clips);
        animator.Controller = controller;
        // "idle" matches no case, so no parameter is set and the controller stays in its starting
        // state.
        switch (act)
        {
            case "walk": animator.SetFloat("Speed", 1f); break;
            case "wave": animator.SetTrigger("Orvane_Wave"); break;
            case "wave2": animator.SetTrigger("Orvane_Wave2"); break;
            // The digits after "dance" become the move number, so "dance3" sets 3. A name without
            // digits there would make int.Parse throw.
            case var d when d.StartsWith("dance", StringComparison.Ordinal): animator.SetInteger("DanceMove", int.Parse(d[5..])); break;
        }
        return o;
    }

    /// <summary>Puts a piece into a slot of the clothed avatar, skinned to the avatar's own bones.</summary>
    static void Dress(SceneObject avatar, string slotName, SceneObject pieceTemplate)
    {
        var slot = avatar.Transform.Find(slotName);
        if (slot is null) return;
        // ToArray takes a copy first, since destroying children while walking the live list would
        // change it underneath the loop.
        foreach (var old in slot.Children.ToArray()) SceneObject.DestroyNow(old.SceneObject);
        var piece = SceneObject.Instantiate(pieceTemplate);
        // The piece has to follow the avatar's bones, so an animator of its own is removed before
        // the renderers are rebound.
        if (piece.GetComponent<Animator>() is { } own) SceneObject.DestroyNow(own);
        piece.Transform.SetParent(slot, keepWorldPose: false);
        piece.Transform.LocalPosition = Vector3.Zero;
        foreach (var smr in piece.GetComponentsInChildren<SkinnedMeshRenderer>(true)) smr.RebindTo(avatar.Transform);
    }

    /// <summary>
    /// The camera stands at z = 11 looking towards the origin, so the stock row at z = 1.8 is in
    /// front and the clothed row at z = -1.8 behind it; the raised viewpoint helps both to show.
    /// </summary>
    static void BuildStage()
    {
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.IsMainCamera = true;
        cam.FieldOfView = 40f;
        cam.ClearColor = Color.FromHex("#1A1530");
        cam.Transform.Position = new Vector3(0f, 4.2f, 11f);
        cam.Transform.LookAt(new Vector3(0f, 0.95f, 0f));
        var sun = new SceneObject("Key").AddComponent<Light>();
        sun.Transform.EulerAngles = new Vector3(40f, 200f, 0f);
        var fill = new SceneObject("Fill").AddComponent<Light>();
        fill.Type = LightType.Ambient;
        fill.Color = new Color(0.35f, 0.33f, 0.42f);
        var floor = new SceneObject("Floor").AddComponent<MeshRenderer>();
        floor.Mesh = Primitives.Plane(16f, 8f, 2);
        floor.Material.Color = Color.FromHex("#3B3358");
    }

    void Fail(string why)
    {
        Log.Error("Contact sheet failed: " + why);
        HostServices.RequestQuit();
    }
}

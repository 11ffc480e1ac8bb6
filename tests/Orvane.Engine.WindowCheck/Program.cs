using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

// A small scene that exercises the window host end to end: lit primitives, a textured face, an animated
// skinned column, a second camera drawing into a render texture shown by the UI, rounded panels, a ring and text.
// Usage: Orvane.Engine.WindowCheck [screenshot.png [frames]] [--audio]   (screenshots are silent unless --audio)
//        Orvane.Engine.WindowCheck --crowd screenshot.png   (skinned poses of one template; see CrowdCheck)
//        Orvane.Engine.WindowCheck --gpu-pixels screenshot.png   (a picture kept on the GPU only; see GpuPixelsCheck)
//        Orvane.Engine.WindowCheck --far screenshot.png   (a skinned pose drawn coarse far away; see FarCheck)

if (args is ["--crowd", var crowdShot]) return CrowdCheck.Run(crowdShot);
if (args is ["--gpu-pixels", var pixelsShot]) return GpuPixelsCheck.Run(pixelsShot);
if (args is ["--far", var farShot]) return FarCheck.Run(farShot);
var options = new WindowHostOptions { Title = "Orvane engine check" };
var positional = args.Where(a => !a.StartsWith("--")).ToArray();
if (positional.Length > 0)
{
    options.ScreenshotPath = positional[0];
    options.ScreenshotFrames = positional.Length > 1 && int.TryParse(positional[1], out var n) ? n : 10;
    options.Audio = args.Contains("--audio");
}
return WindowHost.Run(options, Build);

static void Build(World world)
{
    var camera = new SceneObject("Main Camera").AddComponent<Camera>();
    camera.IsMainCamera = true;
    camera.ClearColor = Color.FromHex("#28324A");
    camera.Transform.Position = new Vector3(0f, 2.2f, -5.5f);
    camera.Transform.LookAt(new Vector3(0f, 0.6f, 0f));

    var sun = new SceneObject("Sun").AddComponent<Light>();
    sun.Transform.EulerAngles = new Vector3(50f, 30f, 0f);
    var sky = new SceneObject("Sky").AddComponent<Light>();
    sky.Type = LightType.Ambient;
    sky.Color = new Color(0.25f, 0.27f, 0.32f);

    Place(Primitives.Plane(8f, 8f, 4), new Vector3(0, 0, 0), Color.FromHex("#8A8F98"));
    var cube = Place(Primitives.Cube(), new Vector3(-1.4f, 0.5f, 0f), Color.FromHex("#E0533D"));
    cube.Transform.EulerAngles = new Vector3(0f, 30f, 0f);
    Place(Primitives.Sphere(), new Vector3(0f, 0.5f, 0.6f), Color.FromHex("#3D8BE0"));
    Place(Primitives.Capsule(0.3f, 1.4f), new Vector3(1.4f, 0.7f, 0f), Color.FromHex("#5CC46A"));
    Place(Primitives.Cylinder(0.3f, 0.6f), new Vector3(0.8f, 0.3f, -1.2f), Color.FromHex("#E0C23D"));

    SkinnedColumn(new Vector3(0.75f, 0f, -2.3f));

    // A board facing the camera with a picture whose top half is yellow: shows texture orientation.
    var board = Place(Primitives.Quad(1.2f, 1.2f), new Vector3(-0.2f, 1.9f, 1.6f), Color.White);
    board.Material.MainTexture = UpTexture();

    // A second camera looks at the cube from above into a render texture the UI shows.
    var studio = new RenderTexture(256, 256, "Studio");
    var side = new SceneObject("Side Camera").AddComponent<Camera>();
    side.TargetTexture = studio;
    side.ClearColor = Color.FromHex("#3A2A4A");
    side.Transform.Position = new Vector3(-1.4f, 3.2f, -1.8f);
    side.Transform.LookAt(new Vector3(-1.4f, 0.5f, 0f));

    var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    var panel = Ui(canvas.SceneObject, "Panel", new(0, 1), new(1, 1), new(40, -330), new(-40, -40));
    var bg = panel.AddComponent<Image>();
    bg.Color = new Color(0.07f, 0.07f, 0.1f, 0.85f);
    bg.CornerRadius = 36f;
    bg.OutlineColor = Color.FromHex("#7C5CFF");
    bg.OutlineWidth = 4f;
    var title = Ui(panel, "Title", new(0, 1), new(1, 1), new(40, -130), new(-40, -30)).AddComponent<Text>();
    title.Value = "Orvane engine check";
    title.FontSize = 64f;
    title.Color = Color.White;
    var body = Ui(panel, "Body", new(0, 0), new(1, 1), new(40, 30), new(-40, -140)).AddComponent<Text>();
    body.Value = "Crème brûlée • Łódź … “quotes” € 42 — ñ ü ß";
    body.FontSize = 40f;
    body.Color = Color.FromHex("#D8D8E8");

    var ring = Ui(canvas.SceneObject, "Ring", new(1, 0), new(1, 0), new(-260, 60), new(-60, 260)).AddComponent<Image>();
    ring.Type = ImageType.Filled;
    ring.FillAmount = 0.7f;
    ring.RingThickness = 28f;
    ring.Color = Color.FromHex("#7C5CFF");

    // A quiet looping tone, written block by block like streamed sound.
    var tone = AudioClip.Create("Tone", 22050, 1, 44100);
    var block = new float[2205];
    for (int b = 0; b < 10; b++)
    {
        for (int i = 0; i < block.Length; i++) block[i] = 0.1f * MathF.Sin(MathF.Tau * 440f * (b * block.Length + i) / 44100f);
        tone.SetData(block, b * block.Length);
    }
    var speaker = new SceneObject("Speaker").AddComponent<AudioSource>();
    speaker.Clip = tone;
    speaker.Loop = true;
    speaker.Volume = 0.5f;
    speaker.Play();

    var view = Ui(canvas.SceneObject, "Studio View", new(0, 0), new(0, 0), new(60, 60), new(420, 420)).AddComponent<RawImage>();
    view.Texture = studio.Texture;
}

// A two-bone column skinned to Hips/Spine whose animator bends it to and fro (a looping clip by joint name).
static void SkinnedColumn(Vector3 at)
{
    var root = new SceneObject("Column");
    root.Transform.Position = at;
    var hips = new SceneObject("Hips");
    hips.Transform.SetParent(root.Transform, keepWorldPose: false);
    var spine = new SceneObject("Spine");
    spine.Transform.SetParent(hips.Transform, keepWorldPose: false);
    spine.Transform.LocalPosition = new Vector3(0, 0.7f, 0);

    const int rows = 8;
    const float height = 1.4f, half = 0.12f;
    var vertices = new List<Vector3>();
    var weights = new List<BoneWeight>();
    var triangles = new List<int>();
    for (int r = 0; r <= rows; r++)
    {
        float y = height * r / rows;
        float toSpine = Math.Clamp((y - 0.5f) / 0.4f, 0f, 1f);
        foreach (var x in new[] { -half, half })
        {
            vertices.Add(new Vector3(x, y, 0));
            weights.Add(new BoneWeight(0, 1, 0, 0, 1f - toSpine, toSpine, 0, 0));
        }
        if (r == 0) continue;
        int a = (r - 1) * 2;
        triangles.AddRange([a, a + 2, a + 1, a + 1, a + 2, a + 3]);
    }
    var mesh = new Mesh("Column") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
    mesh.RecalculateNormals();
    mesh.RecalculateBounds();

    var body = new SceneObject("Body");
    body.Transform.SetParent(root.Transform, keepWorldPose: false);
    var skin = body.AddComponent<SkinnedMeshRenderer>();
    skin.SharedMesh = mesh;
    skin.Weights = new SkinWeights(weights.ToArray());
    skin.Bones = [hips.Transform, spine.Transform];
    // Bind poses: the inverse of each joint's world pose at rest, relative to the column's root.
    skin.BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -0.7f, 0)];
    skin.SharedMaterial = new Material("Column") { Color = Color.FromHex("#C040E0"), DoubleSided = true };

    var bend = new AnimationClip("Bend");
    float[] times = [0f, 1f, 2f];
    bend.SetRotationCurve("Spine", times, [Tilt(-60), Tilt(60), Tilt(-60)]);
    var animator = root.AddComponent<Animator>();
    animator.AddClip(bend);
    animator.Controller = AnimatorController.Parse("""{"states":[{"name":"Bend","clip":"Bend","loop":true}]}""");
    // Start mid-swing so a screenshot a few frames in shows the column bent.
    animator.Evaluate(0.4f);

    static Quaternion Tilt(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180f);
}

static MeshRenderer Place(Mesh mesh, Vector3 at, Color color)
{
    var r = new SceneObject(mesh.Name).AddComponent<MeshRenderer>();
    r.Mesh = mesh;
    r.SharedMaterial = new Material(mesh.Name) { Color = color };
    r.Transform.Position = at;
    return r;
}

static SceneObject Ui(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
{
    var o = new SceneObject(name);
    o.Transform.SetParent(parent.Transform, keepWorldPose: false);
    o.AddComponent<RectTransform>().Set(anchorMin, anchorMax, offsetMin, offsetMax);
    return o;
}

static Texture2D UpTexture()
{
    var t = new Texture2D(64, 64) { Smooth = false };
    for (int y = 0; y < 64; y++)
        for (int x = 0; x < 64; x++)
        {
            bool top = y >= 32;      // rows are stored bottom first
            bool left = x < 32;
            t.SetPixel(x, y, top ? (left ? Color.FromHex("#FFD800") : Color.FromHex("#FFF3A0")) : (left ? Color.FromHex("#1E40FF") : Color.FromHex("#8FA3FF")));
        }
    t.Apply();
    return t;
}

using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Orvane.Engine.Rendering;

/// <summary>
/// Draws the world's cameras: off-screen cameras first (so the UI can show their pictures the same frame),
/// then screen cameras by depth. Opaque parts go first, then transparent ones far to near.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    static readonly Vector3 DefaultLightDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.6f));

    readonly GpuResources gpu;
    readonly LitShader shader = new();
    RL.Material material;
    readonly List<DrawItem> draws = new();
    readonly List<(DrawItem item, float distance)> transparent = new();
    readonly List<(ViewVolume Volume, int PixelHeight)> volumes = new();
    readonly List<SkinnedMeshRenderer> seen = new();
    readonly HashSet<SkinnedMeshRenderer> unseen = new();
    readonly Dictionary<Transform, float> tallest = new();

    /// <summary>How tall (in pixels) an avatar shows when it switches to its far copy, and back.</summary>
    internal const float FarBelowPixels = 100f, NearAbovePixels = 120f;

    public RaylibRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader.Shader;
    }

    public void RenderWorld(World world, int screenWidth, int screenHeight, Color screenClear)
    {
        var scene = RenderScene.Of(world);
        draws.Clear();
        var cameras = scene.CamerasByDepth();
        volumes.Clear();
        foreach (var cam in cameras)
            volumes.Add(cam.TargetTexture is { } t ? (Volume(cam, t.Width, t.Height), t.Height) : (Volume(cam, screenWidth, screenHeight), screenHeight));
        // A pose no camera sees is neither skinned nor sent this frame: in a crowd, most of the work saved.
        unseen.Clear();
        seen.Clear();
        foreach (var r in scene.Renderables)
        {
            if (r is SkinnedMeshRenderer skin)
            {
                if (SeenByAny(skin.CullBounds)) seen.Add(skin);
                else unseen.Add(skin);
            }
        }
        ChooseFar(seen);
        // Poses in parallel before collecting, each sent to its GPU copy without keeping one in memory.
        SkinnedMeshRenderer.SkinAll(seen, gpu);
        foreach (var r in scene.Renderables.ToArray())
            if (r is not SkinnedMeshRenderer skin || !unseen.Contains(skin)) r.CollectDraws(draws);
        seen.Clear();
        unseen.Clear();
        ApplyLights(scene);

        for (int i = 0; i < cameras.Count; i++)
        {
            if (cameras[i].TargetTexture is not { } rt) continue;
            if (gpu.Target(rt, clearNew: true) is not { } target) continue;
            Raylib.BeginTextureMode(target);
            DrawCamera(cameras[i], rt.Width, rt.Height, volumes[i].Volume);
            Raylib.EndTextureMode();
        }

        Raylib.ClearBackground(ToRaylib(screenClear));
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is null) DrawCamera(cameras[i], screenWidth, screenHeight, volumes[i].Volume);
    }

    static ViewVolume Volume(Camera cam, int width, int height) => ViewVolume.Of(cam, height > 0 ? width / (float)height : 1f);

    bool SeenByAny(Bounds? box)
    {
        if (box is not { } b) return true;
        foreach (var (v, _) in volumes)
            if (v.MayShow(b)) return true;
        return false;
    }

    /// <summary>
    /// Renderers with a far copy draw it while their skeleton shows shorter than <see cref="FarBelowPixels"/> in
    /// every camera, and their full mesh again above <see cref="NearAbovePixels"/>. The renderers of one skeleton
    /// (an avatar and the clothes bound to it) decide together by the tallest of them, so a coarse garment never
    /// covers a full body.
    /// </summary>
    void ChooseFar(List<SkinnedMeshRenderer> renderers)
    {
        tallest.Clear();
        foreach (var r in renderers)
        {
            if (r.FarMesh is null || r.WorldBounds is not { } box) continue;
            float pixels = 0f;
            foreach (var (v, height) in volumes)
                if (v.MayShow(box)) pixels = MathF.Max(pixels, v.HeightShare(box) * height);
            var skeleton = r.RootBone ?? r.Transform;
            tallest[skeleton] = MathF.Max(pixels, tallest.GetValueOrDefault(skeleton));
        }
        foreach (var r in renderers)
        {
            if (r.FarMesh is null) { r.SeenFar = false; continue; }
            float pixels = tallest.GetValueOrDefault(r.RootBone ?? r.Transform, float.PositiveInfinity);
            r.SeenFar = r.SeenFar ? pixels < NearAbovePixels : pixels < FarBelowPixels;
        }
        tallest.Clear();
    }

    void ApplyLights(RenderScene scene)
    {
        Light? key = null;
        var ambient = Vector3.Zero;
        bool anyAmbient = false;
        foreach (var l in scene.Lights)
        {
            if (l.Type == LightType.Directional) key ??= l;
            else
            {
                ambient += Rgb(l.Color) * l.Intensity;
                anyAmbient = true;
            }
        }
        bool none = scene.Lights.Count == 0;
        var direction = key is not null ? key.Transform.Forward : DefaultLightDirection;
        var color = key is not null ? Rgb(key.Color) * key.Intensity : none ? new Vector3(0.75f) : Vector3.Zero;
        if (!anyAmbient) ambient = new Vector3(none ? 0.4f : 0.3f);
        shader.SetLight(AxisConversion.Direction(Vector3.Normalize(direction)), color, ambient);
    }

    void DrawCamera(Camera cam, int width, int height, ViewVolume volume)
    {
        switch (cam.ClearFlags)
        {
            case CameraClear.SolidColor:
                Raylib.ClearBackground(ToRaylib(cam.ClearColor));
                break;
            case CameraClear.DepthOnly:
                if (!GlDepthClear.TryClear()) Raylib.ClearBackground(ToRaylib(cam.ClearColor));
                break;
        }
        if (draws.Count == 0 || width <= 0 || height <= 0) return;

        float near = MathF.Max(1e-4f, cam.NearClip);
        float far = MathF.Max(near * 1.001f, cam.FarClip);
        var position = cam.Transform.Position;
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY, cam.FieldOfView, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(AxisConversion.Perspective(cam.FieldOfView, width / (float)height, near, far));
        Rlgl.SetMatrixModelView(AxisConversion.View(position, cam.Transform.Rotation));

        transparent.Clear();
        foreach (var d in draws)
        {
            if (d.Cull is { } box && !volume.MayShow(box)) continue;
            if (d.Material.Transparent || d.Material.Color.A < 0.999f)
                transparent.Add((d, Vector3.DistanceSquared(d.LocalToWorld.Translation, position)));
            else DrawPart(d);
        }
        if (transparent.Count > 0)
        {
            transparent.Sort((a, b) => b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (d, _) in transparent) DrawPart(d);
            Rlgl.EnableDepthMask();
        }
        Raylib.EndMode3D();
    }

    void DrawPart(DrawItem d)
    {
        if ((d.DynamicVertices ? gpu.DynamicMeshPart(d.Mesh, d.SubMesh) : gpu.MeshPart(d.Mesh, d.SubMesh)) is not { } part) return;
        var m = d.Material;
        var map = &material.Maps[(int)MaterialMapIndex.Albedo];
        map->Texture = m.MainTexture is { } tex ? gpu.Texture(tex, mayCreateTarget: false) : GpuResources.WhiteTexture;
        map->Color = ToRaylib(m.Color);
        shader.SetSurface(m.Lit, AxisConversion.FlipV(m.MainTexture));
        if (m.DoubleSided) Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(part, material, AxisConversion.Model(d.LocalToWorld));
        if (m.DoubleSided) Rlgl.EnableBackfaceCulling();
    }

    static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    public static RL.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        // UnloadMaterial would also unload whatever texture the map last pointed at; free just the maps.
        Raylib.MemFree(material.Maps);
        material.Maps = null;
        shader.Dispose();
    }
}

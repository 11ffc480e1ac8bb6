using Raylib_cs;
using RL = Raylib_cs;

namespace Orvane.Engine.Rendering;

/// <summary>
/// GPU copies of the engine's textures, meshes and render targets: uploaded on first use, refreshed when
/// their <c>Version</c> moves, and freed on the frame loop once their owner has been garbage-collected
/// (GL calls cannot run on the finalizer thread). Only the window host creates one.
/// </summary>
internal sealed unsafe partial class GpuResources : IDisposable
{
    const int SweepEveryFrames = 300;
    const int MaxIndexedVertices = ushort.MaxValue; // raylib indexes with 16 bits

    readonly List<(WeakReference owner, Action unload)> tracked = new();
    int framesSinceSweep;

    public GpuResources() => Texture2D.ReadGpuCopy = ReadBack;

    // What is uploaded now, for HostServices.Uploaded (the GPU's copy; a software renderer keeps it in memory).
    static long meshParts, meshBytes, textures, textureBytes;

    internal static UploadStats Stats => new(
        (int)Interlocked.Read(ref meshParts), Interlocked.Read(ref meshBytes), (int)Interlocked.Read(ref textures), Interlocked.Read(ref textureBytes));

    static long PartBytes(RL.Mesh m) => (long)m.VertexCount * (3 + 2 + 3) * sizeof(float)
                                        + (m.VboId is not null && m.VboId[3] != 0 ? m.VertexCount * 4L : 0)
                                        + (m.Indices is null ? 0 : m.TriangleCount * 3L * sizeof(ushort));

    sealed class TextureHandle
    {
        public RL.Texture2D Texture;
        public int Version;
        public bool? Smooth;
        public bool Unloaded;
    }

    sealed class TargetHandle
    {
        public RenderTexture2D Target;
        public bool Unloaded;
    }

    sealed class MeshHandle
    {
        public RL.Mesh[] Parts = Array.Empty<RL.Mesh>();
        public int Version;
        public bool Unloaded;
    }

    public static RL.Texture2D WhiteTexture => new()
    {
        Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8,
    };

    // ---- textures ----

    /// <summary>
    /// The GPU texture for <paramref name="texture"/>. A render texture's result that has never been drawn
    /// into is created (cleared) only when <paramref name="mayCreateTarget"/>: creating a target while
    /// another is bound would unbind it.
    /// </summary>
    public RL.Texture2D Texture(Texture2D texture, bool mayCreateTarget = true)
    {
        if (texture.RenderTarget is { } rt)
        {
            if (rt.NativeHandle is not TargetHandle && !mayCreateTarget) return WhiteTexture;
            return Target(rt, clearNew: true)?.Texture ?? WhiteTexture;
        }
        var h = texture.NativeHandle as TextureHandle;
        if (h is null || h.Unloaded)
        {
            h = new TextureHandle();
            texture.NativeHandle = h;
            h.Texture = Upload(texture);
            h.Version = texture.Version;
            var captured = h;
            tracked.Add((new WeakReference(texture), () => UnloadTexture(captured)));
            texture.PixelsUploaded();
        }
        else if (h.Version != texture.Version)
        {
            if (h.Texture.Width == texture.Width && h.Texture.Height == texture.Height)
                fixed (byte* p = TopDown(texture)) Raylib.UpdateTexture(h.Texture, p);
            else
            {
                CountUnloaded(h.Texture);
                Raylib.UnloadTexture(h.Texture);
                h.Texture = Upload(texture);
                h.Smooth = null;
            }
            h.Version = texture.Version;
            texture.PixelsUploaded();
        }
        if (h.Smooth != texture.Smooth)
        {
            Raylib.SetTextureFilter(h.Texture, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
            h.Smooth = texture.Smooth;
        }
        return h.Texture;
    }

    // One buffer for turning pictures top row first on their way up: a video or camera picture changes every frame,
    // and a fresh array for each upload would be that much garbage on the large-object heap.
    // A picture larger than a full-HD frame gets a buffer of its own, so one huge upload does not stay in memory.
    const int KeptFlipBytes = 1920 * 1080 * 4;
    byte[] flip = [];

    Span<byte> TopDown(Texture2D texture)
    {
        int bytes = texture.Width * texture.Height * 4;
        if (flip.Length < bytes && bytes <= KeptFlipBytes) flip = new byte[bytes];
        var into = (flip.Length >= bytes ? flip : new byte[bytes]).AsSpan(0, bytes);
        texture.CopyRgbaTopDown(into);
        return into;
    }

    RL.Texture2D Upload(Texture2D texture)
    {
        fixed (byte* p = TopDown(texture))
        {
            var image = new RL.Image
            {
                Data = p, Width = texture.Width, Height = texture.Height, Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            var uploaded = Raylib.LoadTextureFromImage(image);
            Interlocked.Increment(ref textures);
            Interlocked.Add(ref textureBytes, texture.Width * (long)texture.Height * 4);
            return uploaded;
        }
    }

    /// <summary>The pixels of a texture's GPU copy, bottom row first; null when it has none.</summary>
    static byte[]? ReadBack(Texture2D texture)
    {
        if (texture.NativeHandle is not TextureHandle { Unloaded: false } h) return null;
        var image = Raylib.LoadImageFromTexture(h.Texture);
        try
        {
            if (image.Data is null || image.Format != PixelFormat.UncompressedR8G8B8A8
                || image.Width != texture.Width || image.Height != texture.Height) return null;
            var result = new byte[texture.Width * texture.Height * 4];
            Texture2D.FlipRows(new ReadOnlySpan<byte>(image.Data, result.Length), result, texture.Width, texture.Height);
            return result;
        }
        finally { Raylib.UnloadImage(image); }
    }

    static void CountUnloaded(RL.Texture2D t)
    {
        Interlocked.Decrement(ref textures);
        Interlocked.Add(ref textureBytes, -(t.Width * (long)t.Height * 4));
    }

    static void UnloadTexture(TextureHandle h)
    {
        if (h.Unloaded) return;
        h.Unloaded = true;
        CountUnloaded(h.Texture);
        Raylib.UnloadTexture(h.Texture);
    }

    // ---- render targets ----

    /// <summary>The GPU target of <paramref name="rt"/>, made on first use; null once it was released.</summary>
    public RenderTexture2D? Target(RenderTexture rt, bool clearNew)
    {
        var h = rt.NativeHandle as TargetHandle;
        if (rt.IsReleased)
        {
            if (h is not null) UnloadTarget(h);
            return null;
        }
        if (h is null || h.Unloaded)
        {
            h = new TargetHandle { Target = Raylib.LoadRenderTexture(rt.Width, rt.Height) };
            Raylib.SetTextureFilter(h.Target.Texture, TextureFilter.Bilinear);
            rt.NativeHandle = h;
            var captured = h;
            tracked.Add((new WeakReference(rt), () => UnloadTarget(captured)));
            if (clearNew)
            {
                Raylib.BeginTextureMode(h.Target);
                Raylib.ClearBackground(new RL.Color(0, 0, 0, 0));
                Raylib.EndTextureMode();
            }
        }
        return h.Target;
    }

    static void UnloadTarget(TargetHandle h)
    {
        if (h.Unloaded) return;
        h.Unloaded = true;
        Raylib.UnloadRenderTexture(h.Target);
    }

    // ---- meshes ----

    /// <summary>The uploaded sub-mesh, or null when the mesh cannot be drawn (the fault is logged once).</summary>
    public RL.Mesh? MeshPart(Mesh mesh, int subMesh)
    {
        var h = mesh.NativeHandle as MeshHandle;
        if (h is null || h.Unloaded)
        {
            h = new MeshHandle { Version = -1 };
            mesh.NativeHandle = h;
            var captured = h;
            tracked.Add((new WeakReference(mesh), () => UnloadMesh(captured)));
        }
        if (h.Version != mesh.Version)
        {
            FreeParts(h);
            h.Version = mesh.Version;
            var problem = mesh.Validate();
            if (problem is not null)
            {
                Log.Error($"Mesh {mesh.Name} cannot be drawn: {problem}"); // once per version: Version now matches
                return null;
            }
            h.Parts = new RL.Mesh[mesh.SubMeshCount];
            for (int s = 0; s < mesh.SubMeshCount; s++) h.Parts[s] = UploadPart(mesh, mesh.GetTriangles(s));
        }
        if (subMesh >= h.Parts.Length || h.Parts[subMesh].TriangleCount == 0) return null;
        return h.Parts[subMesh];
    }

    static RL.Mesh UploadPart(Mesh mesh, int[] triangles)
    {
        // Past 16-bit indices the triangles are unrolled into their own vertices and drawn without indices.
        bool indexed = mesh.VertexCount <= MaxIndexedVertices;
        int n = indexed ? mesh.VertexCount : triangles.Length;
        var m = new RL.Mesh
        {
            VertexCount = n,
            TriangleCount = triangles.Length / 3,
            Vertices = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(n * 2 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(n * 3 * sizeof(float))),
            // No colour buffer for a mesh without colours: drawing then gives every vertex white.
            Colors = mesh.Colors is null ? null : (byte*)Raylib.MemAlloc((uint)(n * 4)),
        };
        var pos = mesh.Vertices;
        var nor = mesh.Normals;
        var uv = mesh.Uv;
        var col = mesh.Colors;
        var corners = AxisConversion.CornerOrder;
        for (int i = 0; i < n; i++)
        {
            int v = indexed ? i : triangles[i - i % 3 + corners[i % 3]];
            var p = pos[v];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            var nn = nor?[v] ?? System.Numerics.Vector3.UnitY;
            m.Normals[i * 3] = nn.X; m.Normals[i * 3 + 1] = nn.Y; m.Normals[i * 3 + 2] = nn.Z;
            var t = uv?[v] ?? default;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (col is null) continue;
            var c = col[v];
            m.Colors[i * 4] = c.R8; m.Colors[i * 4 + 1] = c.G8; m.Colors[i * 4 + 2] = c.B8; m.Colors[i * 4 + 3] = c.A8;
        }
        if (indexed && triangles.Length > 0)
        {
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(triangles.Length * sizeof(ushort)));
            for (int i = 0; i < triangles.Length; i++) m.Indices[i] = (ushort)triangles[i - i % 3 + corners[i % 3]];
        }
        if (n > 0 && triangles.Length > 0)
        {
            Raylib.UploadMesh(ref m, false);
            Interlocked.Increment(ref meshParts);
            Interlocked.Add(ref meshBytes, PartBytes(m));
            // The GPU has its copy now; raylib would keep this one for the part's lifetime (a second copy of every
            // avatar's mesh in memory). The indices stay: drawing asks for them to tell an indexed part apart.
            Raylib.MemFree(m.Vertices);
            Raylib.MemFree(m.TexCoords);
            Raylib.MemFree(m.Normals);
            Raylib.MemFree(m.Colors);
            m.Vertices = m.TexCoords = m.Normals = null;
            m.Colors = null;
        }
        return m;
    }

    static void UnloadMesh(MeshHandle h)
    {
        if (h.Unloaded) return;
        h.Unloaded = true;
        FreeParts(h);
    }

    static void FreeParts(MeshHandle h)
    {
        foreach (var part in h.Parts)
        {
            if (part.VaoId != 0)
            {
                Interlocked.Decrement(ref meshParts);
                Interlocked.Add(ref meshBytes, -PartBytes(part));
                Raylib.UnloadMesh(part);
            }
            else FreeArrays(part);
        }
        h.Parts = Array.Empty<RL.Mesh>();
    }

    static void FreeArrays(RL.Mesh m)
    {
        Raylib.MemFree(m.Vertices);
        Raylib.MemFree(m.TexCoords);
        Raylib.MemFree(m.Normals);
        Raylib.MemFree(m.Colors);
        Raylib.MemFree(m.Indices);
    }

    // ---- lifetime ----

    /// <summary>Called once a frame: frees GPU copies whose owners are gone.</summary>
    public void Sweep()
    {
        if (++framesSinceSweep < SweepEveryFrames) return;
        framesSinceSweep = 0;
        for (int i = tracked.Count - 1; i >= 0; i--)
        {
            var (owner, unload) = tracked[i];
            bool released = owner.Target is RenderTexture { IsReleased: true };
            if (owner.IsAlive && !released) continue;
            unload();
            tracked.RemoveAt(i);
        }
    }

    public void Dispose()
    {
        // Pictures kept on the GPU alone come back to the CPU before their copies go.
        foreach (var (owner, _) in tracked)
            if (owner.Target is Texture2D { PixelsOnGpuOnly: true } texture) _ = texture.Rgba;
        foreach (var (_, unload) in tracked) unload();
        tracked.Clear();
        Texture2D.ReadGpuCopy = null;
    }
}

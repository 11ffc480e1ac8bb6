using System.Numerics;
using Orvane.Content.Geometry;

namespace Orvane.Content.Media;

/// <summary>
/// A small software rasteriser: an orthographic front view (the camera on +z looking back at a model that faces
/// +z), back faces culled by the engine's winding, soft key light. Used for the clothing thumbnails and for
/// looking at avatars without a GPU.
/// </summary>
public static class MeshPainter
{
    public sealed record View(Vector3 Center, float HeightMetres, float YawDegrees = 0, float PitchDegrees = 0);

    /// <summary>Draws the meshes (positions already posed, in model space) onto <paramref name="target"/>.</summary>
    public static void Draw(Canvas target, IEnumerable<MeshData> meshes, View view, int supersample = 2)
    {
        int w = target.Width * supersample, h = target.Height * supersample;
        var color = new Canvas(w, h);
        for (int y = 0; y < h; y++) for (int x = 0; x < w; x++) color.Set(x, y, target.Get(x / supersample, y / supersample));
        var depth = new float[w * h];
        Array.Fill(depth, float.NegativeInfinity);
        var rot = Quaternion.CreateFromYawPitchRoll(view.YawDegrees * MathF.PI / 180, view.PitchDegrees * MathF.PI / 180, 0);
        float scale = h / view.HeightMetres;
        var light = Vector3.Normalize(new Vector3(-0.35f, 0.65f, 0.75f));
        foreach (var mesh in meshes)
        {
            var screen = new Vector3[mesh.VertexCount];
            var normals = new Vector3[mesh.VertexCount];
            for (int i = 0; i < mesh.VertexCount; i++)
            {
                var p = Vector3.Transform(mesh.Positions[i] - view.Center, rot);
                // Seen from +z the model's +x is on the viewer's left.
                screen[i] = new Vector3(w / 2f - p.X * scale, h / 2f - p.Y * scale, p.Z);
                normals[i] = Vector3.Transform(mesh.Normals[i], rot);
            }
            for (int t = 0; t + 2 < mesh.Indices.Count; t += 3)
            {
                int ia = mesh.Indices[t], ib = mesh.Indices[t + 1], ic = mesh.Indices[t + 2];
                var a = screen[ia]; var b = screen[ib]; var c = screen[ic];
                // Outward normal towards the camera (+z) <=> clockwise on screen (y down, x mirrored).
                float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
                if (area <= 0) continue;
                var n = Vector3.Normalize(normals[ia] + normals[ib] + normals[ic]);
                float lit = 0.42f + 0.58f * MathF.Max(0, Vector3.Dot(n, light)) + 0.12f * MathF.Pow(MathF.Max(0, n.Z), 4);
                var col = Canvas.C(mesh.Colors[ia]) * lit;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
                int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
                int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++)
                    {
                        float px = x + 0.5f, py = y + 0.5f;
                        float w0 = (b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px);
                        float w1 = (c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px);
                        float w2 = area - w0 - w1;
                        if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                        float z = (w0 * a.Z + w1 * b.Z + w2 * c.Z) / area;
                        int o = y * w + x;
                        if (z <= depth[o]) continue;
                        depth[o] = z;
                        color.Set(x, y, col);
                    }
            }
        }
        var small = color.Downsample(supersample);
        target.Paste(small, 0, 0);
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using StbImageWriteSharp;

namespace Orvane.Fitting;

/// <summary>A fitted head: the mesh (millimetres, the template's space), its texture and the photo-to-head mapping.</summary>
public sealed class FittedHead(Vector3[] positions, Vector3[] normals, Vector2[] uvs, int[] triangles, int[] landmarkVertices,
    int textureSize, byte[] textureRgba, Similarity photoToHead)
{
    public Vector3[] Positions { get; } = positions;
    public Vector3[] Normals { get; } = normals;
    /// <summary>Texture coordinates, (0, 0) at the picture's bottom left.</summary>
    public Vector2[] Uvs { get; } = uvs;
    /// <summary>Three vertex indices per triangle, clockwise seen from outside (the plain cross product points out).</summary>
    public int[] Triangles { get; } = triangles;
    public int[] LandmarkVertices { get; } = landmarkVertices;
    public int TextureSize { get; } = textureSize;
    /// <summary>Square RGBA texture, top row first.</summary>
    public byte[] TextureRgba { get; } = textureRgba;
    /// <summary>Photo pixels to the head's front view (x, y in millimetres); the photo is an orthographic view of the head.</summary>
    public Similarity PhotoToHead { get; } = photoToHead;

    public Vector3 Landmark(int index) => Positions[LandmarkVertices[index]];

    /// <summary>Where a point of the head shows in the photo.</summary>
    public Vector2 ProjectToPhoto(Vector3 onHead) => PhotoToHead.Invert(new Vector2(onHead.X, onHead.Y));

    /// <summary>The mesh as OBJ text of the subset the app reads: "v", "vt", "vn" and "f p/t/n" triangles.</summary>
    public string ToObj()
    {
        var obj = new StringBuilder(Positions.Length * 100);
        obj.Append("# Orvane fitted head, millimetres\n");
        foreach (var p in Positions) obj.Append("v ").Append(F(p.X, 3)).Append(' ').Append(F(p.Y, 3)).Append(' ').Append(F(p.Z, 3)).Append('\n');
        foreach (var t in Uvs) obj.Append("vt ").Append(F(t.X, 6)).Append(' ').Append(F(t.Y, 6)).Append('\n');
        foreach (var n in Normals) obj.Append("vn ").Append(F(n.X, 5)).Append(' ').Append(F(n.Y, 5)).Append(' ').Append(F(n.Z, 5)).Append('\n');
        for (int i = 0; i < Triangles.Length; i += 3)
        {
            obj.Append('f');
            for (int k = 0; k < 3; k++)
            {
                int v = Triangles[i + k] + 1;
                obj.Append(' ').Append(v).Append('/').Append(v).Append('/').Append(v);
            }
            obj.Append('\n');
        }
        return obj.ToString();
    }

    public byte[] ToObjBytes() => Encoding.ASCII.GetBytes(ToObj());

    public byte[] ToPng()
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(TextureRgba, TextureSize, TextureSize, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }

    static string F(float value, int decimals)
    {
        var text = Math.Round(value, decimals).ToString("0." + new string('#', decimals), CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }
}

using System.Globalization;
using System.Numerics;
using System.Text;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// Reads the OBJ subset the face service writes: "v", "vt", "vn" and "f" lines, in two passes (size, then
/// fill). Every face corner becomes a vertex of its own and faces become triangle fans; only positions, one
/// set of texture coordinates and the file's normals reach the mesh. Text outside the subset fails the
/// import as a whole (null), which callers treat like a missing file.
/// </summary>
public static class ObjImporter
{
    const int maxParts = 50;

    /// <summary>One corner of a face: 1-based position, texture and normal indices, 0 when absent.</summary>
    public readonly record struct Corner(int position, int texture, int normal);

    /// <summary>The intermediate record of one import.</summary>
    public sealed class meshStruct
    {
        public Vector3[] vertices = [];
        public Vector3[] normals = [];
        public Vector2[] uv = [];
        // Secondary coordinates ("vt1", "vt2") are read but never reach the mesh.
        public List<Vector2> uv1 = [];
        public List<Vector2> uv2 = [];
        public int[] triangles = [];
        public int[] faceVerts = [];
        public int[] faceUVs = [];
        public Corner[] faceData = [];
        public string name = "";
        public string fileName = "";
    }

    /// <summary>The mesh of the OBJ text in <paramref name="file"/> (UTF-8), or null when it cannot be read.</summary>
    public static Mesh? ImportFile(byte[] file) => Import(Decode(file), "");

    /// <summary>The mesh of the OBJ file at <paramref name="filePath"/>, or null when it cannot be read.</summary>
    public static Mesh? ImportFile(string filePath)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Cannot read mesh file {filePath}: {e.Message}");
            return null;
        }
        return Import(Decode(bytes), filePath);
    }

    static string Decode(byte[] file) => new UTF8Encoding(false).GetString(file ?? []).TrimStart('\uFEFF');

    static Mesh? Import(string text, string fileName)
    {
        var lines = SplitLines(text);
        var mesh = new meshStruct { fileName = fileName };
        try
        {
            CreateMeshStruct(lines, mesh);
            PopulateMeshStruct(lines, mesh);
            return BuildMesh(mesh);
        }
        catch (ObjFormatException e)
        {
            Log.Error($"Cannot import mesh{(fileName.Length > 0 ? " " + fileName : "")}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Lines of the text; in every line after the first each pair of spaces becomes one space (a single pass,
    /// so three spaces become two).
    /// </summary>
    static string[] SplitLines(string text)
    {
        var lines = text.Split('\n');
        for (int i = 1; i < lines.Length; i++) lines[i] = lines[i].Replace("  ", " ");
        return lines;
    }

    static string[] Parts(string line) => line.Trim().Split(' ', maxParts);

    // Sizing pass: each list is allocated once at its final size.
    static void CreateMeshStruct(string[] lines, meshStruct mesh)
    {
        int vertices = 0, uvs = 0, normals = 0, corners = 0, triangles = 0;
        foreach (var line in lines)
        {
            if (!(line.StartsWith("v ", StringComparison.Ordinal) || line.StartsWith("vt ", StringComparison.Ordinal)
                  || line.StartsWith("vn ", StringComparison.Ordinal) || line.StartsWith("f ", StringComparison.Ordinal)))
                continue;
            var parts = Parts(line);
            switch (parts[0])
            {
                case "v": vertices++; break;
                case "vt": uvs++; break;
                case "vn": normals++; break;
                case "f":
                    corners += parts.Length - 1;
                    // A fan of k − 3 triangles; a face of one or two corners has none.
                    triangles += 3 * Math.Max(0, parts.Length - 3);
                    break;
            }
        }
        mesh.vertices = new Vector3[vertices];
        mesh.uv = new Vector2[uvs];
        mesh.normals = new Vector3[normals];
        mesh.faceData = new Corner[corners];
        mesh.triangles = new int[triangles];
    }

    static readonly string[] filledKeywords = ["f ", "v ", "vt ", "vn ", "g ", "usemtl ", "mtllib ", "vt1 ", "vt2 ", "vc ", "usemap "];

    // Filling pass: each list has its own running index.
    static void PopulateMeshStruct(string[] lines, meshStruct mesh)
    {
        int v = 0, vt = 0, vn = 0, corner = 0, triangle = 0;
        var faceCorners = new List<int>();
        for (int lineIndex = 0; lineIndex < lines.Length; lineIndex++)
        {
            var line = lines[lineIndex];
            if (!StartsWithAny(line)) continue;
            var parts = Parts(line);
            int number = lineIndex + 1;
            switch (parts[0])
            {
                case "v":
                    mesh.vertices[v++] = new Vector3(Number(parts, 1, number), Number(parts, 2, number), Number(parts, 3, number));
                    break;
                case "vt":
                    mesh.uv[vt++] = new Vector2(Number(parts, 1, number), Number(parts, 2, number));
                    break;
                case "vn":
                    mesh.normals[vn++] = new Vector3(Number(parts, 1, number), Number(parts, 2, number), Number(parts, 3, number));
                    break;
                case "vt1":
                    mesh.uv1.Add(new Vector2(Number(parts, 1, number), Number(parts, 2, number)));
                    break;
                case "vt2":
                    mesh.uv2.Add(new Vector2(Number(parts, 1, number), Number(parts, 2, number)));
                    break;
                case "f":
                    faceCorners.Clear();
                    for (int j = 1; j < parts.Length && parts[j].Length > 0; j++)
                    {
                        mesh.faceData[corner] = ParseCorner(parts[j], number);
                        faceCorners.Add(corner);
                        corner++;
                    }
                    for (int k = 1; k + 1 < faceCorners.Count; k++)
                    {
                        mesh.triangles[triangle++] = faceCorners[0];
                        mesh.triangles[triangle++] = faceCorners[k];
                        mesh.triangles[triangle++] = faceCorners[k + 1];
                    }
                    break;
                    // "g", "usemtl", "mtllib", "vc" and "usemap" are recognised and ignored.
            }
        }
    }

    static bool StartsWithAny(string line)
    {
        foreach (var keyword in filledKeywords)
            if (line.StartsWith(keyword, StringComparison.Ordinal)) return true;
        return false;
    }

    static Corner ParseCorner(string text, int line)
    {
        var pieces = text.Split('/', 3);
        int position = Index(pieces[0], line);
        int texture = pieces.Length > 1 && pieces[1].Length > 0 ? Index(pieces[1], line) : 0;
        int normal = pieces.Length > 2 ? Index(pieces[2], line) : 0;
        return new Corner(position, texture, normal);
    }

    static int Index(string text, int line)
    {
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value))
            throw new ObjFormatException($"line {line}: \"{Clip(text)}\" is not an index (relative indices are not supported)");
        return value;
    }

    static float Number(string[] parts, int index, int line)
    {
        if (index >= parts.Length)
            throw new ObjFormatException($"line {line}: \"{parts[0]}\" needs {index} numbers");
        var text = parts[index];
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
            throw new ObjFormatException($"line {line}: \"{Clip(text)}\" is not a number");
        return value;
    }

    static Mesh BuildMesh(meshStruct mesh)
    {
        int count = mesh.faceData.Length;
        var vertices = new Vector3[count];
        var uvs = new Vector2[count];
        var normals = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            var (p, t, n) = mesh.faceData[i];
            if (p < 1 || p > mesh.vertices.Length)
                throw new ObjFormatException(p < 1 ? $"face corner {i} has no position" : $"position {p} of {mesh.vertices.Length}");
            if (t > mesh.uv.Length) throw new ObjFormatException($"texture coordinate {t} of {mesh.uv.Length}");
            if (n > mesh.normals.Length) throw new ObjFormatException($"normal {n} of {mesh.normals.Length}");
            vertices[i] = mesh.vertices[p - 1];
            uvs[i] = t >= 1 ? mesh.uv[t - 1] : Vector2.Zero;
            normals[i] = n >= 1 ? mesh.normals[n - 1] : Vector3.Zero;
        }
        var result = new Mesh(mesh.fileName.Length > 0 ? Path.GetFileNameWithoutExtension(mesh.fileName) : "Imported Mesh")
        {
            Vertices = vertices,
            Uv = uvs,
            Normals = normals, // as the file gives them, never computed
            Triangles = mesh.triangles,
        };
        result.RecalculateBounds();
        return result;
    }

    static string Clip(string text) => text.Length <= 32 ? text : text[..32] + "…";

    sealed class ObjFormatException(string message) : Exception(message);
}

using System.Security.Cryptography;
using System.Text.Json;
using SharpGLTF.Schema2;
using StbImageWriteSharp;

namespace Orvane.App.Tests.assets;

/// <summary>Writes an avatar catalog ("orvane-catalog/1") with tiny models and pictures into a content folder.</summary>
sealed class TestCatalog(string contentFolder)
{
    readonly string folder = Path.Combine(contentFolder, "avatars", "Android");
    readonly List<object> entries = new();

    /// <summary>A model whose root is named <paramref name="key"/>, with the given direct children.</summary>
    public TestCatalog Model(string key, string label, params string[] children)
    {
        var model = ModelRoot.CreateModel();
        var root = model.UseScene("Scene").CreateNode(key);
        foreach (var child in children.Length > 0 ? children : ["Head"]) root.CreateNode(child);
        return Add(key, "model", "models/" + key + ".glb", label, model.WriteGLB().ToArray());
    }

    /// <summary>An entry whose file is not on the host: every load of it fails.</summary>
    public TestCatalog Missing(string key, string label) =>
        Entry(key, "model", "models/" + key + ".glb", label, new string('0', 64), 1);

    public TestCatalog Picture(string key, string label)
    {
        using var png = new MemoryStream();
        new ImageWriter().WritePng(new byte[2 * 2 * 4].Select((_, i) => (byte)(i % 4 == 3 ? 255 : 200)).ToArray(), 2, 2, ColorComponents.RedGreenBlueAlpha, png);
        return Add(key, "texture", "clothimages/" + key + ".png", label, png.ToArray());
    }

    /// <summary>The built-in templates the content builder writes, under no label.</summary>
    public TestCatalog BuiltIns() => Model("Default", "builtin", "Head").Model("ClothedMale", "builtin", "HEAD", "BODY", "LEGS", "SHOES", "Armature")
        .Model("CustomFace", "builtin", "HEAD", "BODY", "LEGS", "SHOES", "Armature").Model("CustomHair", "builtin", "Hair");

    public void Write()
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "catalog_avatarsV9.json"),
            JsonSerializer.Serialize(new { format = "orvane-catalog/1", name = "avatars", entries }));
    }

    TestCatalog Add(string key, string type, string path, string label, byte[] bytes)
    {
        var file = Path.Combine(folder, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return Entry(key, type, path, label, Convert.ToHexStringLower(SHA256.HashData(bytes)), bytes.Length);
    }

    TestCatalog Entry(string key, string type, string path, string label, string hash, long size)
    {
        entries.Add(new { key, type, path, labels = new[] { label }, hash, size });
        return this;
    }
}

using System.Text.Json;

namespace Orvane.Engine;

/// <summary>What a catalog entry holds; the file's <c>type</c> text in lower case.</summary>
public enum ContentType { Model, Texture, Clip, Scene, Json }

/// <summary>One file of a catalog: its key, type, labels and where it lives.</summary>
public sealed record CatalogEntry(string Key, ContentType Type, string Path, IReadOnlyList<string> Labels, string Hash, long Size)
{
    /// <summary>The file's absolute address (the path resolved against the catalog's folder).</summary>
    public string Url { get; init; } = "";

    public bool HasLabel(string label) => Labels.Contains(label, StringComparer.Ordinal);
}

/// <summary>
/// A loaded content catalog ("orvane-catalog/1"): entries in file order, looked up by key and type or
/// listed by label.
/// </summary>
public sealed class ContentCatalog
{
    public const string Format = "orvane-catalog/1";

    readonly List<CatalogEntry> entries;

    ContentCatalog(string url, string name, List<CatalogEntry> entries)
    {
        Url = url;
        Name = name;
        this.entries = entries;
    }

    /// <summary>The address the catalog was loaded from.</summary>
    public string Url { get; }
    public string Name { get; }
    public IReadOnlyList<CatalogEntry> Entries => entries;

    /// <summary>Keys of the entries carrying <paramref name="label"/>, in entry order (a key listed once).</summary>
    public List<string> KeysByLabel(string label)
    {
        var keys = new List<string>();
        foreach (var e in entries)
            if (e.HasLabel(label) && !keys.Contains(e.Key)) keys.Add(e.Key);
        return keys;
    }

    public IEnumerable<CatalogEntry> EntriesByLabel(string label) => entries.Where(e => e.HasLabel(label));

    public bool Contains(string key) => entries.Any(e => e.Key == key);

    /// <summary>The entry for <paramref name="key"/> whose type is the first of <paramref name="types"/> present.</summary>
    public CatalogEntry? Find(string key, params ContentType[] types)
    {
        foreach (var type in types)
            foreach (var e in entries)
                if (e.Type == type && e.Key == key) return e;
        return null;
    }

    /// <summary>Parses catalog JSON loaded from <paramref name="url"/>; throws <see cref="FormatException"/> when it is not one.</summary>
    public static ContentCatalog Parse(string url, string json)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json); }
        catch (JsonException e) { throw new FormatException($"The catalog is not JSON: {e.Message}"); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || Text(root, "format") != Format)
                throw new FormatException($"Not an {Format} catalog.");
            if (!root.TryGetProperty("entries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new FormatException("The catalog has no entries list.");

            var baseUri = new Uri(url);
            var folder = new Uri(baseUri, ".");
            var entries = new List<CatalogEntry>();
            int index = 0;
            foreach (var item in list.EnumerateArray())
            {
                index++;
                var key = Text(item, "key");
                var path = Text(item, "path");
                if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(path) || !TryType(Text(item, "type"), out var type))
                {
                    Log.Warning($"Catalog {url}: entry {index} is incomplete and was skipped.");
                    continue;
                }
                if (!TryResolve(folder, path, out var fileUrl))
                {
                    Log.Warning($"Catalog {url}: entry {key} points outside the catalog's folder and was skipped.");
                    continue;
                }
                var labels = item.TryGetProperty("labels", out var l) && l.ValueKind == JsonValueKind.Array
                    ? l.EnumerateArray().Where(x => x.ValueKind == JsonValueKind.String).Select(x => x.GetString()!).ToList()
                    : new List<string>();
                long size = item.TryGetProperty("size", out var s) && s.ValueKind == JsonValueKind.Number && s.TryGetInt64(out var n) ? n : -1;
                entries.Add(new CatalogEntry(key, type, path, labels, (Text(item, "hash") ?? "").ToLowerInvariant(), size) { Url = fileUrl });
            }
            return new ContentCatalog(url, Text(root, "name") ?? "", entries);
        }
    }

    // The catalog comes from the network: an entry may only name files below the catalog's own folder.
    static bool TryResolve(Uri folder, string path, out string url)
    {
        url = "";
        if (path.Contains('\\') || Uri.TryCreate(path, UriKind.Absolute, out var abs) && abs.Scheme.Length > 1) return false;
        if (path.StartsWith('/') || path.Split('/').Any(p => p == ".." || p == ".")) return false;
        var resolved = new Uri(folder, path);
        if (!resolved.AbsoluteUri.StartsWith(folder.AbsoluteUri, StringComparison.Ordinal)) return false;
        url = resolved.AbsoluteUri;
        return true;
    }

    static bool TryType(string? text, out ContentType type)
    {
        type = text switch
        {
            "model" => ContentType.Model,
            "texture" => ContentType.Texture,
            "clip" => ContentType.Clip,
            "scene" => ContentType.Scene,
            "json" => ContentType.Json,
            _ => (ContentType)(-1),
        };
        return (int)type >= 0;
    }

    static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

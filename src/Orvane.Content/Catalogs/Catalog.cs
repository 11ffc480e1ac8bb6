/*
 * Collects content files as entries in memory and serialises them to an indented JSON catalog. Add
 * hashes and measures the bytes it is given at that moment, so they must be the final bytes of the
 * file; it writes nothing to disk. ToJson then walks Entries in insertion order, so the order of
 * Add calls decides the order in the output.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Orvane.Content.Catalogs;

/// <summary>An entry of a content catalog; <see cref="Path"/> is relative to the catalog's folder.</summary>
public sealed record CatalogEntry(string Key, string Type, string Path, IReadOnlyList<string> Labels, string Hash, long Size);

/// <summary>Our catalog format ("orvane-catalog/1"): entries in order, each file's SHA-256 and size.</summary>
public sealed class Catalog
{
    public const string Format = "orvane-catalog/1";
    public const string Model = "model", Texture = "texture", Clip = "clip", Scene = "scene", Json = "json";

    public string Name { get; }
    public List<CatalogEntry> Entries { get; } = new();

    public Catalog(string name) => Name = name;

    public void Add(string key, string type, string path, byte[] bytes, params string[] labels) =>
        Entries.Add(new CatalogEntry(key, type, path, labels, Sha256(bytes), bytes.LongLength));

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public byte[] ToJson()
    {
        using var ms = new MemoryStream();
        // The writer buffers, and disposing it flushes to the stream. Its block must therefore
        // close before the final newline is written, or that newline would land ahead of buffered
        // JSON.
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteString("name", Name);
            w.WriteStartArray("entries");
            foreach (var e in Entries)
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("type", e.Type);
                w.WriteString("path", e.Path);
                w.WriteStartArray("labels");
                foreach (var l in e.Labels) w.WriteStringValue(l);
                w.WriteEndArray();
                w.WriteString("hash", e.Hash);
                w.WriteNumber("size", e.Size);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        ms.WriteByte((byte)'\n');
        return ms.ToArray();
    }

    /// <summary>A file name safe in a URL path for a key ("DancePack@Idle01" → "DancePack_Idle01").</summary>
    public static string FileName(string key)
    {
        var sb = new StringBuilder();
        // Works one UTF-16 unit at a time, so the result is as long as the key; a character
        // outside the basic plane becomes two underscores. An empty key gives an empty name.
        foreach (char c in key) sb.Append(char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.' ? c : '_');
        return sb.ToString();
    }
}

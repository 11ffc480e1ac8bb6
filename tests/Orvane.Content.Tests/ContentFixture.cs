/*
 * Runs the content build once, times it, and gives tests a plain JSON view of the two catalogs it
 * wrote. xUnit creates the fixture for the collection named in ContentCollection and disposes it
 * after the collection's tests. A test picks entries by label or by key and type, then asks the
 * same CatalogFile for the full path.
 */
using System.Diagnostics;
using System.Text.Json;
using Orvane.Content;

namespace Orvane.Content.Tests;

/// <summary>One real build into a temp folder, shared by the tests that read it.</summary>
public sealed class ContentFixture : IDisposable
{
    /// <summary>
    /// Set before the constructor body runs, so Build already has its target; the random suffix
    /// keeps simultaneous runs apart.
    /// </summary>
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "orvane-content-" + Guid.NewGuid().ToString("N")[..8]);
    public ContentBuilder.BuildResult Result { get; }
    public TimeSpan Elapsed { get; }

    public ContentFixture()
    {
        var clock = Stopwatch.StartNew();
        Result = ContentBuilder.Build(Folder);
        Elapsed = clock.Elapsed;
    }

    public string AvatarFolder => Path.Combine(Folder, "avatars", "Android");
    public string VenueFolder => Path.Combine(Folder, "venues", "Android");

    /// <summary>
    /// Read and parsed again on each access, so keep the result in a local when using it
    /// repeatedly.
    /// </summary>
    public CatalogFile Avatars => CatalogFile.Read(Path.Combine(AvatarFolder, "catalog_avatarsV9.json"));
    public CatalogFile Venues => CatalogFile.Read(Path.Combine(VenueFolder, "catalog_venuesV5.json"));

    public void Dispose()
    {
        // A file still in use or a folder already gone raises an IOException, which must not fail
        // the run; other exceptions still surface.
        try { Directory.Delete(Folder, true); } catch (IOException) { }
    }
}

[CollectionDefinition(Name)]
public sealed class ContentCollection : ICollectionFixture<ContentFixture>
{
    public const string Name = "content";
}

/// <summary>
/// Labels is an array and compares by reference, so the same entry from two reads is not equal;
/// compare Key and Type instead.
/// </summary>
public sealed record CatalogFileEntry(string Key, string Type, string Path, string[] Labels, string Hash, long Size);

/// <summary>A catalog read back as plain JSON, the way a loader sees it.</summary>
public sealed class CatalogFile
{
    public required string Folder { get; init; }
    public required string Format { get; init; }
    public required IReadOnlyList<CatalogFileEntry> Entries { get; init; }

    public static CatalogFile Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        // ToArray and ToList finish the reading before the JsonDocument is disposed. A missing
        // property throws here.
        var entries = root.GetProperty("entries").EnumerateArray().Select(e => new CatalogFileEntry(
            e.GetProperty("key").GetString()!, e.GetProperty("type").GetString()!, e.GetProperty("path").GetString()!,
            e.GetProperty("labels").EnumerateArray().Select(l => l.GetString()!).ToArray(),
            e.GetProperty("hash").GetString()!, e.GetProperty("size").GetInt64())).ToList();
        return new CatalogFile { Folder = System.IO.Path.GetDirectoryName(path)!, Format = root.GetProperty("format").GetString()!, Entries = entries };
    }

    /// <summary>
    /// An unknown label gives an empty sequence, so a loop over it checks nothing.
    /// </summary>
    public IEnumerable<CatalogFileEntry> Labelled(string label) => Entries.Where(e => e.Labels.Contains(label));

    /// <summary>
    /// Throws on no match and on more than one; the type is needed to tell apart entries that share
    /// a key.
    /// </summary>
    public CatalogFileEntry Get(string key, string type) => Entries.Single(e => e.Key == key && e.Type == type);

    public string FullPath(CatalogFileEntry e) => System.IO.Path.Combine(Folder, e.Path);
}

/*
 * Tests the parsing of catalog JSON without any server. One test feeds a mix of usable and
 * unusable entries and checks what is kept and how it is looked up; the other checks which texts
 * are refused as a whole.
 */
namespace Orvane.Engine.Tests.Content;

public class ContentCatalogTests
{
    /// <summary>
    /// Entry paths are resolved against the folder of this address, so models/A.glb lands beside
    /// the catalog file.
    /// </summary>
    const string Url = "http://host/content/avatars/Android/catalog_avatarsV9.json";

    [Fact]
    public void Entries_resolve_below_the_catalog_folder_and_others_are_dropped()
    {
        var catalog = ContentCatalog.Parse(Url, """
            { "format": "orvane-catalog/1", "name": "avatars", "entries": [
              { "key": "A", "type": "model", "path": "models/A.glb", "labels": ["npcs"], "hash": "AB", "size": 3 },
              { "key": "Up", "type": "model", "path": "../../secret.glb", "labels": ["npcs"] },
              { "key": "Abs", "type": "model", "path": "http://elsewhere/x.glb", "labels": ["npcs"] },
              { "key": "Root", "type": "model", "path": "/etc/x.glb", "labels": ["npcs"] },
              { "key": "Odd", "type": "sound", "path": "x.ogg" },
              { "key": "A", "type": "texture", "path": "img/A%20b.png", "labels": ["ClothImages", "npcs"] }
            ] }
            """);
        Assert.Equal("avatars", catalog.Name);
        Assert.Equal(["A"], catalog.KeysByLabel("npcs")); // one key, even when two of its types carry the label
        // Of six entries, four go: one climbs out with "..", one is an absolute address, one
        // starts at the root and one has an unknown type.
        Assert.Equal(2, catalog.Entries.Count);
        Assert.Equal("http://host/content/avatars/Android/models/A.glb", catalog.Entries[0].Url);
        Assert.Equal("ab", catalog.Entries[0].Hash);
        Assert.Equal(ContentType.Texture, catalog.Find("A", ContentType.Texture)!.Type);
        Assert.Null(catalog.Find("A", ContentType.Clip));
    }

    /// <summary>
    /// Three ways to fail: no JSON, another format version, and no entries list.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{"format":"orvane-catalog/2","entries":[]}""")]
    [InlineData("""{"format":"orvane-catalog/1"}""")]
    public void Text_that_is_not_a_catalog_is_refused(string json) =>
        Assert.Throws<FormatException>(() => ContentCatalog.Parse(Url, json));
}

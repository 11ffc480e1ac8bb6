using Orvane.Engine.Content;

namespace Orvane.Engine;

/// <summary>
/// A scene that lives in a content catalog: preparing it downloads and parses the file, building it
/// creates the file's node tree in the new scene.
/// </summary>
public sealed class RemoteSceneSource : ISceneSource
{
    readonly ContentCatalog? catalog;
    AssetOperation<ModelData>? loading;

    public RemoteSceneSource(ContentCatalog? catalog, string key)
    {
        this.catalog = catalog;
        Name = key;
    }

    public string Name { get; }

    public IYieldOperation? Prepare() => loading ??= ContentLoader.LoadAsset<ModelData>(catalog, Name);

    public float PrepareProgress => loading?.Progress ?? 0f;

    public string? PrepareError => loading?.Error;

    /// <summary>The root of the built scene (named by the venue key), once built.</summary>
    public SceneObject? Root { get; private set; }

    public void Build()
    {
        if (loading?.Result is not { } data) throw new InvalidOperationException(loading?.Error ?? $"Scene \"{Name}\" was not prepared.");
        Root = ModelBuilder.BuildInScene(data);
    }
}

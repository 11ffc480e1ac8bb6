/*
 * Maps each loadable C# type to the catalog types that may hold it and to its two loading steps.
 * Decode turns the file's bytes into an object, and Finish receives that object and returns the
 * asset. Only ModelTemplate does real work in Finish, building from the parsed data in the current
 * World; the other kinds are complete after Decode and pass through unchanged.
 */
using Orvane.Engine.Content;

namespace Orvane.Engine;

/// <summary>How one asset type is loaded: which entry types may hold it, the worker step and the loop step.</summary>
internal sealed record AssetKind(string Description, ContentType[] Types, Func<CatalogEntry, byte[], object> Decode, Func<CatalogEntry, object, object> Finish);

internal static class AssetKinds
{
    /// <summary>
    /// Order within Types matters to ContentCatalog.Find, which prefers the earlier type: with a
    /// key present as both model and scene, the ModelTemplate order picks the model and the
    /// ModelData order the scene.
    /// </summary>
    static readonly Dictionary<Type, AssetKind> kinds = new()
    {
        [typeof(ModelTemplate)] = new("model", [ContentType.Model, ContentType.Scene],
            (e, b) => GltfReader.Read(b, e.Key),
            (e, d) => ModelBuilder.BuildTemplate(World.Current, (ModelData)d, e.Key)),
        [typeof(ModelData)] = new("scene", [ContentType.Scene, ContentType.Model],
            (e, b) => GltfReader.Read(b, e.Key),
            (_, d) => d),
        [typeof(AnimationClip)] = new("clip", [ContentType.Clip, ContentType.Model],
            (e, b) => PickClip(e, GltfReader.Read(b, e.Key)),
            (_, d) => d),
        [typeof(Texture2D)] = new("texture", [ContentType.Texture],
            (e, b) => DecodeTexture(e, b),
            (_, d) => d),
        [typeof(TextAsset)] = new("text", [ContentType.Json],
            (e, b) => new TextAsset(e.Key, ContentLoader.DecodeText(b)),
            (_, d) => d),
        [typeof(AnimatorController)] = new("controller", [ContentType.Json],
            (e, b) => AnimatorController.Parse(ContentLoader.DecodeText(b), e.Key),
            (_, d) => d),
    };

    /// <summary>
    /// Matches the exact type, not base or derived ones; kind is null when this returns false.
    /// </summary>
    public static bool TryGet<T>(out AssetKind kind) => kinds.TryGetValue(typeof(T), out kind!);

    /// <summary>A clip file's animation named like its key, else its first one.</summary>
    static AnimationClip PickClip(CatalogEntry entry, ModelData data)
    {
        if (data.Clips.Count == 0) throw new ContentException($"\"{entry.Key}\" holds no animation.");
        // The name comparison is case-sensitive, and the check above keeps Clips[0] in range.
        return data.Clips.FirstOrDefault(c => c.Name == entry.Key) ?? data.Clips[0];
    }

    static Texture2D DecodeTexture(CatalogEntry entry, byte[] bytes)
    {
        // An undecodable picture becomes a ContentException that carries the key and the decoder's
        // reason.
        if (!DecodedImage.TryDecode(bytes, out var image, out var why)) throw new ContentException($"\"{entry.Key}\": {why}");
        var texture = Texture2D.FromRgbaTopDown(image.Width, image.Height, image.Rgba);
        texture.Name = entry.Key;
        texture.DropPixelsOnceUploaded = true;
        return texture;
    }
}

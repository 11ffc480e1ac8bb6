using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Orvane.Content.Catalogs;
using Orvane.Content.Media;

namespace Orvane.Content;

/// <summary>
/// Writes the content folder the backend serves under /content/: avatar and venue catalogs with their models,
/// clips, textures and scenes, concert pictures, sample concert documents, and (separately, it takes a while)
/// the concert videos. Deterministic: the same seed gives the same bytes.
/// </summary>
public static class ContentBuilder
{
    public const string StampFile = "content-stamp.json";

    /// <summary>Top-level folders the builder owns and replaces; everything else in the folder is left alone.</summary>
    static readonly string[] Owned = { "avatars", "venues", "images", "docs", "nft" };

    /// <summary>Changes whenever the builder's code does, so a new builder rewrites old content.</summary>
    public static string Version { get; } = "1." + typeof(ContentBuilder).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];

    static readonly object Gate = new();

    public sealed record BuildResult(bool Rebuilt, int Files, long Bytes, TimeSpan Elapsed);

    public static string Stamp(ContentOptions o) =>
        JsonSerializer.Serialize(new Dictionary<string, object> { ["builder"] = Version, ["seed"] = o.Seed }) + "\n";

    /// <summary>Builds when the stamp is missing or differs (another builder version or seed); otherwise returns at once.</summary>
    public static BuildResult EnsureBuilt(string contentFolder, ContentOptions? options = null)
    {
        var o = options ?? ContentOptions.Default;
        lock (Gate)
        {
            Directory.CreateDirectory(contentFolder);
            using var fileLock = FolderLock(contentFolder, ".content-lock");
            if (IsCurrent(contentFolder, o)) return new BuildResult(false, 0, 0, TimeSpan.Zero);
            return BuildLocked(contentFolder, o);
        }
    }

    public static bool IsCurrent(string contentFolder, ContentOptions? options = null)
    {
        var o = options ?? ContentOptions.Default;
        var stamp = Path.Combine(contentFolder, StampFile);
        return File.Exists(stamp) && File.ReadAllText(stamp) == Stamp(o);
    }

    /// <summary>Rewrites every file the builder owns.</summary>
    public static BuildResult Build(string contentFolder, ContentOptions? options = null)
    {
        var o = options ?? ContentOptions.Default;
        lock (Gate)
        {
            Directory.CreateDirectory(contentFolder);
            using var fileLock = FolderLock(contentFolder, ".content-lock");
            return BuildLocked(contentFolder, o);
        }
    }

    static BuildResult BuildLocked(string folder, ContentOptions o)
    {
        var clock = Stopwatch.StartNew();
        var plan = new ContentPlan(o);
        var bytes = new byte[plan.Items.Count][];
        Parallel.For(0, plan.Items.Count, i => bytes[i] = plan.Items[i].Make());

        var catalogs = new Dictionary<string, Catalog> { ["avatars"] = new("avatars"), ["venues"] = new("venues") };
        string CatalogFolder(string name) => $"{name}/{o.Platform}/";
        for (int i = 0; i < plan.Items.Count; i++)
            if (plan.Items[i] is { Catalog: { } cat } item)
                catalogs[cat].Add(item.Key!, item.Type!, item.Path[CatalogFolder(cat).Length..], bytes[i], item.Labels!);

        // Write into a fresh folder beside the old content, then swap the owned folders in one by one.
        var staging = Path.Combine(folder, ".staging");
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        long total = 0;
        void Put(string relative, byte[] data)
        {
            var path = Path.Combine(staging, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
            total += data.LongLength;
        }
        for (int i = 0; i < plan.Items.Count; i++) Put(plan.Items[i].Path, bytes[i]);
        Put(plan.AvatarCatalogPath, catalogs["avatars"].ToJson());
        Put(plan.VenueCatalogPath, catalogs["venues"].ToJson());

        File.Delete(Path.Combine(folder, StampFile));
        foreach (var name in Owned)
        {
            var target = Path.Combine(folder, name);
            if (Directory.Exists(target)) Directory.Delete(target, true);
            var source = Path.Combine(staging, name);
            if (Directory.Exists(source)) Directory.Move(source, target);
        }
        Directory.Delete(staging, true);
        File.WriteAllText(Path.Combine(folder, StampFile), Stamp(o), new UTF8Encoding(false));
        var result = new BuildResult(true, plan.Items.Count + 2, total, clock.Elapsed);
        o.Log?.Invoke($"Content built: {result.Files} files, {result.Bytes / 1024} KiB in {result.Elapsed.TotalSeconds:0.00} s ({folder})");
        return result;
    }

    /// <summary>Makes each concert's video/&lt;id&gt;.mp4 that is missing (takes seconds; call it off the start-up path).
    /// Without ffmpeg it says so and returns <see cref="ConcertVideo.Outcome.NoFfmpeg"/>.</summary>
    public static ConcertVideo.Outcome EnsureVideo(string contentFolder, ContentOptions? options = null, CancellationToken cancel = default) =>
        ConcertVideo.Ensure(contentFolder, options ?? ContentOptions.Default, cancel);

    /// <summary>Serialises builds of one folder across processes (several servers may start on one folder).</summary>
    internal static FileStream FolderLock(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        var deadline = DateTime.UtcNow.AddMinutes(2);
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            }
            catch (IOException) when (DateTime.UtcNow < deadline)
            {
                Thread.Sleep(100);
            }
        }
    }
}

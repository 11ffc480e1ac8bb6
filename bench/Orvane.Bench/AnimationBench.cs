/*
 * Times two things in the engine without a window: animating 100 copies of one avatar, and loading
 * a set of avatars through the content loader. Run does the animation part three times with
 * different skinning, then loads a synthetic set and the content builder's own set. Models reach
 * the engine through the normal catalog path, from a small in-memory HTTP server on loopback,
 * while Wait steps the headless host until the load is done. The loader's cache folder and
 * download counter are static, so the measurements must run one after the other.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Orvane.Engine;

/// <summary>
/// `dotnet run --project bench/Orvane.Bench -c Release -- animation [frames]`: the animation update cost per
/// avatar per frame for 100 avatars (animator alone, then with CPU skinning as the window draws it), and the
/// time to load the avatar catalog and every stock avatar cold (downloads) and warm (disk cache).
/// </summary>
static class AnimationBench
{
    const int Avatars = 100, StockAvatars = 8;

    public static void Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0]) : 300;
        var glb = SyntheticAvatar.Glb("BenchAvatar");
        Console.WriteLine($"avatar: {SyntheticAvatar.Joints.Length} joints, {glb.Length / 1024} KiB .glb");
        MeasureAnimation(glb, frames, Skinning.None);
        MeasureAnimation(glb, frames, Skinning.OneThread);
        MeasureAnimation(glb, frames, Skinning.AllCores);
        MeasureLoads();
    }

    enum Skinning { None, OneThread, AllCores }

    /// <summary>
    /// Builds the crowd, brings it to a steady state and times a fixed number of host steps.
    /// Simulated time advances 1/60 s per step whatever the real duration, so the elapsed time is
    /// the cost of the work and not a frame rate.
    /// </summary>
    static void MeasureAnimation(byte[] glb, int frames, Skinning skin)
    {
        using var host = new HeadlessHost(1f / 60f);
        var template = LoadTemplateDirect(host, glb);
        var controller = AnimatorController.Parse("""
            { "parameters": [ {"name":"DanceMove","type":"int"}, {"name":"Speed","type":"float"} ],
              "states": [ {"name":"Idle","clip":"DancePack@Idle01","loop":true}, {"name":"Walk","clip":"Walk","loop":true},
                          {"name":"Dance1","clip":"Dance01","loop":true} ],
              "transitions": [ {"from":"Idle","to":"Walk","when":"Speed>0.1","fade":0.2},
                               {"from":"*","to":"Dance1","when":"DanceMove==1","fade":0.3},
                               {"from":"Dance1","to":"Idle","when":"DanceMove==0","fade":0.3} ],
              "default": "Idle" }
            """);
        var animator = template.Animator!;
        // The clip names must match those in the controller's states above.
        animator.AddClips([SyntheticAvatar.Clip("DancePack@Idle01", 0), SyntheticAvatar.Clip("Walk", 1), SyntheticAvatar.Clip("Dance01", 2)]);
        animator.Controller = controller;

        var renderers = new List<SkinnedMeshRenderer>();
        var animators = new List<Animator>();
        for (int i = 0; i < Avatars; i++)
        {
            // Places the copies on a 10 by 10 grid: copy 37 stands at x 7, z 3.
            var a = template.Instantiate(new System.Numerics.Vector3(i % 10, 0, i / 10), System.Numerics.Quaternion.Identity);
            animators.Add(a.GetComponent<Animator>()!);
            renderers.Add(a.GetComponentInChildren<SkinnedMeshRenderer>()!);
        }
        // The animators run two frames in the default Idle state first, so the parameters set
        // below cause transitions out of it.
        host.Step(2);
        // Of the 100 avatars, 34 stay in Idle, 33 dance (DanceMove equals 1) and 33 walk (Speed 1
        // is above 0.1).
        for (int i = 0; i < Avatars; i++)
            if (i % 3 == 1) animators[i].SetInteger("DanceMove", 1);
            else if (i % 3 == 2) animators[i].SetFloat("Speed", 1f);
        // Cross-fades start now and end within the warm-up, so the figure is steady-state playing.
        host.Render = skin switch
        {
            Skinning.OneThread => () => { foreach (var r in renderers) r.BakeMesh(); },
            Skinning.AllCores => () => SkinnedMeshRenderer.SkinAll(renderers), // what the window host does
            _ => null,
        };
        // 60 steps are one simulated second, well past the longest fade of 0.3 s, or 18 frames.
        // The render callback is already set, so the skinning code is warmed up too.
        host.Step(60);

        var sw = Stopwatch.StartNew();
        host.Step(frames);
        sw.Stop();
        // For example, 5000 µs per frame prints as 5.00 ms per frame and, over 100 avatars, 50.0
        // µs each.
        double usPerFrame = sw.Elapsed.TotalMicroseconds / frames;
        int vertices = renderers[0].SharedMesh!.VertexCount;
        var what = skin switch
        {
            Skinning.None => "animator only",
            Skinning.OneThread => $"animator + CPU skinning of {vertices} vertices, one thread",
            _ => $"animator + CPU skinning, {Environment.ProcessorCount} cores",
        };
        Console.WriteLine($"{what + ",",-58} {Avatars} avatars: {usPerFrame / 1000.0,6:F2} ms/frame, {usPerFrame / Avatars,6:F1} µs per avatar per frame");
    }

    /// <summary>
    /// Loads the model once through a catalog, as the loader expects it. The new folder name makes
    /// the cache empty, so the file comes from the server, which is needed only until the load has
    /// finished. The static cache folder stays changed afterwards; MeasureLoads sets its own.
    /// </summary>
    static ModelTemplate LoadTemplateDirect(HeadlessHost host, byte[] glb)
    {
        using var server = new FileServer();
        var url = server.PutCatalog("/content/avatars/Android/catalog_avatarsV9.json", [("BenchAvatar", "models/BenchAvatar.glb", glb)]);
        ContentLoader.CacheFolder = Path.Combine(Path.GetTempPath(), $"orvane-bench-{Guid.NewGuid():N}");
        var catalog = Wait(host, ContentLoader.LoadCatalog(url)).Catalog!;
        return Wait(host, ContentLoader.LoadAsset<ModelTemplate>(catalog, "BenchAvatar")).Result!;
    }

    static void MeasureLoads()
    {
        MeasureLoads("synthetic", Enumerable.Range(0, StockAvatars).Select(i => ($"Avatar_{i:00}", $"models/Avatar_{i:00}.glb", SyntheticAvatar.Glb($"Avatar_{i:00}"))).ToList());
        MeasureLoads("the builder's stock", BuiltStockAvatars());
    }

    /// <summary>The stock avatars exactly as the content builder makes them for the backend.</summary>
    static List<(string, string, byte[])> BuiltStockAvatars()
    {
        var folder = Path.Combine(Path.GetTempPath(), $"orvane-bench-content-{Guid.NewGuid():N}");
        try
        {
            Orvane.Content.ContentBuilder.Build(folder);
            var avatars = Path.Combine(folder, "avatars", "Android");
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(avatars, "catalog_avatarsV9.json")));
            // ToList must run here: a lazy query would be read only after the document is disposed
            // and the folder deleted. The file bytes are held in memory for the same reason.
            return doc.RootElement.GetProperty("entries").EnumerateArray()
                .Where(e => e.GetProperty("labels").EnumerateArray().Any(l => l.GetString() == "npcs"))
                .Select(e => (e.GetProperty("key").GetString()!, e.GetProperty("path").GetString()!,
                    File.ReadAllBytes(Path.Combine(avatars, e.GetProperty("path").GetString()!))))
                .ToList();
        }
        finally { try { Directory.Delete(folder, true); } catch (IOException) { } }
    }

    /// <summary>
    /// Serves the given files under a fresh catalog and loads them 12 times, alternating cold and
    /// warm. The files are all served with the label npcs, which the load then asks for.
    /// </summary>
    static void MeasureLoads(string kind, List<(string, string, byte[])> files)
    {
        using var server = new FileServer();
        int count = files.Count;
        var url = server.PutCatalog("/content/avatars/Android/catalog_avatarsV9.json", files);
        var cacheFolder = Path.Combine(Path.GetTempPath(), $"orvane-bench-{Guid.NewGuid():N}");
        ContentLoader.CacheFolder = cacheFolder;
        // Keyed by whether the load was cold.
        var times = new Dictionary<bool, List<double>> { [true] = new(), [false] = new() };
        try
        {
            // Pairs of a cold load (empty cache) and a warm one; the first pair only warms up the JIT.
            for (int run = 0; run < 12; run++)
            {
                // Even runs are cold and odd ones warm, so each warm run reads the cache filled by
                // the cold run just before it. Runs 2 to 11 count, which gives five times of each
                // sort.
                bool cold = run % 2 == 0;
                if (cold && Directory.Exists(cacheFolder)) Directory.Delete(cacheFolder, true);
                using var host = new HeadlessHost();
                int downloads = ContentLoader.DownloadCount;
                var sw = Stopwatch.StartNew();
                var catalog = Wait(host, ContentLoader.LoadCatalog(url)).Catalog!;
                var op = Wait(host, ContentLoader.LoadAllByLabel<ModelTemplate>(catalog, "npcs"));
                sw.Stop();
                // Wait lets a label load return with an error, so a partial result is caught here.
                if (op.Results.Count != count) throw new InvalidOperationException(op.Error);
                // A cold run must raise the counter by exactly the number of avatars, the catalog
                // not included, and a warm run must leave it unchanged. Otherwise the two figures
                // would not compare what their labels say.
                if (ContentLoader.DownloadCount - downloads != (cold ? count : 0)) throw new InvalidOperationException("the cache was not used as expected");
                if (run >= 2) times[cold].Add(sw.Elapsed.TotalMilliseconds);
            }
            foreach (var cold in new[] { true, false })
            {
                // Sorted, so the first is the minimum, the last the maximum and, of five, index 2
                // the median.
                var t = times[cold].Order().ToList();
                Console.WriteLine($"catalog + {count} {kind} avatars ({files.Sum(f => f.Item3.Length) / 1024} KiB) over loopback, {(cold ? "cold (downloaded)" : "warm (disk cache)"),-17}: median {t[t.Count / 2],6:F1} ms (min {t[0]:F1}, max {t[^1]:F1}, {t.Count} runs)");
            }
        }
        finally { Directory.Delete(cacheFolder, true); }
    }

    /// <summary>
    /// Steps the host until the operation is done, for at most 60 seconds, so measured load times
    /// include these frames. The yield gives other threads, such as those serving the files, a
    /// chance to run.
    /// </summary>
    static T Wait<T>(HeadlessHost host, T op) where T : ContentOperation
    {
        var end = DateTime.UtcNow.AddSeconds(60);
        while (!op.IsDone && DateTime.UtcNow < end)
        {
            host.Step();
            Thread.Yield();
        }
        // The && binds before the ||: an unfinished operation throws whatever its type, while a
        // finished one with an error throws unless it is a label load.
        if (!op.IsDone || op.Error is not null && op is not LabelOperation<ModelTemplate>) throw new InvalidOperationException(op.Error ?? "timed out");
        return op;
    }

    /// <summary>Serves a catalog and its files from memory on loopback.</summary>
    sealed class FileServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, which PutCatalog reads back for its URL.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        readonly Dictionary<string, byte[]> files = new();
        readonly CancellationTokenSource stop = new();

        public FileServer()
        {
            // Must come before PutCatalog is called, since the actual port is known only once the
            // listener has started.
            listener.Start();
            _ = Accept();
        }

        /// <summary>
        /// Registers the files and a catalog listing them, and returns the catalog's URL. Entry
        /// paths are relative to the catalog's folder: models/A.glb beside /content/x/catalog.json
        /// is served as /content/x/models/A.glb. Everything is stored before the URL is handed out,
        /// so requests for it only read the dictionary.
        /// </summary>
        public string PutCatalog(string catalogPath, IEnumerable<(string key, string path, byte[] bytes)> entries)
        {
            var folder = catalogPath[..catalogPath.LastIndexOf('/')];
            var list = new List<object>();
            foreach (var (key, path, bytes) in entries)
            {
                files[$"{folder}/{path}"] = bytes;
                // The hash and size are computed from the bytes served, so the entry describes the
                // file exactly.
                list.Add(new { key, type = "model", path, labels = new[] { "npcs" }, hash = Convert.ToHexStringLower(SHA256.HashData(bytes)), size = bytes.Length });
            }
            files[catalogPath] = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { format = "orvane-catalog/1", name = "avatars", entries = list }));
            return $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}{catalogPath}";
        }

        /// <summary>
        /// Connections are not awaited, so several downloads are served at once. The loop ends only
        /// by an exception, which is swallowed if the server is being stopped.
        /// </summary>
        async Task Accept()
        {
            try
            {
                while (true) _ = Serve(await listener.AcceptTcpClientAsync(stop.Token));
            }
            catch (Exception) when (stop.IsCancellationRequested) { }
        }

        /// <summary>
        /// Answers one request per connection and then closes it, as the Connection header
        /// announces.
        /// </summary>
        async Task Serve(TcpClient client)
        {
            using (client)
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII);
                var line = await reader.ReadLineAsync() ?? "";
                // Skips the request headers up to the blank line; only the request line matters
                // here.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync())) { }
                // The second word of the request line is the path. An empty line gives an empty
                // path, which leads to a 404.
                var path = line.Split(' ').ElementAtOrDefault(1) ?? "";
                var body = files.TryGetValue(path, out var b) ? b : [];
                var status = b is null ? "404 Not Found" : "200 OK";
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"));
                await stream.WriteAsync(body);
            }
        }

        public void Dispose()
        {
            // Cancelled before the listener stops, so that the filter in Accept recognises the
            // resulting exception as a shutdown.
            stop.Cancel();
            listener.Stop();
        }
    }
}

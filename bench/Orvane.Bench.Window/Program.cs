using System.Diagnostics;
using System.Globalization;
using Orvane.Server.Host;

// The windowed app under Xvfb, as its own process driven through its automation protocol, against a server
// with the built content in this process.
//   dotnet run -c Release --project bench/Orvane.Bench.Window [-- --seconds 10] [--app PATH/Orvane.App.dll]
// CPU of the app process (and of the X server) on the still home screen, and the frame time and rate in a room.
//   dotnet run -c Release --project bench/Orvane.Bench.Window -- join [--members 50] [--repeat 3]
// Joining a room of walking members (real sockets, a position 10 times a second each) against joining an
// empty room, in turns: time from the join until every member stands in the venue, and the frame times on the way.
//   dotnet run -c Release --project bench/Orvane.Bench.Window -- start [--repeat 3]
// Start-up: a bare engine window's first frame against the app's cold start to its home screen with a kept
// session (the embedded backend, as a user without a configured backend has it), in turns.
//   dotnet run -c Release --project bench/Orvane.Bench.Window -- memory [--members 200] [--census] [--shot crowd.png]
// Memory of the app process: the home screen with the embedded backend and with a remote one, the empty venue,
// and the venue with N walking members, each with the app's own breakdown and the resident memory by kind of
// mapping; with --census also the live managed objects by type at each step.

if (args is ["--bare"]) return BareWindow.Run();

double seconds = Option("--seconds", 10);
int repeat = (int)Option("--repeat", 3);
int memberCount = (int)Option("--members", args.Contains("memory") ? 200 : 50);
string appDll = args.SkipWhile(a => a != "--app").Skip(1).DefaultIfEmpty(RepoPath("src", "Orvane.App", "bin", "Release", "net10.0", "Orvane.App.dll")).First();

var root = Directory.CreateTempSubdirectory("orvane-bench-window").FullName;
var content = Path.Combine(Path.GetTempPath(), "orvane-test-content");
Orvane.Content.ContentBuilder.EnsureBuilt(content);
await using var server = await OrvaneServerHost.StartAsync(new ServerSettings
{
    DataFolder = Path.Combine(root, "server"), ContentFolder = content, Port = 0, ConsoleLog = false, BuildContent = false,
    RoomCapacity = 1000, SignUpsPerAddress = 100_000, // the walkers all sign up from loopback
});

// Other window runs on the machine hold displays (and may leave their locks): look well past them.
int display = Enumerable.Range(150 + Random.Shared.Next(50), 2000).First(d => !File.Exists($"/tmp/.X11-unix/X{d}") && !File.Exists($"/tmp/.X{d}-lock"));
using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 1080x1920x24 -nolisten tcp") { RedirectStandardError = true })!;
for (var until = DateTime.UtcNow.AddSeconds(10); !File.Exists($"/tmp/.X11-unix/X{display}"); Thread.Sleep(50))
    if (DateTime.UtcNow > until) throw new InvalidOperationException("Xvfb did not start");

try
{
    if (args.Contains("join")) await JoinRooms();
    else if (args.Contains("start")) StartUp();
    else if (args.Contains("memory")) await Memory();
    else Screens();
}
finally
{
    xvfb.Kill();
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}
return 0;

void StartUp()
{
    var data = Path.Combine(root, "app-start");
    using (var first = new AppProcess(appDll, display, "--automation", "--data", data))
    {
        first.Ask("signup Starter", "ready ", 180);
        Thread.Sleep(5000); // the embedded backend's first content build is done by now
        first.Quit();
    }
    var self = System.Reflection.Assembly.GetEntryAssembly()!.Location;
    var rows = new List<string>();
    for (int r = 1; r <= repeat; r++)
    {
        double bare, home, filled;
        using (var window = new AppProcess(self, display, "--bare"))
        {
            bare = window.WaitFor(0, l => l == "frame", 60).At.TotalSeconds;
            window.Process.WaitForExit(10000);
        }
        using (var app = new AppProcess(appDll, display, "--automation", "--data", data))
        {
            home = app.WaitFor(0, l => l == "home", 60).At.TotalSeconds;
            filled = app.WaitFor(0, l => l.StartsWith("home-filled", StringComparison.Ordinal), 60).At.TotalSeconds;
            app.Quit();
        }
        rows.Add($"| {r} | {AppProcess.F(bare)} s | {AppProcess.F(home)} s | {AppProcess.F(filled)} s | {AppProcess.F(home - bare)} s |");
    }
    Console.WriteLine("Cold start with a kept session (embedded backend) against a bare engine window, from the process start:");
    Console.WriteLine("| Repetition | Bare window: first frame | App: home screen drawn | App: home filled in (concerts listed) | App − bare |");
    Console.WriteLine("|---|---|---|---|---|");
    foreach (var row in rows) Console.WriteLine(row);
}

async Task Memory()
{
    var rows = new List<string>();
    var kinds = new List<(string What, (long Rss, long Private)[] Kb)>();
    string MemoryRow(AppProcess app, string what)
    {
        if (args.Contains("--census"))
        {
            Console.WriteLine($"Large-object heap, {what}, before the report's collection (reachable or not):");
            foreach (var r in HeapCensus.LargeObjectHeap(app.Process.Id)) Console.WriteLine($"| {r.Type} | {r.Count} | {AppProcess.F(r.Bytes / 1048576.0)} |");
        }
        var row = MemoryFigures(app, what);
        kinds.Add((what, Smaps.Classify(Smaps.Read(app.Process.Id))));
        Census(app, what);
        return row;
    }
    using (var alone = new AppProcess(appDll, display, "--automation", "--data", Path.Combine(root, "app-embedded")))
    {
        alone.Ask("signup Alone", "ready ", 180);
        Thread.Sleep(8000);
        rows.Add(MemoryRow(alone, "home, embedded backend"));
        alone.Quit();
    }
    using var app = SignedInApp("Crowd");
    rows.Add(MemoryRow(app, "home, remote backend"));
    var me = app.Ask("where me", "where ").Split(' ')[1];
    app.Ask("crowd 0", "crowd ");
    await using var walkers = await Walkers.JoinAsync(server.BaseUrl, "c02#2", memberCount, "walker");
    JoinOnce(app, "c02#1", [me], stay: true);
    Thread.Sleep(5000);
    rows.Add(MemoryRow(app, "empty venue"));
    app.Send("leave");
    Thread.Sleep(5000);
    JoinOnce(app, "c02#2", [me, .. walkers.Ids], stay: true);
    Thread.Sleep(5000);
    rows.Add(MemoryRow(app, $"venue, {memberCount} walking members"));
    if (OptionText("--shot") is { } shot) Shoot(shot);
    // What the memory costs or saves in frame time: the frames of the crowded venue over the next seconds.
    // The figure above is one moment; the renderer's working memory comes and goes with the frames in flight, so
    // the resident memory is also sampled twice a second over those seconds.
    app.Frames();
    var resident = new List<double>();
    for (var until = DateTime.UtcNow.AddSeconds(seconds); DateTime.UtcNow < until; Thread.Sleep(500))
        resident.Add(StatusMb(File.ReadAllLines($"/proc/{app.Process.Id}/status"), "VmRSS"));
    var crowdFrames = app.Frames();
    resident.Sort();
    Console.WriteLine("App process memory (resident; private = anonymous pages), and the app's own account of it:");
    Console.WriteLine("| Where | Resident | Private | Managed heap | Meshes drawn (distinct/renderers, MB) | Textures drawn (MB) | GPU uploads: mesh parts, MB, textures, MB | Skinned renderers, posed MB, drawn far | C heap in use, free MB |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
    foreach (var row in rows) Console.WriteLine(row);
    Console.WriteLine();
    Console.WriteLine("Resident (private) MB by kind of mapping:");
    Console.WriteLine("| Kind | " + string.Join(" | ", kinds.Select(k => k.What)) + " |");
    Console.WriteLine("|---|" + string.Concat(kinds.Select(_ => "---|")));
    for (int k = 0; k < Smaps.Kinds.Length; k++)
        Console.WriteLine($"| {Smaps.Kinds[k]} | " + string.Join(" | ", kinds.Select(c => $"{AppProcess.F(c.Kb[k].Rss / 1024.0)} ({AppProcess.F(c.Kb[k].Private / 1024.0)})")) + " |");
    Console.WriteLine("| all | " + string.Join(" | ", kinds.Select(c => $"{AppProcess.F(c.Kb.Sum(x => x.Rss) / 1024.0)} ({AppProcess.F(c.Kb.Sum(x => x.Private) / 1024.0)})")) + " |");
    Console.WriteLine();
    if (crowdFrames is { } f)
        Console.WriteLine($"Frames with {memberCount} walking members over {seconds} s: {AppProcess.F(int.Parse(f[2], CultureInfo.InvariantCulture) / double.Parse(f[3], CultureInfo.InvariantCulture))} drawn/s, frame work mean {f[4]} ms, p50 {f[5]} ms, p99 {f[6]} ms");
    if (resident.Count > 0)
        Console.WriteLine($"Resident with {memberCount} walking members over those {seconds} s ({resident.Count} samples): min {AppProcess.F(resident[0])} MB, median {AppProcess.F(resident[resident.Count / 2])} MB, max {AppProcess.F(resident[^1])} MB");
    app.Quit();
}

// The live managed objects by type (with --census), read from the paused process.
void Census(AppProcess app, string what)
{
    if (!args.Contains("--census")) return;
    var (total, top, strings, large) = HeapCensus.Take(app.Process.Id, 30);
    Console.WriteLine($"Live managed objects, {what}: {AppProcess.F(total / 1048576.0)} MB");
    Console.WriteLine("| Type | Count | MB |");
    Console.WriteLine("|---|---|---|");
    foreach (var r in top) Console.WriteLine($"| {r.Type} | {r.Count} | {AppProcess.F(r.Bytes / 1048576.0)} |");
    Console.WriteLine("Strings by their start:");
    foreach (var r in strings) Console.WriteLine($"| {r.Type.ReplaceLineEndings(" ").Replace('|', '/')} | {r.Count} | {AppProcess.F(r.Bytes / 1048576.0)} |");
    Console.WriteLine("Objects of 64 KB and more by what holds them:");
    foreach (var r in large) Console.WriteLine($"| {r.Type} | {r.Count} | {AppProcess.F(r.Bytes / 1048576.0)} |");
}

// The whole Xvfb screen as a PNG, to look at what was measured.
void Shoot(string path)
{
    using var grab = Process.Start(new ProcessStartInfo("ffmpeg", $"-loglevel error -y -f x11grab -video_size 1080x1920 -i :{display} -frames:v 1 {path}"))!;
    grab.WaitForExit();
    Console.WriteLine("The screen at that moment: " + path);
}

string? OptionText(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

// A figure of a read of /proc/PID/status (kB there), in MB.
static double StatusMb(string[] status, string key) =>
    long.Parse(status.First(l => l.StartsWith(key + ":", StringComparison.Ordinal))
        .Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024.0;

string MemoryFigures(AppProcess app, string what)
{
    string[] m;
    try { m = app.Ask("memory", "memory ", 15)["memory ".Length..].Split(" | "); }
    catch (TimeoutException) { m = ["–", "meshes –", "textures –", "gpu –", "skinned –"]; } // an older app has no report
    var status = File.ReadAllLines($"/proc/{app.Process.Id}/status");
    string Kb(string key) => AppProcess.F(StatusMb(status, key));
    var malloc = m.Length > 5 ? m[5]["malloc ".Length..] : "–";
    if (m.Length > 6) Console.WriteLine($"Collector, {what}: {m[6]}");
    return $"| {what} | {Kb("VmRSS")} MB | {Kb("RssAnon")} MB | {m[0]} MB | {m[1]["meshes ".Length..]} | {m[2]["textures ".Length..]} | {m[3]["gpu ".Length..]} | {m[4]["skinned ".Length..]} | {malloc} |";
}

AppProcess SignedInApp(string name)
{
    var app = new AppProcess(appDll, display, "--automation", "--backend", server.BaseUrl, "--data", Path.Combine(root, "app-" + name));
    app.Ask("signup " + name, "ready ", 120);
    Thread.Sleep(8000); // home screen pictures in, the cover gone
    return app;
}

void Screens()
{
    using var app = SignedInApp("Bench");
    var home = Measure(app, "home screen, signed in, untouched");
    app.Ask("join c02#1", "joined", 120);
    Thread.Sleep(5000);
    var room = Measure(app, "room c02#1 with its bots");
    Console.WriteLine("| Screen | App CPU (cores) | Xvfb CPU (cores) | Frames/s | Drawn/s | Frame work mean | p50 | p99 |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|");
    foreach (var row in new[] { home, room }) Console.WriteLine(row);
    app.Quit();
}

async Task JoinRooms()
{
    using var app = SignedInApp("Joiner");
    var me = app.Ask("where me", "where ").Split(' ')[1];
    app.Ask("crowd 0", "crowd "); // no bots: only the members count
    await using var walkers = await Walkers.JoinAsync(server.BaseUrl, "c02#2", memberCount, "walker");
    JoinOnce(app, "c02#3", [me]); // the venue's content into the cache, the code warmed up
    var rows = new List<string>();
    for (int r = 1; r <= repeat; r++)
    {
        var empty = JoinOnce(app, "c02#1", [me]);
        var full = JoinOnce(app, "c02#2", [me, .. walkers.Ids]);
        rows.Add($"| {r} | {AppProcess.F(empty.Seconds)} s | {empty.P99} ms | {AppProcess.F(full.Seconds)} s | {full.P99} ms | {full.Frames} | {AppProcess.F(full.Seconds / empty.Seconds)}× |");
    }
    Console.WriteLine($"Joining an empty room against a room of {memberCount} walking members (a position 10 times a second each), no bots:");
    Console.WriteLine($"| Repetition | Empty room: join until built | frame p99 | {memberCount} members: join until all built | frame p99 | frames on the way | {memberCount} members / empty |");
    Console.WriteLine("|---|---|---|---|---|---|---|");
    foreach (var row in rows) Console.WriteLine(row);
    app.Quit();
}

// Joins the room and waits until each of the ids is built there; then leaves and lets the home screen come back.
(double Seconds, string P99, string Frames) JoinOnce(AppProcess app, string room, List<string> ids, bool stay = false)
{
    app.Frames(); // counts from here
    int mark = app.Mark;
    var start = app.Clock.Elapsed;
    app.Send("join " + room);
    app.WaitFor(mark, l => l == "joined", 120);
    var waiting = ids.ToHashSet();
    var until = DateTime.UtcNow.AddSeconds(120);
    TimeSpan last = start;
    while (waiting.Count > 0)
    {
        foreach (var (line, at) in app.Lines(mark, l => l.StartsWith("spawned ", StringComparison.Ordinal)))
            if (waiting.Remove(line.Split(' ')[1])) last = at;
        if (waiting.Count == 0) break;
        if (DateTime.UtcNow > until) throw new TimeoutException($"{waiting.Count} members not built in {room}");
        Thread.Sleep(20);
    }
    var f = app.Frames();
    if (!stay)
    {
        app.Send("leave");
        Thread.Sleep(5000);
    }
    return ((last - start).TotalSeconds, f?[6] ?? "–", f?[1] ?? "–");
}

string Measure(AppProcess app, string what)
{
    app.Frames();
    double app0 = CpuSeconds(app.Process.Id), x0 = CpuSeconds(xvfb.Id);
    var clock = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    double wall = clock.Elapsed.TotalSeconds;
    double appCores = (CpuSeconds(app.Process.Id) - app0) / wall, xCores = (CpuSeconds(xvfb.Id) - x0) / wall;
    var f = app.Frames();
    if (f is null) return $"| {what} | {AppProcess.F(appCores)} | {AppProcess.F(xCores)} | – | – | – | – | – |";
    double covered = double.Parse(f[3], CultureInfo.InvariantCulture);
    return $"| {what} | {AppProcess.F(appCores)} | {AppProcess.F(xCores)} | {AppProcess.F(int.Parse(f[1], CultureInfo.InvariantCulture) / covered)} | {AppProcess.F(int.Parse(f[2], CultureInfo.InvariantCulture) / covered)} | {f[4]} ms | {f[5]} ms | {f[6]} ms |";
}

double Option(string name, double fallback) =>
    args.SkipWhile(a => a != name).Skip(1).Select(a => double.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(fallback).First();

// utime + stime of a process and its waited-for children, from /proc (clock ticks of 1/100 s).
static double CpuSeconds(int pid)
{
    var stat = File.ReadAllText($"/proc/{pid}/stat");
    var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
    return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / 100.0;
}

static string RepoPath(params string[] parts)
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Orvane.sln"))) dir = dir.Parent;
    return Path.Combine([dir?.FullName ?? ".", .. parts]);
}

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

double seconds = Option("--seconds", 10);
int repeat = (int)Option("--repeat", 3);
int memberCount = (int)Option("--members", 50);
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
    else Screens();
}
finally
{
    xvfb.Kill();
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}
return 0;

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
(double Seconds, string P99, string Frames) JoinOnce(AppProcess app, string room, List<string> ids)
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
    app.Send("leave");
    Thread.Sleep(5000);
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

using System.Diagnostics;
using System.Globalization;
using Orvane.Server.Host;

// The windowed app's cost under Xvfb: CPU of the app process (and of the X server) on the still home screen,
// and the frame time and rate in a room. The app runs as its own process driven through its automation
// protocol, against a server with the built content in this process.
//   dotnet run -c Release --project bench/Orvane.Bench.Window [-- --seconds 10] [--app PATH/Orvane.App.dll]

double seconds = args.SkipWhile(a => a != "--seconds").Skip(1).Select(a => double.Parse(a, CultureInfo.InvariantCulture)).DefaultIfEmpty(10).First();
string appDll = args.SkipWhile(a => a != "--app").Skip(1).DefaultIfEmpty(RepoPath("src", "Orvane.App", "bin", "Release", "net10.0", "Orvane.App.dll")).First();

var root = Directory.CreateTempSubdirectory("orvane-bench-window").FullName;
var content = Path.Combine(Path.GetTempPath(), "orvane-test-content");
Orvane.Content.ContentBuilder.EnsureBuilt(content);
await using var server = await OrvaneServerHost.StartAsync(new ServerSettings
{
    DataFolder = Path.Combine(root, "server"), ContentFolder = content, Port = 0, ConsoleLog = false, BuildContent = false,
});

// Other window runs on the machine hold displays (and may leave their locks): look well past them.
int display = Enumerable.Range(150 + Random.Shared.Next(50), 2000).First(d => !File.Exists($"/tmp/.X11-unix/X{d}") && !File.Exists($"/tmp/.X{d}-lock"));
using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{display} -screen 0 1080x1920x24 -nolisten tcp") { RedirectStandardError = true })!;
for (var until = DateTime.UtcNow.AddSeconds(10); !File.Exists($"/tmp/.X11-unix/X{display}"); Thread.Sleep(50))
    if (DateTime.UtcNow > until) throw new InvalidOperationException("Xvfb did not start");

var psi = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
foreach (var a in new[] { appDll, "--automation", "--backend", server.BaseUrl, "--data", Path.Combine(root, "app") }) psi.ArgumentList.Add(a);
psi.Environment["DISPLAY"] = ":" + display;
using var app = Process.Start(psi)!;
var seen = new List<string>();
app.OutputDataReceived += (_, e) => { if (e.Data is { } l && l.StartsWith('@')) lock (seen) { seen.Add(l[1..]); Monitor.PulseAll(seen); } };
app.ErrorDataReceived += (_, _) => { };
app.BeginOutputReadLine();
app.BeginErrorReadLine();

string Ask(string command, string answer, double timeout = 30)
{
    int mark;
    lock (seen) mark = seen.Count;
    app.StandardInput.WriteLine(command);
    app.StandardInput.Flush();
    var until = DateTime.UtcNow.AddSeconds(timeout);
    lock (seen)
        while (true)
        {
            var hit = seen.Skip(mark).FirstOrDefault(l => l.StartsWith(answer, StringComparison.Ordinal));
            if (hit is not null) return hit;
            if (DateTime.UtcNow > until || app.HasExited) throw new TimeoutException($"no '{answer}' after '{command}'");
            Monitor.Wait(seen, 200);
        }
}

try
{
    Ask("signup Bench", "ready ", 120);
    Thread.Sleep(8000); // home screen pictures in, the cover gone
    var home = Measure("home screen, signed in, untouched");
    Ask("join c02#1", "joined", 120);
    Thread.Sleep(5000);
    var room = Measure("room c02#1 with its bots");

    Console.WriteLine("| Screen | App CPU (cores) | Xvfb CPU (cores) | Frames/s | Drawn/s | Frame work mean | p50 | p99 |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|");
    foreach (var row in new[] { home, room }) Console.WriteLine(row);
    app.StandardInput.WriteLine("quit");
    app.WaitForExit(10000);
}
finally
{
    if (!app.HasExited) app.Kill(entireProcessTree: true);
    xvfb.Kill();
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
}
return 0;

string Measure(string what)
{
    string? frames = null;
    try { Ask("frames", "frames ", 5); } catch (TimeoutException) { } // an older app has no frame counts
    double app0 = CpuSeconds(app.Id), x0 = CpuSeconds(xvfb.Id);
    var clock = Stopwatch.StartNew();
    Thread.Sleep(TimeSpan.FromSeconds(seconds));
    double wall = clock.Elapsed.TotalSeconds;
    double appCores = (CpuSeconds(app.Id) - app0) / wall, xCores = (CpuSeconds(xvfb.Id) - x0) / wall;
    try { frames = Ask("frames", "frames ", 5); } catch (TimeoutException) { }
    var f = frames?.Split(' ');
    string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
    if (f is null) return $"| {what} | {F(appCores)} | {F(xCores)} | – | – | – | – | – |";
    double covered = double.Parse(f[3], CultureInfo.InvariantCulture);
    return $"| {what} | {F(appCores)} | {F(xCores)} | {F(int.Parse(f[1], CultureInfo.InvariantCulture) / covered)} | {F(int.Parse(f[2], CultureInfo.InvariantCulture) / covered)} | {f[4]} ms | {f[5]} ms | {f[6]} ms |";
}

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

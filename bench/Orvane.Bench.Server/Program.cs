using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Orvane.Server.Host;

// Requests per second and latency of two hot REST operations, with the server in its own process.
//   dotnet run -c Release --project bench/Orvane.Bench.Server [-- --clients 64 --seconds 10]
// The child mode (--serve <dataFolder>) is how the benchmark starts that server process.

if (args is ["--serve", var dataFolder])
{
    await using var server = await OrvaneServerHost.StartAsync(new ServerSettings { DataFolder = dataFolder, Port = 0, ConsoleLog = false, BuildContent = false });
    Console.WriteLine("URL " + server.BaseUrl);
    await Console.In.ReadToEndAsync(); // the parent closes stdin to stop us
    return 0;
}

var clients = Option("--clients", 64);
var seconds = Option("--seconds", 10);
var data = Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N"));
using var child = ServerProcess.Start(data);
try
{
    var baseUrl = await ServerProcess.ReadBaseUrlAsync(child);
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = new Uri(baseUrl) };
    var session = await (await http.PostAsJsonAsync("auth/v1/signUp", new { email = "bench@example.test", password = "bench-password", displayName = "Bench" }))
        .Content.ReadFromJsonAsync<JsonElement>();
    var token = session.GetProperty("idToken").GetString()!;
    var player = session.GetProperty("userId").GetString()!;

    Console.WriteLine($"Orvane server benchmark: {clients} concurrent clients, {seconds} s per operation, server in a separate process ({Environment.ProcessorCount} cores)");
    Console.WriteLine($"{"operation",-20} {"requests",10} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
    foreach (var op in new[] { "users/UserTokenBalance", "concerts/default/GetAllConcerts" })
    {
        await RunAsync(http, op, token, player, clients, TimeSpan.FromSeconds(2)); // warm-up
        var r = await RunAsync(http, op, token, player, clients, TimeSpan.FromSeconds(seconds));
        Console.WriteLine($"{op.Split('/')[^1],-20} {r.Count,10} {r.Count / r.Elapsed.TotalSeconds,10:F0} {r.P50,8:F2} {r.P99,8:F2} {r.Errors,7}");
    }
    return 0;
}
finally
{
    child.StandardInput.Close();
    if (!child.WaitForExit(10_000)) child.Kill();
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

static async Task<(long Count, TimeSpan Elapsed, double P50, double P99, long Errors)> RunAsync(
    HttpClient http, string op, string token, string player, int clients, TimeSpan duration)
{
    var latencies = new List<long>[clients];
    long errors = 0;
    var stop = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
    {
        var mine = latencies[i] = new List<long>(100_000);
        while (stop.Elapsed < duration)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, op);
            request.Headers.Authorization = new("Bearer", token);
            request.Headers.Add("playerId", player);
            var start = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            mine.Add(Stopwatch.GetTimestamp() - start);
            if (!response.IsSuccessStatusCode) Interlocked.Increment(ref errors);
        }
    }));
    var elapsed = stop.Elapsed;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
    return (all.Length, elapsed, Ms(0.50), Ms(0.99), errors);
}

int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

/*
 * Measures the request rate and latency of two REST operations against a bare endpoint that
 * answers with the same bytes. The program is its own child: with --serve or --bare it hosts one
 * server, prints a URL line and runs until its standard input ends. Without them it signs up a
 * user, saves one real GetAllConcerts answer to a temporary file and only then starts the bare
 * child, which serves that file. RunAsync turns each slice of load into a Sample, and Result.Of
 * merges a repetition's samples into one printed row.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orvane.Server.Host;

// Requests per second and latency of two hot REST operations, with the server in its own process, next to a
// bare Kestrel endpoint (its own process too) that returns GetAllConcerts' bytes and does nothing else.
// --seconds is each operation's time per repetition.
//   dotnet run -c Release --project bench/Orvane.Bench.Server [-- --clients 64 --seconds 10 --repeat 3]
// The child modes (--serve <dataFolder>, --bare <bodyFile>) are how the benchmark starts those processes.

if (args is ["--serve", var dataFolder])
{
    await using var server = await OrvaneServerHost.StartAsync(new ServerSettings { DataFolder = dataFolder, Port = 0, ConsoleLog = false, BuildContent = false });
    Console.WriteLine("URL " + server.BaseUrl);
    await Console.In.ReadToEndAsync(); // the parent closes stdin to stop us
    return 0;
}
if (args is ["--bare", var bodyFile])
{
    await using var bare = BareServer.Build(await File.ReadAllBytesAsync(bodyFile));
    await bare.StartAsync();
    // Read after StartAsync, when Kestrel has replaced the requested port 0 with the port it
    // really bound.
    Console.WriteLine("URL " + bare.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/");
    await Console.In.ReadToEndAsync();
    return 0;
}

var clients = Option("--clients", 64);
var seconds = Option("--seconds", 10);
var repeat = Option("--repeat", 3);
var data = Path.Combine(Path.GetTempPath(), "orvane-bench-" + Guid.NewGuid().ToString("N"));
var bodyPath = data + ".body";
using var child = ServerProcess.Start(data);
// Declared outside the try so that the finally block can stop it; it stays null if a step before
// its start fails.
Process? bareChild = null;
try
{
    var baseUrl = await ServerProcess.ReadBaseUrlAsync(child);
    using var http = NewClient(baseUrl, clients);
    var session = await (await http.PostAsJsonAsync("auth/v1/signUp", new { email = "bench@example.test", password = "bench-password", displayName = "Bench" }))
        .Content.ReadFromJsonAsync<JsonElement>();
    var token = session.GetProperty("idToken").GetString()!;
    var player = session.GetProperty("userId").GetString()!;

    // The reference serves exactly what the server answers, with the same content type.
    using (var probe = Request("concerts/default/GetAllConcerts", token, player))
    using (var answer = await http.SendAsync(probe))
        await File.WriteAllBytesAsync(bodyPath, await answer.Content.ReadAsByteArrayAsync());
    // Started only now because the child reads the whole body file once, before it listens.
    bareChild = ServerProcess.Start("--bare", bodyPath);
    using var bareHttp = NewClient(await ServerProcess.ReadBaseUrlAsync(bareChild), clients);

    Console.WriteLine($"Orvane server benchmark: {clients} concurrent keep-alive clients, {seconds} s per operation, {repeat} repetitions, " +
        $"each server in its own process ({Environment.ProcessorCount} cores); GetAllConcerts answers {new FileInfo(bodyPath).Length} bytes");
    Console.WriteLine($"{"run",3} {"operation",-22} {"requests",10} {"req/s",10} {"p50 ms",8} {"p99 ms",8} {"errors",7}");
    var ratios = new List<(double Rate, double P99)>();
    // The order matters: the ratios below take index 1 as GetAllConcerts and index 2 as the bare
    // endpoint.
    var operations = new[] { ("UserTokenBalance", http, "users/UserTokenBalance"), ("GetAllConcerts", http, "concerts/default/GetAllConcerts"),
        ("bare Kestrel, same bytes", bareHttp, "concerts/default/GetAllConcerts") };
    // These samples are dropped, so JIT compilation and the opening of connections weigh less on
    // the measured runs.
    foreach (var (_, client, op) in operations) await RunAsync(client, op, token, player, clients, TimeSpan.FromSeconds(2)); // warm-up
    for (var run = 1; run <= repeat; run++)
    {
        // Each operation's time is cut into one-second slices taken in turn, so a load that comes and goes on a
        // shared machine falls on all of them alike.
        var samples = operations.Select(_ => new List<Sample>()).ToArray();
        // With --seconds 10 and three operations, a repetition is 30 slices and takes about 30 s.
        for (var slice = 0; slice < seconds; slice++)
            for (var i = 0; i < operations.Length; i++)
                samples[i].Add(await RunAsync(operations[i].Item2, operations[i].Item3, token, player, clients, TimeSpan.FromSeconds(1)));
        var results = samples.Select(Result.Of).ToArray();
        for (var i = 0; i < operations.Length; i++)
        {
            var r = results[i];
            Console.WriteLine($"{run,3} {operations[i].Item1,-22} {r.Count,10} {r.Rate,10:F0} {r.P50,8:F2} {r.P99,8:F2} {r.Errors,7}");
        }
        // A rate of 0.50x means half the bare endpoint's requests per second; a p99 of 2.0x means
        // twice its tail latency.
        ratios.Add((results[1].Rate / results[2].Rate, results[1].P99 / results[2].P99));
    }
    Console.WriteLine("GetAllConcerts against the bare endpoint: req/s " + string.Join(" / ", ratios.Select(r => $"{r.Rate:F2}x")) +
        ", p99 " + string.Join(" / ", ratios.Select(r => $"{r.P99:F1}x")));
    return 0;
}
finally
{
    // Closing standard input ends the child's ReadToEndAsync, so it can shut down in order; one
    // still running after 10 s is killed. This comes before the deletion because a live server may
    // still use the data folder.
    foreach (var p in new[] { child, bareChild })
    {
        if (p is null) continue;
        p.StandardInput.Close();
        if (!p.WaitForExit(10_000)) p.Kill();
    }
    bareChild?.Dispose();
    // An IOException here leaves temporary files behind instead of replacing the benchmark's own
    // outcome.
    try { Directory.Delete(data, recursive: true); File.Delete(bodyPath); } catch (IOException) { }
}

// One connection per client keeps requests from queueing for a connection inside the handler, and
// the infinite lifetime keeps the pool from replacing connections by age.
static HttpClient NewClient(string baseUrl, int clients) =>
    new(new SocketsHttpHandler { MaxConnectionsPerServer = clients, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = new Uri(baseUrl) };

// Built anew for each call, since HttpClient refuses to send the same message twice.
static HttpRequestMessage Request(string op, string token, string player)
{
    var request = new HttpRequestMessage(HttpMethod.Get, op);
    request.Headers.Authorization = new("Bearer", token);
    request.Headers.Add("playerId", player);
    return request;
}

// Runs a closed loop: each client sends its next request only after reading the previous answer.
// The duration is checked only before a request, so the last ones may run past it; the Sample
// therefore carries the real elapsed time.
static async Task<Sample> RunAsync(HttpClient http, string op, string token, string player, int clients, TimeSpan duration)
{
    // Each client fills only its own slot and list, so recording a latency needs no lock.
    var latencies = new List<long>[clients];
    long errors = 0;
    var stop = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(async i =>
    {
        var mine = latencies[i] = new List<long>(100_000);
        while (stop.Elapsed < duration)
        {
            using var request = Request(op, token, player);
            var start = Stopwatch.GetTimestamp();
            using var response = await http.SendAsync(request);
            await response.Content.ReadAsByteArrayAsync();
            mine.Add(Stopwatch.GetTimestamp() - start);
            // A failed status still counts as a request with its latency. The increment is atomic
            // because the clients' continuations can run on several threads at once.
            if (!response.IsSuccessStatusCode) Interlocked.Increment(ref errors);
        }
    }));
    return new Sample(latencies.SelectMany(l => l).ToArray(), stop.Elapsed, errors);
}

// Falls back when the name is missing, is the last argument or is followed by something other than
// an integer: "--clients 8" gives 8, "--clients x" gives 64.
int Option(string name, int fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
}

/// <summary>
/// Latencies are in Stopwatch ticks; Result.Of converts them to milliseconds.
/// </summary>
sealed record Sample(long[] Latencies, TimeSpan Elapsed, long Errors);

sealed record Result(long Count, double Rate, double P50, double P99, long Errors)
{
    public static Result Of(IReadOnlyList<Sample> samples)
    {
        // Percentiles need the latencies of all slices in one sorted array; they can't be derived
        // from each slice's own percentiles.
        var all = samples.SelectMany(s => s.Latencies).Order().ToArray();
        // Picks an element by rank, without interpolation: of 200 latencies, p50 is index 100 and
        // p99 index 198. No latencies give 0, and Math.Min keeps the index inside the array.
        double Ms(double q) => all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)(q * all.Length))] * 1000.0 / Stopwatch.Frequency;
        // Divides by the summed real time of the slices: 5050 requests in ten slices of 1.01 s are
        // 500 req/s.
        return new Result(all.Length, all.Length / samples.Sum(s => s.Elapsed.TotalSeconds), Ms(0.50), Ms(0.99), samples.Sum(s => s.Errors));
    }
}

/// <summary>The reference: Kestrel with one endpoint writing fixed bytes, no filters, no storage.</summary>
static class BareServer
{
    public static WebApplication Build(byte[] body)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Console logging would add work to each request and mix its lines with the URL line on
        // standard output.
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => { k.AddServerHeader = false; k.Listen(System.Net.IPAddress.Loopback, 0); });
        var app = builder.Build();
        app.MapGet("/concerts/default/GetAllConcerts", (HttpContext http) =>
        {
            http.Response.ContentType = "application/json; charset=utf-8";
            // A known length lets Kestrel send the body without chunked encoding.
            http.Response.ContentLength = body.Length;
            return http.Response.Body.WriteAsync(body).AsTask();
        });
        return app;
    }
}

using System.Buffers.Text;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orvane.Server.Host;

// Room relay fan-out: every member of a room sends its position at 10 Hz; each position reaches the other
// members. Reports deliveries per second and the latency from send to receipt, server in its own process.
//   dotnet run -c Release --project bench/Orvane.Bench.Relay [-- --sizes 10,50,200 --seconds 10 --hz 10]
// The child mode (--serve <dataFolder>) is how the benchmark starts that server process.

if (args is ["--serve", var dataFolder])
{
    await using var server = await OrvaneServerHost.StartAsync(new ServerSettings
    {
        DataFolder = dataFolder, Port = 0, ConsoleLog = false, RoomCapacity = 1000, MinimumLogLevel = LogLevel.Warning, BuildContent = false,
        SignUpsPerAddress = 100_000, // every member of the load signs up from loopback
    });
    Console.WriteLine("URL " + server.BaseUrl);
    await Console.In.ReadToEndAsync(); // the parent closes stdin to stop us
    return 0;
}

var sizes = Option("--sizes", "10,50,200").Split(',').Select(int.Parse).ToArray();
var seconds = int.Parse(Option("--seconds", "10"));
var hz = int.Parse(Option("--hz", "10"));
var data = Path.Combine(Path.GetTempPath(), "orvane-bench-relay-" + Guid.NewGuid().ToString("N"));
using var child = ServerProcess.Start(data);
try
{
    var baseUrl = await ServerProcess.ReadBaseUrlAsync(child);
    var wsUri = new Uri("ws" + baseUrl.TrimEnd('/')[4..]);
    using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
    var users = await SignUpAsync(http, sizes.Max());

    Console.WriteLine($"Orvane room relay benchmark: positions at {hz} Hz from every member, {seconds} s per room size after a 2 s warm-up, " +
                      $"server in a separate process ({Environment.ProcessorCount} cores)");
    Console.WriteLine($"{"members",7} {"expected/s",11} {"delivered/s",12} {"delivered",9} {"p50 ms",7} {"p99 ms",7} {"max ms",7} {"server CPU",10}");
    var roomNumber = 0;
    foreach (var size in sizes)
    {
        var r = await RunRoomAsync(wsUri, $"c02#{++roomNumber}", users.Take(size).ToList(), hz, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(seconds), child);
        var expected = (double)size * (size - 1) * hz;
        Console.WriteLine($"{size,7} {expected,11:F0} {r.Delivered / r.Seconds,12:F0} {r.Delivered / (expected * r.Seconds),9:P1} {r.P50,7:F2} {r.P99,7:F2} {r.Max,7:F1} {r.ServerCores,9:F2}c");
    }
    return 0;
}
finally
{
    child.StandardInput.Close();
    if (!child.WaitForExit(10_000)) child.Kill();
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

static async Task<List<(string Id, string Token)>> SignUpAsync(HttpClient http, int count)
{
    var users = new (string, string)[count];
    await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
    {
        var response = await http.PostAsJsonAsync("auth/v1/signUp", new { email = $"bench{i}@example.test", password = "bench-password", displayName = "B" + i }, ct);
        var session = await response.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>(ct);
        users[i] = (session.GetProperty("userId").GetString()!, session.GetProperty("idToken").GetString()!);
    });
    return users.ToList();
}

static async Task<(long Delivered, double Seconds, double P50, double P99, double Max, double ServerCores)> RunRoomAsync(
    Uri uri, string room, List<(string Id, string Token)> users, int hz, TimeSpan warmUp, TimeSpan measure, Process server)
{
    var clock = Stopwatch.StartNew();
    var members = new List<Member>();
    foreach (var (id, token) in users)
    {
        var m = new Member(id, new ClientWebSocket());
        m.Socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await m.Socket.ConnectAsync(uri, CancellationToken.None);
        await m.SendAsync(Message("checkin", room, id, 0, 0));
        members.Add(m);
    }
    var measureFrom = warmUp.TotalMilliseconds;
    var measureTo = (warmUp + measure).TotalMilliseconds;
    var readers = members.Select(m => m.ReadAsync(clock, measureFrom, measureTo)).ToList();
    await Task.WhenAll(members.Select(m => m.VenueData.Task));

    var cpuBefore = TimeSpan.Zero;
    var senders = members.Select(async (m, i) =>
    {
        // Spread the members over the tick so the room does not send in lock-step.
        await Task.Delay(TimeSpan.FromMilliseconds(1000.0 / hz * i / members.Count));
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(1000.0 / hz));
        while (clock.Elapsed.TotalMilliseconds < measureTo + 500 && await tick.WaitForNextTickAsync())
            await m.SendAsync(Message("sendposition", room, m.Id, i, clock.Elapsed.TotalMilliseconds));
    }).ToList();
    await Task.Delay(warmUp);
    server.Refresh();
    cpuBefore = server.TotalProcessorTime;
    await Task.Delay(measure);
    server.Refresh();
    var cores = (server.TotalProcessorTime - cpuBefore).TotalSeconds / measure.TotalSeconds;
    await Task.WhenAll(senders);
    await Task.Delay(1000); // the last measured messages land
    foreach (var m in members) await m.CloseAsync();
    await Task.WhenAll(readers);

    var latencies = members.SelectMany(m => m.Latencies).Order().ToArray();
    double Q(double q) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
    return (latencies.Length, measure.TotalSeconds, Q(0.50), Q(0.99), latencies.Length == 0 ? 0 : latencies[^1], cores);
}

static string Message(string action, string room, string playerId, double x, double sentMs) =>
    JsonSerializer.Serialize(new
    {
        action, concertId = room, playerId,
        // The send time rides in posY: the relay passes positions on as numbers.
        message = JsonSerializer.Serialize(new { posX = x, posY = sentMs, posZ = 0.0, rotX = 0.0, rotY = 90.0, rotZ = 0.0 }),
        displayName = "B", modelId = "Default",
    });

string Option(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

/// <summary>One benchmark client: one sender at a time, one reader that times every position it receives.</summary>
sealed class Member(string id, ClientWebSocket socket)
{
    static readonly byte[] PosY = Encoding.UTF8.GetBytes("posY\\\":");
    static readonly byte[] SendPosition = Encoding.UTF8.GetBytes("\"action\":\"sendposition\"");
    static readonly byte[] VenueDataAction = Encoding.UTF8.GetBytes("\"action\":\"venuedata\"");
    readonly SemaphoreSlim _sending = new(1);

    public string Id { get; } = id;
    public ClientWebSocket Socket { get; } = socket;
    public TaskCompletionSource VenueData { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    public List<float> Latencies { get; } = new(1 << 20);

    public async Task SendAsync(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        await _sending.WaitAsync();
        try { await Socket.SendAsync(bytes, WebSocketMessageType.Text, true, CancellationToken.None); }
        finally { _sending.Release(); }
    }

    public async Task CloseAsync()
    {
        await _sending.WaitAsync();
        try { await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "Disconnect", CancellationToken.None); }
        catch (WebSocketException) { }
        finally { _sending.Release(); }
    }

    public async Task ReadAsync(Stopwatch clock, double from, double to)
    {
        var buffer = new byte[256 * 1024];
        try
        {
            while (true)
            {
                var length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    r = await Socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None);
                    length += r.Count;
                } while (!r.EndOfMessage && length < buffer.Length);
                if (r.MessageType == WebSocketMessageType.Close) return;
                var now = clock.Elapsed.TotalMilliseconds;
                var span = buffer.AsSpan(0, length);
                if (span.IndexOf(SendPosition) >= 0)
                {
                    var at = span.IndexOf(PosY);
                    if (at >= 0 && Utf8Parser.TryParse(span[(at + PosY.Length)..], out double sent, out _) && sent >= from && sent < to)
                        Latencies.Add((float)(now - sent));
                }
                else if (span.IndexOf(VenueDataAction) >= 0) VenueData.TrySetResult();
            }
        }
        catch (WebSocketException) { }
    }
}

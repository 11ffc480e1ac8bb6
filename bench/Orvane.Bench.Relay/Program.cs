using System.Buffers.Text;
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Orvane.Server.Host;
using Orvane.Tests.Shared;

// Room relay fan-out: every member of a room sends its position at 10 Hz; each position reaches the other
// members. Reports deliveries per second and the latency from send to receipt, servers in their own processes.
//   dotnet run -c Release --project bench/Orvane.Bench.Relay [-- --sizes 10,50,200 --seconds 10 --hz 10]
//   dotnet run -c Release --project bench/Orvane.Bench.Relay -- scale [--clients 1000 --rooms 20 --seconds 10 --hz 10 --warm-up 5 --setups 1,2,3]
// "scale" puts the clients in rooms of clients/rooms members, first on one node, then through Redis on one node and
// split over two. The child mode (--serve <dataFolder> [redis]) is how the benchmark starts a server process.

if (args is ["--serve", var dataFolder, ..])
{
    await using var server = await OrvaneServerHost.StartAsync(new ServerSettings
    {
        DataFolder = dataFolder, Port = 0, ConsoleLog = false, RoomCapacity = 1000, MinimumLogLevel = LogLevel.Warning, BuildContent = false,
        SignUpsPerAddress = 100_000, // every member of the load signs up from loopback
        FaceSocketPort = 0, Redis = args.Length > 2 ? args[2] : null,
    });
    Console.WriteLine("URL " + server.BaseUrl);
    await Console.In.ReadToEndAsync(); // the parent closes stdin to stop us
    return 0;
}

var seconds = int.Parse(Option("--seconds", "10"));
var hz = int.Parse(Option("--hz", "10"));
var data = Path.Combine(Path.GetTempPath(), "orvane-bench-relay-" + Guid.NewGuid().ToString("N"));
var children = new List<Process>();
RedisProcess? redis = null;
try
{
    async Task<Uri> StartNodeAsync(string? redisConfiguration)
    {
        var child = redisConfiguration is null ? ServerProcess.Start(data) : ServerProcess.Start("--serve", data, redisConfiguration);
        children.Add(child);
        return new Uri(await ServerProcess.ReadBaseUrlAsync(child));
    }

    if (args.FirstOrDefault() == "scale")
    {
        var clients = int.Parse(Option("--clients", "1000"));
        // Longer than for one room: a thousand fresh connections and the servers' first minutes of JIT settle first.
        var warmUp = int.Parse(Option("--warm-up", "5"));
        var rooms = int.Parse(Option("--rooms", "20"));
        var size = clients / rooms;
        var expected = (double)rooms * size * (size - 1) * hz;
        Console.WriteLine($"Orvane room relay across nodes: {rooms} rooms of {size} members sending positions at {hz} Hz, {seconds} s after a {warmUp} s warm-up, " +
                          $"servers in separate processes ({Environment.ProcessorCount} cores), {expected:F0} deliveries/s needed");
        Console.WriteLine($"{"set-up",-24} {"delivered/s",12} {"of needed",9} {"of sent",8} {"p50 ms",7} {"p99 ms",7} {"max ms",7} {"servers CPU",11} {"redis CPU",9}");
        redis = await RedisProcess.StartAsync();
        var roomNumber = 0;
        List<(string Id, string Token)>? users = null;
        (string, int, bool)[] setups = [("one node", 1, false), ("one node, Redis bus", 1, true), ("two nodes, Redis bus", 2, true)];
        // --setups 3,1 runs the third set-up, then the first (to see the order's effect on a busy machine).
        foreach (var (name, nodes, viaRedis) in Option("--setups", "1,2,3").Split(',').Select(i => setups[int.Parse(i) - 1]))
        {
            var uris = new List<Uri>();
            for (var n = 0; n < nodes; n++) uris.Add(await StartNodeAsync(viaRedis ? redis.Configuration : null));
            // Signed up once: every node after the first uses the same database and keys.
            using (var http = new HttpClient { BaseAddress = uris[0] }) users ??= await SignUpAsync(http, clients, "scale");
            // Members of every room alternate between the nodes, so each room spans all of them.
            var placements = users.Select((u, i) => (Socket(uris[i % nodes]), $"c02#{roomNumber + 1 + i / size}", u.Id, u.Token)).ToList();
            roomNumber += rooms;
            var r = await RunAsync(placements, hz, TimeSpan.FromSeconds(warmUp), TimeSpan.FromSeconds(seconds), children, () => redis.CpuTime);
            Console.WriteLine($"{name,-24} {r.Delivered / r.Seconds,12:F0} {r.Delivered / (expected * r.Seconds),9:P1} {(double)r.Delivered / r.Owed,8:P2} {r.P50,7:F2} {r.P99,7:F2} {r.Max,7:F1} " +
                              $"{r.ServerCores,10:F2}c {(viaRedis ? r.BrokerCores : 0),8:F2}c");
            await StopAsync(children);
        }
        return 0;
    }

    var sizes = Option("--sizes", "10,50,200").Split(',').Select(int.Parse).ToArray();
    var baseUrl = await StartNodeAsync(null);
    var wsUri = Socket(baseUrl);
    using (var http = new HttpClient { BaseAddress = baseUrl })
    {
        var users = await SignUpAsync(http, sizes.Max(), "bench");
        Console.WriteLine($"Orvane room relay benchmark: positions at {hz} Hz from every member, {seconds} s per room size after a 2 s warm-up, " +
                          $"server in a separate process ({Environment.ProcessorCount} cores)");
        Console.WriteLine($"{"members",7} {"expected/s",11} {"delivered/s",12} {"delivered",9} {"p50 ms",7} {"p99 ms",7} {"max ms",7} {"server CPU",10}");
        var roomNumber = 0;
        foreach (var size in sizes)
        {
            var room = $"c02#{++roomNumber}";
            var r = await RunAsync(users.Take(size).Select(u => (wsUri, room, u.Id, u.Token)).ToList(), hz, TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(seconds), children);
            var expected = (double)size * (size - 1) * hz;
            Console.WriteLine($"{size,7} {expected,11:F0} {r.Delivered / r.Seconds,12:F0} {r.Delivered / (expected * r.Seconds),9:P1} {r.P50,7:F2} {r.P99,7:F2} {r.Max,7:F1} {r.ServerCores,9:F2}c");
        }
    }
    return 0;
}
finally
{
    await StopAsync(children);
    redis?.Dispose();
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

static Uri Socket(Uri baseUrl) => new("ws" + baseUrl.ToString().TrimEnd('/')[4..]);

static async Task StopAsync(List<Process> children)
{
    foreach (var child in children) child.StandardInput.Close();
    foreach (var child in children)
    {
        using var patience = new CancellationTokenSource(10_000);
        try { await child.WaitForExitAsync(patience.Token); }
        catch (OperationCanceledException) { child.Kill(); }
        child.Dispose();
    }
    children.Clear();
}

static async Task<List<(string Id, string Token)>> SignUpAsync(HttpClient http, int count, string prefix)
{
    var users = new (string, string)[count];
    await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (i, ct) =>
    {
        var response = await http.PostAsJsonAsync("auth/v1/signUp", new { email = $"{prefix}{i}@example.test", password = "bench-password", displayName = "B" + i }, ct);
        var session = await response.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>(ct);
        users[i] = (session.GetProperty("userId").GetString()!, session.GetProperty("idToken").GetString()!);
    });
    return users.ToList();
}

/// <summary>Every member checks in on its node's socket and sends its position at <paramref name="hz"/>; every
/// position received within the measured window is timed.</summary>
static async Task<(long Delivered, long Owed, double Seconds, double P50, double P99, double Max, double ServerCores, double BrokerCores)> RunAsync(
    List<(Uri Socket, string Room, string Id, string Token)> placements, int hz, TimeSpan warmUp, TimeSpan measure, List<Process> servers,
    Func<TimeSpan>? brokerCpu = null)
{
    var clock = Stopwatch.StartNew();
    var members = new List<Member>();
    foreach (var (uri, room, id, token) in placements)
    {
        var m = new Member(id, room, new ClientWebSocket());
        m.Socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        await m.Socket.ConnectAsync(uri, CancellationToken.None);
        await m.SendAsync(Message("checkin", room, id, 0, 0));
        members.Add(m);
    }
    // The clock starts once every member is in: check-ins of a thousand take a while.
    var readers = new List<Task>();
    var started = clock.Elapsed.TotalMilliseconds;
    var measureFrom = started + warmUp.TotalMilliseconds;
    var measureTo = measureFrom + measure.TotalMilliseconds;
    readers.AddRange(members.Select(m => m.ReadAsync(clock, measureFrom, measureTo)));
    await Task.WhenAll(members.Select(m => m.VenueData.Task));

    var senders = members.Select(async (m, i) =>
    {
        // Spread the members over the tick so the rooms do not send in lock-step.
        await Task.Delay(TimeSpan.FromMilliseconds(1000.0 / hz * i / members.Count));
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(1000.0 / hz));
        while (clock.Elapsed.TotalMilliseconds < measureTo + 500 && await tick.WaitForNextTickAsync())
        {
            var now = clock.Elapsed.TotalMilliseconds;
            if (now >= measureFrom && now < measureTo) m.Sent++;
            await m.SendAsync(Message("sendposition", m.Room, m.Id, i, now));
        }
    }).ToList();
    await Task.Delay(TimeSpan.FromMilliseconds(Math.Max(0, measureFrom - clock.Elapsed.TotalMilliseconds)));
    var (cpuBefore, brokerBefore) = (CpuOf(servers), brokerCpu?.Invoke() ?? TimeSpan.Zero);
    await Task.Delay(measure);
    var cores = (CpuOf(servers) - cpuBefore).TotalSeconds / measure.TotalSeconds;
    var brokerCores = ((brokerCpu?.Invoke() ?? TimeSpan.Zero) - brokerBefore).TotalSeconds / measure.TotalSeconds;
    await Task.WhenAll(senders);
    await Task.Delay(1000); // the last measured messages land
    foreach (var m in members) await m.CloseAsync();
    await Task.WhenAll(readers);

    var latencies = members.SelectMany(m => m.Latencies).Order().ToArray();
    double Q(double q) => latencies.Length == 0 ? 0 : latencies[Math.Min(latencies.Length - 1, (int)(q * latencies.Length))];
    // What the senders' own sends call for: a loaded client machine sends fewer than the nominal rate.
    var owed = members.GroupBy(m => m.Room).Sum(room => (long)room.Sum(m => m.Sent) * (room.Count() - 1));
    return (latencies.Length, owed, measure.TotalSeconds, Q(0.50), Q(0.99), latencies.Length == 0 ? 0 : latencies[^1], cores, brokerCores);
}

static TimeSpan CpuOf(List<Process> servers)
{
    var total = TimeSpan.Zero;
    foreach (var s in servers)
    {
        s.Refresh();
        total += s.TotalProcessorTime;
    }
    return total;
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
sealed class Member(string id, string room, ClientWebSocket socket)
{
    static readonly byte[] PosY = Encoding.UTF8.GetBytes("posY\\\":");
    static readonly byte[] SendPosition = Encoding.UTF8.GetBytes("\"action\":\"sendposition\"");
    static readonly byte[] VenueDataAction = Encoding.UTF8.GetBytes("\"action\":\"venuedata\"");
    readonly SemaphoreSlim _sending = new(1);

    public string Id { get; } = id;
    public string Room { get; } = room;
    public ClientWebSocket Socket { get; } = socket;
    public TaskCompletionSource VenueData { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Positions sent within the measured window.</summary>
    public int Sent { get; set; }
    public List<float> Latencies { get; } = new(4096);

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

/*
 * Runs in one of two roles chosen by the arguments: a child that hosts the server until its input
 * closes, or the parent that loads it and prints a table row per call size. For each size the
 * parent signs up fresh accounts and opens two sockets per member, one checked in to the room and
 * one joined to the call. Receive loops feed shared counters that only count while the measuring
 * window is open, and the server's load comes from its process time over that window. The child is
 * stopped before the data folder is deleted.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Concentus;
using Concentus.Enums;
using Microsoft.Extensions.Logging;
using Orvane.Server.Host;
using StbImageWriteSharp;

// Video-call relay: every participant of one call sends a 320×240 JPEG picture 10 times a second and an Opus
// packet of 20 ms 50 times a second; each reaches the other participants. Reports the server's CPU per
// participant and what was delivered, server in its own process.
//   dotnet run -c Release --project bench/Orvane.Bench.Calls [-- --sizes 1,2,4,8 --seconds 10]
// The child mode (--serve <dataFolder>) is how the benchmark starts that server process.

if (args is ["--serve", var dataFolder])
{
    // Port 0 leaves the choice of port to the system, so the address is known only after the start
    // and is printed for the parent.
    await using var server = await OrvaneServerHost.StartAsync(new ServerSettings
    {
        DataFolder = dataFolder, Port = 0, ConsoleLog = false, MinimumLogLevel = LogLevel.Warning, BuildContent = false, SignUpsPerAddress = 100_000,
    });
    Console.WriteLine("URL " + server.BaseUrl);
    // Blocks until the parent closes this input; returning then disposes the server.
    await Console.In.ReadToEndAsync();
    return 0;
}

var sizes = Option("--sizes", "1,2,4,8").Split(',').Select(int.Parse).ToArray();
var seconds = int.Parse(Option("--seconds", "10"));
var data = Path.Combine(Path.GetTempPath(), "orvane-bench-calls-" + Guid.NewGuid().ToString("N"));
using var child = ServerProcess.Start(data);
try
{
    var baseUrl = await ServerProcess.ReadBaseUrlAsync(child);
    // Cuts the four letters "http" and puts "ws" there, so an https base becomes wss. The trailing
    // slash goes so that "/rtc" can be appended later.
    var ws = "ws" + baseUrl.TrimEnd('/')[4..];
    using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
    var picture = Picture();
    var sound = Sound();
    Console.WriteLine($"Orvane video-call benchmark: pictures of {picture.Length} bytes at 10/s and Opus packets of {sound.Length} bytes at 50/s " +
                      $"from every participant, {seconds} s per call after a 2 s warm-up, server in a separate process ({Environment.ProcessorCount} cores)");
    Console.WriteLine($"{"members",7} {"pictures/s",11} {"sounds/s",9} {"delivered",9} {"server CPU",10} {"per member",10}");
    var room = 0;
    foreach (var size in sizes)
    {
        // The room number, still unincremented here, goes into the e-mails, which keeps them
        // distinct between sizes: batch 0 pairs with room 1, batch 1 with room 2.
        var users = await SignUpAsync(http, size, room);
        var r = await RunCallAsync(ws, $"c02#{++room}", users, picture, sound, TimeSpan.FromSeconds(seconds), child);
        // Each member's stream goes to size - 1 others: 4 members need 120 pictures and 600 sounds
        // a second, 7200 messages in 10 s. One member expects none, so its share prints as "-"
        // instead of dividing by zero.
        double expectedPictures = size * (size - 1) * 10.0, expectedSounds = size * (size - 1) * 50.0;
        var delivered = size < 2 ? "-" : ((r.Pictures + r.Sounds) / ((expectedPictures + expectedSounds) * seconds)).ToString("P1");
        Console.WriteLine($"{size,7} {r.Pictures / (double)seconds,11:F0} {r.Sounds / (double)seconds,9:F0} {delivered,9} {r.Cores * 100,9:F1}% {r.Cores * 100 / size,9:F2}%");
    }
    return 0;
}
finally
{
    // Closing the input is the stop signal; the child gets 10 s before it is killed. It has to be
    // gone before the delete, as it works in that folder.
    child.StandardInput.Close();
    if (!child.WaitForExit(10_000)) child.Kill();
    try { Directory.Delete(data, recursive: true); } catch (IOException) { }
}

static async Task<List<string>> SignUpAsync(HttpClient http, int count, int batch)
{
    // Each parallel sign-up writes only its own slot, so no lock is needed and tokens keep their
    // index order.
    var tokens = new string[count];
    await Parallel.ForAsync(0, count, async (i, ct) =>
    {
        var response = await http.PostAsJsonAsync("auth/v1/signUp", new { email = $"call{batch}-{i}@example.test", password = "bench-password", displayName = "C" + i }, ct);
        tokens[i] = (await response.EnsureSuccessStatusCode().Content.ReadFromJsonAsync<JsonElement>(ct)).GetProperty("idToken").GetString()!;
    });
    return tokens.ToList();
}

static async Task<(long Pictures, long Sounds, double Cores)> RunCallAsync(string ws, string room, List<string> tokens, byte[] picture, byte[] sound,
    TimeSpan measure, Process server)
{
    long pictures = 0, sounds = 0;
    var measuring = false;
    var stop = new CancellationTokenSource();
    var members = new List<(ClientWebSocket Room, ClientWebSocket Call)>();
    foreach (var token in tokens)
    {
        var roomSocket = await Connect(new Uri(ws), token);
        await roomSocket.SendAsync(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new
        {
            action = "checkin", concertId = room, playerId = "", displayName = "C", modelId = "Default",
            message = JsonSerializer.Serialize(new { posX = 0.0, posY = 0.0, posZ = 0.0, rotX = 0.0, rotY = 0.0, rotZ = 0.0 }),
        })), WebSocketMessageType.Text, true, CancellationToken.None);
        var buffer = new byte[64 * 1024];
        // Must finish before Drain starts, since a socket allows one outstanding receive.
        await roomSocket.ReceiveAsync(buffer, CancellationToken.None); // venuedata: checked in
        _ = Drain(roomSocket, (_, _) => { });
        var call = await Connect(new Uri(ws + "/rtc"), token);
        await call.SendAsync(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { op = "join", appId = "6f0c2d9a41e84b7db3a5c0e19f27d864", room, channel = "Bench", info = "", uid = 0 })),
            WebSocketMessageType.Text, true, CancellationToken.None);
        _ = Drain(call, (type, first) =>
        {
            if (!measuring || type != WebSocketMessageType.Binary) return;
            // The first byte is the tag that Picture (1) and Sound (2) put in front. Every member
            // has its own receive loop, hence the interlocked adds.
            if (first == 1) Interlocked.Increment(ref pictures); else Interlocked.Increment(ref sounds);
        });
        members.Add((roomSocket, call));
    }
    var senders = members.Select(async (m, i) =>
    {
        var gate = new SemaphoreSlim(1);
        async Task Send(byte[] frame)
        {
            await gate.WaitAsync();
            try { await m.Call.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None); }
            finally { gate.Release(); }
        }
        // Staggers the members within one 20 ms tick; 8 members start at 0, 2, 5, 7, 10, 12, 15
        // and 17 ms.
        await Task.Delay(20 * i / members.Count);
        using var tick = new PeriodicTimer(TimeSpan.FromMilliseconds(20));
        for (int n = 0; !stop.IsCancellationRequested && await tick.WaitForNextTickAsync(); n++)
        {
            await Send(sound);
            // Every fifth 20 ms tick also carries a picture, which makes 10 a second beside 50
            // sounds.
            if (n % 5 == 0) await Send(picture);
        }
    }).ToList();
    await Task.Delay(2000);
    // Process caches its figures, so without a refresh the second reading could repeat the first.
    server.Refresh();
    var cpu = server.TotalProcessorTime;
    measuring = true;
    await Task.Delay(measure);
    measuring = false;
    server.Refresh();
    // CPU seconds per second of window: 5 s used in 10 s is 0.5, printed as 50%. Several busy
    // cores can exceed 100%.
    var cores = (server.TotalProcessorTime - cpu).TotalSeconds / measure.TotalSeconds;
    stop.Cancel();
    // Senders finish before the sockets are aborted, or a send in flight would throw here. The
    // aborts then end the Drain loops.
    await Task.WhenAll(senders);
    foreach (var (r, c) in members)
    {
        r.Abort();
        c.Abort();
    }
    return (pictures, sounds, cores);
}

static async Task<ClientWebSocket> Connect(Uri uri, string token)
{
    var socket = new ClientWebSocket();
    socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
    await socket.ConnectAsync(uri, CancellationToken.None);
    return socket;
}

// Reads until the socket is aborted at the end (a cancelled receive would abort it while senders still send).
static async Task Drain(ClientWebSocket socket, Action<WebSocketMessageType, byte> seen)
{
    var buffer = new byte[128 * 1024];
    try
    {
        while (true)
        {
            var r = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (r.MessageType == WebSocketMessageType.Close) return;
            // Saved now because later fragments of the message are read over the start of the same
            // buffer.
            var first = buffer[0];
            while (!r.EndOfMessage) r = await socket.ReceiveAsync(buffer, CancellationToken.None);
            seen(r.MessageType, first);
        }
    }
    catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException) { }
}

// A camera-like picture (noise over gradients, so the JPEG is of a real picture's size) and 20 ms of a voice-like tone.
static byte[] Picture()
{
    var random = new Random(7);
    var rgb = new byte[320 * 240 * 3];
    // The column gives 0 to 159 and the noise up to 47, so the sum stays within a byte. The fixed
    // seed repeats the same picture each run.
    for (int i = 0; i < rgb.Length; i++) rgb[i] = (byte)(i / 3 % 320 / 2 + random.Next(48));
    var jpeg = new MemoryStream();
    new ImageWriter().WriteJpg(rgb, 320, 240, ColorComponents.RedGreenBlue, jpeg, 75);
    return [1, 0, .. jpeg.ToArray()];
}

static byte[] Sound()
{
    var encoder = OpusCodecFactory.CreateEncoder(16000, 1, OpusApplication.OPUS_APPLICATION_VOIP);
    // 320 samples at 16 kHz are 20 ms, and the two amplitudes add up to at most 8000, well inside
    // a short.
    var pcm = Enumerable.Range(0, 320).Select(i => (short)(6000 * Math.Sin(i * 0.11) + 2000 * Math.Sin(i * 0.37))).ToArray();
    var packet = new byte[1275];
    return [2, .. packet.AsSpan(0, encoder.Encode(pcm, 320, packet, packet.Length))];
}

// Takes the argument after the name; the fallback applies when the name is absent or comes last.
string Option(string name, string fallback)
{
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : fallback;
}

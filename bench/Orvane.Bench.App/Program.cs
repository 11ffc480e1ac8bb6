using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Server.Host;

// The app's frame cost in a full room: one signed-in app in a venue of the real server and content, with N
// remote members whose positions arrive at 10 Hz each (injected as received texts, so the relay and the
// network are not measured). Each frame then drains and dispatches the texts, steers the walking avatars,
// animates and skins every one of them and places the name labels; nothing is drawn.
// The skinning a renderer asks for before drawing is included (as the window host's renderer does it).
//   dotnet run -c Release --project bench/Orvane.Bench.App [-- 50 200 [--frames 600]]
// "full" measures the venue at its fullest instead: the concert playing on the stage screen, the venue's
// maximum of bots all dancing, and 10 remote users walking (their positions at 10 Hz each).
//   dotnet run -c Release --project bench/Orvane.Bench.App -- full [--frames 600]
// "join" measures the way in instead: joining a room of N members who walk (positions at 10 Hz each) while the
// venue loads, until every one of them is built; it counts the avatars built on the way.
//   dotnet run -c Release --project bench/Orvane.Bench.App -- join [50]

bool full = args.Contains("full");
bool join = args.Contains("join");
var sizes = args.TakeWhile(a => a != "--frames").Where(a => int.TryParse(a, out _)).Select(int.Parse).ToList();
if (sizes.Count == 0) sizes = [50, 200];
int measured = args.SkipWhile(a => a != "--frames").Skip(1).Select(int.Parse).DefaultIfEmpty(600).First();
const int warmUp = 60;

var root = Directory.CreateTempSubdirectory("orvane-bench-app").FullName;
var content = Path.Combine(Path.GetTempPath(), "orvane-test-content");
Orvane.Content.ContentBuilder.EnsureBuilt(content);
if (full) Orvane.Content.ContentBuilder.EnsureVideo(content);
await using var server = await OrvaneServerHost.StartAsync(new ServerSettings
{
    DataFolder = Path.Combine(root, "server"), ContentFolder = content, Port = 0, ConsoleLog = false, BuildContent = false,
});
AppPaths.DataFolder = Path.Combine(root, "app");
BackendLocation.Use(BackendEndpoints.FromBase(server.BaseUrl));
Log.EchoToConsole = false;

using var host = new HeadlessHost(1f / 60f);
host.Render = () => SkinnedMeshRenderer.SkinAll(SceneObject.FindAll<SkinnedMeshRenderer>());
OrvaneApp.Start(host.World);
bool Until(Func<bool> condition, double limit)
{
    var end = DateTime.UtcNow.AddSeconds(limit);
    while (DateTime.UtcNow < end)
    {
        if (condition()) return true;
        host.Step();
        Thread.Sleep(1);
    }
    return condition();
}

if (!Until(() => ServicesLauncher.appStarted && Game.firebase?.auth is not null, 30)) throw new InvalidOperationException("the app did not start");
var signUp = IdentityClient.DefaultInstance.SignUpAsync("bench-" + Guid.NewGuid().ToString("N")[..8] + "@example.test", Guid.NewGuid().ToString("N"), "Bench");
if (!Until(() => signUp.IsCompleted && Concerts.venues.ContainsKey("c02") && NPCs.NPCsUserMovesLoaded && NPCs.bodyClothes.Count > 0
                 && NPCs.shoesClothes.Count > 0 && Game.RemoteAssets?.AvatarCatalog is not null, 60))
    throw new InvalidOperationException("the user data did not load");
AvatarAnimations.EnsureLoading();
if (full) Concerts.venues["c02"].startTime = AppClock.Now.AddSeconds(-20); // the concert is on
string[] models = ["Avatar_Mila", "Avatar_Theo", "Avatar_Ren", "Avatar_Zuri", "Avatar_Kai", "Avatar_Lena", "Avatar_Omar", "Avatar_Yuki",
    "ClothedMaleCloth:body|Hoodie_Red|100,legs|Jeans_Blue|150,shoes|Boots_Brown|80"];
var rng = new Random(7);
if (join) return JoinWalkingRoom(sizes[0]);
Game.ServerAPI!.JoinVenue("c02#1");
if (!Until(() => Concerts.IsVenueLoaded && Concerts.LocalPlayerAvatar is not null && AvatarAnimations.IsReady, 60))
    throw new InvalidOperationException("the venue did not load");

int nextId = 0;
if (full) return FullVenue();
// Only the remote members are measured here: the room's bots are sent away and none come back.
if (SceneObject.FindFirst<BotsManager>() is { } crowd) SceneObject.Destroy(crowd.SceneObject);
Concerts.bots.Clear();
Console.WriteLine("| Remote avatars | Frames | Mean | p50 | p99 | Max | Positions per second (simulated) |");
Console.WriteLine("|---|---|---|---|---|---|---|");
foreach (var count in sizes)
{
    // Everyone from the last size leaves; the new room fills.
    Game.Server!.MessageConector(Json("checkout", "", "", "", "") .Replace("\"checkouts\":[]", "\"checkouts\":[" + string.Join(",", Concerts.avatars.Keys.Where(k => k != Game.playerId).Select(k => "\"" + k + "\"")) + "]"));
    Until(() => Concerts.avatars.Count == 1, 10);
    var members = Enumerable.Range(0, count).Select(_ => (Id: "bench" + nextId++.ToString("D4", CultureInfo.InvariantCulture), Model: models[rng.Next(models.Length)])).ToList();
    var place = members.ToDictionary(m => m.Id, _ => new Vector3(rng.NextSingle() * 24 - 12, 0, rng.NextSingle() * 16 - 4));
    foreach (var m in members) Game.Server.MessageConector(Json("checkin", m.Id, "Fan " + m.Id, m.Model, PositionText(place[m.Id], 180)));
    Until(() => members.All(m => Concerts.avatars.TryGetValue(m.Id, out var a) && a.HasInstance), 120);

    // Each member reports a new spot about 10 times a second, spread over the frames.
    var times = new List<double>();
    long positions = 0;
    float frameTime = host.DeltaTime;
    double due = 0;
    int cursor = 0;
    for (int frame = 0; frame < warmUp + measured; frame++)
    {
        due += count * 10 * frameTime;
        int now = (int)due;
        due -= now;
        for (int i = 0; i < now; i++)
        {
            var m = members[cursor++ % count];
            var p = place[m.Id] + new Vector3(rng.NextSingle() * 2 - 1, 0, rng.NextSingle() * 2 - 1);
            place[m.Id] = Vector3.Clamp(p, new Vector3(-12, 0, -4), new Vector3(12, 0, 12));
            Game.Server.MessageConector(Json("sendposition", m.Id, "Fan " + m.Id, m.Model, PositionText(place[m.Id], rng.NextSingle() * 360)));
        }
        var start = Stopwatch.GetTimestamp();
        host.Step();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (frame < warmUp) continue;
        times.Add(ms);
        positions += now;
    }
    times.Sort();
    double Pct(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {count} | {times.Count} | {times.Average():0.00} ms | {Pct(0.5):0.00} ms | {Pct(0.99):0.00} ms | {times[^1]:0.00} ms | {positions / (times.Count * frameTime):0} |"));
}
host.Quit();
try { Directory.Delete(root, recursive: true); } catch (IOException) { }
return 0;

int FullVenue()
{
    int maxBots = Concerts.minAudience - 1;
    var bots = SceneObject.FindFirst<BotsManager>() ?? throw new InvalidOperationException("no bots manager in the venue");
    if (!Until(() => bots.initialBotsLoaded && Concerts.avatars.Values.Count(a => Concerts.IsBot(a.playerId) && a.HasInstance) == maxBots, 300))
        throw new InvalidOperationException("the bots did not all check in");
    // Held back: the check would make room for the users below, and the point is the fullest room.
    bots.botsCheckTime = bots.botsCheckTimer = 1e9f;
    if (!Until(() => ConcertManager.instance is { concertStarted: true } m && m.Player!.Frame > 0, 60))
        throw new InvalidOperationException("the concert video did not start");
    var users = Enumerable.Range(0, 10).Select(i => "user" + i.ToString("D2", CultureInfo.InvariantCulture)).ToList();
    var spot = users.ToDictionary(u => u, _ => new Vector3(rng.NextSingle() * 24 - 12, 0, rng.NextSingle() * 16 - 4));
    foreach (var u in users) Game.Server!.MessageConector(Json("checkin", u, "Fan " + u, models[rng.Next(models.Length)], PositionText(spot[u], 180)));
    Until(() => users.All(u => Concerts.avatars.TryGetValue(u, out var a) && a.HasInstance), 60);
    var moves = AvatarMoves.moves.Values.Where(m => m.animation is not null && m.moveId != "d0").Select(m => m.moveId).ToList();
    foreach (var bot in SceneObject.FindAll<AutoBotBehaviour>())
    {
        bot.botsLoopTimer = 1e9f; // they keep the move given here
        Game.Server!.MessageConector(Json("sendgesture", bot.BotId, "", "", JsonRecord.ToJson(new AvatarGesture { gesture = moves[rng.Next(moves.Count)] })));
    }
    host.Step();
    int dancing = SceneObject.FindAll<GesturesMP>().Count(g => g.IsDancing);
    var player = ConcertManager.instance!.Player!;
    var times = new List<double>();
    float frameTime = host.DeltaTime;
    double due = 0;
    int cursor = 0;
    TimeSpan decodeStart = default;
    long videoFrameStart = 0;
    var wall = Stopwatch.StartNew();
    for (int frame = 0; frame < warmUp + measured; frame++)
    {
        if (frame == warmUp)
        {
            decodeStart = player.DecoderProcessorTime;
            videoFrameStart = player.Frame;
            wall.Restart();
        }
        due += users.Count * 10 * frameTime;
        int now = (int)due;
        due -= now;
        for (int i = 0; i < now; i++)
        {
            var u = users[cursor++ % users.Count];
            spot[u] = Vector3.Clamp(spot[u] + new Vector3(rng.NextSingle() * 2 - 1, 0, rng.NextSingle() * 2 - 1), new Vector3(-12, 0, -4), new Vector3(12, 0, 12));
            Game.Server!.MessageConector(Json("sendposition", u, "Fan " + u, "Avatar_Mila", PositionText(spot[u], rng.NextSingle() * 360)));
        }
        var start = Stopwatch.GetTimestamp();
        host.Step();
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (frame >= warmUp) times.Add(ms);
        // The video runs on the wall clock: keep the frames at their real pace so it decodes as in the app.
        var spare = frameTime - Stopwatch.GetElapsedTime(start).TotalSeconds;
        if (spare > 0) Thread.Sleep(TimeSpan.FromSeconds(spare));
    }
    times.Sort();
    double Pct(double q) => times[Math.Min(times.Count - 1, (int)(q * times.Count))];
    long videoFrames = player.Frame - videoFrameStart;
    var decode = player.DecoderProcessorTime - decodeStart;
    int inRoom = Concerts.avatars.Values.Count(a => a.HasInstance);
    Console.WriteLine("| Avatars (bots + users + me) | Dancing | Frames | Mean | p50 | p99 | Max | Video frames shown | Decoder CPU per video frame | Decoder CPU per app frame |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"| {inRoom} ({maxBots} + {users.Count} + 1) | {dancing} | {times.Count} | {times.Average():0.00} ms | {Pct(0.5):0.00} ms | {Pct(0.99):0.00} ms | {times[^1]:0.00} ms | {videoFrames} in {wall.Elapsed.TotalSeconds:0.0} s | {(videoFrames > 0 ? decode.TotalMilliseconds / videoFrames : 0):0.00} ms | {decode.TotalMilliseconds / times.Count:0.00} ms |"));
    host.Quit();
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    return 0;
}

int JoinWalkingRoom(int count)
{
    int builds = 0;
    Game.ServerAPI!.AvatarSpawned += (id, _) => { if (id.StartsWith("walker", StringComparison.Ordinal)) builds++; };
    var members = Enumerable.Range(0, count).Select(i => (Id: "walker" + i.ToString("D4", CultureInfo.InvariantCulture), Model: models[rng.Next(models.Length)])).ToList();
    var place = members.ToDictionary(m => m.Id, _ => new Vector3(rng.NextSingle() * 24 - 12, 0, rng.NextSingle() * 16 - 4));
    var wall = Stopwatch.StartNew();
    Game.ServerAPI.JoinVenue("c02#1");
    // The members report from the moment the user checked in (the room knows the user from then on).
    if (!Until(() => Concerts.avatars.ContainsKey(Game.playerId), 30)) throw new InvalidOperationException("no check-in");
    double due = 0;
    bool AllBuilt() => Concerts.IsVenueLoaded && Concerts.LocalPlayerAvatar is not null
        && members.All(m => Concerts.avatars.TryGetValue(m.Id, out var a) && a.HasInstance);
    if (!Until(() =>
    {
        due += count * 10 * host.DeltaTime;
        for (int i = 0; i < (int)due; i++)
        {
            var m = members[rng.Next(count)];
            place[m.Id] = Vector3.Clamp(place[m.Id] + new Vector3(rng.NextSingle() * 2 - 1, 0, rng.NextSingle() * 2 - 1), new Vector3(-12, 0, -4), new Vector3(12, 0, 12));
            Game.Server!.MessageConector(Json("sendposition", m.Id, "Fan " + m.Id, m.Model, PositionText(place[m.Id], rng.NextSingle() * 360)));
        }
        due -= (int)due;
        return AllBuilt();
    }, 120)) throw new InvalidOperationException("not every member was built");
    var joined = wall.Elapsed;
    Until(() => false, 2); // builds still on their way land now
    Console.WriteLine("| Walking members | Join until all built | Their avatars built |");
    Console.WriteLine("|---|---|---|");
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {count} | {joined.TotalSeconds:0.0} s | {builds} |"));
    host.Quit();
    try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    return 0;
}

static string PositionText(Vector3 p, float yaw) => JsonRecord.ToJson(new AvatarPosition(p, new Vector3(0, yaw, 0)));

static string Json(string action, string id, string name, string model, string position) =>
    "{\"action\":\"" + action + "\",\"concertId\":\"c02#1\",\"playerId\":\"" + id + "\",\"message\":" + System.Text.Json.JsonSerializer.Serialize(position)
    + ",\"displayName\":\"" + name + "\",\"modelId\":\"" + model + "\",\"checkouts\":[]}";

using System.Numerics;
using Orvane.App;
using Orvane.App.Tests.assets;
using Orvane.App.Tests.realtime;
using Orvane.Engine;

namespace Orvane.App.Tests.venue;

/// <summary>
/// Joining a room whose members walk while the venue loads: the room socket is scripted, the venue and the
/// avatars come from the real content. Every member gets one avatar, placed where it was last reported.
/// </summary>
public sealed class SpawnOnceTests(ContentBackend backend) : IClassFixture<ContentBackend>, IAsyncLifetime
{
    ScriptedRelay relay = null!;

    public async Task InitializeAsync() => relay = await ScriptedRelay.StartAsync();

    public async Task DisposeAsync() => await relay.DisposeAsync();

    // Stock avatars load from the content host (the builds overlap their loads), the others are built in.
    static readonly string[] Models = ["Avatar_Mila", "Avatar_Theo", "Default", "ClothedMaleCloth:body|Hoodie_Red|100"];

    [Fact]
    public async Task Positions_arriving_while_the_venue_loads_give_exactly_one_build_per_member_at_its_latest_position()
    {
        using var app = new StoreHarness(null, backend.Endpoints.Content);
        var builds = new List<(string Id, Vector3 At)>();
        var peer = await JoinAsync(app, (id, avatar) => builds.Add((id, avatar.Transform.Position)));

        // Ten members are there on arrival; five more only show up by their positions.
        var present = Enumerable.Range(0, 10).Select(i => "m" + i).ToList();
        var walkers = present.Concat(Enumerable.Range(0, 5).Select(i => "w" + i)).ToList();
        var model = walkers.ToDictionary(id => id, id => Models[walkers.IndexOf(id) % Models.Length]);
        var last = walkers.ToDictionary(id => id, id => new Vector3(walkers.IndexOf(id), 0, 0));
        await peer.SendTextAsync(RoomTexts.VenueData(present.Select(id => (id, last[id], model[id]))));
        Assert.True(app.Pump(() => Concerts.startAvatars.Count == present.Count, 30), "no room data");

        int step = 0;
        Assert.True(app.Pump(() =>
        {
            if (Concerts.IsVenueLoaded) return true;
            step++;
            foreach (var id in walkers)
            {
                last[id] = new Vector3(walkers.IndexOf(id), 0, step * 0.01f);
                Game.Server!.MessageConector(RoomTexts.Position(id, last[id], model[id]));
            }
            return false;
        }, 60), "the venue did not load: " + string.Join('\n', Log.Lines.TakeLast(20)));
        Assert.True(step > 1, "no position arrived while the venue loaded");

        Assert.True(app.Pump(() => walkers.All(id => Concerts.avatars.TryGetValue(id, out var m) && m.HasInstance), 60),
            string.Join('\n', Log.Lines.TakeLast(30)));
        app.Host.StepSeconds(2); // builds still on their way would land now
        foreach (var id in walkers)
        {
            var built = builds.Where(b => b.Id == id).ToList();
            Assert.True(built.Count == 1, id + " was built " + built.Count + " times");
            Assert.True(Vector3.Distance(last[id], built[0].At) < 0.006f, id + " was built at " + built[0].At + ", last reported at " + last[id]);
        }
        Assert.Single(builds, b => b.Id == "me");
    }

    [Fact]
    public async Task A_crowd_builds_a_few_avatars_per_frame_and_avatars_of_one_model_share_its_meshes()
    {
        using var app = new StoreHarness(null, backend.Endpoints.Content);
        var builtInFrame = new Dictionary<int, int>();
        var peer = await JoinAsync(app, (_, _) => builtInFrame[Time.FrameCount] = builtInFrame.GetValueOrDefault(Time.FrameCount) + 1);

        // Twelve are there on arrival; thirty more walk in by their positions alone while the venue loads.
        var present = Enumerable.Range(0, 12).Select(i => "m" + i).ToList();
        var walkers = Enumerable.Range(0, 30).Select(i => "w" + i).ToList();
        var everyone = present.Concat(walkers).ToList();
        string ModelOf(string id) => Models[everyone.IndexOf(id) % Models.Length];
        await peer.SendTextAsync(RoomTexts.VenueData(present.Select(id => (id, new Vector3(everyone.IndexOf(id), 0, 0), ModelOf(id)))));
        Assert.True(app.Pump(() => Concerts.startAvatars.Count == present.Count, 30), "no room data");
        Assert.True(app.Pump(() =>
        {
            foreach (var id in walkers) Game.Server!.MessageConector(RoomTexts.Position(id, new Vector3(everyone.IndexOf(id), 0, 1), ModelOf(id)));
            return everyone.All(id => Concerts.avatars.TryGetValue(id, out var m) && m.HasInstance);
        }, 60), string.Join('\n', Log.Lines.TakeLast(30)));

        Assert.True(builtInFrame.Values.Max() <= AvatarAWSInterface.BuildsPerFrame,
            "frames with builds: " + string.Join(", ", builtInFrame.Select(f => f.Key + ":" + f.Value)));
        foreach (var model in everyone.GroupBy(ModelOf))
        {
            var meshes = model.Select(id => Concerts.avatars[id].instance!.GetComponentsInChildren<SkinnedMeshRenderer>(true)
                .Select(r => r.SharedMesh).First(m => m is not null)).Distinct().ToList();
            Assert.True(meshes.Count == 1, model.Key + ": " + meshes.Count + " meshes for " + model.Count() + " avatars");
        }
    }

    [Fact]
    public async Task A_member_who_left_is_collected_with_what_was_its_own_while_the_shared_template_stays()
    {
        using var app = new StoreHarness(null, backend.Endpoints.Content);
        var peer = await JoinAsync(app, (_, _) => { });
        var members = new[] { "m0", "m1" };
        await peer.SendTextAsync(RoomTexts.VenueData(members.Select((id, i) => (id, new Vector3(i, 0, 0), "Avatar_Mila"))));
        Assert.True(app.Pump(() => members.All(id => Concerts.avatars.TryGetValue(id, out var a) && a.HasInstance), 60),
            string.Join('\n', Log.Lines.TakeLast(30)));
        var left = Own(Concerts.avatars["m0"].instance!);

        Game.Server!.MessageConector("{\"action\":\"checkout\",\"checkouts\":[\"m0\"]}");
        // A few destroyed components among many: the world still lets them go within a few seconds.
        Assert.True(app.Pump(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return !left.Avatar.IsAlive && !left.Posed.IsAlive;
        }, 10), "the avatar of a member who left is still held");
        Assert.True(NPCs.IsNPCCached("Avatar_Mila"));
        Assert.True(Concerts.avatars["m1"].HasInstance);
    }

    // Kept apart so no local of the test holds the avatar: it and its posed mesh (its own skinned vertices).
    static (WeakReference Avatar, WeakReference Posed) Own(SceneObject avatar) =>
        (new(avatar), new(avatar.GetComponentsInChildren<SkinnedMeshRenderer>(true).Select(r => r.BakeMesh()).First(m => m is not null)));

    /// <summary>Signed in as "me", joins c02#1 through the scripted relay and waits for the check-in.</summary>
    async Task<RelayPeer> JoinAsync(StoreHarness app, Action<string, SceneObject> spawned)
    {
        app.Host.StepUntil(() => Game.firebase?.auth is not null, 5);
        Game.firebase!.auth!.CurrentUser = new IdentityUser("me", "Zoe", "zoe@example.com");
        Game.Server!.Tokens = new FixedToken(ScriptedRelay.Token);
        Game.Server.webSocketUri = relay.Url;
        Concerts.venues["c02"] = new Venue { id = "c02", assetId = NPCs.defaultVenueId };
        Assert.True(app.Pump(() => NPCs.NPCsCatalogLoaded, 30));

        Game.ServerAPI!.AvatarSpawned += spawned;
        Game.ServerAPI.JoinVenue("c02#1");
        var next = relay.NextPeerAsync();
        Assert.True(app.Pump(() => next.IsCompleted), "no connection reached the relay");
        var peer = await next;
        Assert.True(app.Pump(() => !peer.Messages.IsEmpty), "no check-in");
        return peer;
    }
}

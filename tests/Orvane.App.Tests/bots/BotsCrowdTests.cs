/*
 * Drives the bots of a room with stepped time and seeded random numbers, so arrival times and
 * counts can be checked closely. EnterRoom puts the venue state in place by hand, creates the
 * BotsManager and asks for the bots, which takes the place of a real join. Two tables matter:
 * Concerts.bots holds the bots planned for the room, and Concerts.avatars those that have checked
 * in, along with the users. Users come and go through messages given to Inject, and the manager
 * corrects the number at its next check.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.bots;

/// <summary>
/// The room's bots in a loaded venue on a fixed clock and seed: the arrival bursts, the population kept right
/// as users come and go, the no-bots tag, identities, and what one bot does — all through the local dispatcher.
/// </summary>
public sealed partial class BotsCrowdTests : IDisposable
{
    readonly AppHarness app = new();
    /// <summary>
    /// Checkins in order of arrival with their precise time; the gaps between bots are worked out
    /// from this.
    /// </summary>
    readonly List<(double at, string id)> checkins = new();
    BotsManager manager = null!;

    /// <summary>
    /// The seed is set before the services start, so that random numbers drawn during the start
    /// come from it too.
    /// </summary>
    public BotsCrowdTests()
    {
        Rng.Seed(7);
        app.StartServices();
        app.SignIn("me", "Zoe");
        app.Step(2);
        Game.Server!.OnCheckinReceived.AddListener(a => checkins.Add((Time.NowPrecise, a.playerId)));
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// The order matters. The venue and its loaded flags are set before the manager exists, and the
    /// user's own avatar is in the table before the bots are asked for. Can be called again in one
    /// test after the room and bot state is reset.
    /// </summary>
    void EnterRoom(string concertId, string assetId)
    {
        Concerts.venues[concertId] = new Venue { id = concertId, assetId = assetId };
        Concerts.currentVenue = Concerts.venues[concertId];
        Concerts.currentVenue.roomId = concertId + "#1";
        Concerts.isJoinningVenue = true;
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = true;
        manager = new SceneObject("BotsManager").AddComponent<BotsManager>();
        app.Step(1);
        Concerts.avatars["me"] = new AvatarData
        {
            playerId = "me", displayName = "Zoe", modelId = "Default",
            position = JsonRecord.ToJson(new AvatarPosition(Vector3.Zero, Concerts.RandomRotation())),
        };
        BOTs.AddRequiredBots(); // as the room data does, without loading the venue's scenes
        Game.Server!.OnInitialAvatarsLoaded.Invoke();
    }

    /// <summary>
    /// Hands over raw message text at the point where the server client takes in room messages.
    /// </summary>
    static void Inject(string text) => Game.Server!.MessageConector(text);

    /// <summary>
    /// The position is JSON inside a JSON string, so its quotes are escaped once more.
    /// </summary>
    static string Checkin(string id) =>
        "{\"action\":\"checkin\",\"playerId\":\"" + id + "\",\"displayName\":\"N" + id + "\",\"modelId\":\"Default\",\"message\":\"{\\\"posX\\\":1,\\\"posY\\\":0,\\\"posZ\\\":1,\\\"rotX\\\":0,\\\"rotY\\\":0,\\\"rotZ\\\":0}\"}";

    /// <summary>
    /// Counts bots that have checked in, which lags behind Concerts.bots while they are still
    /// arriving.
    /// </summary>
    int BotsInRoom => Concerts.avatars.Keys.Count(Concerts.IsBot);

    [GeneratedRegex(@"^Bot_\d{1,4}$")] private static partial Regex BotId();

    [Fact]
    public void A_user_alone_in_a_60_venue_gets_59_bots_in_a_burst_then_slower_and_the_count_follows_the_users()
    {
        EnterRoom("c02", "Melodra Pavilion");
        // The whole table is filled at once, 60 less the one user; the checkins follow over time.
        Assert.Equal(59, Concerts.bots.Count);
        Assert.True(Log.Contains("Bots required: 59"));
        Assert.True(Log.Contains("Bots added: 59"));
        var names = new Regex("^(" + string.Join('|', BOTs.botFirstNames.Distinct()) + ") [JBFLDR]\\.$");
        Assert.All(Concerts.bots.Values, b => Assert.Matches(names, b.displayName));
        Assert.All(Concerts.bots.Keys, id => Assert.Matches(BotId(), id));

        // The limit is 80 seconds at 60 frames each. About 47 gaps of 0.5 s and 11 of up to 2 s
        // need roughly 46.
        Assert.True(app.Host.StepUntil(() => manager.initialBotsLoaded, 60 * 80), "the initial bots did not all check in");
        Assert.Equal(Concerts.bots.Keys, checkins.Select(c => c.id)); // one by one, in table order
        var gaps = checkins.Zip(checkins.Skip(1), (a, b) => b.at - a.at).ToList();
        const double frame = 1.0 / 60;
        // 80 % of 60 is 48 bots, and 48 arrivals have 47 gaps between them. Three frames of slack,
        // 0.05 s, allow for timers that end between frames. The 11 gaps left of 58 belong to the
        // slower part.
        Assert.All(gaps.Take(47), g => Assert.InRange(g, 0.5, 0.5 + 3 * frame)); // the burst: 80 % of 60
        Assert.All(gaps.Skip(47), g => Assert.InRange(g, 1.0, 2.0 + 3 * frame));
        Assert.Equal(59, BotsInRoom);

        // With the users unchanged, further checks must neither add nor remove a bot.
        app.Host.StepSeconds(12);
        Assert.Equal(59, Concerts.bots.Count);

        // A second user: the next check removes exactly one bot, the first in table order, in one checkout.
        var first = Concerts.bots.Keys.First();
        Inject(Checkin("u2"));
        app.Host.StepSeconds(6);
        Assert.Equal(58, Concerts.bots.Count);
        Assert.False(Concerts.avatars.ContainsKey(first));
        Assert.Equal(58, BotsInRoom);

        // That user leaves: one new bot, with an id never used before.
        var before = Concerts.bots.Keys.ToHashSet();
        Inject("{\"action\":\"checkout\",\"checkouts\":[\"u2\"]}");
        app.Host.StepSeconds(7);
        Assert.Equal(59, Concerts.bots.Count);
        var added = Assert.Single(Concerts.bots.Keys, k => !before.Contains(k));
        Assert.NotEqual(first, added);
        Assert.Equal(59, BotsInRoom);
        Assert.Equal(BOTs.uniqueIds.Count, BOTs.uniqueIds.Distinct().Count());
        // The 59 first ids and the one new id make 60: the id of the removed bot stays on the
        // list, which keeps it from being given out again.
        Assert.Equal(60, BOTs.uniqueIds.Count);
    }

    [Fact]
    public void The_no_bots_tag_gets_no_bots_and_removes_existing_ones_at_the_next_check()
    {
        EnterRoom("c09_NoBots", "Ferelis Chord");
        Assert.Empty(Concerts.bots);
        app.Host.StepSeconds(2);
        Assert.Equal(0, BotsInRoom);

        // Clears the first room and destroys its manager, so that only one manager looks after the
        // second room.
        Concerts.Reset();
        BOTs.Reset();
        SceneObject.Destroy(manager.SceneObject);
        EnterRoom("c03", "Ferelis Chord");
        Assert.Equal(34, Concerts.bots.Count);
        Assert.True(app.Host.StepUntil(() => manager.initialBotsLoaded, 60 * 60));
        Assert.Equal(34, BotsInRoom);
        // The id is changed on the venue in use, so the tag has to be read again at each check and
        // not just on entry.
        Concerts.currentVenue!.id = "c03_nobots"; // the tag is matched whatever its letter case
        app.Host.StepSeconds(6);
        Assert.Empty(Concerts.bots);
        Assert.Equal(0, BotsInRoom);
    }

    [Fact]
    public void A_walking_bot_told_to_dance_goes_back_to_its_spot_facing_the_screen_then_dances()
    {
        AvatarMoves.Add(new AvatarMove { moveId = "d3", animation = new AnimationClip("Dance3") });
        AvatarMoves.Add(new AvatarMove { moveId = "d9" }); // no animation: never danced
        EnterRoom("c03", "Ferelis Chord");
        // A checked-in bot may not have its scene object yet, so the wait also asks for an
        // instance.
        Assert.True(app.Host.StepUntil(() => Concerts.avatars.Keys.Any(Concerts.IsBot) && Concerts.avatars.Values.Any(a => Concerts.IsBot(a.playerId) && a.HasInstance), 600));
        var record = Concerts.avatars.Values.First(a => Concerts.IsBot(a.playerId) && a.HasInstance);
        var bot = record.instance!.GetComponent<AutoBotBehaviour>()!;
        app.Step(1);
        Assert.Equal(["d3"], bot.availableGestures);
        // The timer starts between 1.5 and 5 seconds; the 0.1 allows for the time already counted
        // down in the step above.
        Assert.InRange(bot.botsLoopTimer, 0.25f * 6f - 0.1f, 0.25f * 20f);

        var sent = new List<string>();
        Game.Server!.OnPositionReceived.AddListener((id, a) => { if (id == bot.BotId) sent.Add("position " + a.position); });
        Game.Server!.OnGestureReceived.AddListener((id, g) => { if (id == bot.BotId) sent.Add("gesture " + g); });
        // A long timer keeps the bot's own loop from adding moves or dances to the recorded list.
        bot.botsLoopTimer = 1000f; // only what this test asks for
        bot.Move();
        bot.Dance();
        var home = Concerts.bots[bot.BotId].GetPosition()!;
        var screen = Concerts.venueScreenRotation();
        // Move sends one position. Dance interrupts the walk and sends two messages, the home
        // position turned to the screen and then the gesture. They are in the list without another
        // step, as the dispatcher runs at once.
        Assert.Equal(3, sent.Count);
        Assert.StartsWith("position ", sent[0]);
        // Home comes from the bot's entry in Concerts.bots, which the walk leaves unchanged; the
        // walk's own target is random, so only its prefix is checked.
        Assert.Equal("position " + JsonRecord.ToJson(new AvatarPosition(home.Position, screen)), sent[1]);
        Assert.Equal("gesture d3", sent[2]);
        Assert.True(bot.isDancing);
        Assert.False(bot.isMoving);
        Assert.Equal(3, record.instance!.GetComponentInChildren<Animator>(true)!.GetInteger("DanceMove"));
    }
}

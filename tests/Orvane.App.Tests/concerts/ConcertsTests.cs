/*
 * Checks the static figures and placement rules of Concerts: crowd size, bots still needed, random
 * moves, positions and load state. The tests set static fields directly and read back values
 * computed from them, so the constructor resets that state before each test, xUnit building a new
 * instance for every case. Attend picks the venue the figures are read from.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.concerts;

public class ConcertsTests
{
    public ConcertsTests() => AppStatics.ResetAll();

    static void Attend(string venueKey, string id = "c1") => Concerts.currentVenue = new Venue { id = id, assetId = venueKey };

    [Fact]
    public void A_user_alone_in_a_sixty_venue_requires_59_bots_whether_or_not_they_checked_in()
    {
        Attend("Melodra Pavilion");
        Concerts.avatars["me"] = new AvatarData { playerId = "me" };
        Assert.Equal(60, Concerts.minAudience);
        Assert.Equal(59, Concerts.botsRequired);
        // Each bot joins both dictionaries, so avatars then holds eleven entries with one person
        // among them. The need stays 60 - 1 = 59, and only the second person lowers it to 58.
        for (int i = 0; i < 10; i++)
        {
            var bot = new AvatarData { playerId = "bot" + i, isBot = true };
            Concerts.bots[bot.playerId] = bot;
            Concerts.avatars[bot.playerId] = bot;
        }
        Assert.Equal(59, Concerts.botsRequired);
        Concerts.avatars["friend"] = new AvatarData { playerId = "friend" };
        Assert.Equal(58, Concerts.botsRequired);
    }

    /// <summary>
    /// In crowd mode the minimum equals the maximum; with it off, the same venue drops from 35 to
    /// 11. The key "unknown" still yields figures instead of failing.
    /// </summary>
    [Theory]
    [InlineData(true, "Ferelis Chord", 35, 35, 28)]
    [InlineData(false, "Ferelis Chord", 35, 11, 4)]
    [InlineData(true, "unknown", 75, 75, 60)]
    public void Crowd_figures_follow_the_mode_and_the_venue(bool crowd, string key, int max, int min, int burst)
    {
        Concerts.useBotCrowdMax = crowd;
        Attend(key);
        Assert.Equal((max, min, burst), (Concerts.botMax, Concerts.minAudience, Concerts.initialBotsBurst));
    }

    [Fact]
    public void No_bots_concerts_require_none()
    {
        // The venue key is the one that gives 60 elsewhere, so the zero can only come from the id.
        Attend("Melodra Pavilion", "gig_NoBots");
        Assert.Equal(0, Concerts.minAudience);
        Assert.Equal(0, Concerts.botsRequired);
    }

    [Fact]
    public void Random_moves_match_the_probabilities_of_each_mode()
    {
        // The seed makes the draws repeatable. This first half relies on ResetAll leaving
        // useBotCrowdMax on.
        Rng.Seed(3);
        var crowd = Enumerable.Range(0, 2000).Select(_ => Concerts.GetRandomNewMove()).ToList();
        Assert.DoesNotContain(1, crowd);
        Assert.InRange(crowd.Count(m => m == 2) / 2000.0, 0.55, 0.67);

        Concerts.useBotCrowdMax = false;
        var calm = Enumerable.Range(0, 4000).Select(_ => Concerts.GetRandomNewMove()).ToList();
        Assert.InRange(calm.Count(m => m == 1) / 4000.0, 0.01, 0.06);
        Assert.InRange(calm.Count(m => m == 2) / 4000.0, 0.26, 0.36);
    }

    [Fact]
    public void Positions_fall_inside_the_venue_box_and_face_the_screen()
    {
        Rng.Seed(1);
        Attend(NPCs.defaultVenueId);
        for (int i = 0; i < 100; i++)
        {
            var p = Concerts.RandomPosition();
            Assert.InRange(p.X, -25f, -13f);
            Assert.InRange(p.Z, -9f, 9f);
            Assert.Equal(0f, p.Y);
        }
        Assert.Equal(Concerts.defaultVenueScreenDirection, Concerts.RandomRotation());
        Attend("Ferelis Chord");
        Assert.Equal(Concerts.newVenueScreenDirection, Concerts.venueScreenRotation());
        var q = Concerts.RandomPosition();
        Assert.InRange(q.X, -4f, 4f);
        Assert.InRange(q.Z, -7f, 5f);
    }

    [Fact]
    public void Loaded_only_when_every_concert_settled_unless_the_wait_timed_out()
    {
        Assert.False(Concerts.IsLoaded);
        Concerts.getDataTimedOut = true;
        Assert.True(Concerts.IsLoaded);
        // Cleared again so that the results below come from the venue alone, which still waits for
        // its photo until SetPhoto settles it.
        Concerts.getDataTimedOut = false;
        var v = new Venue { id = "a", loaded = true, imageLoaded = true };
        Concerts.venues["a"] = v;
        Assert.False(Concerts.IsLoaded);
        v.SetPhoto();
        Assert.True(Concerts.IsLoaded);
    }

    [Fact]
    public void Room_lists_show_the_tag_from_the_hash_on()
    {
        Assert.Equal("#2", new ConcertRoom { roomId = "c01#2" }.RoomTag);
        Assert.Equal("c01", new ConcertRoom { roomId = "c01" }.RoomTag);
    }
}

/*
 * Feeds room messages as JSON text into the app's own dispatch and checks the static
 * Concerts.avatars table and the scene objects that result. The constructor signs in and marks a
 * venue as current and loaded, because arrivals are held back while Concerts.sceneLoaded is false.
 * Each test then injects messages, steps the app until the avatar has an instance, and compares it
 * with the table. Position and Checkin build the texts, and Inject passes them to Game.Server,
 * which must exist by then.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.venue;

/// <summary>The room table and the avatars kept in step with what arrives, in a loaded venue (no network).</summary>
public sealed class PresenceRoomTests : IDisposable
{
    readonly AppHarness app = new();

    public PresenceRoomTests()
    {
        app.StartServices();
        app.SignIn("me", "Zoe");
        Concerts.venues["c02"] = new Venue { id = "c02", assetId = "basicHall" };
        Concerts.currentVenue = Concerts.venues["c02"];
        Concerts.isJoinningVenue = true;
        Concerts.sceneLoaded = Concerts.venueAssetLoaded = true;
        app.Step(2);
    }

    public void Dispose() => app.Dispose();

    static void Inject(string text) => Game.Server!.MessageConector(text);

    /// <summary>
    /// The position is JSON inside a JSON string, so its quotes are escaped before it is put
    /// between the outer ones. The id is inserted as it is and must not contain quotes or
    /// backslashes.
    /// </summary>
    static string Position(string id, float x, float z, float yaw = 0) =>
        "{\"action\":\"sendposition\",\"playerId\":\"" + id + "\",\"displayName\":\"N" + id + "\",\"modelId\":\"Default\",\"message\":\""
        + JsonRecord.ToJson(new AvatarPosition(new Vector3(x, 0, z), new Vector3(0, yaw, 0))).Replace("\"", "\\\"") + "\"}";

    /// <summary>
    /// Rewrites the finished position text, so the replacements touch the whole message: an id
    /// containing sendposition, or one that is exactly Default, would be changed too.
    /// </summary>
    static string Checkin(string id, float x, float z, string model = "Default") =>
        Position(id, x, z).Replace("sendposition", "checkin").Replace("\"Default\"", "\"" + model + "\"");

    [Fact]
    public void A_position_of_an_unknown_member_adds_and_spawns_it_then_walks_it()
    {
        Inject(Position("p1", 1, 1));
        Assert.True(app.Host.StepUntil(() => Concerts.avatars.TryGetValue("p1", out var m) && m.HasInstance, 30), string.Join('\n', Log.Lines.TakeLast(40)));
        var avatar = Concerts.avatars["p1"].instance!;
        // The first position is where the avatar appears, so it is compared exactly. The second
        // one, two units away, is walked to, so the test gives it three seconds and accepts 0.5 of
        // distance.
        Assert.Equal(new Vector3(1, 0, 1), avatar.Transform.Position);

        Inject(Position("p1", 1, 3));
        app.Host.StepSeconds(3);
        Assert.True(Vector3.Distance(avatar.Transform.Position, new Vector3(1, 0, 3)) <= 0.5f, avatar.Transform.Position.ToString());
        Assert.Same(avatar, Concerts.avatars["p1"].instance);
    }

    [Fact]
    public void A_second_checkin_moves_the_built_avatar_at_once_and_keeps_its_model()
    {
        Inject(Checkin("p1", 0, 0));
        Assert.True(app.Host.StepUntil(() => Concerts.avatars.TryGetValue("p1", out var m) && m.HasInstance, 30));
        var avatar = Concerts.avatars["p1"].instance!;
        Inject(Checkin("p1", 5, 5, model: "CustomFace"));
        // One frame is far too short to walk from (0, 0) to (5, 5), so the exact match below shows
        // a jump. The table takes the new modelId while the scene object stays the same one.
        app.Step(1);
        Assert.Same(avatar, Concerts.avatars["p1"].instance);
        Assert.Equal(new Vector3(5, 0, 5), avatar.Transform.Position);
        Assert.Equal("CustomFace", Concerts.avatars["p1"].modelId);
    }

    [Fact]
    public void A_checkout_removes_the_member_and_an_unknown_one_changes_nothing()
    {
        Inject(Checkin("p1", 0, 0));
        Inject(Checkin("p2", 2, 0));
        Assert.True(app.Host.StepUntil(() => Concerts.avatars.Values.Count(m => m.HasInstance) == 2, 30));
        // Kept before the checkout, because the table entry through which the object is reached is
        // gone afterwards.
        var gone = Concerts.avatars["p1"].instance!;
        Inject("{\"action\":\"checkout\",\"checkouts\":[\"p1\",\"nobody\"]}");
        app.Step(2);
        Assert.False(Concerts.avatars.ContainsKey("p1"));
        Assert.True(gone.IsDestroyed);
        Assert.True(Concerts.avatars["p2"].HasInstance);
    }

    [Fact]
    public void Messages_for_members_without_an_avatar_are_dropped()
    {
        Inject("{\"action\":\"sendgesture\",\"playerId\":\"ghost\",\"message\":\"{\\\"gesture\\\":\\\"wave\\\"}\"}");
        Inject("{\"action\":\"sendinvites\",\"playerId\":\"ghost\",\"friendId\":\"ghost\",\"message\":\"{\\\"request\\\":\\\"invite\\\",\\\"content\\\":\\\"\\\"}\"}");
        app.Step(2);
        Assert.Empty(Concerts.avatars);
        // An empty table alone would not reveal a handler that threw on the missing member, so the
        // error log is searched as well.
        Assert.DoesNotContain(Log.ErrorLines, l => l.StartsWith("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Arrivals_while_the_venue_loads_wait_for_it()
    {
        Concerts.sceneLoaded = false;
        Inject(Checkin("p1", 0, 0));
        // Thirty frames pass without an entry. The message is not sent again once the scene is
        // loaded, so the avatar that then appears proves that it was kept.
        app.Step(30);
        Assert.False(Concerts.avatars.ContainsKey("p1"));
        Concerts.sceneLoaded = true;
        Assert.True(app.Host.StepUntil(() => Concerts.avatars.TryGetValue("p1", out var m) && m.HasInstance, 60));
    }
}

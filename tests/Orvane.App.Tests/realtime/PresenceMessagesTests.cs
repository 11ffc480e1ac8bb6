/*
 * Checks the JSON that room messages turn into and the events that incoming texts raise, with no
 * connection opened by the tests. The constructor signs in user-1 and enters a venue whose room id
 * is c02#7, and a Checkin picks both up from shared state instead of taking them as arguments. The
 * writing tests compare whole JSON strings, so field order and number format count. The reading
 * tests add listeners to Server, hand texts straight to MessageConector and assert right after it,
 * without stepping a frame in between.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.realtime;

/// <summary>The room messages as the app writes and reads them, and the dispatch of received texts.</summary>
public sealed class PresenceMessagesTests : IDisposable
{
    readonly AppHarness app = new();

    /// <summary>
    /// xUnit builds a new instance for each test case, so this setup runs before each one and puts
    /// fresh values into the static Concerts state. The room id differs from the venue id on
    /// purpose: a message that used "c02" would fail the comparison with "c02#7".
    /// </summary>
    public PresenceMessagesTests()
    {
        app.StartServices();
        app.SignIn("user-1", "Zoe");
        Concerts.venues["c02"] = new Venue { id = "c02", assetId = "basicHall" };
        Concerts.currentVenue = Concerts.venues["c02"];
        Concerts.currentVenue.roomId = "c02#7";
    }

    public void Dispose() => app.Dispose();

    /// <summary>
    /// Looked up on each use, because the tests need the server that exists after the constructor's
    /// StartServices.
    /// </summary>
    static ManageAWS Server => Game.Server!;

    /// <summary>
    /// The last two cases separate rounding rules: 0.125 becomes 12.5 hundredths, whose even
    /// neighbour is 12, while 0.135 becomes about 13.5 and goes up to 14. Rounding halves away from
    /// zero would give 0.13 for the first, and truncation would give 0.13 for the second.
    /// </summary>
    [Theory]
    // 1.005 × 100 is exactly 100.5 in single precision: the half goes to the even neighbour.
    [InlineData(1.005f, 1.0f)]
    [InlineData(-2.344f, -2.34f)]
    [InlineData(90.126f, 90.13f)]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.135f, 0.14f)]
    public void Values_are_rounded_to_hundredths_halves_to_even(float value, float expected) =>
        Assert.Equal(expected, AvatarPosition.Round(value));

    [Fact]
    public void A_position_travels_rounded_and_reads_back_as_yaw_only()
    {
        // Pitch 10.5 and roll 3 are non-zero so that the last assertion can show them being
        // dropped: the JSON carries all three angles, but Rotation gives back only the yaw.
        var p = new AvatarPosition(new Vector3(1.005f, 0f, -2.344f), new Vector3(10.5f, 90.126f, 3f));
        var text = JsonRecord.ToJson(p);
        Assert.Equal("{\"posX\":1,\"posY\":0,\"posZ\":-2.34,\"rotX\":10.5,\"rotY\":90.13,\"rotZ\":3}", text);
        var back = JsonRecord.FromJson<AvatarPosition>(text);
        Assert.Equal(new Vector3(1f, 0f, -2.34f), back.Position);
        Assert.Equal(new Vector3(0f, 90.13f, 0f), back.Rotation);
    }

    [Fact]
    public void A_checkin_carries_the_whole_room_id_and_the_fields_in_order()
    {
        // The position is itself JSON stored as a string in "message", hence the doubled escaping
        // in the expected text.
        var checkin = new Checkin(new Vector3(1, 0, 2), new Vector3(0, 180, 0), "Zoe", "ClothedMaleCloth:body|B|100");
        Assert.Equal("{\"action\":\"checkin\",\"concertId\":\"c02#7\",\"playerId\":\"user-1\","
                     + "\"message\":\"{\\\"posX\\\":1,\\\"posY\\\":0,\\\"posZ\\\":2,\\\"rotX\\\":0,\\\"rotY\\\":180,\\\"rotZ\\\":0}\","
                     + "\"displayName\":\"Zoe\",\"modelId\":\"ClothedMaleCloth:body|B|100\"}", JsonRecord.ToJson(checkin));
    }

    [Fact]
    public void An_invitation_names_its_request_inside_the_message()
    {
        // Enum value 2 must be written as "invite", and the empty content must stay in the JSON as
        // an empty string rather than be left out.
        var invite = new SendInvite("friend-9", (FriendRequest)2, "");
        Assert.Equal("{\"request\":\"invite\",\"content\":\"\"}", invite.message);
        Assert.Equal("friend-9", invite.friendId);
    }

    [Fact]
    public void Each_received_action_is_raised_as_its_event()
    {
        // Each listener adds one tagged line to the same list, so the final comparison catches a
        // missing event, a doubled one, a wrong field and a wrong order.
        var seen = new List<string>();
        Server.OnCheckinReceived.AddListener(a => seen.Add("checkin " + a.playerId + " " + a.displayName + " " + a.modelId + " " + a.position));
        Server.OnCheckoutReceived.AddListener(ids => seen.Add("checkout " + string.Join(",", ids)));
        Server.OnVenueDataReceived.AddListener(d => seen.Add("venuedata " + d.avatars.Count));
        Server.OnMessageReceived.AddListener((id, m) => seen.Add("message " + id + " " + m));
        Server.OnPositionReceived.AddListener((id, a) => seen.Add("position " + id + " " + a.GetPosition()!.posX));
        Server.OnGestureReceived.AddListener((id, g) => seen.Add("gesture " + id + " " + g));
        Server.OnVoiceMessageReceived.AddListener(v => seen.Add("voice " + v.playerId + " " + v.index));
        Server.OnInviteReceived.AddListener((id, r, c) => seen.Add("invite " + id + " " + r + " " + c));

        // Injected texts are handled like received ones, with no socket at all.
        Assert.Null(Server.webSocket);
        // The wire field "message" arrives as the member's position, which is why the expected
        // line ends in "{}".
        Server.MessageConector("{\"action\":\"checkin\",\"playerId\":\"p1\",\"message\":\"{}\",\"displayName\":\"Ann\",\"modelId\":\"Default\"}");
        Server.MessageConector("{\"action\":\"checkout\",\"checkouts\":[\"p1\",\"p2\"]}");
        Server.MessageConector("{\"action\":\"venuedata\",\"avatars\":[{\"playerId\":\"p1\",\"modelId\":\"Default\",\"displayName\":\"Ann\",\"position\":\"{}\"}]}");
        Server.MessageConector("{\"action\":\"sendmessage\",\"playerId\":\"p1\",\"message\":\"hi\"}");
        // Here "message" holds a second JSON text that needs its own parse; posX alone is enough
        // for a position.
        Server.MessageConector("{\"action\":\"sendposition\",\"playerId\":\"p1\",\"message\":\"{\\\"posX\\\":2.5}\"}");
        Server.MessageConector("{\"action\":\"sendgesture\",\"playerId\":\"p1\",\"message\":\"{\\\"gesture\\\":\\\"wave\\\"}\"}");
        Server.MessageConector("{\"action\":\"sendvoicemessage\",\"playerId\":\"p1\",\"index\":4,\"receivers\":[],\"data\":[0,0,0],\"samples\":\"\"}");
        Server.MessageConector("{\"action\":\"sendinvites\",\"playerId\":\"p1\",\"friendId\":\"p1\",\"message\":\"{\\\"request\\\":\\\"dance\\\",\\\"content\\\":\\\"d3\\\"}\"}");

        Assert.Equal(new[]
        {
            "checkin p1 Ann Default {}", "checkout p1,p2", "venuedata 1", "message p1 hi", "position p1 2.5",
            "gesture p1 wave", "voice p1 4", "invite p1 dance d3",
        }, seen);
    }

    [Fact]
    public void Bad_texts_are_logged_and_the_next_one_is_still_handled()
    {
        int positions = 0;
        Server.OnPositionReceived.AddListener((_, _) => positions++);
        Server.MessageConector("{\"action\":\"none\"}");
        Server.MessageConector("{\"action\":\"Checkin\"}");     // names match exactly or not at all
        Server.MessageConector("not json");
        Server.MessageConector("{\"action\":\"sendgesture\",\"message\":\"{broken\"}");
        Server.MessageConector("{\"action\":\"sendposition\",\"playerId\":\"p1\",\"message\":\"{\\\"posX\\\":1}\"}");

        Assert.Contains("Uncatch command: {\"action\":\"none\"}", Log.InfoLines);
        // The three errors belong to the miscased name, the text that is not JSON and the broken
        // inner message. "none" ends as an information line instead, and the valid position after
        // them still reaches its listener.
        Assert.Equal(3, Log.ErrorLines.Count(l => l.StartsWith("Exception: ", StringComparison.Ordinal)));
        Assert.Equal(1, positions);
    }

    [Fact]
    public void A_position_without_message_gives_a_member_whose_place_cannot_be_read()
    {
        AvatarData? member = null;
        Server.OnPositionReceived.AddListener((_, a) => member = a);
        Server.MessageConector("{\"action\":\"sendposition\",\"playerId\":\"p1\"}");
        Assert.NotNull(member);
        // This call has to come before the log assertion, since reading the position is what
        // reports the failure; the event itself was raised regardless.
        Assert.Null(member!.GetPosition());
        Assert.Contains(Log.ErrorLines, l => l.StartsWith("GetPosition: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Sends_without_a_connection_do_nothing()
    {
        Server.SendUserGesture("wave");
        Server.SendRequestToServer("{}");
        // The check-in still returns the local member, identified by the signed-in user, and the
        // socket stays null, so none of these calls opens a connection by itself.
        var me = Server.ConcertCheckin("Zoe", "Default", 0, 0, 0, 0, 0, 0);
        Assert.Equal("user-1", me.playerId);
        Assert.Null(Server.webSocket);
    }
}

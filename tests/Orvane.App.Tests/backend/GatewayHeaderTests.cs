/*
 * Pins down what gateway operations put on the wire and how the gateway builds its addresses. The
 * theory runs once for each entry of Cases: it points a fresh app at the shared recording
 * listener, sets a fixed session, makes the call and compares the recorded request with the path
 * and headers in the table. The bearer header is not in the table; the test appends it, because it
 * must come last. The second test calls no operation and only compares address strings.
 */
using System.Text.RegularExpressions;

namespace Orvane.App.Tests.backend;

/// <summary>The request of every operation as it arrived at the socket: method, path and headers in order.</summary>
public sealed class GatewayHeaderTests(GatewayHeaderTests.Listener server) : IClassFixture<GatewayHeaderTests.Listener>
{
    /// <summary>
    /// One listener serves the whole class, so its request queue outlives a single case and has to
    /// be emptied before each call. It is public because the public test class takes it in its
    /// constructor.
    /// </summary>
    public sealed class Listener : IDisposable
    {
        /// <summary>
        /// Internal, because RawHttpListener is itself internal and a public property could not
        /// expose it.
        /// </summary>
        internal RawHttpListener Raw { get; } = new();
        public void Dispose() => Raw.Dispose();
    }

    const string Me = "0123456789abcdef0123456789abcdef";
    const string MyName = "Zoë Ångström"; // display names travel as UTF-8 header values
    const string Token = "id-token-1";
    static readonly UserFriendDetails Friend = new("fedcba9876543210fedcba9876543210", "Åsa");
    /// <summary>
    /// Stands in the table for a value the test cannot know beforehand; the comparison then checks
    /// its form only.
    /// </summary>
    const string AnyRequestId = "<requestId>";

    // The headers the transport adds around the operation's own (host, compression, body framing).
    static readonly string[] Transport = ["Host", "Accept-Encoding", "Content-Length", "Content-Type", "traceparent", "tracestate"];

    /// <summary>
    /// Each entry holds the call, the path below the listener's base address and the operation's
    /// own headers in the order they must arrive. Empty arguments still travel as empty headers:
    /// the promo code purchase puts the code in txid and sends concertId and receipt empty, with
    /// priceTier -1. Reading chat messages (empty text) leaves userId and userName empty and has no
    /// requestId, while posting fills both and adds one.
    /// </summary>
    static readonly Dictionary<string, (Action<ManageAWS, Action<string>> Call, string Path, (string, string)[] Headers)> Cases = new()
    {
        ["GetConcertsList"] = ((g, cb) => g.GetConcertsList(cb), "/concerts/default/GetConcerts", []),
        ["GetAllConcertsList"] = ((g, cb) => g.GetAllConcertsList(cb), "/concerts/default/GetAllConcerts", [("playerId", Me)]),
        ["GetUserConcertsList"] = ((g, cb) => g.GetUserConcertsList(cb), "/concerts/default/GetUserConcerts", [("playerId", Me)]),
        ["GetConcertRoomsList"] = ((g, cb) => g.GetConcertRoomsList("c01", cb), "/concerts/default/GetConcertRooms", [("concertId", "c01"), ("playerId", Me)]),
        ["JoinConcert"] = ((g, cb) => g.JoinConcert("c01", cb), "/concerts/default/EnterConcert", [("concertId", "c01"), ("playerId", Me)]),
        ["ExitConcert"] = ((g, cb) => g.ExitConcert("c01", cb), "/concerts/default/LeaveConcert", [("concertId", "c01"), ("playerId", Me)]),
        ["BuyUserTicket"] = ((g, cb) => g.BuyUserTicket("tx-1", "rcpt-1", "c01", 2, cb), "/concerts/default/BuyUserTicket",
            [("concertId", "c01"), ("priceTier", "2"), ("txid", "tx-1"), ("receipt", "rcpt-1"), ("playerId", Me)]),
        ["BuyUserTicket promo code"] = ((g, cb) => g.BuyUserTicket("AURORA-VIP", "", "", -1, cb), "/concerts/default/BuyUserTicket",
            [("concertId", ""), ("priceTier", "-1"), ("txid", "AURORA-VIP"), ("receipt", ""), ("playerId", Me)]),
        ["GetUserMetaData"] = ((g, cb) => g.GetUserMetaData(cb), "/users/UserData", [("concertId", ""), ("playerId", Me)]),
        ["GetUserTokenBalance"] = ((g, cb) => g.GetUserTokenBalance(cb), "/users/UserTokenBalance", [("playerId", Me)]),
        ["BuyTokenPack"] = ((g, cb) => g.BuyTokenPack("tx-2", "rcpt-2", 70, cb), "/users/UserTokenBalance",
            [("amount", "70"), ("txid", "tx-2"), ("receipt", "rcpt-2"), ("playerId", Me)]),
        ["GetChatChannel"] = ((g, cb) => g.GetChatChannel(cb), "/users/GetChannels", []),
        ["GetChatMessages read"] = ((g, cb) => g.GetChatMessages("c01", "", cb), "/users/GetChannelMessages",
            [("channelId", "c01"), ("size", "100"), ("userId", ""), ("userName", ""), ("userMessage", "")]),
        ["GetChatMessages post"] = ((g, cb) => g.GetChatMessages("c01", "hi there", cb), "/users/GetChannelMessages",
            [("channelId", "c01"), ("size", "100"), ("userId", Me), ("userName", MyName), ("userMessage", "hi there"), ("requestId", AnyRequestId)]),
        ["GetUserFriendList"] = ((g, cb) => g.GetUserFriendList(cb), "/users/UserFriends",
            [("playerId", Me), ("playerName", MyName), ("friendId", ""), ("friendName", ""), ("request", "list")]),
        ["InviteFriend"] = ((g, cb) => g.InviteFriend(Friend, cb), "/users/UserFriends", FriendHeaders("invite")),
        ["AcceptFriend"] = ((g, cb) => g.AcceptFriend(Friend, cb), "/users/UserFriends", FriendHeaders("accept")),
        ["RejectFriend"] = ((g, cb) => g.RejectFriend(Friend, cb), "/users/UserFriends", FriendHeaders("reject")),
        ["FriendGift"] = ((g, cb) => g.FriendGift(Friend, 25, cb), "/users/FriendGift",
            [("playerId", Me), ("playerName", MyName), ("friendId", Friend.playerId), ("friendName", Friend.playerName), ("amount", "25"), ("requestId", AnyRequestId)]),
        ["ListUserMoves"] = ((g, cb) => g.ListUserMoves(cb), "/users/ListPlayerMoves", [("playerId", Me)]),
        ["PurchaseUserMoves"] = ((g, cb) => g.PurchaseUserMoves("d3", 200, cb), "/users/BuyPlayerMoves", [("playerId", Me), ("moveId", "d3"), ("amount", "200")]),
        ["StartOrvaneFace"] = ((g, cb) => g.StartOrvaneFace("{\"x\":[1,2],\"y\":[3,4]}", cb), "/users/OrvaneFace", [("playerId", Me), ("points", "{\"x\":[1,2],\"y\":[3,4]}")]),
        ["CheckOrvaneFace"] = ((g, cb) => g.CheckOrvaneFace(cb), "/users/OrvaneFace", [("playerId", Me), ("points", "")]),
    };

    /// <summary>
    /// Invite, accept and reject share one path and one header set, so only the request value tells
    /// them apart. Unlike the "list" request, they name a friend and end with a requestId.
    /// </summary>
    static (string, string)[] FriendHeaders(string request) =>
        [("playerId", Me), ("playerName", MyName), ("friendId", Friend.playerId), ("friendName", Friend.playerName), ("request", request), ("requestId", AnyRequestId)];

    /// <summary>
    /// Only the names go to the theory, so a new entry in Cases becomes a test case without further
    /// changes.
    /// </summary>
    public static TheoryData<string> Operations => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_is_a_GET_with_its_headers_in_order_and_the_bearer_token_last(string operation)
    {
        var (call, path, headers) = Cases[operation];
        using var app = new GatewayHarness(BackendEndpoints.FromBase(server.Raw.BaseUrl));
        app.UseSession(Me, MyName, Token);
        // Drops whatever the shared listener has recorded so far; otherwise the Assert.Single
        // below could count requests that this call did not make.
        server.Raw.Take();

        // "{}" is the listener's default body. CallOnce runs three more frames after the answer,
        // so a second callback in that time fails the case too.
        Assert.Equal("{}", app.CallOnce(call));

        var request = Assert.Single(server.Raw.Take());
        Assert.Equal(("GET", path), (request.Method, request.Path));
        // Transport headers are dropped whatever their case. Any other unexpected header stays in
        // the list and makes the name comparison fail.
        var sent = request.Headers.Where(h => !Transport.Contains(h.Name, StringComparer.OrdinalIgnoreCase)).ToList();
        var expected = headers.Append(("Authorization", "Bearer " + Token)).ToList();
        // Compares spelling, order and number of the names, so the loop below can index both lists
        // alike.
        Assert.Equal(expected.Select(h => h.Item1), sent.Select(h => h.Name));
        for (int i = 0; i < expected.Count; i++)
        {
            // A request id must be 32 lowercase hexadecimal digits.
            if (expected[i].Item2 == AnyRequestId) Assert.Matches(new Regex("^[0-9a-f]{32}$"), sent[i].Value);
            else Assert.Equal(expected[i].Item2, sent[i].Value);
        }
    }

    [Fact]
    public void Addresses_are_plain_concatenations_of_the_settings()
    {
        using var app = new GatewayHarness(BackendEndpoints.FromBase("http://127.0.0.1:9/"));
        app.UseSession(Me, MyName, Token);
        var g = app.Gateway;

        Assert.Equal("http://127.0.0.1:9/photos/beta" + "/" + "orvane.face.app" + "/" + "UserPhotos" + "/" + Me + ".png", g.GetPhotoUploadUrl);
        Assert.Equal("http://127.0.0.1:9/content/heads/" + Me + ".obj", g.GetMeshUploadUrl);
        Assert.Equal("http://127.0.0.1:9/content/heads/" + Me + ".png", g.GetTextureUploadUrl);
        Assert.Equal("http://127.0.0.1:9/content/heads/" + Friend.playerId + ".obj", g.GetUserMeshUploadUrl(Friend.playerId));
        Assert.Equal("http://127.0.0.1:9/users/FriendGift", g.SendFriendGift);
        Assert.Equal("http://127.0.0.1:9/concerts/default/BuyUserTicket", g.GetUserTicket);

        g.endPointUser = "https://api.example/u/";
        g.getTokenBalance = "Balance";
        Assert.Equal("https://api.example/u/Balance", g.GetTokenBalance);

        // An id from the room relay stays inside the heads folder.
        Assert.Equal("http://127.0.0.1:9/content/heads/..%2F..%2Fusers%2FUserData.obj", g.GetUserMeshUploadUrl("../../users/UserData"));
    }
}

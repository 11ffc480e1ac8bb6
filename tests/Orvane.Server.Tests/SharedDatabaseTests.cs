/*
 * Fires many requests at once at two servers on one database and checks that receipts, gifts,
 * request ids, refresh tokens and purchases still count exactly. The fixture starts the second
 * server on the first one's folders, and Node spreads calls over both by even and odd index. Each
 * test signs up its own users, so the tests can share the database without touching each other's
 * balances. Expected balances are worked out from the welcome amount and, for clothing, from the
 * seed prices.
 */
using System.Net;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>A second server on the fixture's database, as another node of a cluster would be.</summary>
public sealed class TwoServersFixture : ServerFixture, IAsyncLifetime
{
    public const int ReceivedPerDay = 30;
    public RunningServer Second { get; private set; } = null!;
    public HttpClient SecondHttp { get; private set; } = null!;

    /// <summary>
    /// The sending limit is set far above the 50 gifts a test sends, so that the receiving limit is
    /// the one that is reached.
    /// </summary>
    protected override void Configure(ServerSettings settings)
    {
        settings.GiftsSentPerDay = 1000;
        settings.GiftsReceivedPerDay = ReceivedPerDay;
    }

    /// <summary>
    /// The class names IAsyncLifetime again so that xUnit's calls through the interface arrive here
    /// and not at the base methods. The base part must run first, because the second server copies
    /// its folders from Server.
    /// </summary>
    async Task IAsyncLifetime.InitializeAsync()
    {
        await InitializeAsync();
        Second = await StartAsync(Server.Settings.DataFolder, Server.Settings.ResolvedContentFolder);
        SecondHttp = NewClient(Second.BaseUrl);
    }

    /// <summary>
    /// The second server stops before the base clean-up, which deletes the folder both servers use.
    /// </summary>
    async Task IAsyncLifetime.DisposeAsync()
    {
        SecondHttp.Dispose();
        await Second.DisposeAsync();
        await DisposeAsync();
    }

    /// <summary>Even calls go to the first server, odd ones to the second.</summary>
    public HttpClient Node(int i) => i % 2 == 0 ? Http : SecondHttp;
}

/// <summary>Money, goods and sessions stay exact when many requests for the same rows arrive at once at two servers
/// sharing one database.</summary>
public sealed class SharedDatabaseTests(TwoServersFixture f) : IClassFixture<TwoServersFixture>
{
    /// <summary>
    /// The tokens a new user starts with, the base of each expected balance.
    /// </summary>
    const int Welcome = 150;

    [Fact]
    public async Task Fifty_replays_of_one_receipt_over_two_servers_credit_it_once()
    {
        var user = await f.NewUserAsync();
        var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.tokens.70");

        // Half the calls go to each server with the same transaction. A replay is not an error:
        // each of the 50 answers must show 150 + 70 = 220.
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => ServerFixture.GetAsync(f.Node(i), "users/UserTokenBalance", user,
            ("amount", "70"), ("txid", txid), ("receipt", receipt), ("playerId", user.Id))));

        Assert.All(answers, a => Assert.Equal((HttpStatusCode.OK, Welcome + 70), (a.Status, a.Json.GetProperty("tokens").GetInt32())));
        Assert.Equal(Welcome + 70, await f.BalanceAsync(user));
    }

    [Fact]
    public async Task Fifty_crossing_gifts_over_two_servers_keep_the_limits_and_the_sum()
    {
        // The two directions use different amounts, 2 and 1. With equal amounts the balances would
        // end at 150 however many gifts got through.
        var (alice, bob) = (await f.NewUserAsync("Alice"), await f.NewUserAsync("Bob"));
        await f.MakeFriendsAsync(alice, bob);

        // 50 gifts each way at once, half through each server: each side receives the most allowed and no more.
        var gifts = Enumerable.Range(0, 100).Select(i => i < 50
            ? Gift(f.Node(i), alice, bob, 2)
            : Gift(f.Node(i), bob, alice, 1));
        // WhenAll starts the lazily built calls and returns answers in the order of the calls, not
        // of arrival, so the first 50 are Alice's.
        var answers = await Task.WhenAll(gifts);

        var (fromAlice, fromBob) = (answers[..50], answers[50..]);
        Assert.Equal(TwoServersFixture.ReceivedPerDay, fromAlice.Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(TwoServersFixture.ReceivedPerDay, fromBob.Count(a => a.Status == HttpStatusCode.OK));
        // The other 20 gifts in each direction must be refused with status 429 and leave the
        // balances alone.
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => ServerFixture.AssertFailure(a, HttpStatusCode.TooManyRequests));
        // Alice sends 30 gifts of 2 and receives 30 of 1: 150 - 60 + 30 = 120. Bob ends at 180, so
        // the sum stays 300.
        Assert.Equal(Welcome - 2 * 30 + 30, await f.BalanceAsync(alice));
        Assert.Equal(Welcome + 2 * 30 - 30, await f.BalanceAsync(bob));
    }

    [Fact]
    public async Task One_request_id_sent_to_both_servers_at_once_is_one_gift()
    {
        var (alice, bob) = (await f.NewUserAsync("Alice"), await f.NewUserAsync("Bob"));
        await f.MakeFriendsAsync(alice, bob);

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(i => ServerFixture.GetAsync(f.Node(i), "users/FriendGift", alice,
            ("playerId", alice.Id), ("friendId", bob.Id), ("amount", "25"), ("requestId", "once"))));

        // All 20 callers get the same answer, 150 - 25 = 125. A second application would show 100.
        Assert.All(answers, a => Assert.Equal($"{{\"playerId\":\"{alice.Id}\",\"tokens\":{Welcome - 25}}}", a.Body));
        Assert.Equal(Welcome + 25, await f.BalanceAsync(bob));
    }

    [Fact]
    public async Task A_refresh_token_presented_to_both_servers_at_once_is_swapped_once()
    {
        var user = await f.NewUserAsync();

        var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(async i =>
        {
            using var response = await f.Node(i).PostAsync("auth/v1/token", System.Net.Http.Json.JsonContent.Create(new { refreshToken = user.RefreshToken }));
            return response.StatusCode;
        }));

        // One call wins the swap and the other 19, which present a token already used, must get
        // 401.
        Assert.Equal(1, answers.Count(s => s == HttpStatusCode.OK));
        Assert.All(answers.Where(s => s != HttpStatusCode.OK), s => Assert.Equal(HttpStatusCode.Unauthorized, s));
    }

    [Fact]
    public async Task Two_outfits_bought_at_once_charge_a_shared_piece_once()
    {
        // Several players, each buying two outfits that share the body at the same moment, one on each server.
        var pairs = await Task.WhenAll(Enumerable.Range(0, 6).Select(async _ =>
        {
            var user = await f.NewUserAsync();
            // Raises the balance to 150 + 2800 = 2950 so that both outfits can be paid for and no
            // purchase fails for lack of tokens.
            var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.tokens.2800");
            await f.UserOp("UserTokenBalance", user, ("amount", "2800"), ("txid", txid), ("receipt", receipt));
            var bought = await Task.WhenAll(
                ServerFixture.GetAsync(f.Http, "users/BuyPlayerMoves", user, ("playerId", user.Id), ("moveId", "Cloth:body|B|0,head|H1|0"), ("amount", "1000")),
                ServerFixture.GetAsync(f.SecondHttp, "users/BuyPlayerMoves", user, ("playerId", user.Id), ("moveId", "Cloth:body|B|0,shoes|S1|0"), ("amount", "1000")));
            return (user, bought);
        }));

        foreach (var (user, bought) in pairs)
        {
            Assert.All(bought, a => Assert.Equal(HttpStatusCode.OK, a.Status));
            // The body is subtracted once although both outfits contain it. Charging it twice
            // would leave the balance lower by Price("body", "B").
            Assert.Equal(Welcome + 2800 - Price("body", "B") - Price("head", "H1") - Price("shoes", "S1"), await f.BalanceAsync(user));
        }
    }

    /// <summary>
    /// A piece that the seed data does not list costs the default price.
    /// </summary>
    static int Price(string type, string name) => SeedPrices.Value.GetValueOrDefault((type, name), SeedDefault.Value);

    /// <summary>
    /// Loaded on first use and then kept; Lazy makes this safe for tests on several threads. A
    /// piece listed twice in the seed would throw here.
    /// </summary>
    static readonly Lazy<Dictionary<(string, string), int>> SeedPrices = new(() =>
        Orvane.Server.Data.SeedData.Load(new ServerSettings().ResolvedSeedFile).Clothing.Pieces.ToDictionary(p => (p.Type, p.Name), p => p.Price));

    static readonly Lazy<int> SeedDefault = new(() => Orvane.Server.Data.SeedData.Load(new ServerSettings().ResolvedSeedFile).Clothing.DefaultPrice);

    /// <summary>
    /// Carries no request id, so equal gifts count as separate ones, which the limit test relies
    /// on.
    /// </summary>
    static Task<Answer> Gift(HttpClient http, TestUser from, TestUser to, int amount) =>
        ServerFixture.GetAsync(http, "users/FriendGift", from, ("playerId", from.Id), ("friendId", to.Id), ("amount", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
}

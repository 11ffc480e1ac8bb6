using System.Net;

namespace Orvane.Server.Tests.Realtime;

/// <summary>Money on two nodes over one database: what is credited once on one server is credited once on two.</summary>
public sealed class ClusterMoneyTests(ClusterFixture f) : IClassFixture<ClusterFixture>
{
    HttpClient[] Nodes => [f.Http, ServerFixture.NewClient(f.Node2.BaseUrl)];

    [Fact]
    public async Task Fifty_concurrent_replays_of_one_receipt_over_both_nodes_credit_it_once()
    {
        var user = await f.NewUserAsync("Buyer");
        var start = await f.BalanceAsync(user);
        var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.tokens.700");
        var nodes = Nodes;
        var answers = await Task.WhenAll(Enumerable.Range(0, 50).Select(i => ServerFixture.GetAsync(nodes[i % 2], "users/UserTokenBalance", user,
            ("amount", "700"), ("txid", txid), ("receipt", receipt), ("playerId", user.Id))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(start + 700, await f.BalanceAsync(user));
    }

    [Fact]
    public async Task Fifty_concurrent_gifts_over_both_nodes_each_sent_to_both_leave_exact_balances()
    {
        var (alice, bob) = (await f.NewUserAsync("Alice"), await f.NewUserAsync("Bob"));
        await f.MakeFriendsAsync(alice, bob);
        var (aliceStart, bobStart) = (await f.BalanceAsync(alice), await f.BalanceAsync(bob));
        var nodes = Nodes;
        // Every gift goes to both nodes at once, as an app retrying on another node would send it: one of each pair counts.
        var answers = await Task.WhenAll(Enumerable.Range(0, 100).Select(i => ServerFixture.GetAsync(nodes[i % 2], "users/FriendGift", alice,
            ("playerId", alice.Id), ("friendId", bob.Id), ("amount", "1"), ("requestId", $"gift-{i / 2}"))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        Assert.Equal(aliceStart - 50, await f.BalanceAsync(alice));
        Assert.Equal(bobStart + 50, await f.BalanceAsync(bob));
    }
}

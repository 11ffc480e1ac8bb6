/*
 * Exercises the FriendGift operation through the running server: what it moves, what it refuses,
 * and how it behaves under concurrent and repeated requests. Each test signs up its own users, who
 * start with 150 tokens, so the tests can share one server without disturbing each other's
 * balances. Balances are read back after the gifts, because a correct answer alone would not show
 * that both sides were booked.
 */
using System.Net;

namespace Orvane.Server.Tests;

public sealed class GiftTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    Task<Answer> Gift(TestUser from, TestUser to, string amount) =>
        f.UserOp("FriendGift", from, ("playerId", from.Id), ("playerName", from.Name), ("friendId", to.Id), ("friendName", to.Name), ("amount", amount));

    [Fact]
    public async Task A_gift_moves_tokens_between_friends()
    {
        var (alice, bob) = (await f.NewUserAsync("Alice"), await f.NewUserAsync("Bob"));
        await f.MakeFriendsAsync(alice, bob);

        var answer = await Gift(alice, bob, "150"); // exactly the balance
        Assert.Equal($"{{\"playerId\":\"{alice.Id}\",\"tokens\":0}}", answer.Body);
        Assert.Equal(0, await f.BalanceAsync(alice));
        Assert.Equal(300, await f.BalanceAsync(bob));
    }

    /// <summary>
    /// Each amount is tried against a balance of 150. 99999999999 exceeds a 32-bit integer and is
    /// refused as malformed, while 151 is a valid number just one token too high, so it gets
    /// PaymentRequired.
    /// </summary>
    public static TheoryData<string, HttpStatusCode> RefusedAmounts => new()
    {
        { "0", HttpStatusCode.BadRequest },
        { "-5", HttpStatusCode.BadRequest },
        { "ten", HttpStatusCode.BadRequest },
        { "", HttpStatusCode.BadRequest },
        { "99999999999", HttpStatusCode.BadRequest },
        { "151", HttpStatusCode.PaymentRequired },
    };

    [Theory]
    [MemberData(nameof(RefusedAmounts))]
    public async Task Refused_gifts_leave_both_balances_as_they_were(string amount, HttpStatusCode status)
    {
        var (alice, bob) = (await f.NewUserAsync("Alice"), await f.NewUserAsync("Bob"));
        await f.MakeFriendsAsync(alice, bob);
        ServerFixture.AssertFailure(await Gift(alice, bob, amount), status);
        Assert.Equal(150, await f.BalanceAsync(alice));
        Assert.Equal(150, await f.BalanceAsync(bob));
    }

    [Fact]
    public async Task Gifts_go_only_to_friends_and_never_to_oneself()
    {
        var (alice, stranger) = (await f.NewUserAsync("Alice"), await f.NewUserAsync("Stranger"));
        ServerFixture.AssertFailure(await Gift(alice, stranger, "10"), HttpStatusCode.Forbidden);
        ServerFixture.AssertFailure(await Gift(alice, alice, "10"), HttpStatusCode.BadRequest);
        // Only the id is replaced, by one that no user has, which tells an unknown player
        // (NotFound) from a known one who is no friend (Forbidden).
        ServerFixture.AssertFailure(await Gift(alice, stranger with { Id = "00000000000000000000000000000000" }, "10"), HttpStatusCode.NotFound);
        Assert.Equal(150, await f.BalanceAsync(alice));
        Assert.Equal(150, await f.BalanceAsync(stranger));
    }

    [Fact]
    public async Task Concurrent_gifts_never_overdraw_and_never_lose_tokens()
    {
        var (alice, bob) = (await f.NewUserAsync("Alice"), await f.NewUserAsync("Bob"));
        await f.MakeFriendsAsync(alice, bob);

        // Twelve gifts of 20 ask for 240 of 150 tokens. Seven fit (140), leaving 10, so the other
        // five must be refused; Bob ends at 150 + 140 = 290. A lost update would break one of
        // these sums.
        var answers = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => Gift(alice, bob, "20")));

        Assert.Equal(7, answers.Count(a => a.Status == HttpStatusCode.OK));
        Assert.Equal(5, answers.Count(a => a.Status == HttpStatusCode.PaymentRequired));
        Assert.Equal(10, await f.BalanceAsync(alice));
        Assert.Equal(290, await f.BalanceAsync(bob));
    }

    [Fact]
    public async Task A_repeated_request_id_is_answered_once()
    {
        var (alice, bob) = (await f.NewUserAsync("Alice"), await f.NewUserAsync("Bob"));
        await f.MakeFriendsAsync(alice, bob);
        // requestId must stay last: the later requests take the first three entries and add an id
        // of their own.
        var headers = new[] { ("playerId", alice.Id), ("friendId", bob.Id), ("amount", "30"), ("requestId", "r-1") };
        var first = await f.UserOp("FriendGift", alice, headers);
        var again = await f.UserOp("FriendGift", alice, headers);
        Assert.Equal(first.Body, again.Body);
        // Repeats in flight together are one gift too.
        var together = await Task.WhenAll(Enumerable.Range(0, 6).Select(_ => f.UserOp("FriendGift", alice, [.. headers[..3], ("requestId", "r-2")])));
        Assert.All(together, a => Assert.Equal($"{{\"playerId\":\"{alice.Id}\",\"tokens\":90}}", a.Body));
        // Eight requests under two ids make two gifts: 150 - 30 - 30 = 90.
        Assert.Equal(90, await f.BalanceAsync(alice));
    }
}

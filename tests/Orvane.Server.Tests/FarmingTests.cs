/*
 * Checks that the server stops a player from collecting 150-token welcome balances through
 * throwaway accounts. Farm.RunAsync is the shared loop: it signs up, befriends and gifts until an
 * answer is not OK, then returns that answer with the number of completed gifts.
 * SignUpFarmingTests runs it under the default sign-up limit and GiftFarmingTests with that limit
 * lifted, so a different rule ends the loop in each. xUnit shares one fixture among the tests of a
 * class, so an extra sign-up in a class with a low limit would shift its expected counts.
 */
using System.Net;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>The sign-up limit as deployed (the other fixtures lift it: every test signs up from loopback).</summary>
public sealed class DefaultSignUpLimitFixture : ServerFixture
{
    protected override void Configure(ServerSettings settings) => settings.SignUpsPerAddress = new ServerSettings().SignUpsPerAddress;
}

/// <summary>Farming the welcome tokens: one client signs up fresh accounts as fast as it can, each befriends the
/// farmer and gifts it its 150 tokens.</summary>
static class Farm
{
    /// <summary>
    /// Only completed gifts are counted, whether the sign-up or the gift is refused. With 40
    /// accounts and no refusal it throws, so the limit under test must stop the loop before its
    /// 40th gift succeeds.
    /// </summary>
    public static async Task<(int Gifts, Answer Refusal)> RunAsync(ServerFixture f, TestUser farmer, int accounts = 40)
    {
        for (var gifts = 0; gifts < accounts; gifts++)
        {
            var signUp = await f.PostJsonAsync("auth/v1/signUp", new { email = $"m{Guid.NewGuid():N}@example.test", password = "pass-word-1" });
            if (signUp.Status != HttpStatusCode.OK) return (gifts, signUp);
            var mule = new TestUser(signUp.Json.GetProperty("userId").GetString()!, signUp.Json.GetProperty("idToken").GetString()!, "", "", "", "Mule");
            await f.MakeFriendsAsync(mule, farmer);
            var gift = await f.UserOp("FriendGift", mule, ("friendId", farmer.Id), ("amount", "150"));
            if (gift.Status != HttpStatusCode.OK) return (gifts, gift);
        }
        throw new Xunit.Sdk.XunitException($"farming went on for {accounts} accounts");
    }
}

public sealed class SignUpFarmingTests(DefaultSignUpLimitFixture f) : IClassFixture<DefaultSignUpLimitFixture>
{
    [Fact]
    public async Task Farming_from_one_address_stops_at_the_sign_up_limit()
    {
        var farmer = await f.NewUserAsync("Farmer");
        var (gifts, refusal) = await Farm.RunAsync(f, farmer);

        ServerFixture.AssertFailure(refusal, HttpStatusCode.TooManyRequests);
        Assert.Equal("Error: request error: too many sign-ups from this address, try again later", refusal.Body);
        Assert.Equal(new ServerSettings().SignUpsPerAddress - 1, gifts); // the farmer's own sign-up counts too
        // The farmer holds its own 150 welcome tokens plus 150 for each gift, hence gifts + 1.
        Assert.Equal(150 * (gifts + 1), await f.BalanceAsync(farmer));
    }
}

/// <summary>A sign-up limit of two, for the accounts the "Google" stand-in creates.</summary>
public sealed class TwoSignUpsFixture : ServerFixture
{
    protected override void Configure(ServerSettings settings) => settings.SignUpsPerAddress = 2;
}

public sealed class ProviderSignUpFarmingTests(TwoSignUpsFixture f) : IClassFixture<TwoSignUpsFixture>
{
    [Fact]
    public async Task Accounts_made_through_the_provider_count_against_the_sign_up_limit()
    {
        using var browser = new GoogleChooserBrowser(f);
        string NewAddress() => $"p{Guid.NewGuid():N}@example.test";
        var first = await browser.TypedSignInAsync("First", NewAddress());
        var second = await browser.TypedSignInAsync("Second", NewAddress());
        // TypedSignInAsync itself asserts that the poll says "done", so the refusal of the third
        // account comes from signInWithIdp, not from the chooser.
        var third = await browser.TypedSignInAsync("Third", NewAddress());

        Assert.Equal(HttpStatusCode.OK, first.Status);
        Assert.Equal(HttpStatusCode.OK, second.Status);
        ServerFixture.AssertFailure(third, HttpStatusCode.TooManyRequests);
        Assert.Equal("Error: request error: too many sign-ups from this address, try again later", third.Body);
    }
}

public sealed class GiftFarmingTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Expected limits are read from fresh settings, so these tests hold only while the fixture
    /// leaves both gift limits at their defaults.
    /// </summary>
    static readonly ServerSettings Defaults = new();

    [Fact]
    public async Task Farming_stops_at_the_gifts_one_player_may_receive_in_a_day()
    {
        var farmer = await f.NewUserAsync("Farmer");
        var (gifts, refusal) = await Farm.RunAsync(f, farmer);

        ServerFixture.AssertFailure(refusal, HttpStatusCode.TooManyRequests);
        Assert.Equal($"Error: request error: this friend has received the most gifts allowed today ({Defaults.GiftsReceivedPerDay})", refusal.Body);
        Assert.Equal(Defaults.GiftsReceivedPerDay, gifts);
        Assert.Equal(150 * (gifts + 1), await f.BalanceAsync(farmer));
    }

    [Fact]
    public async Task A_player_may_send_only_so_many_gifts_a_day()
    {
        var giver = await f.NewUserAsync("Giver");
        var answers = new List<Answer>();
        // The <= makes one attempt more than the limit, so the last answer is the refusal. A new
        // friend each time keeps every receiver at one gift, and at 2 tokens each the 150 cover
        // all attempts while the limit is at most 74.
        for (var i = 0; i <= Defaults.GiftsSentPerDay; i++)
        {
            var friend = await f.NewUserAsync("Friend");
            await f.MakeFriendsAsync(giver, friend);
            answers.Add(await f.UserOp("FriendGift", giver, ("friendId", friend.Id), ("amount", "2")));
        }

        Assert.All(answers[..^1], a => Assert.Equal(HttpStatusCode.OK, a.Status));
        ServerFixture.AssertFailure(answers[^1], HttpStatusCode.TooManyRequests);
        Assert.Equal($"Error: request error: daily gift limit reached: at most {Defaults.GiftsSentPerDay} gifts sent a day", answers[^1].Body);
        // Only the accepted gifts are paid for; the refused one costs nothing.
        Assert.Equal(150 - 2 * Defaults.GiftsSentPerDay, await f.BalanceAsync(giver));
    }
}

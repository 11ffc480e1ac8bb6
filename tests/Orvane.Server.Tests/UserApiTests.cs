/*
 * Exercises the player-facing operations over HTTP: profile, token balance, dance moves and
 * outfits, friends, channel chat and account deletion. The tests share one server and its
 * database, so each makes its own users and checks balances and lists that belong to them. Most
 * wrap one operation in a local function that fills in the fixed parameters, then run a sequence
 * in which later numbers depend on earlier steps. Refusals are checked by status code, and often
 * by a following read that shows nothing was charged or stored.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Data;

namespace Orvane.Server.Tests;

public sealed class UserApiTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task UserData_and_a_new_users_lists_have_their_exact_shapes()
    {
        var user = await f.NewUserAsync();
        // Compared as raw text, so property names, their order, empty strings in place of nulls
        // and the absence of spaces are all part of the contract with the client.
        Assert.Equal($"{{\"appversion\":\"\",\"playerId\":\"{user.Id}\",\"modelId\":\"\",\"custom\":false,\"address\":\"0x5eed000000000000000000000000000000000001\"}}",
            (await f.UserOp("UserData", user, ("concertId", ""), ("playerId", user.Id))).Body);
        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"tokens\":150}}", (await f.UserOp("UserTokenBalance", user, ("playerId", user.Id))).Body);
        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"playerMoves\":[]}}", (await f.UserOp("ListPlayerMoves", user, ("playerId", user.Id))).Body);
        // The names sent are echoed in the answer, and the three lists are present even when
        // empty.
        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"playerName\":\"Tester\",\"friendId\":\"\",\"friendName\":\"\",\"response\":{{\"friends\":[],\"invited\":[],\"rejected\":[]}}}}",
            (await f.UserOp("UserFriends", user, ("playerId", user.Id), ("playerName", "Tester"), ("friendId", ""), ("friendName", ""), ("request", "list"))).Body);
        var channels = (await f.UserOp("GetChannels", user)).Json.GetProperty("channelTypes");
        Assert.Equal("concert", channels[0].GetProperty("channelType").GetString());
        Assert.Equal("{\"id\":\"c01\",\"type\":\"concert\",\"name\":\"Aurora Lights\",\"tagLine\":\"Talk about tonight's show\",\"isFeatured\":true}",
            channels[0].GetProperty("channels")[0].GetRawText());
    }

    [Fact]
    public async Task Dance_moves_are_priced_by_the_server_and_bought_once()
    {
        var user = await f.NewUserAsync();
        // The amount is what the client offers, not what it is charged: the server compares it
        // with its own price.
        Task<Answer> Buy(string move, string amount) => f.UserOp("BuyPlayerMoves", user, ("playerId", user.Id), ("moveId", move), ("amount", amount));

        ServerFixture.AssertFailure(await Buy("d2", "1"), HttpStatusCode.BadRequest); // below the catalog price
        // An unknown move answers 404 even though 1000 is far more than the player has, so the
        // catalog is consulted before the balance.
        ServerFixture.AssertFailure(await Buy("d99", "1000"), HttpStatusCode.NotFound);
        ServerFixture.AssertFailure(await Buy("d2", "-1"), HttpStatusCode.BadRequest);
        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"moveId\":\"d2\"}}", (await Buy("d2", "500")).Body); // charged 50, not 500
        // 150 at the start less the price of 50 leaves 100.
        Assert.Equal(100, await f.BalanceAsync(user));
        Assert.Equal(HttpStatusCode.OK, (await Buy("d2", "50")).Status); // owned: no second charge
        Assert.Equal(100, await f.BalanceAsync(user));
        // The offer of 250 is high enough to pass the price check, so it is the balance of 100
        // that refuses it, with 402 instead of 400.
        ServerFixture.AssertFailure(await Buy("d9", "250"), HttpStatusCode.PaymentRequired);
        Assert.Equal(100, await f.BalanceAsync(user));
        // d2 is listed once after two successful purchases, and none of the refused moves appears.
        Assert.Equal("[\"d2\"]", (await f.UserOp("ListPlayerMoves", user)).Json.GetProperty("playerMoves").GetRawText());
    }

    [Fact]
    public async Task Outfits_are_stored_with_server_prices_and_a_rebought_key_becomes_the_last()
    {
        var user = await f.NewUserAsync();
        // Outfits go through the same operation as dance moves; the "Cloth:" key lists pieces as
        // slot, name and price, separated by commas.
        Task<Answer> Buy(string key, string amount) => f.UserOp("BuyPlayerMoves", user, ("playerId", user.Id), ("moveId", key), ("amount", amount));

        // 200 tokens (the server's price, not the 1 + 1 inside the key) are more than the welcome 150.
        ServerFixture.AssertFailure(await Buy("Cloth:body|Shirt|1,legs|Jeans|1", "200"), HttpStatusCode.PaymentRequired);
        // The balance of 150 would not cover the 200 either, yet the answer is 400 and not 402: a
        // too low offer is refused before the balance is looked at.
        ServerFixture.AssertFailure(await Buy("Cloth:body|Shirt|1,legs|Jeans|1", "2"), HttpStatusCode.BadRequest);
        var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.tokens.700");
        // Redeeming the receipt adds 700 to the 150, so the purchases below start from 850.
        await f.UserOp("UserTokenBalance", user, ("amount", "700"), ("txid", txid), ("receipt", receipt));

        var first = await Buy("Cloth:body|Shirt|1,legs|Jeans|1", "200");
        // The stored key carries the server's prices: each 1 sent by the client has become 100.
        Assert.Equal("Cloth:body|Shirt|100,legs|Jeans|100", first.Json.GetProperty("moveId").GetString());
        // 850 less two pieces at 100 each is 650.
        Assert.Equal(650, await f.BalanceAsync(user));

        // A second outfit sharing the jeans charges only the new piece; re-buying the first is free and moves it last.
        Assert.Equal(HttpStatusCode.OK, (await Buy("Cloth:head|Cap|100,legs|Jeans|100", "200")).Status);
        // The offer was 200, but the jeans are already owned, so only the cap is charged: 650 -
        // 100 = 550.
        Assert.Equal(550, await f.BalanceAsync(user));
        // An offer of 0 is enough here because both pieces are owned and nothing is left to pay.
        Assert.Equal(HttpStatusCode.OK, (await Buy("Cloth:body|Shirt|100,legs|Jeans|100", "0")).Status);
        Assert.Equal(550, await f.BalanceAsync(user));
        var moves = (await f.UserOp("ListPlayerMoves", user)).Json.GetProperty("playerMoves").EnumerateArray().Select(m => m.GetString()).ToList();
        // The shirt outfit was bought first but now stands last, and only once: buying again moves
        // the entry instead of adding one.
        Assert.Equal(["Cloth:head|Cap|100,legs|Jeans|100", "Cloth:body|Shirt|100,legs|Jeans|100"], moves);
        // Owning an outfit turns "custom" to true; for a new user it is false.
        Assert.True((await f.UserOp("UserData", user)).Json.GetProperty("custom").GetBoolean());

        // Malformed keys answer 400 and not the 404 of an unknown move. The offer of 100 and the
        // balance of 550 keep the refusal from being about payment.
        ServerFixture.AssertFailure(await Buy("Cloth:hat|X|1", "100"), HttpStatusCode.BadRequest);
        ServerFixture.AssertFailure(await Buy("Cloth:", "100"), HttpStatusCode.BadRequest);
        ServerFixture.AssertFailure(await Buy(new string('x', 600), "100"), HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task Friend_requests_follow_invite_accept_and_reject_with_names_from_profiles()
    {
        var (ann, ben, cat) = (await f.NewUserAsync("Ann"), await f.NewUserAsync("Ben"), await f.NewUserAsync("Cat"));
        // Sends false names for both sides on every request, so the right names in the answers can
        // only come from the stored profiles.
        Task<Answer> Request(TestUser from, TestUser to, string request) =>
            f.UserOp("UserFriends", from, ("playerId", from.Id), ("playerName", "Mallory"), ("friendId", to.Id), ("friendName", "Eve"), ("request", request));

        var invite = await Request(ann, ben, "invite");
        Assert.Equal("Ann", invite.Json.GetProperty("playerName").GetString());
        Assert.Equal("Ben", invite.Json.GetProperty("friendName").GetString());
        // Listing has no target, so the record is copied with an empty Id to send an empty
        // friendId.
        var bensList = (await Request(ben, ben with { Id = "" }, "list")).Json.GetProperty("response");
        Assert.Equal($"[{{\"playerId\":\"{ann.Id}\",\"playerName\":\"Ann\"}}]", bensList.GetProperty("invited").GetRawText());

        await Request(ben, ann, "accept");
        // Read from Ann's side although Ben accepted: the friendship shows for the one who invited
        // as well.
        Assert.Equal(ben.Id, (await Request(ann, ann with { Id = "" }, "list")).Json.GetProperty("response").GetProperty("friends")[0].GetProperty("playerId").GetString());

        await Request(ann, cat, "invite");
        await Request(cat, ann, "reject");
        var annsList = (await Request(ann, ann with { Id = "" }, "list")).Json.GetProperty("response");
        // The rejection is listed for Ann, who sent the invitation, under the id of the player who
        // refused it.
        Assert.Equal(cat.Id, annsList.GetProperty("rejected")[0].GetProperty("playerId").GetString());
        // While the rejection stands, the rejected side cannot invite again.
        ServerFixture.AssertFailure(await Request(ann, cat, "invite"), HttpStatusCode.Conflict);
        // Cat never invited Ben, so there is nothing to accept: a conflict with the current state,
        // not a malformed request.
        ServerFixture.AssertFailure(await Request(ben, cat, "accept"), HttpStatusCode.Conflict);
        ServerFixture.AssertFailure(await Request(ann, ann, "invite"), HttpStatusCode.BadRequest);
        // Only the Id of the copied record matters here; an id that matches no account gives 404.
        ServerFixture.AssertFailure(await Request(ann, ann with { Id = "not-an-id" }, "invite"), HttpStatusCode.NotFound);
        ServerFixture.AssertFailure(await Request(ann, ben, "dance"), HttpStatusCode.BadRequest);
        // Cat may still invite Ann, which lifts the rejection.
        Assert.Equal(HttpStatusCode.OK, (await Request(cat, ann, "invite")).Status);
    }

    [Fact]
    public async Task Chat_posts_under_the_token_and_profile_name_and_answers_oldest_first()
    {
        var user = await f.NewUserAsync("Zoë");
        // An empty message makes the call a pure read, and the userId is then sent empty too.
        Task<Answer> Chat(string message, string userName = "") =>
            f.UserOp("GetChannelMessages", user, ("channelId", "artist-aurora"), ("size", "100"), ("userId", message.Length > 0 ? user.Id : ""),
                ("userName", userName), ("userMessage", message));

        await Chat("first");
        var answer = await Chat("Grüße 🎵 second", userName: "Someone Else");
        var messages = answer.Json.GetProperty("messages").EnumerateArray().ToList();
        // The whole channel is compared, so no other test on this fixture may post to
        // artist-aurora.
        Assert.Equal(["first", "Grüße 🎵 second"], messages.Select(m => m.GetProperty("userMessage").GetString()));
        Assert.All(messages, m => Assert.Equal("Zoë", m.GetProperty("userName").GetString()));
        Assert.All(messages, m => Assert.Equal(user.Id, m.GetProperty("userId").GetString()));
        // The time travels as a string of .NET ticks (100 ns units) in UTC. The minute on either
        // side allows for slow runs while still catching a value in local time or another unit.
        var ticks = long.Parse(messages[1].GetProperty("time").GetString()!, CultureInfo.InvariantCulture);
        Assert.InRange(new DateTime(ticks, DateTimeKind.Utc), DateTime.UtcNow.AddMinutes(-1), DateTime.UtcNow.AddMinutes(1));
        // The order of the properties is checked as well, not just their presence.
        Assert.Equal(["id", "time", "userId", "userName", "userMessage"], messages[0].EnumerateObject().Select(p => p.Name));

        Assert.Equal(2, (await Chat("")).Json.GetProperty("messages").GetArrayLength()); // a read posts nothing
        // With size 1 the newest message is returned: the size cuts from the old end, and what
        // remains is answered oldest first.
        var page = await f.UserOp("GetChannelMessages", user, ("channelId", "artist-aurora"), ("size", "1"), ("userId", ""), ("userName", ""), ("userMessage", ""));
        Assert.Equal("Grüße 🎵 second", page.Json.GetProperty("messages")[0].GetProperty("userMessage").GetString());

        ServerFixture.AssertFailure(await f.UserOp("GetChannelMessages", user, ("channelId", "nowhere"), ("size", "100")), HttpStatusCode.NotFound);
        // 500 characters is the last accepted length; the next call, with 501, is the first
        // refused.
        Assert.Equal(HttpStatusCode.OK, (await Chat(new string('a', 500))).Status);
        var tooLong = await Chat(new string('a', 501));
        ServerFixture.AssertFailure(tooLong, HttpStatusCode.BadRequest);
        Assert.Equal("Error: request error: message too long: at most 500 characters", tooLong.Body);
        var control = await Chat("tab\there");
        ServerFixture.AssertFailure(control, HttpStatusCode.BadRequest);
        Assert.Equal("Error: request error: message contains control characters", control.Body);
        // Two messages from the start plus the one of 500 characters.
        Assert.Equal(3, (await Chat("")).Json.GetProperty("messages").GetArrayLength()); // neither refused text was kept
        // A size that is not a number is refused, not replaced by a default.
        ServerFixture.AssertFailure(await f.UserOp("GetChannelMessages", user, ("channelId", "lobby"), ("size", "many")), HttpStatusCode.BadRequest);
    }

    [Fact]
    public async Task Deleted_accounts_lose_access_with_their_still_unexpired_token()
    {
        var user = await f.NewUserAsync();
        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/deleteAccount", new { }, user)).Status);
        // The token has not expired, so the 401 shows that the server checks the account as well
        // as the token.
        ServerFixture.AssertFailure(await f.UserOp("UserData", user), HttpStatusCode.Unauthorized);
        // Asks the server's own account store, to show that the account is gone and not merely
        // locked out.
        Assert.Null(await f.Server.Services.GetRequiredService<IAccountStore>().FindByIdAsync(user.Id));
    }
}

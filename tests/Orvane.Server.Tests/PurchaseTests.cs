using System.Net;

namespace Orvane.Server.Tests;

public sealed class PurchaseTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Token_pack_is_credited_from_the_verified_product_and_stays_pending_in_the_store_until_confirmed()
    {
        var user = await f.NewUserAsync();
        var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.tokens.700");
        Assert.Contains(txid, (await f.GetAsync("store/v1/pending", user)).Body);

        var answer = await f.UserOp("UserTokenBalance", user, ("amount", "700"), ("txid", txid), ("receipt", receipt), ("playerId", user.Id));
        // A new user starts with 150 tokens, so the pack of 700 makes 850. A second credit on the
        // repeat below would show 1550.
        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"tokens\":850}}", answer.Body);

        // A repeat (the app re-sends when an answer is lost) is answered the same, without a second credit.
        var repeat = await f.UserOp("UserTokenBalance", user, ("amount", "700"), ("txid", txid), ("receipt", receipt), ("playerId", user.Id));
        Assert.Equal(answer.Body, repeat.Body);

        // Crediting and confirming are separate steps: the transaction was still pending after the
        // credit, and only this call takes it off the list.
        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("store/v1/confirm", new { transactionId = txid }, user)).Status);
        Assert.DoesNotContain(txid, (await f.GetAsync("store/v1/pending", user)).Body);
    }

    [Fact]
    public async Task A_receipt_replayed_concurrently_is_credited_once()
    {
        var user = await f.NewUserAsync();
        var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.tokens.2800");

        // Sends 24 identical requests at once, so they compete for the same transaction.
        var answers = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ =>
            f.UserOp("UserTokenBalance", user, ("amount", "2800"), ("txid", txid), ("receipt", receipt), ("playerId", user.Id))));

        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.Status));
        // Requests that lose the race must also answer 200 with the credited balance of 2950, not
        // an error. Two credits would give 5750.
        Assert.All(answers, a => Assert.Equal(150 + 2800, a.Json.GetProperty("tokens").GetInt32()));
        Assert.Equal(150 + 2800, await f.BalanceAsync(user));
    }

    [Fact]
    public async Task Token_purchases_that_do_not_match_their_receipt_are_refused_and_change_nothing()
    {
        var user = await f.NewUserAsync();
        var thief = await f.NewUserAsync();
        var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.tokens.70");
        var (ticketTx, ticketReceipt) = await f.BuyInStoreAsync(user, "orvane.ticket.tier2");

        // Each call spoils one thing about a real purchase. An amount of 10000, an amount that is
        // no number, or an empty receipt gets 400; a receipt that fails to prove this purchase for
        // this user gets 402.
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", user, ("amount", "10000"), ("txid", txid), ("receipt", receipt)), HttpStatusCode.BadRequest);
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", user, ("amount", "seventy"), ("txid", txid), ("receipt", receipt)), HttpStatusCode.BadRequest);
        // Replaces the last three characters, so the receipt keeps its length but no longer has
        // its original ending.
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", user, ("amount", "70"), ("txid", txid), ("receipt", receipt[..^3] + "abc")), HttpStatusCode.PaymentRequired);
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", user, ("amount", "70"), ("txid", "other"), ("receipt", receipt)), HttpStatusCode.PaymentRequired);
        // A real receipt of the same user, but for a ticket, must not buy tokens.
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", user, ("amount", "2"), ("txid", ticketTx), ("receipt", ticketReceipt)), HttpStatusCode.PaymentRequired);
        // Receipt and transaction are both real here, yet belong to another user, so a receipt
        // counts only for its buyer.
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", thief, ("amount", "70"), ("txid", txid), ("receipt", receipt)), HttpStatusCode.PaymentRequired);
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", user, ("amount", "70"), ("txid", txid), ("receipt", "")), HttpStatusCode.BadRequest);

        // Reads both balances, as a refused call could still have credited either the buyer or the
        // thief.
        Assert.Equal(150, await f.BalanceAsync(user));
        Assert.Equal(150, await f.BalanceAsync(thief));
    }

    [Fact]
    public async Task Ticket_purchase_grants_the_video_once_and_binds_the_receipt_to_the_tier()
    {
        var user = await f.NewUserAsync();
        var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.ticket.tier2");
        var (wrongTx, wrongReceipt) = await f.BuyInStoreAsync(user, "orvane.ticket.tier1");

        // The refusals come before the purchase on purpose: three of them present the tier 2
        // receipt that must still work afterwards, so a refusal may not use it up. This first one
        // claims tier 2 with a tier 1 receipt.
        ServerFixture.AssertFailure(await Buy("c01", "2", wrongTx, wrongReceipt), HttpStatusCode.PaymentRequired);
        ServerFixture.AssertFailure(await Buy("c01", "5", txid, receipt), HttpStatusCode.BadRequest);
        ServerFixture.AssertFailure(await Buy("c02", "0", txid, receipt), HttpStatusCode.Conflict); // not sold
        ServerFixture.AssertFailure(await Buy("zz", "2", txid, receipt), HttpStatusCode.NotFound);

        var answer = await Buy("c01", "2", txid, receipt);
        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"concertId\":\"c01\",\"priceTier\":2}}", answer.Body);
        // Repeating the finished purchase returns the same answer, and the single entry in
        // GetUserConcerts below shows that no second ticket was added.
        Assert.Equal(answer.Body, (await Buy("c01", "2", txid, receipt)).Body);

        // Takes the first item, so the test depends on c01 leading the catalogue.
        var c01 = (await f.ConcertOp("GetAllConcerts", user)).Json.GetProperty("items")[0];
        Assert.EndsWith("/content/video/c01", c01.GetProperty("video").GetString());
        Assert.Single((await f.ConcertOp("GetUserConcerts", user)).Json.GetProperty("items").EnumerateArray());

        // The same transaction cannot buy a second concert.
        var (tier5Tx, tier5Receipt) = await f.BuyInStoreAsync(user, "orvane.ticket.tier5");
        // Spends the tier 5 transaction on c03 first; the next call then offers the same one for
        // c01.
        Assert.Equal(HttpStatusCode.OK, (await Buy("c03", "5", tier5Tx, tier5Receipt)).Status);
        ServerFixture.AssertFailure(await Buy("c01", "2", tier5Tx, tier5Receipt), HttpStatusCode.PaymentRequired);

        Task<Answer> Buy(string concert, string tier, string tx, string rc) =>
            f.ConcertOp("BuyUserTicket", user, ("concertId", concert), ("priceTier", tier), ("txid", tx), ("receipt", rc), ("playerId", user.Id));
    }

    /// <summary>
    /// A promo code is sent as a ticket purchase with tier -1, the code in the transaction id, and
    /// the concert and receipt left empty.
    /// </summary>
    static Task<Answer> Redeem(ServerFixture f, TestUser user, string code) =>
        f.ConcertOp("BuyUserTicket", user, ("concertId", ""), ("priceTier", "-1"), ("txid", code), ("receipt", ""), ("playerId", user.Id));

    [Fact]
    public async Task Promo_code_grants_its_concert_once_per_player_within_its_uses()
    {
        var first = await f.NewUserAsync();
        var second = await f.NewUserAsync();
        var third = await f.NewUserAsync();

        // The spaces and lower case are deliberate: the code is accepted all the same, and the
        // answer gives it as AURORA-VIP.
        var accepted = await Redeem(f, first, " aurora-vip ");
        Assert.Equal($"{{\"playerId\":\"{first.Id}\",\"promoCode\":\"AURORA-VIP\",\"concertId\":\"c01\"}}", accepted.Body);
        Assert.Equal(accepted.Body, (await Redeem(f, first, "AURORA-VIP")).Body); // a repeat uses nothing
        // Succeeds only if the first player's repeat used nothing, because the code has two uses.
        // This test spends both, so no other test in this class can count on the code.
        Assert.Equal("c01", (await Redeem(f, second, "AURORA-VIP")).Json.GetProperty("concertId").GetString());
        Assert.Equal("", (await Redeem(f, third, "AURORA-VIP")).Json.GetProperty("concertId").GetString()); // two uses only

        Assert.True((await f.ConcertOp("GetAllConcerts", first)).Json.GetProperty("items")[0].TryGetProperty("video", out _));
        // The "video" field is left out for a player without the concert, so its presence is what
        // shows the grant.
        Assert.False((await f.ConcertOp("GetAllConcerts", third)).Json.GetProperty("items")[0].TryGetProperty("video", out _));
    }

    [Theory]
    [InlineData("NOT-A-CODE")]
    [InlineData("OLD-CODE")] // expired
    [InlineData("Error")]
    public async Task Invalid_promo_codes_answer_an_empty_concert_without_echoing_the_code(string code)
    {
        // A new user for each case keeps wrong codes from adding up towards the guessing limit.
        var user = await f.NewUserAsync();
        var answer = await Redeem(f, user, code);
        // An invalid code is no HTTP error: the answer is 200, and only its empty fields tell the
        // caller that nothing was granted.
        Assert.Equal(HttpStatusCode.OK, answer.Status);
        Assert.Equal($"{{\"playerId\":\"{user.Id}\",\"promoCode\":\"\",\"concertId\":\"\"}}", answer.Body);
    }

    [Fact]
    public async Task Promo_guessing_is_throttled_per_player()
    {
        var user = await f.NewUserAsync();
        for (var i = 0; i < 10; i++) await Redeem(f, user, "GUESS-" + i);
        // After ten wrong guesses even a valid code gets the empty answer of a wrong one. The
        // fresh user below redeems the same code, which shows that it works and that the limit
        // belongs to the player.
        Assert.Equal("", (await Redeem(f, user, "ORVANE-REHEARSAL")).Json.GetProperty("concertId").GetString());
        var fresh = await f.NewUserAsync();
        Assert.Equal("c04_NoBots", (await Redeem(f, fresh, "ORVANE-REHEARSAL")).Json.GetProperty("concertId").GetString());
    }

    [Fact]
    public async Task Store_stand_in_localises_prices_and_reports_failed_purchases()
    {
        var user = await f.NewUserAsync();
        // No user is passed, so the product list must be readable without signing in. The checks
        // below also rely on its order, with the 70-token pack first.
        var products = (await f.GetAsync("store/v1/products", null)).Json.GetProperty("products").EnumerateArray().ToList();
        Assert.Equal(10, products.Count);
        Assert.Equal("$0.99", products[0].GetProperty("localizedPriceString").GetString());
        var german = (await f.GetAsync("store/v1/products?locale=de-DE", null)).Json.GetProperty("products")[0];
        Assert.Equal("0,99 €", german.GetProperty("localizedPriceString").GetString());
        Assert.Equal("orvane.tokens.70", german.GetProperty("storeIds").GetProperty("AppleAppStore").GetString());

        // A simulated failure comes back in the answer's state and reason with an empty receipt,
        // so there is nothing to present for credit.
        var failed = await f.PostJsonAsync("store/v1/purchase", new { productId = "orvane.tokens.70", simulateFailure = "UserCancelled" }, user);
        Assert.Equal("failed", failed.Json.GetProperty("state").GetString());
        Assert.Equal("UserCancelled", failed.Json.GetProperty("failureReason").GetString());
        Assert.Equal("", failed.Json.GetProperty("receipt").GetString());
        ServerFixture.AssertFailure(await f.PostJsonAsync("store/v1/purchase", new { productId = "orvane.gold" }, user), HttpStatusCode.NotFound);
        // The product exists but no user is passed, so the 401 comes from the missing sign-in
        // alone.
        ServerFixture.AssertFailure(await f.PostJsonAsync("store/v1/purchase", new { productId = "orvane.tokens.70" }), HttpStatusCode.Unauthorized);
    }
}

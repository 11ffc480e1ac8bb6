/*
 * Checks that a promo code for a concert the player already holds is answered with "alreadyHeld"
 * and leaves its redemptions untouched. The holder buys c01 through the store first, tries the
 * code twice, and then three new players use it up. The counts hold only while nothing else
 * redeems AURORA-VIP on this class's shared server.
 */
namespace Orvane.Server.Tests;

public sealed class PromoCodeHeldTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_code_for_a_concert_the_player_already_holds_is_answered_as_held_and_uses_none_of_its_redemptions()
    {
        var holder = await f.NewUserAsync();
        var (txid, receipt) = await f.BuyInStoreAsync(holder, "orvane.ticket.tier2");
        var bought = await f.ConcertOp("BuyUserTicket", holder, ("concertId", "c01"), ("priceTier", "2"), ("txid", txid), ("receipt", receipt), ("playerId", holder.Id));
        Assert.Equal(System.Net.HttpStatusCode.OK, bought.Status);

        // AURORA-VIP grants c01 and has two uses.
        var held = await Redeem(holder, "AURORA-VIP");
        Assert.Equal($"{{\"playerId\":\"{holder.Id}\",\"promoCode\":\"AURORA-VIP\",\"concertId\":\"c01\",\"alreadyHeld\":true}}", held.Body);
        Assert.Equal(held.Body, (await Redeem(holder, "aurora-vip")).Body);

        // Both uses are still there for others; the answer to them carries no "alreadyHeld".
        var first = await f.NewUserAsync();
        var second = await f.NewUserAsync();
        Assert.Equal($"{{\"playerId\":\"{first.Id}\",\"promoCode\":\"AURORA-VIP\",\"concertId\":\"c01\"}}", (await Redeem(first, "AURORA-VIP")).Body);
        // The holder's two tries come first: had either used a redemption, this second player
        // would get an empty concert. The third player below does, which shows that the limit is
        // really two.
        Assert.Equal("c01", (await Redeem(second, "AURORA-VIP")).Json.GetProperty("concertId").GetString());
        Assert.Equal("", (await Redeem(await f.NewUserAsync(), "AURORA-VIP")).Json.GetProperty("concertId").GetString());
    }

    /// <summary>
    /// Promo codes travel through the ticket purchase: tier -1, the code in place of the
    /// transaction id, and no concert or receipt.
    /// </summary>
    Task<Answer> Redeem(TestUser user, string code) =>
        f.ConcertOp("BuyUserTicket", user, ("concertId", ""), ("priceTier", "-1"), ("txid", code), ("receipt", ""), ("playerId", user.Id));
}

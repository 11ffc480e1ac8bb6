/*
 * Grants a concert ticket against either a signed store receipt or a promo code. HandleAsync sends
 * promo requests to RedeemAsync and otherwise checks the concert, the tier and the receipt before
 * it asks the wallet to credit the ticket, so a refused purchase never reaches the wallet.
 * Purchases fail with distinct error answers, while promo refusals all share one.
 */
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Rules;
using Orvane.Server.Store;

namespace Orvane.Server.Concerts;

/// <summary>BuyUserTicket: a verified store purchase of a ticket tier, or a promo code (priceTier "-1").</summary>
public static class TicketPurchase
{
    public static async Task<IResult> HandleAsync(HttpContext http, ICatalogStore catalog, Wallet wallet, ReceiptSigner receipts,
        PromoThrottle throttle, ServerClock clock, ILoggerFactory logs)
    {
        var request = http.Request;
        var player = http.Player();
        var concertId = request.Get("concertId");
        var priceTier = request.Get("priceTier").Trim();
        var txid = request.Get("txid");
        var receipt = request.Get("receipt");
        var log = logs.CreateLogger("Orvane.Tickets");

        // In a promo request txid carries the code. With a concert id or a receipt present, "-1"
        // goes through the purchase checks instead.
        if (priceTier == "-1" && concertId.Length == 0 && receipt.Length == 0)
            return await RedeemAsync(player, txid, wallet, throttle, clock, log);

        if (txid.Length is 0 or > 256 || receipt.Length is 0 or > 8192) return Fail.BadRequest("transaction id and receipt required");
        if (!Ids.IsConcertId(concertId) || await catalog.GetConcertAsync(concertId) is not { } concert) return Fail.NotFound("unknown concert");
        if (concert.TierId <= 0) return Fail.Conflict("concert is not sold");
        if (request.Integer("priceTier") != concert.TierId) return Fail.BadRequest("price tier does not match the concert");

        // Product names stop at tier 5: a tier 7 concert needs a receipt for
        // "orvane.ticket.tier5", though the request must still say 7.
        var product = $"orvane.ticket.tier{Math.Clamp(concert.TierId, 1, 5)}";
        var verified = receipts.Verify(receipt);
        // A genuine receipt is not enough: it must name this transaction, player and product, or
        // it could be used for another account or a different tier.
        if (verified is null || verified.TransactionId != txid || verified.PlayerId != player || verified.ProductId != product)
            return Fail.PaymentRequired("receipt not valid for this purchase");

        var outcome = await wallet.CreditTicketAsync(txid, player, product, concertId, clock.Now);
        // Every outcome but Conflict is answered as granted; only a fresh credit is logged.
        if (outcome == CreditOutcome.Conflict) return Fail.Conflict("transaction already used");
        if (outcome == CreditOutcome.Credited) log.LogInformation("Ticket for {Concert} granted to {Player}", concertId, player);
        return Results.Json(new TicketGranted(player, concertId, concert.TierId));
    }

    static async Task<IResult> RedeemAsync(string player, string rawCode, Wallet wallet, PromoThrottle throttle, ServerClock clock, ILogger log)
    {
        // One answer serves every refusal, so a caller can't tell a throttled attempt from an
        // unknown code.
        var invalid = Results.Json(new PromoCodeResponse(player, "", ""));
        // Throttled players get "not valid" without the code being looked at, so codes cannot be guessed by volume.
        // Every attempt counts, before the code is looked at, so parallel guesses cannot pass the limit either.
        if (!throttle.TryBegin(player, clock.Now)) return invalid;
        // " abc1 " becomes "ABC1"; invariant casing keeps the result independent of the server's
        // locale. Empty or overlong codes have already used up an attempt.
        var code = rawCode.Trim().ToUpperInvariant();
        if (code.Length is 0 or > 64) return invalid;
        var result = await wallet.RedeemPromoAsync(player, code, clock.Now);
        if (!result.Accepted) return invalid;
        // The code itself is never logged.
        if (result.AlreadyHeld) log.LogInformation("Promo code not used: {Player} already holds concert {Concert}", player, result.ConcertId);
        else log.LogInformation("Promo code accepted: concert {Concert} for {Player}", result.ConcertId, player);
        return Results.Json(new PromoCodeResponse(player, result.Code, result.ConcertId, result.AlreadyHeld));
    }
}

/*
 * Answers a player's token balance and credits bought token packs. A purchase passes through
 * checks of growing cost: the header values, then the receipt, then the catalog product it names.
 * Only after these does Wallet credit the tokens, and its outcome decides between a conflict and
 * the resulting balance.
 */
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Rules;
using Orvane.Server.Store;

namespace Orvane.Server.Users;

/// <summary>UserTokenBalance: a read, or (with "txid"/"receipt"/"amount") a verified token-pack purchase.
/// The tokens come from the verified product, never from "amount".</summary>
public static class TokenBalance
{
    public static async Task<IResult> HandleAsync(HttpContext http, IWalletStore balances, Wallet wallet, ICatalogStore catalog, ReceiptSigner receipts,
        ServerClock clock, ILoggerFactory logs)
    {
        var request = http.Request;
        var player = http.Player();
        var txid = request.Get("txid");
        var receipt = request.Get("receipt");
        var amountText = request.Get("amount");
        // Only a request with all three values empty is a read; a lone "amount" counts as a
        // purchase and is refused below.
        if (txid.Length == 0 && receipt.Length == 0 && amountText.Length == 0)
            return Results.Json(new UserTokenBalance(player, await balances.GetBalanceAsync(player)));

        if (txid.Length is 0 or > 256 || receipt.Length is 0 or > 8192) return Fail.BadRequest("transaction id and receipt required");
        if (request.Integer("amount") is not { } amount) return Fail.BadRequest("amount must be a number");
        var verified = receipts.Verify(receipt);
        // The receipt must name both this transaction and this player, so one issued to another
        // player gives payment required.
        if (verified is null || verified.TransactionId != txid || verified.PlayerId != player)
            return Fail.PaymentRequired("receipt not valid for this purchase");
        if (await catalog.GetProductAsync(verified.ProductId) is not { Kind: "tokens" } product)
            return Fail.PaymentRequired("receipt is not for a token pack");
        if (amount != product.Value) return Fail.BadRequest("amount does not match the product");

        // An outcome that is neither Conflict nor Credited still answers with the balance, but no
        // credit is logged.
        var (outcome, balance) = await wallet.CreditTokenPackAsync(txid, player, product.Id, product.Value, clock.Now);
        if (outcome == CreditOutcome.Conflict) return Fail.Conflict("transaction already used");
        if (outcome == CreditOutcome.Credited)
            logs.CreateLogger("Orvane.Tokens").LogInformation("Credited {Tokens} tokens to {Player}", product.Value, player);
        return Results.Json(new UserTokenBalance(player, balance));
    }
}

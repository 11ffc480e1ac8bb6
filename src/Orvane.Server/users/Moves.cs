/*
 * Lists the dance moves and outfits a player owns and sells new ones for tokens. Both handlers act
 * for the player returned by http.Player(). A purchase takes its price from the catalog, hands
 * price and offered amount to Wallet, and turns the MoveOutcome that comes back into the HTTP
 * answer.
 */
using System.Globalization;
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Rules;

namespace Orvane.Server.Users;

/// <summary>ListPlayerMoves and BuyPlayerMoves: dance moves "d&lt;N&gt;" and outfits (clothing keys), priced from the
/// server's own catalog; "amount" only has to cover that price.</summary>
public static class Moves
{
    public const int MaxMoveId = 512;

    public static async Task<IResult> ListAsync(HttpContext http, IWalletStore wallet)
    {
        var player = http.Player();
        return Results.Json(new UserMovesList(player, await wallet.GetOwnedMovesAsync(player)));
    }

    public static async Task<IResult> BuyAsync(HttpContext http, Wallet wallet, ICatalogStore catalog, ServerClock clock)
    {
        var player = http.Player();
        if (http.Request.Text("moveId", MaxMoveId) is not { Length: > 0 } moveId) return Fail.BadRequest("move id missing or too long");
        if (http.Request.Integer("amount") is not { } amount || amount < 0) return Fail.BadRequest("amount must be a non-negative number");

        string item;
        MoveOutcome outcome;
        if (ClothingKey.IsClothing(moveId))
        {
            if (ClothingKey.Parse(moveId) is not { } pieces) return Fail.BadRequest("malformed clothing key");
            // A missing or non-numeric setting falls back to 100; the invariant culture keeps the
            // parse independent of the host's locale.
            var defaultPrice = int.TryParse(await catalog.GetSettingAsync("clothDefaultPrice"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var d) ? d : 100;
            var priced = new List<(ClothPiece Piece, int Price)>();
            // A piece without its own price costs the default: with a default of 100, one piece
            // priced 30 and one unpriced become 30 and 100.
            foreach (var piece in pieces) priced.Add((piece, await catalog.GetClothPriceAsync(piece.Type, piece.Name) ?? defaultPrice));
            item = ClothingKey.Build(priced);
            outcome = await wallet.BuyOutfitAsync(player, priced, amount, clock.Now);
        }
        else
        {
            if (await catalog.GetMovePriceAsync(moveId) is not { } movePrice) return Fail.NotFound("unknown move");
            item = moveId;
            outcome = await wallet.BuyMoveAsync(player, moveId, movePrice, amount, clock.Now);
        }
        // Any outcome without an arm of its own is answered as success, so a new failure value
        // needs one here.
        return outcome switch
        {
            MoveOutcome.BelowPrice => Fail.BadRequest("amount below the price"),
            MoveOutcome.NotCovered => Fail.PaymentRequired("not enough tokens"),
            _ => Results.Json(new UserMove(player, item)),
        };
    }
}

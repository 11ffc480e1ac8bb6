using Orvane.Server.Data;
using Orvane.Server.Users;

namespace Orvane.Server.Rules;

/// <summary>
/// The money rules: store credits (token packs, tickets), promo codes, gifts, moves and clothing. Each operation is
/// one transaction of <see cref="Database.WriteAsync{T}"/> that first locks the rows its decision rests on (the
/// store transaction id, the promo code, the balances), so concurrent requests take turns and a crash leaves no
/// half ledger; money and goods change together or not at all.
/// </summary>
public sealed class Wallet(Database db, IWalletStore store, IAccountStore accounts, ISocialStore social, RequestOnce once)
{
    /// <summary>Credits a verified token pack once per store transaction; a repeat by the same player is answered as
    /// the first time, the same id for anything else is a conflict. The balance is the player's after it.</summary>
    public Task<(CreditOutcome Outcome, int Balance)> CreditTokenPackAsync(string txid, string userId, string productId, int tokens, DateTimeOffset now) =>
        db.WriteAsync(async s =>
        {
            var outcome = await CreditAsync(s, new StoreCredit(txid, userId, productId, ""), now);
            if (outcome == CreditOutcome.Credited) await store.AddTokensAsync(s, userId, tokens, "tokenpack", txid, now);
            return (outcome, await store.LockBalanceAsync(s, userId));
        });

    /// <summary>Grants the ticket of a verified store purchase, once per store transaction.</summary>
    public Task<CreditOutcome> CreditTicketAsync(string txid, string userId, string productId, string concertId, DateTimeOffset now) =>
        db.WriteAsync(async s =>
        {
            var outcome = await CreditAsync(s, new StoreCredit(txid, userId, productId, concertId), now);
            if (outcome == CreditOutcome.Credited) await store.AddTicketAsync(s, userId, concertId, "store", now);
            return outcome;
        });

    async Task<CreditOutcome> CreditAsync(DbSession s, StoreCredit credit, DateTimeOffset now) =>
        await store.RecordCreditAsync(s, credit, now) switch
        {
            null => CreditOutcome.Credited,
            var earlier when earlier == credit => CreditOutcome.Repeat,
            _ => CreditOutcome.Conflict,
        };

    /// <summary>A code gives its concert while it has uses left and has not expired. A repeat by the same player gets
    /// the same acceptance without a second use; a player who holds the concert already keeps the use for someone else.</summary>
    public Task<PromoResult> RedeemPromoAsync(string userId, string code, DateTimeOffset now) =>
        db.WriteAsync(async s =>
        {
            var invalid = new PromoResult(false, "", "");
            if (await store.LockPromoCodeAsync(s, code) is not { } promo) return invalid;
            if (await store.HasRedeemedAsync(s, promo.Code, userId)) return new PromoResult(true, promo.ConcertId, promo.Code);
            if (promo.Uses >= promo.MaxUses) return invalid;
            if (promo.Expires is { } expires && expires <= now) return invalid;
            if (await store.HasTicketAsync(s, userId, promo.ConcertId)) return new PromoResult(true, promo.ConcertId, promo.Code, AlreadyHeld: true);
            await store.AddRedemptionAsync(s, promo.Code, userId, now);
            await store.AddTicketAsync(s, userId, promo.ConcertId, "promo", now);
            return new PromoResult(true, promo.ConcertId, promo.Code);
        });

    /// <summary>Moves tokens to a friend when the balance covers it and neither side has reached its gifts of the last
    /// 24 hours; the balance is the sender's after the (first) attempt.</summary>
    public async Task<(GiftOutcome Outcome, int Balance)> GiftAsync(string fromId, string toId, int amount, GiftLimits limits, DateTimeOffset now,
        string? requestId = null)
    {
        var entry = await db.WriteAsync(s => once.RunAsync(s, fromId, "gift", requestId, now, async () =>
        {
            var outcome = await TryGiftAsync(s, fromId, toId, amount, limits, now);
            return new RequestLogEntry(outcome.ToString(), await store.LockBalanceAsync(s, fromId));
        }));
        return (Enum.Parse<GiftOutcome>(entry.Outcome), (int)entry.Value);
    }

    async Task<GiftOutcome> TryGiftAsync(DbSession s, string fromId, string toId, int amount, GiftLimits limits, DateTimeOffset now)
    {
        if (!await accounts.LockUserAsync(s, toId)) return GiftOutcome.UnknownUser;
        if (!await social.AreFriendsAsync(s, fromId, toId)) return GiftOutcome.NotFriends;
        // Both balances, in one order for every pair, so two gifts between the same people cannot deadlock.
        var (first, second) = string.CompareOrdinal(fromId, toId) < 0 ? (fromId, toId) : (toId, fromId);
        var balances = new Dictionary<string, int> { [first] = await store.LockBalanceAsync(s, first) };
        balances[second] = await store.LockBalanceAsync(s, second);
        if (balances[fromId] < amount) return GiftOutcome.NotCovered;
        var dayAgo = now.AddDays(-1);
        if (await store.CountLedgerAsync(s, fromId, "gift-out", dayAgo) >= limits.SentPerDay) return GiftOutcome.SenderLimit;
        if (await store.CountLedgerAsync(s, toId, "gift-in", dayAgo) >= limits.ReceivedPerDay) return GiftOutcome.ReceiverLimit;
        var reference = Guid.NewGuid().ToString("N");
        await store.AddTokensAsync(s, fromId, -amount, "gift-out", reference, now);
        await store.AddTokensAsync(s, toId, amount, "gift-in", reference, now);
        return GiftOutcome.Sent;
    }

    /// <summary>Buys a dance move at its price.</summary>
    public Task<MoveOutcome> BuyMoveAsync(string userId, string moveId, int price, long offered, DateTimeOffset now) =>
        BuyAsync(userId, moveId, _ => price, offered, reorder: false, now);

    /// <summary>Buys an outfit: its key rebuilt with the server's prices, pieces owned through earlier outfits free;
    /// an outfit already owned moves last (the one worn), free of charge.</summary>
    public Task<MoveOutcome> BuyOutfitAsync(string userId, IReadOnlyList<(ClothPiece Piece, int Price)> priced, long offered, DateTimeOffset now) =>
        BuyAsync(userId, ClothingKey.Build(priced), owned =>
        {
            var ownedPieces = owned.Where(ClothingKey.IsClothing).SelectMany(k => ClothingKey.Parse(k) ?? []).ToHashSet();
            return priced.Where(p => !ownedPieces.Contains(p.Piece)).Sum(p => p.Price);
        }, offered, reorder: true, now);

    /// <summary>The price is worked out from what the player owns inside the transaction, under the lock of the
    /// balance, so two purchases sharing a piece cannot both charge it.</summary>
    Task<MoveOutcome> BuyAsync(string userId, string item, Func<IReadOnlyList<string>, int> priceFor, long offered, bool reorder, DateTimeOffset now) =>
        db.WriteAsync(async s =>
        {
            var balance = await store.LockBalanceAsync(s, userId);
            var owned = await store.GetOwnedMovesAsync(s, userId);
            var price = priceFor(owned);
            if (offered < price) return MoveOutcome.BelowPrice;
            if (owned.Contains(item))
            {
                if (reorder) await store.PutMoveAsync(s, userId, item, await store.NextMoveSeqAsync(s, userId));
                return MoveOutcome.AlreadyOwned;
            }
            if (price > 0)
            {
                if (balance < price) return MoveOutcome.NotCovered;
                await store.AddTokensAsync(s, userId, -price, "move", item, now);
            }
            await store.PutMoveAsync(s, userId, item, await store.NextMoveSeqAsync(s, userId));
            return MoveOutcome.Bought;
        });
}

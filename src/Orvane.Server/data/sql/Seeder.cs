/*
 * Fills the catalog tables, the promo codes, the NFT assets and the settings from a SeedData.
 * SeedIfEmptyAsync runs SeedAsync in one write transaction. SeedAsync takes the schema lock, looks
 * for the 'seeded' setting and, if it is missing, inserts the rows and then that setting. The
 * marker and the rows are written together, so finding the marker means the seed is in place.
 * After a real seeding the catalog version is moved, so a catalog already held in memory is read
 * again.
 */
using System.Globalization;
using Microsoft.Extensions.Logging;

namespace Orvane.Server.Data.Sql;

/// <summary>Writes the seed into an empty database, in one transaction; a seeded database is never touched again.</summary>
static class Seeder
{
    public static async Task SeedIfEmptyAsync(Database db, SeedData seed, ILogger logger)
    {
        // SeedAsync answers true when the marker was found, so a start on a seeded database ends
        // here, without dropping the cached catalog or logging.
        if (await db.WriteAsync(c => SeedAsync(c, seed))) return;
        db.CatalogChanged();
        logger.LogInformation("Seeded an empty database: {Concerts} concerts, {Channels} channels, {Moves} moves, {Products} products",
            seed.Concerts.Count, seed.Channels.Count, seed.Moves.Count, seed.Products.Count);
    }

    /// <summary>False when the database was seeded already. Under the schema lock, so two servers starting on one
    /// empty database seed it once.</summary>
    static async Task<bool> SeedAsync(DbSession c, SeedData seed)
    {
        // The lock has to come before the check. On PostgreSQL a second server waits here until
        // the first one's transaction ends, and its SELECT then sees the committed marker.
        await c.Database.LockSchemaAsync(c);
        // Only the presence of the row counts; its value, the time of seeding, is not examined.
        if (await c.ScalarAsync<string>("SELECT value FROM settings_kv WHERE key = 'seeded';") is not null)
            return true;

        // Positions record the order of the seed's lists, from 0, and the catalog is read back by
        // them. A concert gets either start_utc or start_offset, the other being null. The offset
        // is in whole seconds: 1.5 minutes become 90, and no start at all becomes 0. A min_rooms
        // below 1 is raised to 1.
        var position = 0;
        foreach (var s in seed.Concerts)
            await c.ExecAsync(
                "INSERT INTO concerts (id, position, name, description, start_utc, start_offset, max, tier_id, price, type, photo, image, video, asset_id, free, min_rooms) " +
                "VALUES (@id, @pos, @n, @d, @su, @so, @max, @tier, @price, @type, @photo, @image, @video, @asset, @free, @rooms);",
                ("@id", s.Id), ("@pos", position++), ("@n", s.Name), ("@d", s.Description), ("@su", s.AbsoluteStart?.Iso()),
                ("@so", s.AbsoluteStart is null ? (long)Math.Round((s.StartInMinutes ?? 0) * 60) : null),
                ("@max", s.Max), ("@tier", s.TierId), ("@price", s.Price), ("@type", s.Type), ("@photo", s.Photo), ("@image", s.Image),
                ("@video", s.Video), ("@asset", s.AssetId), ("@free", s.Free ? 1 : 0), ("@rooms", Math.Max(1, s.MinRooms)));

        position = 0;
        foreach (var ch in seed.Channels)
            await c.ExecAsync("INSERT INTO channels (id, position, channel_type, name, tag_line, is_featured) VALUES (@id, @pos, @t, @n, @tl, @f);",
                ("@id", ch.Id), ("@pos", position++), ("@t", ch.ChannelType), ("@n", ch.Name), ("@tl", ch.TagLine), ("@f", ch.IsFeatured ? 1 : 0));

        position = 0;
        foreach (var m in seed.Moves)
            await c.ExecAsync("INSERT INTO moves (id, position, price) VALUES (@id, @pos, @p);", ("@id", m.Id), ("@pos", position++), ("@p", m.Price));

        // Clothing has no position because its prices are looked up by type and name, not listed
        // in order.
        foreach (var piece in seed.Clothing.Pieces)
            await c.ExecAsync("INSERT INTO cloth_prices (type, name, price) VALUES (@t, @n, @p);", ("@t", piece.Type), ("@n", piece.Name), ("@p", piece.Price));

        position = 0;
        foreach (var p in seed.Products)
        {
            await c.ExecAsync("INSERT INTO products (id, position, kind, value, title, description) VALUES (@id, @pos, @k, @v, @t, @d);",
                ("@id", p.Id), ("@pos", position++), ("@k", p.Kind), ("@v", p.Value), ("@t", p.Title), ("@d", p.Description));
            // Prices refer to their product by id, so the product row goes in first.
            foreach (var price in p.Prices)
                await c.ExecAsync("INSERT INTO product_prices (product_id, locale, currency, amount, display) VALUES (@id, @l, @c, @a, @d);",
                    ("@id", p.Id), ("@l", price.Locale), ("@c", price.Currency), ("@a", price.Amount), ("@d", price.Display));
        }

        // Codes are stored trimmed and in upper case, " abc " as "ABC", so a lookup has to bring
        // its input to the same form. A null or empty expiry is stored as null.
        foreach (var promo in seed.PromoCodes)
            await c.ExecAsync("INSERT INTO promo_codes (code, concert_id, max_uses, expires_utc) VALUES (@c, @id, @m, @e);",
                ("@c", promo.Code.Trim().ToUpperInvariant()), ("@id", promo.ConcertId), ("@m", promo.MaxUses),
                ("@e", promo.Expires is { Length: > 0 } e ? SeedTime.Parse(e).Iso() : null));

        foreach (var wallet in seed.Nft.Wallets)
        {
            // Positions start again at 0 for each wallet, since assets are read for one address at
            // a time.
            position = 0;
            foreach (var asset in wallet.Assets)
            {
                // A number or a string of digits both count, so 12 and "12" give 12. A missing
                // value, or one that is no whole number such as 1.5, gives 0.
                var saleCount = asset["sale_count"] is { } sc && long.TryParse(sc.ToString(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
                await c.ExecAsync("INSERT INTO nft_assets (address, position, sale_count, asset_json) VALUES (@a, @p, @s, @j);",
                    ("@a", wallet.Address), ("@p", position++), ("@s", saleCount), ("@j", asset.ToJsonString()));
            }
        }

        await SetAsync(c, "appVersion", seed.AppVersion);
        // Settings are text; the invariant culture keeps numbers the same whatever the server's
        // locale.
        await SetAsync(c, "welcomeTokens", seed.WelcomeTokens.ToString(CultureInfo.InvariantCulture));
        await SetAsync(c, "clothDefaultPrice", seed.Clothing.DefaultPrice.ToString(CultureInfo.InvariantCulture));
        await SetAsync(c, "newUserWallet", seed.Nft.NewUserWallet);
        await SetAsync(c, "seeded", DateTimeOffset.UtcNow.Iso());
        return false;
    }

    static Task SetAsync(DbSession c, string key, string value) =>
        c.ExecAsync("INSERT INTO settings_kv (key, value) VALUES (@k, @v);", ("@k", key), ("@v", value));
}

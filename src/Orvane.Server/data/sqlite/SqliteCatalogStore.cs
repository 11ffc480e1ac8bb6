/*
 * Reads the catalogue: concerts, channels, moves, clothing prices, products, NFT assets and
 * settings. It only queries, opening a connection per call and caching nothing, so an edit to the
 * tables shows on the next call. Lists mostly follow the position column, and a single item that
 * does not exist comes back as null.
 */
using Microsoft.Data.Sqlite;

namespace Orvane.Server.Data.Sqlite;

sealed class SqliteCatalogStore(SqliteDatabase db) : ICatalogStore
{
    /// <summary>
    /// MapConcert reads by index, so a column added anywhere but at the end shifts the indexes
    /// after it.
    /// </summary>
    const string ConcertColumns = "id, name, description, start_utc, start_offset, max, tier_id, price, type, photo, image, video, asset_id, free, min_rooms";

    /// <summary>
    /// The start time and its offset may each be NULL and are passed on as null, separately from
    /// one another. The remaining columns must hold a value, or the read throws.
    /// </summary>
    static ConcertRecord MapConcert(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2),
        r.IsDBNull(3) ? null : SqlExtensions.ParseIso(r.GetString(3)), r.IsDBNull(4) ? null : r.GetInt64(4),
        r.GetInt32(5), r.GetInt32(6), r.GetDouble(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11),
        r.GetString(12), r.GetInt64(13) != 0, r.GetInt32(14));

    public async Task<IReadOnlyList<ConcertRecord>> GetConcertsAsync()
    {
        await using var c = await db.OpenAsync();
        return await c.QueryAsync($"SELECT {ConcertColumns} FROM concerts ORDER BY position;", MapConcert);
    }

    public async Task<ConcertRecord?> GetConcertAsync(string id)
    {
        await using var c = await db.OpenAsync();
        var rows = await c.QueryAsync($"SELECT {ConcertColumns} FROM concerts WHERE id = $id;", MapConcert, ("$id", id));
        return rows.Count == 0 ? null : rows[0];
    }

    public async Task<IReadOnlyList<ChannelRecord>> GetChannelsAsync()
    {
        await using var c = await db.OpenAsync();
        return await c.QueryAsync("SELECT id, channel_type, name, tag_line, is_featured FROM channels ORDER BY position;",
            r => new ChannelRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetInt64(4) != 0));
    }

    /// <summary>
    /// Counts matching rows instead of loading the channel, so a missing id gives false.
    /// </summary>
    public async Task<bool> ChannelExistsAsync(string id)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<long>("SELECT COUNT(*) FROM channels WHERE id = $id;", ("$id", id)) > 0;
    }

    public async Task<IReadOnlyList<(string MoveId, int Price)>> GetMovesAsync()
    {
        await using var c = await db.OpenAsync();
        return await c.QueryAsync("SELECT id, price FROM moves ORDER BY position;", r => (r.GetString(0), r.GetInt32(1)));
    }

    /// <summary>
    /// Asking for int? keeps an unknown move (null) apart from one that costs 0; with int both
    /// would read as 0. A caller must treat null as not for sale, not as free.
    /// </summary>
    public async Task<int?> GetMovePriceAsync(string moveId)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<int?>("SELECT price FROM moves WHERE id = $id;", ("$id", moveId));
    }

    /// <summary>
    /// Type and name must both match, as the same name can occur under different types with its own
    /// price. Null means no price was found.
    /// </summary>
    public async Task<int?> GetClothPriceAsync(string type, string name)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<int?>("SELECT price FROM cloth_prices WHERE type = $t AND name = $n;", ("$t", type), ("$n", name));
    }

    /// <summary>
    /// Reads all prices in one query and attaches them in memory, so the number of queries stays at
    /// two however many products there are.
    /// </summary>
    public async Task<IReadOnlyList<ProductRecord>> GetProductsAsync()
    {
        await using var c = await db.OpenAsync();
        var prices = await c.QueryAsync("SELECT product_id, locale, currency, amount, display FROM product_prices ORDER BY product_id, locale;",
            r => (Product: r.GetString(0), Price: new ProductPrice(r.GetString(1), r.GetString(2), r.GetDouble(3), r.GetString(4))));
        // A lookup returns an empty sequence for an unknown key, where a dictionary would throw,
        // so a product without prices gets an empty list. The prices keep their locale order
        // within each product.
        var byProduct = prices.ToLookup(p => p.Product, p => p.Price);
        return await c.QueryAsync("SELECT id, kind, value, title, description FROM products ORDER BY position;",
            r => new ProductRecord(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetString(3), r.GetString(4), byProduct[r.GetString(0)].ToList()));
    }

    /// <summary>
    /// Loads the full list and picks from it, so prices are attached in one place only. The id
    /// match is case-sensitive, and each call costs as much as reading the whole catalogue of
    /// products.
    /// </summary>
    public async Task<ProductRecord?> GetProductAsync(string id) =>
        (await GetProductsAsync()).FirstOrDefault(p => p.Id == id);

    /// <summary>
    /// The asset JSON is returned as stored, without parsing. An address with no assets gives an
    /// empty list.
    /// </summary>
    public async Task<IReadOnlyList<(string AssetJson, long SaleCount)>> GetNftAssetsAsync(string address)
    {
        await using var c = await db.OpenAsync();
        return await c.QueryAsync("SELECT asset_json, sale_count FROM nft_assets WHERE address = $a ORDER BY position;",
            r => (r.GetString(0), r.GetInt64(1)), ("$a", address));
    }

    /// <summary>
    /// A missing key and a stored NULL both give null, so callers need their own default for either
    /// case.
    /// </summary>
    public async Task<string?> GetSettingAsync(string key)
    {
        await using var c = await db.OpenAsync();
        return await c.ScalarAsync<string>("SELECT value FROM settings_kv WHERE key = $k;", ("$k", key));
    }
}

/*
 * Serves the catalog from one immutable Snapshot, built from the database in LoadAsync and stamped
 * with the catalog version it was read at. The getters go through CurrentAsync, which returns the
 * held snapshot while its version matches db.CatalogVersion and otherwise calls ReloadAsync, where
 * one caller loads and the rest wait for the result. NFT assets are the exception: they are not in
 * the snapshot and are queried on each call.
 */
using System.Data.Common;

namespace Orvane.Server.Data.Sql;

/// <summary>
/// The catalog (concerts, channels, moves, prices, products, settings) is read on almost every call and written only
/// by the seeder, so it is held in memory and read again after <see cref="Database.CatalogChanged"/>. While it
/// is unchanged, <see cref="GetConcertsAsync"/> returns the same list, so callers may keep what they derive from it.
/// </summary>
sealed class SqlCatalogStore(Database db) : ICatalogStore
{
    /// <summary>
    /// MapConcert reads these by ordinal, from id at 0 to min_rooms at 14; change the two together.
    /// </summary>
    const string ConcertColumns = "id, name, description, start_utc, start_offset, max, tier_id, price, type, photo, image, video, asset_id, free, min_rooms";

    /// <summary>
    /// Admits one loader at a time; a semaphore and not a lock, because the load is awaited while
    /// it is held.
    /// </summary>
    readonly SemaphoreSlim _loading = new(1, 1);
    /// <summary>
    /// Read without the semaphore on the fast path. Volatile makes sure that a thread seeing the
    /// new reference also sees the filled snapshot behind it.
    /// </summary>
    volatile Snapshot? _snapshot;

    /// <summary>
    /// Replaced as a whole and not changed after it is built, so readers need no lock. The lists
    /// keep the order of position; the dictionaries and the id set are built from the same rows for
    /// lookups.
    /// </summary>
    sealed record Snapshot(
        int Version,
        IReadOnlyList<ConcertRecord> Concerts,
        IReadOnlyDictionary<string, ConcertRecord> ConcertsById,
        IReadOnlyList<ChannelRecord> Channels,
        IReadOnlySet<string> ChannelIds,
        IReadOnlyList<(string MoveId, int Price)> Moves,
        IReadOnlyDictionary<string, int> MovePrices,
        IReadOnlyDictionary<(string Type, string Name), int> ClothPrices,
        IReadOnlyList<ProductRecord> Products,
        IReadOnlyDictionary<string, string> Settings);

    /// <summary>
    /// start_utc and start_offset may be null: the seeder fills one of them for each concert.
    /// </summary>
    static ConcertRecord MapConcert(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2),
        r.IsDBNull(3) ? null : DbValues.ParseIso(r.GetString(3)), r.IsDBNull(4) ? null : r.GetLong(4),
        r.GetInt(5), r.GetInt(6), r.GetDouble(7), r.GetString(8), r.GetString(9), r.GetString(10), r.GetString(11),
        r.GetString(12), r.GetFlag(13), r.GetInt(14));

    /// <summary>
    /// While the versions match this completes at once, with no wait and no query. Before the first
    /// load the snapshot is null, which leads to a reload as well.
    /// </summary>
    ValueTask<Snapshot> CurrentAsync()
    {
        var s = _snapshot;
        return s is not null && s.Version == db.CatalogVersion ? ValueTask.FromResult(s) : new ValueTask<Snapshot>(ReloadAsync());
    }

    async Task<Snapshot> ReloadAsync()
    {
        await _loading.WaitAsync();
        try
        {
            // Read the version first: a change during the load makes the next call load again.
            var version = db.CatalogVersion;
            // Look again after the wait: of ten callers that find an old snapshot together, the
            // first loads and the other nine return its result here.
            if (_snapshot is { } s && s.Version == version) return s;
            // The field is set only after a complete load. If a query throws, the old snapshot
            // keeps its old version, and the next call tries again.
            return _snapshot = await LoadAsync(version);
        }
        finally { _loading.Release(); }
    }

    Task<Snapshot> LoadAsync(int version) => db.RunAsync(async c =>
    {
        var concerts = await c.QueryAsync($"SELECT {ConcertColumns} FROM concerts ORDER BY position;", MapConcert);
        var channels = await c.QueryAsync("SELECT id, channel_type, name, tag_line, is_featured FROM channels ORDER BY position;",
            r => new ChannelRecord(r.GetString(0), r.GetString(1), r.GetString(2), r.GetString(3), r.GetFlag(4)));
        var moves = await c.QueryAsync("SELECT id, price FROM moves ORDER BY position;", r => (r.GetString(0), r.GetInt(1)));
        var cloth = await c.QueryAsync("SELECT type, name, price FROM cloth_prices;", r => (Key: (r.GetString(0), r.GetString(1)), Price: r.GetInt(2)));
        var prices = await c.QueryAsync("SELECT product_id, locale, currency, amount, display FROM product_prices ORDER BY product_id, locale;",
            r => (Product: r.GetString(0), Price: new ProductPrice(r.GetString(1), r.GetString(2), r.GetDouble(3), r.GetString(4))));
        // Prices are grouped before the products are read, because the product mapper uses them. A
        // lookup gives an empty sequence for a missing key, so a product without prices gets an
        // empty list and not an exception.
        var byProduct = prices.ToLookup(p => p.Product, p => p.Price);
        var products = await c.QueryAsync("SELECT id, kind, value, title, description FROM products ORDER BY position;",
            r => new ProductRecord(r.GetString(0), r.GetString(1), r.GetInt(2), r.GetString(3), r.GetString(4), byProduct[r.GetString(0)].ToList()));
        var settings = await c.QueryAsync("SELECT key, value FROM settings_kv;", r => (r.GetString(0), r.GetString(1)));
        // ToDictionary throws on a duplicate key, so two rows with one id, or one type and name,
        // would fail the load. Ids and setting keys are compared ordinally, so case matters.
        return new Snapshot(version,
            concerts.ToArray(), concerts.ToDictionary(x => x.Id, StringComparer.Ordinal),
            channels.ToArray(), channels.Select(x => x.Id).ToHashSet(StringComparer.Ordinal),
            moves.ToArray(), moves.ToDictionary(m => m.Item1, m => m.Item2, StringComparer.Ordinal),
            cloth.ToDictionary(x => x.Key, x => x.Price),
            products.ToArray(), settings.ToDictionary(x => x.Item1, x => x.Item2, StringComparer.Ordinal));
    });

    public async Task<IReadOnlyList<ConcertRecord>> GetConcertsAsync() => (await CurrentAsync()).Concerts;

    /// <summary>
    /// Null for an unknown id.
    /// </summary>
    public async Task<ConcertRecord?> GetConcertAsync(string id) => (await CurrentAsync()).ConcertsById.GetValueOrDefault(id);

    public async Task<IReadOnlyList<ChannelRecord>> GetChannelsAsync() => (await CurrentAsync()).Channels;

    public async Task<bool> ChannelExistsAsync(string id) => (await CurrentAsync()).ChannelIds.Contains(id);

    public async Task<IReadOnlyList<(string MoveId, int Price)>> GetMovesAsync() => (await CurrentAsync()).Moves;

    /// <summary>
    /// Null means that the move is not in the catalog; a price of 0 is a real answer, so callers
    /// must tell the two apart.
    /// </summary>
    public async Task<int?> GetMovePriceAsync(string moveId) =>
        (await CurrentAsync()).MovePrices.TryGetValue(moveId, out var price) ? price : null;

    /// <summary>
    /// Null means that the piece has no price of its own; the clothDefaultPrice setting is not
    /// applied here.
    /// </summary>
    public async Task<int?> GetClothPriceAsync(string type, string name) =>
        (await CurrentAsync()).ClothPrices.TryGetValue((type, name), out var price) ? price : null;

    public async Task<IReadOnlyList<ProductRecord>> GetProductsAsync() => (await CurrentAsync()).Products;

    /// <summary>
    /// Searches the list in order, as the snapshot has no dictionary of products.
    /// </summary>
    public async Task<ProductRecord?> GetProductAsync(string id) =>
        (await GetProductsAsync()).FirstOrDefault(p => p.Id == id);

    /// <summary>
    /// An address without assets gives an empty list. The JSON is returned as stored, with the sale
    /// count from its own column.
    /// </summary>
    public Task<IReadOnlyList<(string AssetJson, long SaleCount)>> GetNftAssetsAsync(string address) =>
        db.RunAsync<IReadOnlyList<(string, long)>>(async s => await s.QueryAsync("SELECT asset_json, sale_count FROM nft_assets WHERE address = @a ORDER BY position;",
            r => (r.GetString(0), r.GetLong(1)), ("@a", address)));

    /// <summary>
    /// Null for a key that is not stored. Settings share the snapshot, so a value written later
    /// shows only after the catalog version moves.
    /// </summary>
    public async Task<string?> GetSettingAsync(string key) => (await CurrentAsync()).Settings.GetValueOrDefault(key);
}

using System.Net;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;
using Orvane.Server.Data;
using Orvane.Server.Data.Sql;
using Orvane.Server.Data.Sqlite;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>What the hot paths keep in memory (checked tokens, the catalog) still follows the database.</summary>
public sealed class HotPathTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Deleting_an_account_here_stops_its_other_trusted_tokens_at_once()
    {
        var user = await f.NewUserAsync();
        var other = await f.PostJsonAsync("auth/v1/signIn", new { email = user.Email, password = user.Password });
        var otherDevice = user with { IdToken = other.Json.GetProperty("idToken").GetString()! };
        Assert.Equal(HttpStatusCode.OK, (await f.ConcertOp("GetAllConcerts", otherDevice)).Status); // now trusted from memory

        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/deleteAccount", new { }, user)).Status);
        // An operation that reads nothing of the account itself, so only the token check can refuse it.
        ServerFixture.AssertFailure(await f.ConcertOp("GetAllConcerts", otherDevice), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task An_account_deleted_elsewhere_loses_access_within_the_account_check_time()
    {
        await using var server = await StartAsync("data-account-check", s => s.AccountCheckSeconds = 1);
        using var http = ServerFixture.NewClient(server.BaseUrl);
        var user = await ServerFixture.NewUserAsync(http, "Gone");
        Assert.Equal(HttpStatusCode.OK, (await ServerFixture.GetAsync(http, "concerts/default/GetAllConcerts", user)).Status);

        // Another server on the same database deletes it: this one never hears of it.
        await server.Services.GetRequiredService<IAccountStore>().DeleteUserAsync(user.Id);
        var deadline = DateTime.UtcNow.AddSeconds(60);
        HttpStatusCode status;
        while ((status = (await ServerFixture.GetAsync(http, "concerts/default/GetAllConcerts", user)).Status) == HttpStatusCode.OK && DateTime.UtcNow < deadline)
            await Task.Delay(100);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
    }

    [Fact]
    public async Task The_catalog_in_memory_is_read_again_after_a_change_is_announced()
    {
        // A store asked before the seeder ran must not keep the empty catalog.
        var data = Path.Combine(f.Root, "data-catalog");
        Directory.CreateDirectory(data);
        var db = TestDatabase.Open(data);
        await db.MigrateAsync(NullLogger.Instance);
        var store = new SqlCatalogStore(db);
        Assert.Empty(await store.GetConcertsAsync());
        await Seeder.SeedIfEmptyAsync(db, SeedData.Load(new ServerSettings().ResolvedSeedFile), NullLogger.Instance);
        Assert.Equal(4, (await store.GetConcertsAsync()).Count);
        (db as IDisposable)?.Dispose();
        SqliteConnection.ClearAllPools();

        // A price changed in the database reaches GetAllConcerts once the change is announced.
        await using var server = await StartAsync("data-catalog");
        using var http = ServerFixture.NewClient(server.BaseUrl);
        var user = await ServerFixture.NewUserAsync(http, "Prices");
        var first = (await ServerFixture.GetAsync(http, "concerts/default/GetAllConcerts", user)).Json.GetProperty("items")[0];
        var serverDb = server.Services.GetRequiredService<Database>();
        await serverDb.RunAsync(s => s.ExecAsync("UPDATE concerts SET price = 123.5, name = 'Renamed' WHERE id = @id;", ("@id", first.GetProperty("id").GetString())));
        serverDb.CatalogChanged();
        var changed = (await ServerFixture.GetAsync(http, "concerts/default/GetAllConcerts", user)).Json.GetProperty("items")[0];
        Assert.Equal(123.5, changed.GetProperty("price").GetDouble());
        Assert.Equal("Renamed", changed.GetProperty("name").GetString());
        Assert.Equal(123.5, (await server.Services.GetRequiredService<ICatalogStore>().GetConcertAsync(first.GetProperty("id").GetString()!))!.Price);
    }

    [Fact]
    public void Held_tickets_never_outlive_a_change_and_stay_within_their_cap()
    {
        var cache = new TicketCache(capacity: 10);
        IReadOnlySet<string> none = new HashSet<string>(), one = new HashSet<string> { "c01" };
        Assert.True(cache.Follow(1));

        // A read that began before the player's tickets changed is not kept.
        var before = cache.Generation;
        cache.Forget("p");
        cache.Store("p", none, before);
        Assert.False(cache.TryGet("p", out _));
        cache.Store("p", one, cache.Generation);
        Assert.True(cache.TryGet("p", out var held) && held.Contains("c01"));

        // A newer version drops everything and refuses what was read under the older one; an older version
        // (a call that began earlier) answers nothing from memory.
        var stale = cache.Generation;
        Assert.True(cache.Follow(2));
        Assert.False(cache.TryGet("p", out _));
        cache.Store("p", none, stale);
        Assert.False(cache.TryGet("p", out _));
        Assert.False(cache.Follow(1));

        // Past the cap the least recently asked go; the one just asked stays.
        cache.Store("kept", one, cache.Generation);
        for (var i = 0; i < 30; i++)
        {
            cache.Store("p" + i, none, cache.Generation);
            Assert.True(cache.TryGet("kept", out _));
            Thread.Sleep(1); // the asking times must differ
        }
        Assert.InRange(cache.Count, 1, 10);
    }

    Task<RunningServer> StartAsync(string folder, Action<ServerSettings>? configure = null) =>
        f.StartAsync(Path.Combine(f.Root, folder), Path.Combine(f.Root, "content"), configure);
}

/*
 * Checks that a data folder outlives the server that wrote it: once across a restart, and once for
 * a database that holds only the first migration. Both tests prepare state, start a server on the
 * folder and judge it by its HTTP answers; the restart test then reads the tables directly through
 * TestDatabase.Open. Each uses a folder of its own under the fixture's root, so the exact row
 * counts are not disturbed by accounts made on the fixture's server.
 */
using System.Net;
using Microsoft.Data.Sqlite;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

public sealed class StorageTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task A_restart_on_the_same_data_folder_keeps_data_and_keys_and_does_not_seed_again()
    {
        var user = await f.NewUserAsync();
        var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.tokens.70");
        await f.UserOp("UserTokenBalance", user, ("amount", "70"), ("txid", txid), ("receipt", receipt));

        var data = Path.Combine(f.Root, "data-restart");
        await using (var first = await f.StartAsync(data, Path.Combine(f.Root, "content")))
        {
            using var http = ServerFixture.NewClient(first.BaseUrl);
            var signUp = await http.PostAsync("auth/v1/signUp", System.Net.Http.Json.JsonContent.Create(new { email = "keep@example.test", password = "keep-me-1" }));
            var token = System.Text.Json.JsonDocument.Parse(await signUp.Content.ReadAsStringAsync()).RootElement.GetProperty("idToken").GetString();
            // RestartAsync disposes first here, and its own await using disposes it again when the
            // block ends, so a second dispose of a RunningServer has to be harmless.
            await using var second = await RestartAsync(first, data);
            using var again = ServerFixture.NewClient(second.BaseUrl);
            var request = new HttpRequestMessage(HttpMethod.Get, "users/UserTokenBalance") { Headers = { Authorization = new("Bearer", token) } };
            using var balance = await again.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, balance.StatusCode); // same signing key, same account
            // 150 is the balance a new account starts with; the restart neither lost it nor
            // granted it twice.
            Assert.Contains("\"tokens\":150", await balance.Content.ReadAsStringAsync());
        }

        // Opened only after the block above has disposed the second server, so the counts are read
        // with no server running on this folder.
        var db = TestDatabase.Open(data);
        try
        {
            var migrations = Database.Migrations(db.Kind).Count();
            // Pinned on purpose of comparison with the table below: adding a migration means
            // raising this number.
            Assert.Equal(5, migrations);
            Assert.Equal(migrations, await db.RunAsync(s => s.ScalarAsync<int>("SELECT COUNT(*) FROM schema_version;"))); // each applied once
            // Two starts have run by now, so a start that seeded again with new rows would show
            // more than four concerts.
            Assert.Equal(4, await db.RunAsync(s => s.ScalarAsync<int>("SELECT COUNT(*) FROM concerts;")));
            Assert.Equal(1, await db.RunAsync(s => s.ScalarAsync<int>("SELECT COUNT(*) FROM users;")));
        }
        finally { (db as IDisposable)?.Dispose(); }
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_upgraded_and_its_sessions_keep_working()
    {
        var data = Path.Combine(f.Root, "data-upgrade");
        Directory.CreateDirectory(data);
        var db = TestDatabase.Open(data);
        try
        {
            var first = Database.Migrations(db.Kind).First();
            await db.WriteAsync(async s =>
            {
                // Version 1 is recorded by hand because its script is run directly on the next
                // line; the server's start then has only the later migrations to apply.
                await s.ExecAsync("CREATE TABLE schema_version (version INTEGER PRIMARY KEY, applied_utc TEXT NOT NULL); INSERT INTO schema_version VALUES (1, '2025-01-01');");
                await s.ExecAsync(first.Sql);
                await s.ExecAsync("INSERT INTO users (id, email, display_name, created_utc) VALUES ('0123456789abcdef0123456789abcdef', 'old@example.test', 'Old', '2025-01-01');");
                // The table holds the hash, while the client below sends the plain "kept-token";
                // the far expiry keeps the session valid whenever the test runs.
                await s.ExecAsync("INSERT INTO refresh_tokens (token_hash, user_id, expires_utc) VALUES (@h, '0123456789abcdef0123456789abcdef', '2999-01-01T00:00:00Z');",
                    ("@h", Orvane.Server.Identity.TokenService.Hash("kept-token")));
                await s.ExecAsync("INSERT INTO google_accounts (sub, email, name) VALUES ('s1', 'old@example.test', 'Old');");
            });
        }
        finally { (db as IDisposable)?.Dispose(); }
        // Disposed SQLite connections stay open in the pool; clearing it releases the file before
        // the server opens it.
        SqliteConnection.ClearAllPools();
        await using var server = await f.StartAsync(data, Path.Combine(f.Root, "content"));
        using var http = ServerFixture.NewClient(server.BaseUrl);
        using var refreshed = await http.PostAsync("auth/v1/token", System.Net.Http.Json.JsonContent.Create(new { refreshToken = "kept-token" }));
        Assert.Equal(HttpStatusCode.OK, refreshed.StatusCode);
        Assert.Contains("\"userId\":\"0123456789abcdef0123456789abcdef\"", await refreshed.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The old server must be fully disposed before the new one starts, since both use the same
    /// folder.
    /// </summary>
    async Task<RunningServer> RestartAsync(RunningServer first, string data)
    {
        await first.DisposeAsync();
        return await f.StartAsync(data, Path.Combine(f.Root, "content"));
    }
}

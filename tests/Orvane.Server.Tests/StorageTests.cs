using System.Net;
using Microsoft.Data.Sqlite;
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
            await using var second = await RestartAsync(first, data);
            using var again = ServerFixture.NewClient(second.BaseUrl);
            var request = new HttpRequestMessage(HttpMethod.Get, "users/UserTokenBalance") { Headers = { Authorization = new("Bearer", token) } };
            using var balance = await again.SendAsync(request);
            Assert.Equal(HttpStatusCode.OK, balance.StatusCode); // same signing key, same account
            Assert.Contains("\"tokens\":150", await balance.Content.ReadAsStringAsync());
        }

        await using var c = new SqliteConnection($"Data Source={Path.Combine(data, "orvane.db")};Pooling=False");
        await c.OpenAsync();
        var migrations = typeof(OrvaneServerHost).Assembly.GetManifestResourceNames().Count(n => n.StartsWith("migrations/", StringComparison.Ordinal));
        Assert.Equal((long)migrations, await Scalar(c, "SELECT COUNT(*) FROM schema_version;")); // each applied once
        Assert.Equal(4L, await Scalar(c, "SELECT COUNT(*) FROM concerts;"));
        Assert.Equal(1L, await Scalar(c, "SELECT COUNT(*) FROM users;"));
    }

    async Task<RunningServer> RestartAsync(RunningServer first, string data)
    {
        await first.DisposeAsync();
        return await f.StartAsync(data, Path.Combine(f.Root, "content"));
    }

    static async Task<object?> Scalar(SqliteConnection c, string sql)
    {
        await using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return await cmd.ExecuteScalarAsync();
    }
}

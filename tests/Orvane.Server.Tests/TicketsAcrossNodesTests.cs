using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Data;

namespace Orvane.Server.Tests;

/// <summary>Tickets are held in memory by each server, yet a ticket written through one server (or straight into
/// the shared database) shows on the other's next answer: at once on SQLite, once PostgreSQL's notice arrives.</summary>
public sealed class TicketsAcrossNodesTests(TwoServersFixture f) : IClassFixture<TwoServersFixture>
{
    public static TheoryData<string, string> Writes => new()
    {
        { "store receipt", "c01" },
        { "promo code", "c04_NoBots" },
        { "row written into the database", "c03" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task A_ticket_written_on_one_server_shows_on_the_other(string write, string concert)
    {
        var user = await f.NewUserAsync();
        // The other server holds the player's tickets (none) before the write.
        for (var i = 0; i < 2; i++) Assert.Empty(await HeldAsync(f.SecondHttp, user));
        Assert.False(await CanJoinAsync(f.SecondHttp, user, concert));

        switch (write)
        {
            case "store receipt":
                var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.ticket.tier2");
                Assert.Equal(HttpStatusCode.OK, (await f.ConcertOp("BuyUserTicket", user,
                    ("concertId", concert), ("priceTier", "2"), ("txid", txid), ("receipt", receipt))).Status);
                break;
            case "promo code":
                Assert.Equal(concert, (await f.ConcertOp("BuyUserTicket", user,
                    ("concertId", ""), ("priceTier", "-1"), ("txid", "ORVANE-REHEARSAL"), ("receipt", ""))).Json.GetProperty("concertId").GetString());
                break;
            default:
                await f.Server.Services.GetRequiredService<Database>().RunAsync(s => s.ExecAsync(
                    "INSERT INTO tickets (user_id, concert_id, source, created_utc) VALUES (@u, @c, 'promo', @t);",
                    ("@u", user.Id), ("@c", concert), ("@t", DateTimeOffset.UtcNow.Iso())));
                break;
        }

        // The writing server's own answers have it at once, unless the write went around it.
        if (write != "row written into the database" || !TestDatabase.IsPostgres)
            Assert.Equal([concert], await HeldAsync(f.Http, user));
        if (TestDatabase.IsPostgres)
        {
            // The notice comes after the commit: wait for it (it takes milliseconds), then it must have arrived.
            var deadline = DateTime.UtcNow.AddSeconds(30);
            while ((await HeldAsync(f.SecondHttp, user)).Length == 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
        }
        Assert.Equal([concert], await HeldAsync(f.SecondHttp, user));
        Assert.True(await CanJoinAsync(f.SecondHttp, user, concert));
        var all = (await ServerFixture.GetAsync(f.SecondHttp, "concerts/default/GetAllConcerts", user)).Json.GetProperty("items").EnumerateArray();
        Assert.True(all.Single(i => i.GetProperty("id").GetString() == concert).TryGetProperty("video", out _));
    }

    static async Task<string[]> HeldAsync(HttpClient http, TestUser user) =>
        (await ServerFixture.GetAsync(http, "concerts/default/GetUserConcerts", user)).Json.GetProperty("items").EnumerateArray()
        .Select(i => i.GetProperty("id").GetString()!).ToArray();

    static async Task<bool> CanJoinAsync(HttpClient http, TestUser user, string concert) =>
        (await ServerFixture.GetAsync(http, "concerts/default/GetConcertRooms", user, ("concertId", concert))).Json
        .GetProperty("rooms")[0].GetProperty("canJoin").GetBoolean();
}

/*
 * Checks that a ticket written in one place shows in the answers of a server that had already
 * answered "none" for that player. Each test first asks the reading server, so that it holds the
 * empty list, then writes elsewhere, waits with WaitForNoticeAsync and asks again. The writes go
 * through the other server of the fixture, through a child process on the same data folder, or
 * straight into the database. HeldAsync and CanJoinAsync read only through HTTP, so they see what
 * a client would see. Each test makes a new user, which keeps the tests apart although they share
 * servers and database.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Data;

namespace Orvane.Server.Tests;

/// <summary>Tickets are held in memory by each server, yet a ticket written through one server (or straight into
/// the shared database) shows on the other's next answer: at once on SQLite, once PostgreSQL's notice arrives.</summary>
public sealed class TicketsAcrossNodesTests(TwoServersFixture f) : IClassFixture<TwoServersFixture>
{
    /// <summary>
    /// Each row pairs a way of writing with the concert it yields. The promo row must name
    /// c04_NoBots, because there the server picks the concert from the code; the other two writes
    /// pass the concert themselves.
    /// </summary>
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
        // The room answer is asked before the write as well, so the later True proves a change and
        // not a concert open to everyone.
        Assert.False(await CanJoinAsync(f.SecondHttp, user, concert));

        switch (write)
        {
            case "store receipt":
                // The product bought in the store and the priceTier sent with its receipt both
                // name tier 2; keep them in step.
                var (txid, receipt) = await f.BuyInStoreAsync(user, "orvane.ticket.tier2");
                Assert.Equal(HttpStatusCode.OK, (await f.ConcertOp("BuyUserTicket", user,
                    ("concertId", concert), ("priceTier", "2"), ("txid", txid), ("receipt", receipt))).Status);
                break;
            case "promo code":
                // The concert is sent empty and the tier as -1; the code travels in txid, and the
                // answer tells which concert it opened.
                Assert.Equal(concert, (await f.ConcertOp("BuyUserTicket", user,
                    ("concertId", ""), ("priceTier", "-1"), ("txid", "ORVANE-REHEARSAL"), ("receipt", ""))).Json.GetProperty("concertId").GetString());
                break;
            default:
                // This insert goes past the server's own purchase handling, so not even the server
                // whose Database runs it needs to know at once. That is why the check after the
                // switch leaves this case out on PostgreSQL.
                await f.Server.Services.GetRequiredService<Database>().RunAsync(s => s.ExecAsync(
                    "INSERT INTO tickets (user_id, concert_id, source, created_utc) VALUES (@u, @c, 'promo', @t);",
                    ("@u", user.Id), ("@c", concert), ("@t", DateTimeOffset.UtcNow.Iso())));
                break;
        }

        // The writing server's own answers have it at once, unless the write went around it.
        if (write != "row written into the database" || !TestDatabase.IsPostgres)
            Assert.Equal([concert], await HeldAsync(f.Http, user));
        await WaitForNoticeAsync(f.SecondHttp, user);
        Assert.Equal([concert], await HeldAsync(f.SecondHttp, user));
        Assert.True(await CanJoinAsync(f.SecondHttp, user, concert));
        // The full concert list must follow the ticket too: the entry carries a "video" property
        // for the holder. Single also fails if the concert is missing or listed twice.
        var all = (await ServerFixture.GetAsync(f.SecondHttp, "concerts/default/GetAllConcerts", user)).Json.GetProperty("items").EnumerateArray();
        Assert.True(all.Single(i => i.GetProperty("id").GetString() == concert).TryGetProperty("video", out _));
    }

    [Fact]
    public async Task A_ticket_bought_through_a_server_in_another_process_shows_here()
    {
        // The child gets the same data folder and content folder as the fixture's server, so both
        // processes work on one database.
        await using var child = await Orvane.Tests.Shared.ChildServer.StartAsync(f.Server.Settings.DataFolder, f.Server.Settings.ResolvedContentFolder,
            new Dictionary<string, string> { ["ORVANE_FACESOCKETPORT"] = "0" });
        using var childHttp = ServerFixture.NewClient(child.BaseUrl);
        var user = await f.NewUserAsync();
        // Makes the server in this process hold the empty list before the child writes; without
        // this read the last assertion could pass on a first load from the database.
        Assert.Empty(await HeldAsync(f.Http, user));

        Assert.Equal("c04_NoBots", (await ServerFixture.GetAsync(childHttp, "concerts/default/BuyUserTicket", user,
            ("concertId", ""), ("priceTier", "-1"), ("txid", "ORVANE-REHEARSAL"), ("receipt", ""))).Json.GetProperty("concertId").GetString());

        await WaitForNoticeAsync(f.Http, user);
        Assert.Equal(["c04_NoBots"], await HeldAsync(f.Http, user));
    }

    [Fact]
    public async Task Notices_missed_while_a_server_was_not_listening_leave_nothing_stale()
    {
        if (!TestDatabase.IsPostgres) return; // only PostgreSQL announces tickets
        var user = await f.NewUserAsync();
        for (var i = 0; i < 2; i++) Assert.Empty(await HeldAsync(f.SecondHttp, user));
        var db = f.Server.Services.GetRequiredService<Database>();
        // Shared by the counts and the termination. pg_stat_activity keeps a connection's last
        // statement, so an idle listener is still found by its LISTEN; the counting query begins
        // with SELECT and does not match itself. The database name limits it to this fixture's
        // servers.
        const string listeners = "FROM pg_stat_activity WHERE datname = current_database() AND query LIKE 'LISTEN orvane_tickets%'";

        // Both servers' listening connections are cut; the ticket written now is announced to nobody.
        Assert.Equal(2, await db.RunAsync(s => s.ScalarAsync<int>($"SELECT COUNT(*) {listeners};")));
        // Ends the listening sessions from the database side, as a lost connection would, while
        // both servers keep running with what they hold in memory.
        await db.RunAsync(s => s.ExecAsync($"SELECT pg_terminate_backend(pid) {listeners};"));
        await db.RunAsync(s => s.ExecAsync("INSERT INTO tickets (user_id, concert_id, source, created_utc) VALUES (@u, 'c03', 'promo', @t);",
            ("@u", user.Id), ("@t", DateTimeOffset.UtcNow.Iso())));

        // Once they listen again, what they held from before must be gone.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (await db.RunAsync(s => s.ScalarAsync<int>($"SELECT COUNT(*) {listeners};")) < 2 && DateTime.UtcNow < deadline) await Task.Delay(50);
        // No notice for this ticket is expected here; the wait ends once the server drops its old
        // empty list and reads the table again.
        await WaitForNoticeAsync(f.SecondHttp, user);
        Assert.Equal(["c03"], await HeldAsync(f.SecondHttp, user));
    }

    /// <summary>On PostgreSQL another server's ticket shows once its notice arrives (milliseconds): wait for it.</summary>
    static async Task WaitForNoticeAsync(HttpClient http, TestUser user)
    {
        // SQLite gets no wait at all, so there the caller's next assertion demands the ticket in
        // the very next answer.
        if (!TestDatabase.IsPostgres) return;
        // The loop stops at the first ticket of any kind, so it suits only users who start with
        // none. Running out of time does not throw; the caller's assertion then fails and shows
        // the list.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while ((await HeldAsync(http, user)).Length == 0 && DateTime.UtcNow < deadline) await Task.Delay(20);
    }

    /// <summary>
    /// Keeps the server's order and any duplicates, so the comparisons with a one-element list also
    /// catch a ticket listed twice.
    /// </summary>
    static async Task<string[]> HeldAsync(HttpClient http, TestUser user) =>
        (await ServerFixture.GetAsync(http, "concerts/default/GetUserConcerts", user)).Json.GetProperty("items").EnumerateArray()
        .Select(i => i.GetProperty("id").GetString()!).ToArray();

    /// <summary>
    /// Looks at the first room only, and throws if the concert has no rooms.
    /// </summary>
    static async Task<bool> CanJoinAsync(HttpClient http, TestUser user, string concert) =>
        (await ServerFixture.GetAsync(http, "concerts/default/GetConcertRooms", user, ("concertId", concert))).Json
        .GetProperty("rooms")[0].GetProperty("canJoin").GetBoolean();
}

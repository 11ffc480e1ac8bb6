/*
 * Checks the server from an operator's side: its metrics on a separate port, its JSON log, its
 * health answer and its refusal of a bad port setting. The metrics test starts a child process,
 * drives two users through the relay in a fixed order, and then compares the scraped numbers with
 * that traffic. WaitForMetricsAsync polls until a condition holds, and Value reads single figures
 * out of the scraped text. The other tests start servers through the fixture with data folders of
 * their own, so a broken database or bad setting stays out of the shared server.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Orvane.Server.Tests.Realtime;
using Orvane.Server.Host;
using static Orvane.Server.Tests.Realtime.RelayClient;

namespace Orvane.Server.Tests;

/// <summary>What an operator watches: metrics, health and the log, on the server program as it runs.</summary>
public sealed class OperationsTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The probe is disposed on return,
    /// which it must be before a server can listen on that number.
    /// </summary>
    public static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>A child process of its own: its meters see this server only.</summary>
    [Fact]
    public async Task Metrics_count_requests_rooms_members_deliveries_and_drops_on_their_own_port_and_the_json_log_keeps_no_secret()
    {
        var metricsPort = FreePort();
        // A fixed key, so the test knows the exact text to look for in the log. The 32 bytes run
        // 7, 14, 21 up to 224, all within a byte.
        var signingKey = Convert.ToBase64String(Enumerable.Range(1, 32).Select(i => (byte)(i * 7)).ToArray());
        await using var child = await ChildServer.StartAsync(Path.Combine(f.Root, "data-metrics"), Path.Combine(f.Root, "content"),
            new Dictionary<string, string> { ["ORVANE_METRICSPORT"] = $"{metricsPort}", ["ORVANE_LOGFORMAT"] = "json", ["ORVANE_SIGNINGKEY"] = signingKey });
        using var api = ServerFixture.NewClient(child.BaseUrl);
        using var scraper = ServerFixture.NewClient($"http://127.0.0.1:{metricsPort}/");
        var relay = new Uri("ws" + child.BaseUrl.TrimEnd('/')[4..]);

        var ana = await ServerFixture.NewUserAsync(api, "Ana");
        var ben = await ServerFixture.NewUserAsync(api, "Ben");
        await using var a = await ConnectAsync(relay, ana);
        await using var b = await ConnectAsync(relay, ben);
        foreach (var c in new[] { a, b })
        {
            await c.SendAsync(Checkin(c.User, "c02#7"));
            // Waiting here puts Ana in the room before Ben checks in, which is why his check-in is
            // delivered to her and counts among the deliveries below.
            await c.WaitForAsync(m => m.Action() == "venuedata");
            c.Room = "c02#7";
        }
        // The one malformed message, which accounts for the single "rejected" drop expected below.
        await a.SendAsync("not json");
        await a.SyncAsync();
        // Ben must have received Ana's sync gesture before the scrape, or the delivery count could
        // still be short of five.
        await b.WaitForAsync(m => m.IsGesture("sync-" + ana.Id[..6] + "-1"));

        // Only the member count is waited for; the checks that follow all read this same scrape,
        // so they describe one moment.
        var text = await WaitForMetricsAsync(scraper, t => Value(t, "orvane_relay_members") == 2);
        Assert.Equal(1, Value(text, "orvane_relay_rooms"));
        Assert.Equal(2, Value(text, "orvane_relay_connections"));
        Assert.Equal(1, Value(text, "orvane_relay_drops_total", "reason=\"rejected\""));
        // venuedata twice, Ben's check-in to Ana, the gesture to both.
        Assert.True(Value(text, "orvane_relay_deliveries_total") >= 5, text);
        Assert.True(Value(text, "http_server_request_duration_seconds_count", "http_route=\"/auth/v1/signUp\"") >= 2, text);
        // Queue lengths vary, so the metric only has to be present: zero passes, and null means
        // that no sample was found.
        Assert.NotNull(Value(text, "orvane_relay_queued"));
        Assert.NotNull(Value(text, "orvane_face_jobs_queued"));

        await b.CloseAsync();
        // The server handles the close in its own time, so both figures are polled until they fall
        // from 2 to 1.
        await WaitForMetricsAsync(scraper, t => Value(t, "orvane_relay_members") == 1 && Value(t, "orvane_relay_connections") == 1);

        // The players' port has no metrics, whatever the Host header says; the metrics port has no API.
        using (var spoofed = new HttpRequestMessage(HttpMethod.Get, "metrics") { Headers = { Host = $"127.0.0.1:{metricsPort}" } })
            Assert.Equal(HttpStatusCode.NotFound, (await api.SendAsync(spoofed)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await scraper.GetAsync("concerts/default/GetConcerts")).StatusCode);
        Assert.Equal("ok", await scraper.GetStringAsync("health"));

        // Every log line is one JSON object; tokens, keys and passwords appear in none.
        var lines = child.Output.Split('\n').Where(l => l.StartsWith('{')).ToList();
        // Also guards the loop below, which would pass without checking anything if no JSON line
        // had been captured.
        Assert.Contains(lines, l => l.Contains("checked in to c02#7"));
        foreach (var line in lines)
        {
            var entry = JsonDocument.Parse(line).RootElement;
            Assert.True(entry.TryGetProperty("Category", out _) && entry.TryGetProperty("Message", out _), line);
        }
        // Searches the child's whole captured output, including lines that are not JSON and were
        // filtered out above.
        foreach (var secret in new[] { signingKey, ana.IdToken, ana.RefreshToken, ana.Password, ben.IdToken })
            Assert.DoesNotContain(secret, child.Output);
    }

    [Fact]
    public async Task Health_fails_with_503_naming_the_database_when_it_cannot_be_read()
    {
        await using var server = await f.StartAsync(Path.Combine(f.Root, "data-health"), Path.Combine(f.Root, "content"));
        using var http = ServerFixture.NewClient(server.BaseUrl);
        // A healthy answer first, so that the 503 below can only come from the damage done in
        // between.
        Assert.Equal("ok", await http.GetStringAsync("health"));

        if (TestDatabase.IsPostgres)
        {
            // The accounts table gone: every read of it fails.
            var db = TestDatabase.Open(Path.Combine(f.Root, "data-health"));
            await db.RunAsync(s => s.ExecAsync("ALTER TABLE users RENAME TO users_gone;"));
            ((IDisposable)db).Dispose();
        }
        else
        {
            // The file replaced by an empty one: every read fails.
            SqliteConnection.ClearAllPools();
            // Pooled connections had to be closed first: an open handle blocks the deletion on
            // Windows, and elsewhere it would go on reading the deleted file.
            File.Delete(Path.Combine(f.Root, "data-health", "orvane.db"));
        }

        using var answer = await http.GetAsync("health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
        Assert.Equal("Error: request error: unhealthy: database (read failed)", await answer.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task The_metrics_port_cannot_be_the_api_port()
    {
        var port = FreePort();
        // Both settings get the same free port, so the clash between them is the only problem to
        // report. The start must throw, and the list must hold that one message and no other.
        var e = await Assert.ThrowsAsync<SettingsException>(() => f.StartAsync(Path.Combine(f.Root, "data-bad"), Path.Combine(f.Root, "content"),
            s => (s.Port, s.MetricsPort) = (port, port)));
        Assert.Equal([$"--metrics-port: {port} is --port too; the metrics have a port of their own"], e.Problems);
    }

    /// <summary>
    /// Scrapes about every 200 ms for up to 30 seconds. The deadline is checked after the
    /// condition, so at least one scrape is always judged, and the last text goes into the
    /// exception to show what was there instead.
    /// </summary>
    static async Task<string> WaitForMetricsAsync(HttpClient scraper, Func<string, bool> holds)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            var text = await scraper.GetStringAsync("metrics");
            if (holds(text)) return text;
            if (DateTime.UtcNow > until) throw new TimeoutException("the metrics never showed it:\n" + text);
            await Task.Delay(200);
        }
    }

    /// <summary>The sum of a metric's samples whose labels contain <paramref name="label"/>; null when it has none.</summary>
    static double? Value(string text, string name, string label = "")
    {
        // Starts as null to tell "no such sample" from a sum of zero. In a waiting condition null
        // == 2 is false, so polling goes on until the metric appears.
        double? sum = null;
        // The name must be followed by labels or a space, so "orvane_relay_rooms" does not match a
        // longer name that starts with it, and lines starting with "#" are passed over. Samples
        // reading 1 and 2 under different labels add up to 3.
        foreach (Match m in Regex.Matches(text, $@"^{Regex.Escape(name)}(\{{(?<labels>[^}}]*)\}})? (?<value>\S+)", RegexOptions.Multiline))
            if (m.Groups["labels"].Value.Contains(label))
                sum = (sum ?? 0) + double.Parse(m.Groups["value"].Value, CultureInfo.InvariantCulture);
        return sum;
    }
}

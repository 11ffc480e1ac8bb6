/*
 * Accepts analytics posts over HTTP and moves them to the database through one shared channel. The
 * two handlers check the body, settle whose data it is and queue AnalyticsItem entries;
 * AnalyticsWriter, a background service, takes them off and stores them in batches. The handlers
 * don't wait for storage, so a 202 means the request was taken in, not that its data was saved.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Orvane.Server.Data;
using Orvane.Server.Host;
using Orvane.Server.Identity;

namespace Orvane.Server.Analytics;

/// <summary>The analytics collector: events and profile properties are queued and answered with 202 at once;
/// <see cref="AnalyticsWriter"/> stores them in batches. A full queue drops the oldest entries, never blocks.</summary>
public static class AnalyticsEndpoints
{
    public const int MaxEvents = 100;

    public static void MapAnalytics(this IEndpointRouteBuilder app)
    {
        app.MapPost("/analytics/track", TrackAsync);
        app.MapPost("/analytics/engage", EngageAsync);
    }

    /// <summary>The signed-in player when a valid token is sent; else the body's distinct id.</summary>
    static async Task<string> DistinctIdAsync(HttpContext http, JsonNode? body, TokenService tokens, IAccountStore accounts)
    {
        if (await BearerFilter.AuthenticateAsync(http, tokens, accounts) is { } player) return player;
        var claimed = body?["distinctId"]?.GetValueKind() == JsonValueKind.String ? body["distinctId"]!.GetValue<string>() : "";
        // An id that is missing, empty, not a string or longer than 128 characters becomes
        // "anonymous"; it is neither cut short nor refused.
        return claimed.Length is > 0 and <= 128 ? claimed : "anonymous";
    }

    static async Task<IResult> TrackAsync(HttpContext http, Channel<AnalyticsItem> queue, TokenService tokens, IAccountStore accounts, TimeProvider time)
    {
        var body = await JsonBody.ReadAsync<JsonNode>(http.Request);
        // A single object counts as a list of one, and any other shape ends in the 400 below. The
        // cap applies before the filter: of 150 entries with 10 bad ones among the first 100, 90
        // are queued.
        var items = body switch
        {
            JsonArray array => array.Take(MaxEvents).ToList(),
            JsonObject one => [one],
            _ => [],
        };
        // Entries without a usable name are dropped silently; the request fails only when none are
        // left. The null-forgiving reads in the loop rely on this filter.
        items = items.Where(i => i?["event"]?.GetValueKind() == JsonValueKind.String && i["event"]!.GetValue<string>().Length is > 0 and <= 128).ToList();
        if (items.Count == 0) return Fail.BadRequest("an event or a list of events is required");
        // The first remaining entry names the sender for the whole batch; a distinctId on later
        // entries is not read.
        var distinct = await DistinctIdAsync(http, items[0], tokens, accounts);
        foreach (var item in items)
        {
            var name = item!["event"]!.GetValue<string>();
            var properties = item["properties"] as JsonObject ?? [];
            // A missing or unreadable time falls back to the server clock. A time without an
            // offset is read as UTC, not as the server's local time.
            var at = item["time"]?.GetValueKind() == JsonValueKind.String && DateTimeOffset.TryParse(item["time"]!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var t)
                ? t : time.GetUtcNow();
            queue.Writer.TryWrite(new AnalyticsItem(new AnalyticsEvent(distinct, name, properties.ToJsonString(), at), null));
        }
        return Results.Accepted();
    }

    /// <summary>Profile operations: "set" (texts), "add" (numbers) and "charge" (a revenue amount).</summary>
    static async Task<IResult> EngageAsync(HttpContext http, Channel<AnalyticsItem> queue, TokenService tokens, IAccountStore accounts, TimeProvider time)
    {
        if (await JsonBody.ReadAsync<JsonObject>(http.Request) is not { } body) return Fail.BadRequest("profile operations required");
        var distinct = await DistinctIdAsync(http, body, tokens, accounts);
        var now = time.GetUtcNow();
        if (body["set"] is JsonObject set)
            foreach (var (key, value) in set.Take(MaxEvents))
                queue.Writer.TryWrite(new AnalyticsItem(null, new ProfileUpdate(distinct, key, Text(value), false, now)));
        // The cap counts entries before the number check, so skipped non-numbers use up places
        // too. "set" and "add" are capped separately.
        if (body["add"] is JsonObject add)
            foreach (var (key, value) in add.Take(MaxEvents))
                if (value?.GetValueKind() == JsonValueKind.Number)
                    queue.Writer.TryWrite(new AnalyticsItem(null, new ProfileUpdate(distinct, key, Text(value), true, now)));
        // A charge is queued as an event, not as a profile update. The clone is needed because a
        // JsonNode can have only one parent, and this one still belongs to the body.
        if (body["charge"]?.GetValueKind() == JsonValueKind.Number)
            queue.Writer.TryWrite(new AnalyticsItem(new AnalyticsEvent(distinct, "$charge", new JsonObject { ["amount"] = body["charge"]!.DeepClone() }.ToJsonString(), now), null));
        return Results.Accepted();
    }

    /// <summary>
    /// Strings are kept without quotes, other values as their JSON text, and null as an empty
    /// string.
    /// </summary>
    static string Text(JsonNode? value) => value?.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value?.ToJsonString() ?? "";
}

/// <summary>
/// One queue entry; the handlers fill exactly one of the two sides and leave the other null.
/// </summary>
public sealed record AnalyticsItem(AnalyticsEvent? Event, ProfileUpdate? Profile);

/// <summary>Drains the analytics queue into the database in batches.</summary>
public sealed class AnalyticsWriter(Channel<AnalyticsItem> queue, IStandInStore store, ILogger<AnalyticsWriter> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var events = new List<AnalyticsEvent>();
        var profile = new List<ProfileUpdate>();
        try
        {
            while (await queue.Reader.WaitToReadAsync(stoppingToken))
            {
                // The limit of 500 counts both lists together. Whatever is left stays in the
                // channel for the next round: 1,200 waiting entries go out as 500, 500 and 200.
                while (events.Count + profile.Count < 500 && queue.Reader.TryRead(out var item))
                {
                    if (item.Event is { } e) events.Add(e);
                    if (item.Profile is { } p) profile.Add(p);
                }
                try
                {
                    await store.AddAnalyticsAsync(events, profile);
                }
                catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException)
                {
                    // Analytics never takes the server down; the batch is lost, the reason logged (no contents).
                    log.LogWarning("Analytics batch of {Count} dropped: {Reason}", events.Count + profile.Count, e.Message);
                }
                // The lists are reused, so they are emptied after a handled failure as well;
                // otherwise the lost batch would be sent again with the next one.
                events.Clear();
                profile.Clear();
            }
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }
}

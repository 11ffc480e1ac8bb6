/*
 * Checks the seeded concerts through the server's own operations, using the shared server of the
 * fixture. One test measures each concert's start against the moment the server started, so its
 * result does not depend on the date or on how long the tests have run. The other compares the two
 * listings by id and then fetches each listed document to match its pictures with the listing.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>
/// What a newcomer finds on a fresh server, whenever it was started: one concert live with its video free to
/// watch, one about to start, one ahead and one over, and a document for every concert.
/// </summary>
public sealed class SeededConcertsTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>How long each concert video runs (the content builder's default).</summary>
    static readonly TimeSpan VideoLength = TimeSpan.FromSeconds(new Orvane.Content.ContentOptions().VideoSeconds);

    [Fact]
    public async Task The_schedule_around_the_servers_start_has_one_live_one_imminent_one_ahead_and_one_over()
    {
        var user = await f.NewUserAsync();
        // Offsets are taken from the server's recorded start and not from the present time, which
        // would drift as tests run.
        var started = f.Server.Services.GetRequiredService<ServerClock>().StartedUtc;
        // The quoted 'UTC' in the format is matched as plain text and sets no offset, so
        // AssumeUniversal is needed to keep the machine's time zone out of the result. A concert
        // without a "video" property gets null.
        var items = (await f.ConcertOp("GetAllConcerts", user, ("playerId", user.Id))).Json.GetProperty("items").EnumerateArray().Select(i => (
            Id: i.GetProperty("id").GetString()!,
            FromStart: DateTimeOffset.ParseExact(i.GetProperty("start").GetString()!, "yyyy-MM-dd HH:mm:ss 'UTC'", CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal) - started,
            Video: i.TryGetProperty("video", out var v) ? v.GetString() : null)).ToList();
        var second = TimeSpan.FromSeconds(1); // the wire carries whole seconds

        // Live means begun and not yet over, with a second's slack at both ends. For a 60 second
        // video the start must lie after -59 s and no later than +1 s.
        Assert.Contains(items, c => c.Video is not null && c.FromStart <= second && c.FromStart > -VideoLength + second);
        Assert.Contains(items, c => c.FromStart > TimeSpan.FromMinutes(1) && c.FromStart <= TimeSpan.FromMinutes(15));
        Assert.Contains(items, c => c.FromStart >= TimeSpan.FromDays(1));
        Assert.Contains(items, c => c.FromStart <= -TimeSpan.FromHours(1));
    }

    [Fact]
    public async Task Every_listed_concert_document_is_served_and_names_the_same_pictures()
    {
        var user = await f.NewUserAsync();
        // ToDictionary throws on a repeated id, so duplicates in the listing fail the test here.
        var items = (await f.ConcertOp("GetAllConcerts", user, ("playerId", user.Id))).Json.GetProperty("items").EnumerateArray()
            .ToDictionary(i => i.GetProperty("id").GetString()!);
        var list = (await f.ConcertOp("GetConcerts", user)).Json.GetProperty("list").EnumerateArray().Select(e => e.GetString()!).ToList();
        // Both sides are sorted, so the order of the listings is free, but a missing, extra or
        // repeated document fails.
        Assert.Equal(items.Keys.Select(id => id + ".json").Order(), list.Order());
        foreach (var name in list)
        {
            // A null user sends no Authorization header: the documents must be readable without
            // signing in.
            var document = await f.GetAsync(f.Server.Endpoints.ConcertContent + name, null);
            Assert.Equal(HttpStatusCode.OK, document.Status);
            // Cuts the five characters of ".json", so "c01.json" looks up "c01".
            var item = items[name[..^5]];
            Assert.Equal((item.GetProperty("image").GetString(), item.GetProperty("photo").GetString()),
                (document.Json.GetProperty("image").GetString(), document.Json.GetProperty("photo").GetString()));
        }
    }
}

/*
 * Exercises the server's replacements for outside services, short links, analytics and an NFT
 * listing, and its handling of bad headers. Most checks go through HTTP; the analytics test also
 * reads the store from the server's services, because events are accepted first and stored later.
 * The tests share the fixture's server but sign up new users where stored data or balances matter.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Server.Data;

namespace Orvane.Server.Tests;

public sealed class StandInTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The deep link is inserted without escaping, so it must not contain a raw "&amp;", which
    /// would end the link parameter early.
    /// </summary>
    string LongLink(string deepLink) =>
        f.Server.Endpoints.DynamicLinkUrl + "/?link=" + deepLink + "&apn=com.orvane.orvane&isi=0&ibi=com.orvane.virtualconcert&ofl=https://orvane.example&efr=1";

    [Fact]
    public async Task Short_links_redirect_to_our_own_deep_links_only()
    {
        // The equals sign is written as %3D, and the redirect must return it unchanged.
        // OriginalString is compared below because other Uri members may rewrite the text.
        var deep = f.Server.Endpoints.SiteUrl + "/concert?concertId%3Dc01";
        var answer = await f.PostJsonAsync("links/v1/shortLinks", new { longDynamicLink = LongLink(deep) });
        Assert.Equal("[]", answer.Json.GetProperty("warning").GetRawText());
        var shortLink = answer.Json.GetProperty("shortLink").GetString()!;
        Assert.StartsWith(f.Server.Endpoints.DynamicLinkUrl + "/", shortLink);
        // More than 12 characters after the base address means the slash and a code of at least
        // 12.
        Assert.True(shortLink.Length - f.Server.Endpoints.DynamicLinkUrl.Length > 12);

        // The test client does not follow redirects, so the 302 and its Location can be read here.
        using var redirect = await f.Http.GetAsync(shortLink);
        Assert.Equal(HttpStatusCode.Redirect, redirect.StatusCode);
        Assert.Equal(deep, redirect.Headers.Location?.OriginalString);
        // A long link must also redirect when opened directly, without being shortened first.
        using var direct = await f.Http.GetAsync(LongLink(f.Server.Endpoints.SiteUrl + "/share"));
        Assert.Equal(f.Server.Endpoints.SiteUrl + "/share", direct.Headers.Location?.OriginalString);

        // Three ways to leave the site: another host, a host name that merely begins with the
        // site's address and would pass a plain prefix check, and an address without a scheme.
        // Both shortening and direct opening must refuse each one.
        foreach (var evil in new[] { "https://evil.example/concert", f.Server.Endpoints.SiteUrl + ".evil.example/x", "//evil.example/" })
        {
            ServerFixture.AssertFailure(await f.PostJsonAsync("links/v1/shortLinks", new { longDynamicLink = LongLink(evil) }), HttpStatusCode.BadRequest);
            using var refused = await f.Http.GetAsync(LongLink(evil));
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }
        // Here the deep link is good but the link around it is on another domain, which must be
        // refused too.
        ServerFixture.AssertFailure(await f.PostJsonAsync("links/v1/shortLinks", new { longDynamicLink = "https://elsewhere.example/?link=" + deep }), HttpStatusCode.BadRequest);
        Assert.Equal(HttpStatusCode.NotFound, (await f.GetAsync(f.Server.Endpoints.DynamicLinkUrl + "/unknowncode", null)).Status);
    }

    [Fact]
    public async Task Analytics_accepts_at_once_and_stores_events_and_profile_properties()
    {
        var user = await f.NewUserAsync();
        // The track operation takes a single event object here and an array of events in the next
        // call; both answer 202.
        Assert.Equal(HttpStatusCode.Accepted, (await f.PostJsonAsync("analytics/track", new { @event = "AppOpen", properties = new { } }, user)).Status);
        Assert.Equal(HttpStatusCode.Accepted, (await f.PostJsonAsync("analytics/track",
            new object[] { new { @event = "ViewConcert", properties = new { ConcertId = "c01" } }, new { @event = "ViewConcert", properties = new { ConcertId = "c02" } } }, user)).Status);
        // One call sets text properties, adds to a number and records a charge; the charge is
        // later counted as an event named "$charge".
        Assert.Equal(HttpStatusCode.Accepted, (await f.PostJsonAsync("analytics/engage",
            new { set = new Dictionary<string, string> { ["UserEmail"] = user.Email, ["UserName"] = "Tester" },
                  add = new Dictionary<string, double> { ["LifeTimeRevenue"] = 4.99 }, charge = 4.99 }, user)).Status);
        // Adds to the stored number and does not replace it: 4.99 + 1 = 5.99, this time sent as a
        // whole number.
        await f.PostJsonAsync("analytics/engage", new { add = new Dictionary<string, int> { ["LifeTimeRevenue"] = 1 } }, user);
        ServerFixture.AssertFailure(await f.PostJsonAsync("analytics/track", new { nothing = 1 }), HttpStatusCode.BadRequest);

        var store = f.Server.Services.GetRequiredService<IStandInStore>();
        // Storing happens after the answer, so this polls for up to 100 rounds of 20 ms, about two
        // seconds. It does not fail by itself on running out; the assertions below decide.
        for (var i = 0; i < 100 && (await store.CountAnalyticsEventsAsync(user.Id, "ViewConcert") < 2 || await store.GetAnalyticsProfileAsync(user.Id, "LifeTimeRevenue") != "5.99"); i++)
            await Task.Delay(20);
        Assert.Equal(1, await store.CountAnalyticsEventsAsync(user.Id, "AppOpen"));
        Assert.Equal(2, await store.CountAnalyticsEventsAsync(user.Id, "ViewConcert"));
        Assert.Equal(1, await store.CountAnalyticsEventsAsync(user.Id, "$charge"));
        Assert.Equal("5.99", await store.GetAnalyticsProfileAsync(user.Id, "LifeTimeRevenue"));
        Assert.Equal(user.Email, await store.GetAnalyticsProfileAsync(user.Id, "UserEmail"));
        // The address was sent as a profile property and at sign-up, and must not turn up in any
        // captured log line.
        Assert.DoesNotContain(f.Logs.Lines, l => l.Contains(user.Email));
    }

    [Fact]
    public async Task Nft_query_answers_the_seeded_wallet_by_sale_count_with_string_fields()
    {
        var answer = await f.GetAsync("nft/v1/assets?owner=0x5eed000000000000000000000000000000000001&order_by=sale_count&order_direction=desc&offset=0&limit=25", null);
        var assets = answer.Json.GetProperty("assets").EnumerateArray().ToList();
        // Compared as a sequence, so the descending order by sale count is checked along with the
        // names.
        Assert.Equal(["Pavilion Night Poster", "Aurora Stage Pass", "Unnamed draft"], assets.Select(a => a.GetProperty("name").GetString()));
        // Each field must be a JSON string, so numbers have to arrive quoted and a missing value
        // as text, not null.
        Assert.All(assets, a => Assert.All(a.EnumerateObject(), p => Assert.Equal(System.Text.Json.JsonValueKind.String, p.Value.ValueKind)));
        Assert.Equal(f.Server.Endpoints.Content + "nft/pavilion_poster.png", assets[0].GetProperty("image_preview_url").GetString());
        Assert.Equal("", assets[2].GetProperty("image_preview_url").GetString());
        // The owner is written with capital hex digits and must match the same wallet. Skipping
        // one of three assets with a limit of one leaves a single result.
        Assert.Single((await f.GetAsync("nft/v1/assets?owner=0x5EED000000000000000000000000000000000001&order_by=sale_count&offset=1&limit=1", null))
            .Json.GetProperty("assets").EnumerateArray());
        // An unknown owner is no error: the answer is an empty list.
        Assert.Equal("{\"assets\":[]}", (await f.GetAsync("nft/v1/assets?owner=0xnobody&limit=25", null)).Body);
    }

    [Fact]
    public async Task Oversized_and_malformed_headers_get_clear_failures()
    {
        var user = await f.NewUserAsync();
        // 40 * 1024 = 40,960 characters in one header exceed what the server accepts, and it
        // answers 431.
        var huge = await f.UserOp("UserTokenBalance", user, ("playerId", user.Id), ("junk", new string('x', 40 * 1024)));
        Assert.Equal(HttpStatusCode.RequestHeaderFieldsTooLarge, huge.Status);
        // "1e9" is a number in exponent form, which the amount does not allow.
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", user, ("amount", "1e9"), ("txid", "t"), ("receipt", "r")), HttpStatusCode.BadRequest);
        // A receipt of 9,000 characters stays below the size that gives 431, so the refusal is a
        // 400 in the usual failure form.
        ServerFixture.AssertFailure(await f.UserOp("UserTokenBalance", user, ("amount", "70"), ("txid", "t"), ("receipt", new string('r', 9000))), HttpStatusCode.BadRequest);
        // The face operation reports bad points differently: its body is JSON with status "error",
        // so AssertFailure would not fit.
        Assert.Equal("error", (await f.UserOp("OrvaneFace", user, ("points", "{\"x\":[" + new string('1', 3000) + "]}"))).Json.GetProperty("status").GetString());
        // Non-ASCII header values travel as UTF-8.
        Assert.Equal(HttpStatusCode.OK, (await f.UserOp("UserFriends", user, ("playerName", "Zoë ✨"), ("request", "list"))).Status);
        // Still the starting 150, so none of the refused calls above credited anything.
        Assert.Equal(150, await f.BalanceAsync(user));
    }
}

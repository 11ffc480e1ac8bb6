/*
 * Runs a server whose public address differs from the one it listens on, and checks that share
 * links are built, shortened and followed under the public one. PublicServer sets that address and
 * offers a client for the bound one, since the public host cannot be called from a test. The
 * single test shortens a long link, follows the result, and then has a link on the bound address
 * refused.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Orvane.Server.Tests;

/// <summary>A server behind a public address: the share links it makes and accepts are under that address.</summary>
public sealed class PublicLinkTests : IClassFixture<PublicLinkTests.PublicServer>
{
    public sealed class PublicServer : ServerFixture
    {
        public const string PublicBase = "https://orvane.example/";
        protected override void Configure(Host.ServerSettings settings) => settings.PublicBaseUrl = PublicBase;

        /// <summary>The address Kestrel listens on (the public one is a proxy's).</summary>
        public HttpClient Bound => bound ??= NewClient(Server.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());
        HttpClient? bound;
    }

    readonly PublicServer f;

    public PublicLinkTests(PublicServer f) => this.f = f;

    [Fact]
    public async Task Share_links_are_made_and_followed_under_the_public_base_address()
    {
        Assert.Equal(PublicServer.PublicBase + "site", f.Server.Endpoints.SiteUrl);
        Assert.Equal(PublicServer.PublicBase + "l", f.Server.Endpoints.DynamicLinkUrl);
        var deep = PublicServer.PublicBase + "site/concert?concertId=c01";
        // The target goes in unescaped, which works because it holds no "&"; a second parameter in
        // it would be read as part of the outer link.
        var longLink = PublicServer.PublicBase + "l/?link=" + deep + "&apn=com.orvane.orvane&isi=0&ibi=com.orvane.virtualconcert&ofl=" + PublicServer.PublicBase + "site&efr=1";

        using var shortened = await f.Bound.PostAsync("links/v1/shortLinks", System.Net.Http.Json.JsonContent.Create(new { longDynamicLink = longLink }));
        Assert.Equal(HttpStatusCode.OK, shortened.StatusCode);
        var shortLink = System.Text.Json.JsonDocument.Parse(await shortened.Content.ReadAsStringAsync()).RootElement.GetProperty("shortLink").GetString()!;
        Assert.StartsWith(PublicServer.PublicBase + "l/", shortLink);

        using var followed = await f.Bound.GetAsync(new Uri(shortLink).PathAndQuery);
        // Relies on a client that does not follow redirects; otherwise the target's own answer
        // would be seen here.
        Assert.Equal(HttpStatusCode.Redirect, followed.StatusCode);
        Assert.Equal(deep, followed.Headers.Location!.OriginalString);

        // A long link made of the bound (loopback) address is not one of ours.
        using var local = await f.Bound.PostAsync("links/v1/shortLinks", System.Net.Http.Json.JsonContent.Create(
            new { longDynamicLink = longLink.Replace(PublicServer.PublicBase, f.Bound.BaseAddress!.ToString(), StringComparison.Ordinal) }));
        // The replacement changed all three occurrences of the public base: the link itself, its
        // target and its fallback.
        Assert.Equal(HttpStatusCode.BadRequest, local.StatusCode);
    }
}

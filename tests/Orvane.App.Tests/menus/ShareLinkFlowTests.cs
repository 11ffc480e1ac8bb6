/*
 * Asks the ticket list for share links and checks what the user gets: a dialog with a short link,
 * or a titled message. The tests differ in the endpoints they give the harness: the real link
 * service, none at first, or one that refuses or cannot be reached. The first test also follows
 * the link as far as the deep link that opens the app.
 */
using Orvane.App.Tests.backend;
using Orvane.Engine;

namespace Orvane.App.Tests.menus;

/// <summary>Sharing from the ticket list against the real link service: the link that arrives, and the failures.</summary>
public sealed class ShareLinkFlowTests(MenuBackend backend) : IClassFixture<MenuBackend>
{
    /// <summary>
    /// Waits for either outcome, so a failed link ends the wait at once and the assertion shows its
    /// message instead of a timeout.
    /// </summary>
    static string SharedLink(MenuHarness app)
    {
        app.Until(() => ShareLink.instance is { IsShown: true } || MenuHarness.Message is not null, "no share dialog");
        Assert.Null(MenuHarness.Message);
        return ShareLink.instance!.link!.Value;
    }

    [Fact]
    public async Task A_shared_concert_link_leads_to_a_deep_link_whose_query_names_the_concert()
    {
        using var app = new MenuHarness(backend.Endpoints);
        ConcertsTickets.instance!.ShareConcert("c04_NoBots");
        var shortLink = SharedLink(app);
        Assert.StartsWith(backend.Endpoints.DynamicLinkUrl + "/", shortLink);

        // Redirects are not followed, because the deep link is read from the Location header of
        // the short link's answer.
        using var http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false });
        using var redirect = await http.GetAsync(shortLink);
        var deep = redirect.Headers.Location!.OriginalString;
        Assert.Equal(backend.Endpoints.SiteUrl + "/concert?concertId=c04_NoBots", deep);

        // The app opened with that link reads the concert from its query.
        DeepLinkSession.LaunchLink = deep;
        IReadOnlyDictionary<string, string>? parameters = null;
        DeepLinkSession.Open((_, p) => parameters = p);
        Assert.Equal("c04_NoBots", parameters!["concertId"]);
    }

    [Fact]
    public void A_link_asked_for_while_the_backend_starts_is_made_of_its_addresses_once_they_are_known()
    {
        // No endpoints and no services yet, so the request is made before any address is known and
        // has to wait through the ten frames until Use supplies them.
        using var app = new MenuHarness(null, startServices: false);
        app.Host.Step(2);
        ConcertsTickets.instance!.ShareAppLink();
        app.Host.Step(10);
        BackendLocation.Use(backend.Endpoints);

        var shortLink = SharedLink(app);
        Assert.StartsWith(backend.Endpoints.DynamicLinkUrl + "/", shortLink);
        Assert.Equal("Share Orvane App", ShareLink.instance!.title!.Value);
    }

    [Theory]
    [InlineData("concert", "refused")]
    [InlineData("app", "unreachable")]
    public void A_link_that_cannot_be_made_is_reported_to_the_user(string shared, string failure)
    {
        using var refusing = new RawHttpListener { Status = 503, Reason = "Service Unavailable", Body = "Error: request error: the link service is down" };
        // The refusing listener exists in both cases but is used only for "refused"; the other
        // points at a port where nothing listens.
        var links = failure == "refused" ? refusing.BaseUrl : $"http://127.0.0.1:{RawHttpListener.ClosedPort()}/";
        using var app = new MenuHarness(backend.Endpoints with { Links = links });

        if (shared == "concert") ConcertsTickets.instance!.ShareConcert("c01");
        else ConcertsTickets.instance!.ShareAppLink();

        // For a refusal the user sees the service's own reason without its "Error: request error:
        // " prefix.
        app.ExpectMessage(shared == "concert" ? "Share concert" : "Share Orvane App", "Short link creation failed: "
            + (failure == "refused" ? "the link service is down" : "the service could not be reached") + ". Please, try again.");
        Assert.False(ShareLink.instance!.IsShown);
    }
}

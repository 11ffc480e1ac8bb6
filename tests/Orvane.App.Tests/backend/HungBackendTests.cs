/*
 * Checks that requests to a host that never answers end through their time-outs. Each theory case
 * points one kind of request at the silent host, shortens the limits, starts the request and pumps
 * frames until its failure shows. How that looks depends on the caller: empty text, false, a null
 * picture, an empty file or only a log line. The shared backend fixture supplies the endpoints
 * that a case does not redirect.
 */
using Orvane.App.Tests.assets;
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>
/// A backend that takes every connection and never answers: each kind of request the app makes ends, after
/// its time-out, the way its caller handles a network failure, instead of waiting for ever.
/// </summary>
public sealed class HungBackendTests(BackendFixture backend) : IClassFixture<BackendFixture>, IDisposable
{
    /// <summary>
    /// Short enough for even the three attempts of a REST call, with their one-second delays, to
    /// fit well within the 20 seconds each case allows.
    /// </summary>
    static readonly TimeSpan Short = TimeSpan.FromMilliseconds(300);
    /// <summary>
    /// Field initializers run before the test body, so this keeps the static limit as it was before
    /// the test shortens it.
    /// </summary>
    readonly TimeSpan? contentLimit = ContentLoader.RequestTimeout;
    readonly SilentHost silent = new();

    [Theory]
    [InlineData("REST operation")]
    [InlineData("promo code check")]
    [InlineData("selfie upload")]
    [InlineData("concert document")]
    [InlineData("concert picture")]
    [InlineData("generated head")]
    [InlineData("asset catalog")]
    public async Task A_request_to_a_backend_that_never_answers_ends_in_its_failure(string request)
    {
        var hung = silent.BaseUrl;
        // Only the endpoints under test move to the silent host. The cases that fall to the
        // default pass its address directly in their own branch below, so the endpoints stay as
        // they are.
        var endpoints = request switch
        {
            "REST operation" or "promo code check" => backend.Endpoints with { UserApi = hung + "users/", ConcertApi = hung + "concerts/default/" },
            "selfie upload" => backend.Endpoints with { PhotoUpload = hung + "photos/beta" },
            _ => backend.Endpoints,
        };
        using var app = new StoreHarness(endpoints, hung, () =>
        {
            RequestTimeouts.Api = RequestTimeouts.Upload = RequestTimeouts.Download = Short;
            ContentLoader.RequestTimeout = Short;
        });
        // Signed in only where the backend's own answer is needed: the login loads would ask the hung one too.
        if (request == "concert document") app.SignIn(await backend.NewAccountAsync("Zoe"));
        var server = Game.Server!;

        switch (request)
        {
            case "REST operation":
            {
                var answers = new List<string>();
                server.GetUserTokenBalance(answers.Add);
                Assert.True(app.Pump(() => answers.Count > 0, 20), "no callback");
                Assert.Equal(new[] { "" }, answers);
                var uri = hung + "users/UserTokenBalance";
                // A time-out takes the same path as a refused connection: three numbered attempts,
                // then the final line. The filter keeps only lines ending in this address, since
                // other requests of the running app may log errors too.
                Assert.Equal(new[]
                {
                    "Network error while getting [0] " + uri,
                    "Network error while getting [1] " + uri,
                    "Network error while getting [2] " + uri,
                    "Error after retrying at " + uri,
                }, Log.ErrorLines.Where(l => l.EndsWith(" " + uri, StringComparison.Ordinal)));
                break;
            }
            case "promo code check":
            {
                // What the user sees: the wait overlay goes, and the message for a check that got no answer.
                var verdicts = new List<bool>();
                InAppPurchaseManager.instance!.CheckPromoCode("AURORA-VIP", verdicts.Add);
                // Checked before any frame is pumped: the overlay must be up as soon as the check
                // starts, or its absence afterwards would prove nothing.
                Assert.True(WaitProgress.instance!.IsShown);
                Assert.True(app.Pump(() => verdicts.Count > 0, 20), "no verdict");
                // The time-out reaches the caller as a plain false, and exactly once.
                Assert.Equal(new[] { false }, verdicts);
                Assert.False(WaitProgress.instance.IsShown);
                Assert.True(UserMessage.instance is { IsShown: true });
                Assert.Equal(("Promocode not valid", "This promo code is not valid. Please, try again or contact our support."),
                    (UserMessage.instance!.title!.Value, UserMessage.instance.message!.Value));
                break;
            }
            case "selfie upload":
            {
                var results = new List<bool>();
                // The upload address comes from the redirected PhotoUpload endpoint, so only this
                // request meets the silent host.
                server.SendTextureImage(server.GetPhotoUploadUrl, new Texture2D(4, 3), results.Add);
                Assert.True(app.Pump(() => results.Count > 0, 20), "no callback");
                Assert.Equal(new[] { false }, results);
                break;
            }
            case "concert document":
            {
                // The document's address comes from this static setting and not from the
                // endpoints, so it has to be changed before LoadConcerts runs.
                Concerts.defaultCloud = hung;
                app.Store.LoadConcerts();
                // This load takes no callback, so the log is the only sign of the failure. The
                // line is looked for among the information lines, not the errors.
                Assert.True(app.Pump(() => Log.InfoLines.Any(l => l.StartsWith("Network error while getting " + hung, StringComparison.Ordinal)), 20),
                    "the concert document did not fail");
                break;
            }
            case "concert picture":
            {
                // Collecting into a list tells a callback with null, which is the expected
                // failure, from no callback at all.
                var pictures = new List<Sprite?>();
                app.Store.GetWebImage(hung + "images/concerts/c01_image.png", "c01", (_, picture) => pictures.Add(picture));
                Assert.True(app.Pump(() => pictures.Count > 0, 20), "no callback");
                Assert.Equal(new Sprite?[] { null }, pictures);
                break;
            }
            case "generated head":
            {
                var files = new List<byte[]>();
                // DownloadFiles is a routine that the store has to run; it advances as Pump steps
                // frames.
                app.Store.StartRoutine(GetFile.DownloadFiles(hung + "content/heads/someone.obj", files.Add));
                Assert.True(app.Pump(() => files.Count > 0, 20), "no callback");
                // A failed download hands over one empty array, so callers have to check the
                // length and not for null.
                Assert.Empty(Assert.Single(files));
                break;
            }
            case "asset catalog":
            {
                var loaded = new List<bool>();
                AddressableManager.instance!.LoadAvatarCatalog(hung + "avatars/Android/catalog_avatarsV9.json", loaded.Add);
                Assert.True(app.Pump(() => loaded.Count > 0, 20), "no callback");
                Assert.Equal(new[] { false }, loaded);
                // False alone could come from any catalog failure; the log text proves that the
                // time-out caused it.
                Assert.Contains(Log.InfoLines, l => l.StartsWith("Catalog error: ", StringComparison.Ordinal) && l.Contains("timed out", StringComparison.Ordinal));
                break;
            }
        }
    }

    /// <summary>
    /// xUnit calls this after each case, even a failed one, so the shortened static limit does not
    /// reach later tests.
    /// </summary>
    public void Dispose()
    {
        ContentLoader.RequestTimeout = contentLimit;
        silent.Dispose();
    }
}

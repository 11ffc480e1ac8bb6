using System.Net;
using System.Text.RegularExpressions;

namespace Orvane.Server.Tests;

/// <summary>The "Google" stand-in's chooser as a browser uses it: a cookie-bound list of accounts, and typed
/// addresses that count as verified only with the code mailed to them.</summary>
public sealed partial class GoogleChooserTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    Task<(string RequestId, string Url)> StartAsync() => GoogleChooserBrowser.StartAsync(f);

    Task<Answer> PollAsync(string requestId) => GoogleChooserBrowser.PollAsync(f, requestId);

    /// <summary>Runs <paramref name="send"/> and returns the code of the one new mail to <paramref name="email"/>.</summary>
    async Task<string> MailedCodeAsync(string email, Func<Task> send)
    {
        var outbox = Path.Combine(f.Server.Settings.DataFolder, "outbox");
        var before = Directory.Exists(outbox) ? Directory.GetFiles(outbox).ToHashSet() : [];
        await send();
        var mail = Directory.GetFiles(outbox).Where(p => !before.Contains(p)).Select(File.ReadAllText).Single(m => m.Contains("To: " + email + "\r\n"));
        return MailedCode().Match(mail).Groups[1].Value;
    }

    [GeneratedRegex(@"code \(valid for \d+ minutes\): (\S+)")]
    private static partial Regex MailedCode();

    [GeneratedRegex("name=\"sub\" value=\"([^\"]+)\"")]
    private static partial Regex ListedSub();

    static Task<Answer> TypedSignInAsync(GoogleChooserBrowser browser, string name, string email) => browser.TypedSignInAsync(name, email);

    [Fact]
    public async Task A_chooser_shows_only_the_accounts_added_in_its_own_browser()
    {
        using var ann = new GoogleChooserBrowser(f);
        using var other = new GoogleChooserBrowser(f);
        var email = $"ann{Guid.NewGuid():N}@example.test";
        Assert.Equal(HttpStatusCode.OK, (await TypedSignInAsync(ann, "Ann", email)).Status);

        var (again, againUrl) = await StartAsync();
        var page = await ann.OpenAsync(againUrl);
        Assert.Contains(email, page);
        var sub = ListedSub().Match(page).Groups[1].Value;

        var (foreign, foreignUrl) = await StartAsync();
        Assert.DoesNotContain(email, await other.OpenAsync(foreignUrl));
        // Picking another browser's account by its id is refused, with a cookie of its own and with none.
        await other.SubmitAsync(foreignUrl, ("action", "choose"), ("sub", sub));
        using (var bare = ServerFixture.NewClient(f.Server.BaseUrl))
            await bare.PostAsync(foreignUrl, new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = "choose", ["sub"] = sub }));
        Assert.Equal("pending", (await PollAsync(foreign)).Json.GetProperty("status").GetString());

        await ann.SubmitAsync(againUrl, ("action", "choose"), ("sub", sub));
        var done = await PollAsync(again);
        Assert.Equal("done", done.Json.GetProperty("status").GetString());
        Assert.Equal(email, done.Json.GetProperty("email").GetString());
    }

    [Fact]
    public async Task A_typed_address_is_unverified_and_takes_nothing_over_until_its_mailed_code_is_confirmed()
    {
        var owner = await f.NewUserAsync("Owner"); // a password account whose address nobody proved
        using var intruder = new GoogleChooserBrowser(f);
        ServerFixture.AssertFailure(await TypedSignInAsync(intruder, "Mallory", owner.Email), HttpStatusCode.Conflict);
        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/signIn", new { email = owner.Email, password = owner.Password })).Status);

        // Wrong codes end the confirmation; the right one no longer counts after them.
        var (guessed, guessedUrl) = await StartAsync();
        await intruder.OpenAsync(guessedUrl);
        var code = await MailedCodeAsync(owner.Email, () => intruder.SubmitAsync(guessedUrl, ("action", "add"), ("name", "Mallory"), ("email", owner.Email)));
        for (var i = 0; i < f.Server.Settings.GoogleCodeAttempts; i++)
            await intruder.SubmitAsync(guessedUrl, ("action", "confirm"), ("code", "wrong-" + i));
        await intruder.SubmitAsync(guessedUrl, ("action", "confirm"), ("code", code));
        Assert.Equal("pending", (await PollAsync(guessed)).Json.GetProperty("status").GetString());

        // A fresh typed address signs up, unverified.
        var fresh = await TypedSignInAsync(intruder, "Mallory", $"m{Guid.NewGuid():N}@example.test");
        Assert.False((await f.GetAsync("auth/v1/account", new TestUser("", fresh.Json.GetProperty("idToken").GetString()!, "", "", "", "")))
            .Json.GetProperty("emailVerified").GetBoolean());

        // Whoever reads the mail proves the address: that account takes the unverified password account over.
        using var mailbox = new GoogleChooserBrowser(f);
        var (proved, provedUrl) = await StartAsync();
        await mailbox.OpenAsync(provedUrl);
        code = await MailedCodeAsync(owner.Email, () => mailbox.SubmitAsync(provedUrl, ("action", "add"), ("name", "Owner"), ("email", owner.Email)));
        await mailbox.SubmitAsync(provedUrl, ("action", "confirm"), ("code", code));
        var done = await PollAsync(proved);
        Assert.Equal("done", done.Json.GetProperty("status").GetString());
        var session = await f.PostJsonAsync("auth/v1/signInWithIdp", new { providerId = "google.com", idToken = done.Json.GetProperty("idToken").GetString() });
        Assert.Equal(owner.Id, session.Json.GetProperty("userId").GetString());
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signIn", new { email = owner.Email, password = owner.Password }), HttpStatusCode.Unauthorized);
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/token", new { refreshToken = owner.RefreshToken }), HttpStatusCode.Unauthorized);
        Assert.True((await f.GetAsync("auth/v1/account", owner with { IdToken = session.Json.GetProperty("idToken").GetString()! }))
            .Json.GetProperty("emailVerified").GetBoolean());

        // The intruder's unverified account of that address still takes nothing.
        ServerFixture.AssertFailure(await TypedSignInAsync(intruder, "Mallory", owner.Email), HttpStatusCode.Conflict);
    }
}

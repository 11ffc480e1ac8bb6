using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Orvane.Server.Tests;

/// <summary>Logs everything down to Trace, so the secret checks see every line the server could write.</summary>
public sealed class VerboseServerFixture : ServerFixture
{
    protected override LogLevel LogLevel => LogLevel.Trace;
}

public sealed class IdentityTests(VerboseServerFixture f) : IClassFixture<VerboseServerFixture>
{
    [Fact]
    public async Task Sign_up_sign_in_and_refresh_rotate_tokens()
    {
        var user = await f.NewUserAsync("Ada");
        // Signing in with the address in capitals must find the same account, so addresses are
        // matched without regard to case.
        var signIn = await f.PostJsonAsync("auth/v1/signIn", new { email = user.Email.ToUpperInvariant(), password = user.Password });
        Assert.Equal(HttpStatusCode.OK, signIn.Status);
        // Compares names and order, so adding, renaming or moving a field of the answer fails
        // here.
        Assert.Equal(["userId", "idToken", "refreshToken", "expiresIn", "displayName", "email"], signIn.Json.EnumerateObject().Select(p => p.Name));
        Assert.Equal(user.Id, signIn.Json.GetProperty("userId").GetString());
        Assert.Equal(3600, signIn.Json.GetProperty("expiresIn").GetInt32());

        var refreshed = await f.PostJsonAsync("auth/v1/token", new { refreshToken = user.RefreshToken });
        Assert.Equal(HttpStatusCode.OK, refreshed.Status);
        // Only the id token is swapped, to show that the refreshed one is accepted by an ordinary
        // operation.
        var fresh = user with { IdToken = refreshed.Json.GetProperty("idToken").GetString()! };
        Assert.Equal(HttpStatusCode.OK, (await f.UserOp("UserData", fresh)).Status);
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/token", new { refreshToken = user.RefreshToken }), HttpStatusCode.Unauthorized); // used once

        // Signing out is given the unused replacement token, so the refusal that follows is due to
        // the sign-out and not to an earlier use.
        await f.PostJsonAsync("auth/v1/signOut", new { refreshToken = refreshed.Json.GetProperty("refreshToken").GetString() });
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/token", new { refreshToken = refreshed.Json.GetProperty("refreshToken").GetString() }), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Reusing_a_rotated_refresh_token_revokes_its_whole_chain()
    {
        var user = await f.NewUserAsync();
        var other = await f.PostJsonAsync("auth/v1/signIn", new { email = user.Email, password = user.Password }); // a chain of its own
        // Two refreshes build the chain: the sign-up token gives second, and second gives newest.
        // newest is never used before the reuse below.
        var second = (await f.PostJsonAsync("auth/v1/token", new { refreshToken = user.RefreshToken })).Json.GetProperty("refreshToken").GetString()!;
        var newest = (await f.PostJsonAsync("auth/v1/token", new { refreshToken = second })).Json.GetProperty("refreshToken").GetString()!;

        // This reuse is what revokes the chain, so it must come before newest is tried; newest
        // would still be valid otherwise.
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/token", new { refreshToken = user.RefreshToken }), HttpStatusCode.Unauthorized);
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/token", new { refreshToken = newest }), HttpStatusCode.Unauthorized);
        // The separate sign-in keeps working, so revocation stops at the chain and does not reach
        // the user's other sessions.
        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/token", new { refreshToken = other.Json.GetProperty("refreshToken").GetString() })).Status);
    }

    /// <summary>
    /// The {email} and {password} marks are filled in by the test with a real account's values. The
    /// signIn row would therefore be a valid sign-in but for its content type, and the signUp row
    /// puts an x before the address so that a duplicate cannot be the reason for refusal.
    /// </summary>
    public static TheoryData<string, string, string, HttpStatusCode> RefusedBodies => new()
    {
        // JSON that a cross-site form could send: never read.
        { "signIn", "{\"email\":\"{email}\",\"password\":\"{password}\"}", "text/plain", HttpStatusCode.UnsupportedMediaType },
        { "signUp", "{\"email\":\"x{email}\",\"password\":\"{password}\"}", "text/plain; charset=utf-8", HttpStatusCode.UnsupportedMediaType },
        { "sendPasswordReset", "email={email}", "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType },
        { "google/poll", "{\"requestId\":\"x\"}", "text/plain", HttpStatusCode.UnsupportedMediaType },
        // Malformed polls are failures, not an "expired" request.
        { "google/poll", "{not json", "application/json", HttpStatusCode.BadRequest },
        { "google/poll", "{\"requestId\":7}", "application/json", HttpStatusCode.BadRequest },
        { "google/poll", "{}", "application/json", HttpStatusCode.BadRequest },
        { "google/poll", "", "application/json", HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(RefusedBodies))]
    public async Task Identity_bodies_must_be_well_formed_json_sent_as_json(string operation, string body, string contentType, HttpStatusCode status)
    {
        var user = await f.NewUserAsync();
        using var content = new StringContent(body.Replace("{email}", user.Email).Replace("{password}", user.Password), Encoding.UTF8);
        // StringContent sets a content type of its own, so it is replaced here with the exact one
        // of the row.
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        using var answer = await f.Http.PostAsync("auth/v1/" + operation, content);
        // The raw response is wrapped in an Answer so that the shared failure check applies to it
        // too.
        ServerFixture.AssertFailure(new Answer(answer.StatusCode, await answer.Content.ReadAsStringAsync(), answer.Content.Headers.ContentType?.MediaType), status);
    }

    [Fact]
    public async Task Unknown_addresses_and_password_less_accounts_cost_a_password_check_like_a_wrong_password()
    {
        // The server's own instance is needed, because its Verifications counter has to see the
        // checks made by the HTTP requests. xUnit runs the tests of one class one after another,
        // so no other test here moves the counter in between.
        var passwords = f.Server.Services.GetRequiredService<Orvane.Server.Identity.Passwords>();
        var user = await f.NewUserAsync();
        var google = $"g{Guid.NewGuid():N}@example.test";
        await GoogleAccountAsync(google);
        // The three cases are a wrong password, an address without an account and an account
        // without a password. Each must add exactly one verification, so that skipping the check
        // does not make an answer noticeably cheaper.
        foreach (var email in new[] { user.Email, "nobody-" + user.Email, google })
        {
            var before = passwords.Verifications;
            ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signIn", new { email, password = "wrong-one" }), HttpStatusCode.Unauthorized);
            Assert.Equal(before + 1, passwords.Verifications);
        }
    }

    /// <summary>A provider-only account (no password): made through the chooser with an unconfirmed address.</summary>
    async Task GoogleAccountAsync(string email)
    {
        var start = await f.PostJsonAsync("auth/v1/google/start", new { webClientId = f.Server.Settings.GoogleWebClientId });
        var requestId = start.Json.GetProperty("requestId").GetString()!;
        var chooser = start.Json.GetProperty("chooserUrl").GetString()!;
        // The two forms are posted in this order: add enters the address, and skip completes the
        // request without the mailed code.
        foreach (var fields in new[] { new Dictionary<string, string> { ["action"] = "add", ["name"] = "G", ["email"] = email }, new() { ["action"] = "skip" } })
            (await f.Http.PostAsync(chooser, new FormUrlEncodedContent(fields))).Dispose();
        var token = (await f.PostJsonAsync("auth/v1/google/poll", new { requestId })).Json.GetProperty("idToken").GetString();
        // This exchange is what creates the account, so it must succeed before a caller can rely
        // on the address being known.
        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/signInWithIdp", new { providerId = "google.com", idToken = token })).Status);
    }

    /// <summary>
    /// Each of the first three rows breaks one rule: the address form, a password of 5 characters,
    /// a display name of 65. The last has neither address nor password.
    /// </summary>
    public static TheoryData<object, HttpStatusCode> BadSignUps => new()
    {
        { new { email = "not-an-address", password = "secret1" }, HttpStatusCode.BadRequest },
        { new { email = "short@pw.test", password = "12345" }, HttpStatusCode.BadRequest },
        { new { email = "long@name.test", password = "secret1", displayName = new string('n', 65) }, HttpStatusCode.BadRequest },
        { new { wrong = true }, HttpStatusCode.BadRequest },
    };

    [Theory]
    [MemberData(nameof(BadSignUps))]
    public async Task Bad_sign_ups_are_refused(object body, HttpStatusCode status) =>
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signUp", body), status);

    [Fact]
    public async Task Wrong_password_duplicate_address_and_garbage_bodies_fail_cleanly()
    {
        var user = await f.NewUserAsync();
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signIn", new { email = user.Email, password = "wrong-one" }), HttpStatusCode.Unauthorized);
        // An unknown address gets the same Unauthorized as a wrong password, so the status does
        // not tell which addresses have accounts.
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signIn", new { email = "nobody@example.test", password = "wrong-one" }), HttpStatusCode.Unauthorized);
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signUp", new { email = user.Email, password = "another1" }), HttpStatusCode.Conflict);
        using var garbage = await f.Http.PostAsync("auth/v1/signIn", new StringContent("{not json", Encoding.UTF8, "application/json"));
        Assert.Equal(HttpStatusCode.BadRequest, garbage.StatusCode);
    }

    [Fact]
    public async Task Password_reset_goes_through_the_outbox_and_the_code_works_once()
    {
        var user = await f.NewUserAsync();
        var outbox = Path.Combine(f.Server.Settings.DataFolder, "outbox");
        var before = Directory.Exists(outbox) ? Directory.GetFiles(outbox).Length : 0;
        // A reset for an unknown address is answered OK like any other; only the unchanged number
        // of outbox files shows that no mail was written.
        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/sendPasswordReset", new { email = "nobody@example.test" })).Status);
        Assert.Equal(before, Directory.Exists(outbox) ? Directory.GetFiles(outbox).Length : 0);

        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/sendPasswordReset", new { email = user.Email })).Status);
        // Earlier tests may have left mail in the shared outbox. Single works because this user's
        // address is new and must have received exactly one.
        var mail = Directory.GetFiles(outbox).Select(File.ReadAllText).Single(m => m.Contains("To: " + user.Email));
        // Takes the run of non-blank characters after the mail's "valid for one hour): " text, so
        // rewording the mail means changing this pattern.
        var code = Regex.Match(mail, @"valid for one hour\): (\S+)").Groups[1].Value;
        Assert.DoesNotContain(f.Logs.Lines, l => l.Contains(code));

        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/resetPassword", new { code, newPassword = "brand-new-1" })).Status);
        // The second attempt uses another new password, and the sign-in below with the first one
        // confirms that the refused reset changed nothing.
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/resetPassword", new { code, newPassword = "again-new-1" }), HttpStatusCode.BadRequest);
        Assert.Equal(HttpStatusCode.OK, (await f.PostJsonAsync("auth/v1/signIn", new { email = user.Email, password = "brand-new-1" })).Status);
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signIn", new { email = user.Email, password = user.Password }), HttpStatusCode.Unauthorized);
        // A reset also ends existing sessions: the refresh token from sign-up is refused although
        // it was never used.
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/token", new { refreshToken = user.RefreshToken }), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Passwords_and_tokens_are_never_stored_or_logged_in_the_clear()
    {
        // A long, unusual password keeps the searches below from matching unrelated text by
        // chance.
        const string password = "Very-Distinct-Secret-42";
        var email = $"secret{Guid.NewGuid():N}@example.test";
        var signUp = await f.PostJsonAsync("auth/v1/signUp", new { email, password });
        var signIn = await f.PostJsonAsync("auth/v1/signIn", new { email, password });
        var idToken = signIn.Json.GetProperty("idToken").GetString()!;
        var refresh = signIn.Json.GetProperty("refreshToken").GetString()!;
        // Sends the id token with an ordinary request, so the logging of authorized calls is
        // covered as well.
        await f.GetAsync("users/UserData", new TestUser("", idToken, refresh, email, password, ""));
        // The wrong password contains the real one, so a log line that quotes failed attempts
        // would be caught too.
        await f.PostJsonAsync("auth/v1/signIn", new { email, password = "wrong-" + password });

        // Without any captured lines the searches below would pass without proving anything.
        Assert.NotEmpty(f.Logs.Lines);
        foreach (var secret in new[] { password, idToken, refresh, signUp.Json.GetProperty("refreshToken").GetString()! })
            Assert.DoesNotContain(f.Logs.Lines, l => l.Contains(secret, StringComparison.Ordinal));

        if (TestDatabase.IsPostgres)
        {
            // Every value of every table, as text.
            var db = f.Server.Services.GetRequiredService<Orvane.Server.Data.Database>();
            var stored = await db.RunAsync(async s =>
            {
                var all = new StringBuilder();
                foreach (var table in await s.QueryAsync("SELECT tablename FROM pg_tables WHERE schemaname = 'public';", r => r.GetString(0)))
                    foreach (var row in await s.QueryAsync($"SELECT * FROM {table};", r => Enumerable.Range(0, r.FieldCount).Select(i => r.GetValue(i).ToString()).ToArray()))
                        all.AppendJoin('|', row).Append('\n');
                return all.ToString();
            });
            // Finding the address proves that the dump reached this account's data; an empty dump
            // would satisfy the two checks after it.
            Assert.Contains(email, stored);
            Assert.DoesNotContain(password, stored);
            Assert.DoesNotContain(refresh, stored);
            return;
        }
        // Flush the WAL into the file, then look at every byte the database holds.
        await using (var c = new SqliteConnection($"Data Source={Path.Combine(f.Server.Settings.DataFolder, "orvane.db")}"))
        {
            await c.OpenAsync();
            await using var cmd = c.CreateCommand();
            // TRUNCATE copies the log's pages into the main database file and then cuts the log to
            // zero length.
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            await cmd.ExecuteNonQueryAsync();
        }
        // The pattern also takes in SQLite's side files, such as orvane.db-wal, which share the
        // database's name.
        foreach (var file in Directory.GetFiles(f.Server.Settings.DataFolder, "orvane.db*"))
        {
            var bytes = await File.ReadAllBytesAsync(file);
            foreach (var secret in new[] { password, refresh })
            {
                // Both encodings are searched because SQLite can store text as UTF-8 or UTF-16,
                // and the same secret has different bytes in each.
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.UTF8.GetBytes(secret)));
                Assert.Equal(-1, bytes.AsSpan().IndexOf(Encoding.Unicode.GetBytes(secret)));
            }
        }
    }

    [Fact]
    public async Task Profile_updates_set_only_the_given_fields()
    {
        var user = await f.NewUserAsync("Before");
        // The line break is dropped from the name rather than refused or turned into a space.
        var updated = await f.PostJsonAsync("auth/v1/updateProfile", new { displayName = "After\nName", photoUrl = "" }, user);
        Assert.Equal("AfterName", updated.Json.GetProperty("displayName").GetString());
        // An empty displayName counts as not given, so the earlier name must survive while the
        // photo address is set.
        updated = await f.PostJsonAsync("auth/v1/updateProfile", new { displayName = "", photoUrl = "https://example.test/me.png" }, user);
        Assert.Equal("AfterName", updated.Json.GetProperty("displayName").GetString());
        Assert.Equal("https://example.test/me.png", updated.Json.GetProperty("photoUrl").GetString());
        // A well-formed address is not enough: the javascript scheme is refused.
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/updateProfile", new { photoUrl = "javascript:alert(1)" }, user), HttpStatusCode.BadRequest);
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/updateProfile", new { displayName = "x" }), HttpStatusCode.Unauthorized);
    }

    [Fact]
    public async Task Google_stand_in_signs_in_through_its_chooser_page()
    {
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/google/start", new { webClientId = "someone-else" }), HttpStatusCode.BadRequest);
        var start = await f.PostJsonAsync("auth/v1/google/start", new { webClientId = f.Server.Settings.GoogleWebClientId });
        var requestId = start.Json.GetProperty("requestId").GetString()!;
        var chooser = start.Json.GetProperty("chooserUrl").GetString()!;

        // Polling before a choice is made answers "pending" and leaves the request usable for the
        // steps below.
        Assert.Equal("pending", (await f.PostJsonAsync("auth/v1/google/poll", new { requestId })).Json.GetProperty("status").GetString());
        var page = await f.GetAsync(chooser, null);
        Assert.Equal("text/html", page.ContentType);
        Assert.Contains("Choose an account", page.Body);

        var email = $"g{Guid.NewGuid():N}@example.test";
        // The name carries markup on purpose: the page after the skip must show it escaped, while
        // the session's displayName further down must hold it unchanged. Escaping therefore
        // belongs to the page and not to the stored name.
        using var add = await f.Http.PostAsync(chooser, new FormUrlEncodedContent(new Dictionary<string, string>
            { ["action"] = "add", ["name"] = "<b>Grace</b>", ["email"] = email }));
        Assert.Contains("Confirm your e-mail address", await add.Content.ReadAsStringAsync());
        using var submit = await f.Http.PostAsync(chooser, new FormUrlEncodedContent(new Dictionary<string, string> { ["action"] = "skip" }));
        Assert.Contains("&lt;b&gt;Grace&lt;/b&gt;", await submit.Content.ReadAsStringAsync());

        var done = await f.PostJsonAsync("auth/v1/google/poll", new { requestId });
        Assert.Equal("done", done.Json.GetProperty("status").GetString());
        Assert.Equal(email, done.Json.GetProperty("email").GetString());
        var googleToken = done.Json.GetProperty("idToken").GetString()!;
        // The token is handed out by one poll only; asking again with the same request id gives
        // "expired".
        Assert.Equal("expired", (await f.PostJsonAsync("auth/v1/google/poll", new { requestId })).Json.GetProperty("status").GetString());

        var session = await f.PostJsonAsync("auth/v1/signInWithIdp", new { providerId = "google.com", idToken = googleToken });
        Assert.Equal(HttpStatusCode.OK, session.Status);
        Assert.Equal("<b>Grace</b>", session.Json.GetProperty("displayName").GetString());
        // The provider token itself can be exchanged again, and must lead to the same user instead
        // of creating a second one.
        var again = await f.PostJsonAsync("auth/v1/signInWithIdp", new { providerId = "google.com", idToken = googleToken });
        Assert.Equal(session.Json.GetProperty("userId").GetString(), again.Json.GetProperty("userId").GetString()); // one account

        // Replacing the last two characters leaves the token's length as it was, so the refusal
        // comes from its content.
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signInWithIdp", new { providerId = "google.com", idToken = googleToken[..^2] + "xx" }), HttpStatusCode.Unauthorized);
        // Our own id token is not a provider token.
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signInWithIdp", new { providerId = "google.com", idToken = session.Json.GetProperty("idToken").GetString() }), HttpStatusCode.Unauthorized);
    }
}

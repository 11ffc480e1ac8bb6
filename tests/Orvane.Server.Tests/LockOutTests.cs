/*
 * Fires many wrong sign-ins or mailed-code guesses at the server in parallel and checks that
 * exactly the configured number are judged, while the correct secret is turned away too. Both
 * tests hand BurstAsync a wrong request and a right one, then give its answers to AssertLimitHeld
 * with the status that a judged failure gets. The code test first has a mail sent and reads the
 * real code from the outbox folder, so its correct attempt would succeed if the limit did not
 * hold.
 */
using System.Net;
using System.Text.RegularExpressions;

namespace Orvane.Server.Tests;

/// <summary>Attempt limits under parallel guessing: every attempt is counted before it is checked.</summary>
public sealed partial class LockOutTests(ServerFixture f) : IClassFixture<ServerFixture>
{
    /// <summary>Sends <paramref name="parallel"/> − 1 wrong attempts at once and the right one while they are still in
    /// flight, as soon as the limit turned one of them away (or once all are answered, when nothing is limited).</summary>
    static async Task<(Answer[] Wrong, Answer Right)> BurstAsync(int parallel, Func<int, Task<Answer>> wrong, Func<Task<Answer>> right)
    {
        var limited = new TaskCompletionSource();
        var wrongs = Enumerable.Range(0, parallel - 1).Select(i => Task.Run(async () =>
        {
            var answer = await wrong(i);
            // Many tasks can see a 429, so this is TrySetResult: a plain SetResult would throw on
            // the second one and fault that attempt.
            if (answer.Status == HttpStatusCode.TooManyRequests) limited.TrySetResult();
            return answer;
        })).ToArray();
        // The second task keeps the test from hanging when no attempt is limited; the right
        // attempt then goes out anyway and the assertions report the result.
        await Task.WhenAny(limited.Task, Task.WhenAll(wrongs));
        var last = await right();
        return (await Task.WhenAll(wrongs), last);
    }

    static void AssertLimitHeld((Answer[] Wrong, Answer Right) burst, HttpStatusCode refused, int limit)
    {
        // Even correct credentials must get 429. Of 59 wrong attempts under a limit of 5, exactly
        // 5 would carry the refused status and the other 54 a 429.
        ServerFixture.AssertFailure(burst.Right, HttpStatusCode.TooManyRequests);
        Assert.Equal(limit, burst.Wrong.Count(a => a.Status == refused)); // checked at all
        Assert.All(burst.Wrong.Where(a => a.Status != refused), a => ServerFixture.AssertFailure(a, HttpStatusCode.TooManyRequests));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(500)]
    public async Task Parallel_sign_ins_never_get_past_the_lock_out(int parallel)
    {
        var user = await f.NewUserAsync();
        var burst = await BurstAsync(parallel,
            i => f.PostJsonAsync("auth/v1/signIn", new { email = user.Email, password = "wrong-" + i }),
            () => f.PostJsonAsync("auth/v1/signIn", new { email = user.Email, password = user.Password }));
        AssertLimitHeld(burst, HttpStatusCode.Unauthorized, f.Server.Settings.SignInMaxFailures);
        // Asks once more after the burst is over, so the lock must outlast the parallel requests.
        ServerFixture.AssertFailure(await f.PostJsonAsync("auth/v1/signIn", new { email = user.Email, password = user.Password }), HttpStatusCode.TooManyRequests);
    }

    [GeneratedRegex(@"(?:valid for one hour\)|verification code): (\S+)")]
    private static partial Regex MailedCode();

    /// <summary>
    /// Single throws unless exactly one mail went to this address, so a test may trigger only one
    /// per user. The line break after the address stops a longer address from matching.
    /// </summary>
    string LastCodeTo(string email) => MailedCode().Match(Directory.GetFiles(Path.Combine(f.Server.Settings.DataFolder, "outbox"))
        .Select(File.ReadAllText).Single(m => m.Contains("To: " + email + "\r\n"))).Groups[1].Value;

    [Theory]
    [InlineData("resetPassword")]
    [InlineData("verifyEmail")]
    public async Task Parallel_code_guesses_never_get_past_the_lock_out(string operation)
    {
        var user = await f.NewUserAsync();
        if (operation == "resetPassword") await f.PostJsonAsync("auth/v1/sendPasswordReset", new { email = user.Email });
        else await f.PostJsonAsync("auth/v1/sendVerification", new { }, user);
        var code = LastCodeTo(user.Email);

        var burst = await BurstAsync(60,
            i => f.PostJsonAsync("auth/v1/" + operation, new { code = $"guess-{i}-{Guid.NewGuid():N}", newPassword = "guessed-1" }),
            () => f.PostJsonAsync("auth/v1/" + operation, new { code, newPassword = "guessed-1" }));
        AssertLimitHeld(burst, HttpStatusCode.BadRequest, f.Server.Settings.CodeMaxFailures);
    }
}

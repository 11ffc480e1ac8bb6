/*
 * Covers how the gateway ends a call when the backend refuses the connection, answers with an
 * error status, is not known yet or will not come. Each test starts its own app, makes a call, and
 * checks the callbacks together with the log lines and, where a server is involved, the requests
 * it recorded. Times are read from the app's world clock, and frames run at the real pace wherever
 * delays are measured.
 */
using Orvane.Engine;

namespace Orvane.App.Tests.backend;

/// <summary>What the gateway does when the backend does not answer, or answers with an error status.</summary>
public sealed class GatewayRetryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so status, body and recorded requests do not
    /// carry over.
    /// </summary>
    readonly RawHttpListener listener = new();

    [Fact]
    public void With_nothing_listening_a_call_is_tried_three_times_one_second_apart_then_called_back_once_with_empty_text()
    {
        using var app = new GatewayHarness();
        var baseUrl = $"http://127.0.0.1:{RawHttpListener.ClosedPort()}/";
        app.Gateway.UseBackend(BackendEndpoints.FromBase(baseUrl));
        app.UseSession("p1", "Zoe", "id-token");
        var uri = baseUrl + "users/UserTokenBalance";

        var errorsAt = new List<(string Text, double At)>();
        void Note(LogLine l)
        {
            // Runs while the line is being written, so the clock gives the time of the failure
            // itself.
            if (l.Level == LogLevel.Error) errorsAt.Add((l.Text, app.Now));
        }
        Log.LineWritten += Note;
        List<string> answers;
        double startedAt = app.Now, answeredAt = 0;
        // The event belongs to the static Log, so without the finally a failed call would leave
        // Note attached, holding on to this app, for later tests.
        try
        {
            answers = app.Call((g, done) => g.GetUserTokenBalance(text => { answeredAt = app.Now; done(text); }), paced: true);
            // Longer than the one-second retry delay, so a fourth attempt or a second callback
            // would show up here.
            app.Idle(1.5);
        }
        finally { Log.LineWritten -= Note; }

        Assert.Equal(new[] { "" }, answers);
        Assert.Equal(new[]
        {
            "Network error while getting [0] " + uri,
            "Network error while getting [1] " + uri,
            "Network error while getting [2] " + uri,
            "Error after retrying at " + uri,
        }, errorsAt.Select(e => e.Text));
        Assert.InRange(errorsAt[0].At - startedAt, 0, 0.9);
        // Pairs 0-1 and 1-2 are the gaps between attempts; the fourth line is not an attempt and
        // is checked separately.
        for (int i = 1; i < 3; i++) Assert.InRange(errorsAt[i].At - errorsAt[i - 1].At, 1.0, 1.5);
        // The delay also follows the last failure: attempts at about 0, 1 and 2 seconds give the
        // callback at about 3.
        Assert.InRange(answeredAt - errorsAt[2].At, 1.0, 1.05);
        Assert.Equal(errorsAt[3].At, answeredAt);
    }

    [Fact]
    public void A_500_answer_is_delivered_with_its_body_at_the_first_attempt()
    {
        using var app = new GatewayHarness(BackendEndpoints.FromBase(listener.BaseUrl));
        app.UseSession("p1", "Zoe", "id-token");
        (listener.Status, listener.Reason, listener.Body) = (500, "Internal Server Error", "Error: request error: the database is down");

        double startedAt = app.Now, answeredAt = 0;
        var answers = app.Call((g, done) => g.GetUserTokenBalance(text => { answeredAt = app.Now; done(text); }), paced: true);
        app.Idle(1.5);

        // Sooner than the one second a retry would have waited.
        Assert.Equal(new[] { "Error: request error: the database is down" }, answers);
        Assert.InRange(answeredAt - startedAt, 0, 0.9);
        // An HTTP error status counts as an answer: one request, no retry and no error line.
        Assert.Single(listener.Take());
        Assert.Empty(Log.ErrorLines);
    }

    [Fact]
    public void A_failed_upload_calls_back_false_once_a_second_later_and_is_not_tried_again()
    {
        using var app = new GatewayHarness(BackendEndpoints.FromBase(listener.BaseUrl));
        app.UseSession("p1", "Zoe", "id-token");
        (listener.Status, listener.Reason, listener.Body) = (503, "Service Unavailable", "Error: request error: busy");
        var uri = app.Gateway.GetPhotoUploadUrl;
        var image = new Texture2D(4, 3);

        var results = new List<(bool Ok, double At)>();
        double startedAt = app.Now;
        app.Gateway.SendTextureImage(uri, image, ok => results.Add((ok, app.Now)));
        Assert.True(app.Pump(() => results.Count > 0, 10, paced: true));
        app.Idle(1.5);

        var result = Assert.Single(results);
        Assert.False(result.Ok);
        // The upload waits out the same one-second delay before reporting, although no second
        // attempt follows.
        Assert.InRange(result.At - startedAt, 1.0, 1.5);
        var put = Assert.Single(listener.Take());
        Assert.Equal("PUT", put.Method);
        // The first four bytes of the PNG signature show that the texture was sent encoded.
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, put.Body.Take(4));
        Assert.Contains("Data " + put.Body.Length, Log.InfoLines);
        // An upload's error line has the HTTP status line in the brackets, where a REST call has
        // the attempt number.
        Assert.Equal(new[] { "Network error while getting [HTTP/1.1 503 Service Unavailable] " + uri, "Error after retrying at " + uri }, Log.ErrorLines);
    }

    [Fact]
    public void Calls_made_before_the_backend_is_known_wait_for_it_and_then_go_out()
    {
        using var app = new GatewayHarness();
        app.UseSession("p1", "Zoe", "id-token");
        var answers = new List<string>();
        app.Gateway.GetAllConcertsList(answers.Add);
        // Three seconds without a backend bring neither a callback nor an error line, so waiting
        // does not count as a failed attempt.
        app.Host.StepSeconds(3);
        Assert.Empty(answers);
        Assert.Empty(Log.ErrorLines);

        BackendLocation.Use(BackendEndpoints.FromBase(listener.BaseUrl));
        Assert.True(app.Pump(() => answers.Count > 0, 10));
        Assert.Equal(new[] { "{}" }, answers);
        Assert.Equal("/concerts/default/GetAllConcerts", Assert.Single(listener.Take()).Path);
    }

    [Fact]
    public void When_no_backend_will_come_waiting_calls_end_as_unreachable()
    {
        using var app = new GatewayHarness();
        // The failure is announced after the call is made, so it has to end a call that is already
        // waiting.
        var answers = app.Call((g, done) =>
        {
            g.GetConcertsList(done);
            BackendLocation.Fail("test");
        });
        Assert.Equal(new[] { "" }, answers);
        // With no base address known, the error line names the bare operation instead of a full
        // address.
        Assert.Contains("Error after retrying at GetConcerts", Log.ErrorLines);
    }

    public void Dispose() => listener.Dispose();
}

/*
 * Checks WebRequest over real loopback connections, from the bytes it sends to the state it ends
 * in. Most tests start a RawHttpServer with a canned answer, start a request and pass it to
 * Finish, which waits for completion; they then compare the result, and where it matters the raw
 * request the server queued. Failures are expected as a result and an error text on the finished
 * request, not as exceptions. The abort and callback tests also look at the moment of completion,
 * so the order of their steps matters.
 */
using System.Diagnostics;
using System.Text;
using StbImageWriteSharp;

namespace Orvane.Engine.Tests.Net;

public class WebRequestTests
{
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Turns a request that never completes into a TimeoutException after Patience, so a broken
    /// case fails instead of stalling the run.
    /// </summary>
    static async Task<WebRequest> Finish(WebRequest request)
    {
        var done = await request.Completion.WaitAsync(Patience);
        Assert.True(done.IsDone);
        return done;
    }

    static KeyValuePair<string, string> H(string name, string value) => new(name, value);

    [Fact]
    public async Task Headers_go_out_in_the_given_order_as_utf8()
    {
        using var server = new RawHttpServer(body: "{\"ok\":true}"u8.ToArray());
        var headers = new[]
        {
            H("zeta", "1"), H("playerName", "Zoë 😀"), H("userId", ""), H("Authorization", "Bearer t0k"),
            H("alpha", "70"), H("request", "list"),
        };

        var request = await Finish(WebRequest.Get(server.Url("/users/UserFriends"), headers));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"ok\":true}", request.Text);
        var raw = Assert.Single(server.Requests);
        Assert.Equal("GET /users/UserFriends HTTP/1.1", raw.RequestLine);
        // The client may add headers of its own, such as Host, so only the given names are kept;
        // comparing the remaining sequence then checks order as well as presence.
        var sent = raw.Headers.Select(h => h.Name).Where(n => headers.Any(h => h.Key == n)).ToList();
        Assert.Equal(headers.Select(h => h.Key), sent);
        Assert.Contains(("userId", ""), raw.Headers);
        // Compared as bytes, since decoded text could hide a wrong encoding. The line breaks on
        // both sides pin the whole header line.
        var utf8 = "\r\nplayerName: Zoë 😀\r\n"u8.ToArray();
        Assert.True(raw.Head.AsSpan().IndexOf(utf8) >= 0, raw.HeadText);
        Assert.Empty(raw.Body);
    }

    [Fact]
    public async Task Control_characters_in_values_become_spaces_and_cannot_forge_headers()
    {
        using var server = new RawHttpServer();

        // CR and LF become one space each, hence two spaces before "Injected" in the expected
        // value. The space left by the final NUL survives because Headers trims only the start of
        // a value.
        var request = await Finish(WebRequest.Get(server.Url(), [H("userMessage", "hi\r\nInjected: 1\ttab\u0007bell\u007fdel\0")]));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var raw = Assert.Single(server.Requests);
        Assert.Contains(("userMessage", "hi  Injected: 1 tab bell del "), raw.Headers);
        Assert.DoesNotContain(raw.Headers, h => h.Name == "Injected");
    }

    [Fact]
    public async Task An_error_status_is_an_answer_with_its_body()
    {
        using var server = new RawHttpServer(500, "Internal Server Error", "Error: request error: boom"u8.ToArray());

        var request = await Finish(WebRequest.Get(server.Url()));

        Assert.Equal(WebRequestResult.ProtocolError, request.Result);
        Assert.Equal(500, request.ResponseCode);
        Assert.Equal("Error: request error: boom", request.Text);
        Assert.Contains("500", request.Error);
    }

    [Fact]
    public async Task A_closed_port_is_a_connection_error_without_waiting()
    {
        // Binding and releasing a port yields a number that nothing is expected to be listening
        // on, so the connection is refused.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var request = await Finish(WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // No answer arrived, so there is no status to report and the code stays 0.
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal("", request.Text);
        Assert.NotEqual("", request.Error);
    }

    [Theory]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/file")]
    [InlineData("/relative/path")]
    public async Task A_bad_address_completes_as_a_connection_error_instead_of_throwing(string url)
    {
        var request = await Finish(WebRequest.Get(url));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains(url, request.Error);
    }

    [Fact]
    public async Task A_bad_header_name_completes_as_a_connection_error_instead_of_throwing()
    {
        // A space is not allowed in a header name. Finding the name in the error shows that the
        // header caused the failure, not a failed connection to the port.
        var request = await Finish(WebRequest.Get("http://127.0.0.1:1/", [H("bad name", "v")]));

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("bad name", request.Error);
    }

    [Fact]
    public async Task Put_delivers_every_byte_with_its_content_type_and_headers()
    {
        using var server = new RawHttpServer(body: "stored"u8.ToArray());
        // Far larger than the server's 8192-byte buffer, so the body takes many reads to arrive.
        // The fixed seed gives the same bytes on each run.
        var payload = new byte[300_000];
        new Random(7).NextBytes(payload);

        var request = await Finish(WebRequest.Put(server.Url("/beta/orvane.face.app/UserPhotos/p1.png"), payload, "image/png", [H("Authorization", "Bearer x")]));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("stored", request.Text);
        var raw = Assert.Single(server.Requests);
        Assert.Equal("PUT /beta/orvane.face.app/UserPhotos/p1.png HTTP/1.1", raw.RequestLine);
        Assert.Contains(("Content-Type", "image/png"), raw.Headers);
        Assert.Contains(("Authorization", "Bearer x"), raw.Headers);
        Assert.Equal(payload, raw.Body);
    }

    [Fact]
    public async Task Byte_downloads_keep_binary_bodies_intact()
    {
        // The cast keeps the low eight bits: i = 9 gives 279, stored as 23. As 31 is odd, each run
        // of 256 bytes holds every byte value, including ones that are not valid UTF-8 text.
        var file = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray();
        using var server = new RawHttpServer(body: file, contentType: "application/octet-stream");

        var request = await Finish(WebRequest.GetBytes(server.Url("/content/heads/p1.obj")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(file, request.Bytes);
    }

    [Fact]
    public async Task Text_drops_a_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark; Text must start at the brace.
        using var server = new RawHttpServer(body: [0xEF, 0xBB, 0xBF, .. "{\"a\":1}"u8]);

        var request = await Finish(WebRequest.Get(server.Url()));

        Assert.Equal("{\"a\":1}", request.Text);
    }

    [Fact]
    public async Task A_texture_download_decodes_to_rgba_rows_top_first()
    {
        // 3 × 2: top row red, green, blue; bottom row half-transparent white, black, grey.
        byte[] pixels =
        [
            255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255,
            255, 255, 255, 128, 0, 0, 0, 255, 90, 90, 90, 255,
        ];
        using var png = new MemoryStream();
        // PNG is lossless, so the decoded bytes can be compared exactly, including the alpha of
        // 128 and the row order.
        new ImageWriter().WritePng(pixels, 3, 2, ColorComponents.RedGreenBlueAlpha, png);
        using var server = new RawHttpServer(body: png.ToArray(), contentType: "image/png");

        var request = await Finish(WebRequest.GetTexture(server.Url("/content/heads/p1.png")));

        Assert.Equal(WebRequestResult.Success, request.Result);
        var image = Assert.IsType<DecodedImage>(request.Image);
        Assert.Equal((3, 2), (image.Width, image.Height));
        Assert.Equal(pixels, image.Rgba);
    }

    [Fact]
    public async Task A_jpeg_texture_decodes_to_rgba()
    {
        // JPEG is lossy and has no alpha, so the test checks only the size and the added channel:
        // three bytes per pixel go in, four come out, 16 × 8 × 4 = 512 in all.
        var pixels = Enumerable.Repeat<byte>(200, 16 * 8 * 3).ToArray();
        using var jpg = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, 16, 8, ColorComponents.RedGreenBlue, jpg, 90);
        using var server = new RawHttpServer(body: jpg.ToArray(), contentType: "image/jpeg");

        var request = await Finish(WebRequest.GetTexture(server.Url()));

        var image = Assert.IsType<DecodedImage>(request.Image);
        Assert.Equal((16, 8, 16 * 8 * 4), (image.Width, image.Height, image.Rgba.Length));
        // Every fourth byte, starting at index 3, is an alpha value and must be opaque.
        Assert.All(image.Rgba.Where((_, i) => i % 4 == 3), alpha => Assert.Equal(255, alpha));
    }

    [Fact]
    public async Task A_texture_answer_that_is_not_a_picture_is_a_data_processing_error()
    {
        // The status is the default 200, so only the decoding can fail. The body must stay
        // readable as Text all the same.
        using var server = new RawHttpServer(body: "<html>not a picture</html>"u8.ToArray());

        var request = await Finish(WebRequest.GetTexture(server.Url()));

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Null(request.Image);
        Assert.Equal("<html>not a picture</html>", request.Text);
        Assert.NotEqual("", request.Error);
    }

    [Fact]
    public async Task A_missing_texture_is_a_protocol_error_without_decoding()
    {
        // This body is no picture either, yet the result must be ProtocolError and not
        // DataProcessingError: the status decides first.
        using var server = new RawHttpServer(404, "Not Found", "Error: request error: no such head"u8.ToArray());

        var request = await Finish(WebRequest.GetTexture(server.Url()));

        Assert.Equal((WebRequestResult.ProtocolError, 404L), (request.Result, request.ResponseCode));
        Assert.Null(request.Image);
        Assert.Equal("Error: request error: no such head", request.Text);
    }

    [Fact]
    public async Task Abort_ends_a_hanging_request_at_once()
    {
        using var server = new RawHttpServer(hang: true);
        // Not awaited, because it would not finish. Once the server has queued the request, it is
        // known to be in flight and unanswered.
        var request = WebRequest.Get(server.Url());
        while (server.Requests.IsEmpty) await Task.Delay(5);
        Assert.False(request.IsDone);
        Assert.Equal(WebRequestResult.InProgress, request.Result);

        request.Abort();

        // Nothing is awaited after Abort, so the final state must already be set when that call
        // returns.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        Assert.True(request.Completion.IsCompleted);
    }

    [Fact]
    public async Task A_per_request_timeout_ends_a_hanging_request_but_none_applies_by_default()
    {
        using var server = new RawHttpServer(hang: true);

        // 200 ms is well below Patience, so it is the request's own limit that ends the wait, not
        // the one in Finish.
        var request = await Finish(WebRequest.Get(server.Url(), timeout: TimeSpan.FromMilliseconds(200)));

        Assert.Equal((WebRequestResult.ConnectionError, "Request timed out"), (request.Result, request.Error));
        Assert.Equal(Timeout.InfiniteTimeSpan, HttpTransport.Client.Timeout);
    }

    [Fact]
    public async Task The_completion_callback_runs_through_the_main_thread_queue_after_the_request_is_done()
    {
        using var server = new RawHttpServer(body: "answer"u8.ToArray());
        // Asynchronous continuations keep the rest of this test from running inside the callback,
        // on the stack of whoever drains the queue.
        var delivered = new TaskCompletionSource<(string Text, bool WasDone, string Stack)>(TaskCreationOptions.RunContinuationsAsynchronously);

        // Text, IsDone and the stack are captured inside the callback, since checking them later
        // would not show what held when it ran.
        var request = WebRequest.Get(server.Url(), onCompleted: r => delivered.TrySetResult((r.Text, r.IsDone, new StackTrace().ToString())));
        await Finish(request);

        // The queue is shared with other tests' frame loops; whichever drains it, the call comes from a drain.
        var deadline = DateTime.UtcNow + Patience;
        // Completion does not prove that the callback has been queued or run yet, so draining
        // repeats until it is delivered or the deadline passes.
        while (!delivered.Task.IsCompleted && DateTime.UtcNow < deadline)
        {
            // An exception handed to this handler fails the awaited task, so the test reports it
            // instead of a timeout.
            MainThread.Drain(e => delivered.TrySetException(e));
            await Task.Delay(5);
        }
        var (text, wasDone, stack) = await delivered.Task.WaitAsync(Patience);

        Assert.Equal(("answer", true), (text, wasDone));
        Assert.Contains(nameof(MainThread.Drain), stack);
    }

    [Fact]
    public async Task Many_requests_in_flight_each_get_their_own_answer()
    {
        using var server = new RawHttpServer(body: "same"u8.ToArray());

        // ToList starts all 40 requests before any is awaited. Path and header carry the same
        // number, so a mix-up between requests would show.
        var requests = Enumerable.Range(0, 40).Select(i => WebRequest.Get(server.Url($"/r{i}"), [H("index", i.ToString())])).ToList();
        await Task.WhenAll(requests.Select(Finish));

        Assert.All(requests, r => Assert.Equal((WebRequestResult.Success, "same"), (r.Result, r.Text)));
        Assert.Equal(40, server.Requests.Count);
        // For "GET /r17 HTTP/1.1" the second part is "/r17", and dropping two characters leaves
        // "17", which must equal that request's index header.
        Assert.All(server.Requests, raw => Assert.Contains(("index", raw.RequestLine.Split(' ')[1][2..]), raw.Headers));
    }
}

using System.Text;

namespace Orvane.Engine;

/// <summary>
/// One HTTP exchange, started at creation and run on the thread pool. A routine waits for it by polling
/// <see cref="IsDone"/>; async code awaits <see cref="Completion"/>; a completion callback, when given, runs
/// on the frame loop through <see cref="MainThread"/>, never on a worker.
/// <para>
/// The body of every answer is read and kept, whatever its status: a status of 400 or more is a
/// <see cref="WebRequestResult.ProtocolError"/> with the server's body in <see cref="Text"/> and
/// <see cref="Bytes"/>. Only a request that got no answer is a <see cref="WebRequestResult.ConnectionError"/>.
/// Failures are results: creating a request never throws for a bad address or header, it completes with
/// <see cref="WebRequestResult.ConnectionError"/> and the reason in <see cref="Error"/>.
/// </para>
/// <para>
/// Headers go out in the given order, after Host and before Accept-Encoding and the body's Content-Type and
/// Content-Length, encoded as UTF-8, with control characters replaced by spaces. Authorization is a header like
/// any other. No time-out applies unless the request is given one. There is no retry here: callers decide.
/// </para>
/// </summary>
public sealed class WebRequest : IYieldOperation
{
    enum BodyUse { Keep, DecodeImage }

    readonly HttpMethod method;
    readonly KeyValuePair<string, string>[] headers;
    readonly byte[]? body;
    readonly string? contentType;
    readonly BodyUse use;
    readonly Action<WebRequest>? onCompleted;
    readonly CancellationTokenSource cancel = new();
    readonly TaskCompletionSource<WebRequest> completion = new(TaskCreationOptions.RunContinuationsAsynchronously);

    int completed;
    volatile bool isDone;
    volatile bool aborted;
    WebRequestResult result = WebRequestResult.InProgress;
    string? text;

    WebRequest(HttpMethod method, string url, IEnumerable<KeyValuePair<string, string>>? headers, byte[]? body,
        string? contentType, BodyUse use, Action<WebRequest>? onCompleted, TimeSpan? timeout)
    {
        ArgumentNullException.ThrowIfNull(url);
        this.method = method;
        Url = url;
        // Copied now: the caller may reuse its map while the request is in flight.
        this.headers = headers?.ToArray() ?? [];
        this.body = body;
        this.contentType = contentType;
        this.use = use;
        this.onCompleted = onCompleted;
        Timeout = timeout;
        _ = Task.Run(RunAsync); // off the caller's thread and out of the frame loop's synchronization context
    }

    /// <summary>GET <paramref name="url"/>; the answer is in <see cref="Text"/> (and <see cref="Bytes"/>).</summary>
    public static WebRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? headersInOrder = null,
        Action<WebRequest>? onCompleted = null, TimeSpan? timeout = null) =>
        new(HttpMethod.Get, url, headersInOrder, null, null, BodyUse.Keep, onCompleted, timeout);

    /// <summary>GET a file's bytes; the answer is in <see cref="Bytes"/>.</summary>
    public static WebRequest GetBytes(string url, IEnumerable<KeyValuePair<string, string>>? headersInOrder = null,
        Action<WebRequest>? onCompleted = null, TimeSpan? timeout = null) =>
        new(HttpMethod.Get, url, headersInOrder, null, null, BodyUse.Keep, onCompleted, timeout);

    /// <summary>
    /// GET a PNG or JPEG picture and decode it on the worker; the pixels are in <see cref="Image"/>. A successful
    /// answer that is not a picture ends as <see cref="WebRequestResult.DataProcessingError"/>.
    /// </summary>
    public static WebRequest GetTexture(string url, IEnumerable<KeyValuePair<string, string>>? headersInOrder = null,
        Action<WebRequest>? onCompleted = null, TimeSpan? timeout = null) =>
        new(HttpMethod.Get, url, headersInOrder, null, null, BodyUse.DecodeImage, onCompleted, timeout);

    /// <summary>PUT <paramref name="body"/> as the request body, sent with <paramref name="contentType"/>.</summary>
    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream",
        IEnumerable<KeyValuePair<string, string>>? headersInOrder = null, Action<WebRequest>? onCompleted = null,
        TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        return new(HttpMethod.Put, url, headersInOrder, body, contentType, BodyUse.Keep, onCompleted, timeout);
    }

    public string Url { get; }
    public string Method => method.Method;
    /// <summary>The request's own limit for the whole exchange, if it was given one.</summary>
    public TimeSpan? Timeout { get; }

    /// <summary>True once every other property holds its final value.</summary>
    public bool IsDone => isDone;
    public WebRequestResult Result => isDone ? result : WebRequestResult.InProgress;
    /// <summary>The HTTP status of the answer; 0 when there was none.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>The answer's body; empty until done and when there was no answer.</summary>
    public byte[] Bytes { get; private set; } = [];
    /// <summary>The answer's body as UTF-8 text (a byte-order mark is dropped); empty until done.</summary>
    public string Text => isDone ? text ??= DecodeText(Bytes) : "";
    /// <summary>Why the request did not succeed; empty on success.</summary>
    public string Error { get; private set; } = "";
    /// <summary>The decoded picture of a successful <see cref="GetTexture"/>; null otherwise.</summary>
    public DecodedImage? Image { get; private set; }

    /// <summary>Completes with this request when it is done, whatever the result; never faults.</summary>
    public Task<WebRequest> Completion => completion.Task;

    /// <summary>
    /// Stops the request: it is done at once as a <see cref="WebRequestResult.ConnectionError"/> ("Request
    /// aborted"), and its callback still comes. No effect once done.
    /// </summary>
    public void Abort()
    {
        if (isDone) return;
        aborted = true;
        try { cancel.Cancel(); }
        catch (ObjectDisposedException) { } // the exchange ended meanwhile
        Complete(WebRequestResult.ConnectionError, 0, [], "Request aborted", null);
    }

    public override string ToString() => $"{Method} {Url} ({Result}{(ResponseCode != 0 ? $" {ResponseCode}" : "")})";

    async Task RunAsync()
    {
        try
        {
            if (Timeout is { } limit) cancel.CancelAfter(limit);
            using var message = BuildMessage(out var problem);
            if (message is null)
            {
                Complete(WebRequestResult.ConnectionError, 0, [], problem, null);
                return;
            }

            using var response = await HttpTransport.Client
                .SendAsync(message, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            long status = (long)response.StatusCode;
            byte[] answer;
            try
            {
                answer = await response.Content.ReadAsByteArrayAsync(cancel.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Complete(WebRequestResult.ConnectionError, status, [], $"The answer broke off: {Describe(e)}", null);
                return;
            }

            if (status >= 400)
                Complete(WebRequestResult.ProtocolError, status, answer, $"HTTP/{response.Version} {status} {response.ReasonPhrase}", null);
            else if (use != BodyUse.DecodeImage)
                Complete(WebRequestResult.Success, status, answer, "", null);
            else if (DecodedImage.TryDecode(answer, out var image, out var why))
                Complete(WebRequestResult.Success, status, answer, "", image);
            else
                Complete(WebRequestResult.DataProcessingError, status, answer, why, null);
        }
        catch (OperationCanceledException)
        {
            Complete(WebRequestResult.ConnectionError, 0, [], aborted ? "Request aborted" : "Request timed out", null);
        }
        catch (Exception e)
        {
            // Every failure to get an answer ends the request; a routine waiting on it must never hang.
            Complete(WebRequestResult.ConnectionError, 0, [], Describe(e), null);
        }
        finally
        {
            cancel.Dispose();
        }
    }

    HttpRequestMessage? BuildMessage(out string problem)
    {
        if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            problem = $"Not an http or https address: {Url}";
            return null;
        }

        var message = new HttpRequestMessage(method, uri);
        if (body != null)
        {
            message.Content = new ByteArrayContent(body);
            message.Content.Headers.TryAddWithoutValidation("Content-Type", contentType);
        }
        foreach (var (name, value) in headers)
        {
            var clean = HeaderValue.Clean(value);
            bool added = !string.IsNullOrEmpty(name) && (message.Headers.TryAddWithoutValidation(name, clean)
                || (message.Content?.Headers.TryAddWithoutValidation(name, clean) ?? false));
            if (!added)
            {
                message.Dispose();
                problem = $"The header \"{name}\" cannot be sent on a {Method} request";
                return null;
            }
        }
        problem = "";
        return message;
    }

    void Complete(WebRequestResult outcome, long status, byte[] answer, string error, DecodedImage? image)
    {
        if (Interlocked.Exchange(ref completed, 1) != 0) return;
        result = outcome;
        ResponseCode = status;
        Bytes = answer;
        Error = error;
        Image = image;
        isDone = true; // volatile write: publishes everything above to the loop thread
        completion.SetResult(this);
        if (onCompleted is { } callback) MainThread.Post(() => callback(this));
    }

    static string Describe(Exception e) =>
        e.InnerException is { } inner && inner.Message != e.Message ? $"{e.Message} ({inner.Message})" : e.Message;

    static string DecodeText(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])
            ? Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3)
            : Encoding.UTF8.GetString(bytes);
}

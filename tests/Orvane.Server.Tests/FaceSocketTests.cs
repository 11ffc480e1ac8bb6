/*
 * Drives the face socket as an app would, over plain TCP and over a WebSocket, and checks the
 * messages that come back. `FaceSocketClient` hides the transport: it sends frames, collects
 * received bytes in a buffer and cuts messages out of it. A full job has a fixed order: photo
 * header and photo, acknowledgement, points, two progress texts, the mesh, then the texture on
 * request. The tests separate errors after which the connection goes on from those after which the
 * server closes it.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Fitting;
using Orvane.Server.Faces;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>A server with the face socket on a free port and a 10 s job time-out.</summary>
public sealed class FaceSocketFixture : ServerFixture
{
    protected override void Configure(ServerSettings settings)
    {
        // Port 0 lets the system choose a free port. The probe must let go of it before the server
        // can listen there, which `using` does when this method returns.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        settings.FaceSocketPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        settings.FaceJobTimeoutSeconds = 10; // long enough for a fit on a loaded machine
    }

    public int Port => Server.Settings.FaceSocketPort;
}

/// <summary>An app's end of the face socket. Frames are sent as the app sends them; what comes back is read by
/// content (a long message by its length, a text up to the next command byte or the end of what arrived), so
/// the test does not depend on receive boundaries.</summary>
sealed class FaceSocketClient : IAsyncDisposable
{
    /// <summary>
    /// Exactly one of these two is set, by `ConnectAsync`, and that decides how bytes are sent and
    /// read.
    /// </summary>
    readonly TcpClient? tcp;
    readonly ClientWebSocket? ws;
    /// <summary>
    /// Bytes received but not yet handed out. One receive may bring more than one message, and the
    /// rest waits here.
    /// </summary>
    readonly List<byte> pending = [];
    /// <summary>
    /// Reused for each receive, so only one read may run at a time.
    /// </summary>
    readonly byte[] chunk = new byte[1 << 20];

    FaceSocketClient(TcpClient? tcp, ClientWebSocket? ws) => (this.tcp, this.ws) = (tcp, ws);

    public static async Task<FaceSocketClient> ConnectAsync(int port, bool webSocket)
    {
        if (!webSocket)
        {
            // Small frames go out at once and are not held back to be joined with later ones.
            var tcp = new TcpClient { NoDelay = true };
            await tcp.ConnectAsync(IPAddress.Loopback, port);
            return new FaceSocketClient(tcp, null);
        }
        var ws = new ClientWebSocket();
        await ws.ConnectAsync(new Uri($"ws://127.0.0.1:{port}"), CancellationToken.None);
        return new FaceSocketClient(null, ws);
    }

    /// <summary>
    /// Over a WebSocket each frame is one binary message. Over TCP the bytes simply follow one
    /// another, so only their content tells frames apart.
    /// </summary>
    public async Task SendAsync(params byte[][] frames)
    {
        foreach (var frame in frames)
            if (ws is not null) await ws.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            else await tcp!.GetStream().WriteAsync(frame);
    }

    /// <summary>
    /// The length is in ASCII digits without an end mark: 1234 gives 20, 1, '1', '2', '3', '4'. The
    /// photo's first byte, which is no digit, shows where the number stops.
    /// </summary>
    public static byte[] PhotoHeader(int length) => [20, 1, .. Encoding.ASCII.GetBytes(length.ToString())];
    public static byte[] PointsFrame(string json) => [0, .. Encoding.UTF8.GetBytes(json)];
    public static readonly byte[] TextureRequest = [2, .. "send texture"u8];

    /// <summary>The next message: its command and body; null when the server closed.</summary>
    public async Task<(int Command, byte[] Body)?> ReceiveAsync()
    {
        // One limit for the whole message; when it runs out, the read throws and does not return
        // null.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        if (!await FillAsync(1, limit.Token)) return null;
        int command = Take(1)[0];
        // A long message is 20, the real command, the length in digits, then the body: 20, 3, '1',
        // '2' and 12 more bytes give command 3 with a 12-byte body.
        if (command == 20)
        {
            if (!await FillAsync(1, limit.Token)) return null;
            command = Take(1)[0];
            // Digits are taken until another byte shows that the number is over, so a body must
            // not begin with a digit. That byte stays in the buffer as the first of the body.
            var digits = new StringBuilder();
            while (await FillAsync(1, limit.Token) && pending[0] is >= (byte)'0' and <= (byte)'9') digits.Append((char)Take(1)[0]);
            int length = int.Parse(digits.ToString());
            // If the connection ends before the whole body is here, the result is null and not a
            // shortened body.
            return await FillAsync(length, limit.Token) ? (command, Take(length)) : null;
        }
        // A text runs to the next command byte (texts are printable) or to the end of what has arrived.
        int end = 0;
        while (end < pending.Count && pending[end] >= 32) end++;
        // `end` may be 0, which gives an empty body. UTF-8 bytes above 127 count as text, so the ×
        // in a photo size does not cut a message short.
        return (command, Take(end));
    }

    /// <summary>
    /// Decodes the body before checking the command, so that a failure shows what the server said.
    /// </summary>
    public async Task<string> ReceiveTextAsync(int command)
    {
        var message = await ReceiveAsync();
        Assert.NotNull(message);
        var text = Encoding.UTF8.GetString(message.Value.Body);
        Assert.True(command == message.Value.Command, $"expected command {command}, got {message.Value.Command} \"{text}\"");
        return text;
    }

    /// <summary>
    /// Waits for whatever comes next; a message that arrives is used up and gives false.
    /// </summary>
    public async Task<bool> ClosedAsync() => await ReceiveAsync() is null;

    /// <summary>
    /// The buffer must already hold `n` bytes, or `GetRange` throws; callers fill or count it
    /// first.
    /// </summary>
    byte[] Take(int n)
    {
        var bytes = pending.GetRange(0, n).ToArray();
        pending.RemoveRange(0, n);
        return bytes;
    }

    /// <summary>
    /// Reads until `count` bytes are waiting, and gives false if the connection ends first. Bytes
    /// beyond `count` stay for the next message, and a count already met, such as 0, reads nothing.
    /// </summary>
    async Task<bool> FillAsync(int count, CancellationToken ct)
    {
        while (pending.Count < count)
        {
            int n;
            if (ws is not null)
            {
                var result = await ws.ReceiveAsync(chunk, ct);
                if (result.MessageType == WebSocketMessageType.Close) return false;
                n = result.Count;
            }
            else n = await tcp!.GetStream().ReadAsync(chunk, ct);
            // On TCP, reading zero bytes means that the other side has closed.
            if (n == 0) return false;
            pending.AddRange(chunk.AsSpan(0, n));
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        tcp?.Dispose();
        ws?.Dispose();
        await Task.CompletedTask;
    }
}

public sealed class FaceSocketTests(FaceSocketFixture f) : IClassFixture<FaceSocketFixture>
{
    static readonly byte[] Selfie = SampleFace.DrawPng();
    /// <summary>
    /// Made once in the test process and compared byte for byte with what the server sends, so the
    /// fit must be repeatable.
    /// </summary>
    static readonly FittedHead Expected = HeadFitter.Fit(SampleFace.Draw(), SampleFace.Points);

    /// <summary>
    /// Each receive takes the next message whatever it is, so the order is part of the check: 1 for
    /// the photo, 0 and 2 for progress, 3 for the mesh without being asked, 4 after the request.
    /// </summary>
    async Task FullJobAsync(FaceSocketClient client, bool inPieces)
    {
        if (inPieces)
        {
            // The header and the photo's first bytes in one send, the rest in odd pieces: frames are read by content.
            await client.SendAsync([.. FaceSocketClient.PhotoHeader(Selfie.Length), .. Selfie[..7]]);
            // A photo of 20,000 bytes would be cut at 7 and 10,006; `Math.Min` shortens the last
            // piece to what is left.
            for (int at = 7; at < Selfie.Length; at += 9_999) await client.SendAsync(Selfie[at..Math.Min(Selfie.Length, at + 9_999)]);
        }
        else await client.SendAsync(FaceSocketClient.PhotoHeader(Selfie.Length), Selfie);
        Assert.Equal("Photo received", await client.ReceiveTextAsync(1));

        var points = FaceSocketClient.PointsFrame(FaceJobTests.PointsText(SampleFace.Points));
        // The cut falls inside the JSON, so the server has to wait for the rest and not refuse the
        // first ten bytes.
        if (inPieces) await client.SendAsync(points[..10], points[10..]);
        else await client.SendAsync(points);
        Assert.Equal("Creating your face model", await client.ReceiveTextAsync(0));
        Assert.Equal("Face model created", await client.ReceiveTextAsync(2));
        var mesh = await client.ReceiveAsync();
        Assert.Equal(3, mesh!.Value.Command);
        Assert.Equal(Expected.ToObjBytes(), mesh.Value.Body);

        await client.SendAsync(FaceSocketClient.TextureRequest);
        var texture = await client.ReceiveAsync();
        Assert.Equal(4, texture!.Value.Command);
        Assert.Equal(Expected.ToPng(), texture.Value.Body);
    }

    /// <summary>
    /// TCP sends in pieces, the WebSocket sends whole frames.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_face_socket_builds_the_head_over_tcp_and_over_a_websocket(bool webSocket)
    {
        await using var client = await FaceSocketClient.ConnectAsync(f.Port, webSocket);
        await FullJobAsync(client, inPieces: !webSocket);
    }

    [Fact]
    public async Task Bad_input_gets_an_error_status_the_connection_goes_on_and_others_are_served()
    {
        // Only a chin at 641 hangs. The sample's chin is at 640, so ordinary jobs on the shared
        // server run on.
        f.Server.Services.GetRequiredService<FaceBuilder>().Stall = async (points, ct) =>
        {
            if (points.Y[Landmarks.Chin] == 641) await Task.Delay(Timeout.Infinite, ct);
        };
        await using var client = await FaceSocketClient.ConnectAsync(f.Port, webSocket: false);
        // Started here but awaited further down, where it does its job while the first
        // connection's job hangs.
        var other = FaceSocketClient.ConnectAsync(f.Port, webSocket: true);

        await client.SendAsync(FaceSocketClient.PointsFrame(FaceJobTests.PointsText(SampleFace.Points)));
        Assert.Equal("error: send the photo before the points", await client.ReceiveTextAsync(2));
        var notPng = "GIF89a, not a PNG at all, just some text"u8.ToArray();
        // The announced length lets the server read past a photo it refuses, so that the next
        // frame is found where it starts.
        await client.SendAsync(FaceSocketClient.PhotoHeader(notPng.Length), notPng);
        Assert.Equal("error: the photo is not a PNG image", await client.ReceiveTextAsync(2));
        var huge = FaceAndContentTests.Png(20000, 20000);
        await client.SendAsync(FaceSocketClient.PhotoHeader(huge.Length), huge);
        Assert.Equal("error: the photo must be 1 to 8192 pixels a side", await client.ReceiveTextAsync(2));
        // No photo bytes follow, yet the server has to answer.
        await client.SendAsync(FaceSocketClient.PhotoHeader(0));
        Assert.Equal("error: the photo is empty", await client.ReceiveTextAsync(2));

        await client.SendAsync(FaceSocketClient.PhotoHeader(Selfie.Length), Selfie);
        Assert.Equal("Photo received", await client.ReceiveTextAsync(1));
        // Refused points leave the accepted photo in place: it is not sent again on this
        // connection.
        foreach (var (points, error) in new[]
        {
            (new FaceLandmarks(SampleFace.Points.X[..10], SampleFace.Points.Y[..10]), "error: 11 landmark points are needed, got 10"),
            (new FaceLandmarks([.. SampleFace.Points.X[..10], 700], SampleFace.Points.Y), "error: the point \"Chin edge\" (700, 640) is outside the 640×800 photo"),
        })
        {
            await client.SendAsync(FaceSocketClient.PointsFrame(FaceJobTests.PointsText(points)));
            Assert.Equal(error, await client.ReceiveTextAsync(2));
        }
        await client.SendAsync(FaceSocketClient.TextureRequest);
        Assert.Equal("error: there is no face model to send", await client.ReceiveTextAsync(2));

        // A build that never ends is ended by the time-out; another app's job goes through meanwhile.
        await client.SendAsync(FaceSocketClient.PointsFrame(FaceJobTests.PointsText(new FaceLandmarks(SampleFace.Points.X, [.. SampleFace.Points.Y[..10], 641]))));
        Assert.Equal("Creating your face model", await client.ReceiveTextAsync(0));
        // The second connection does a whole job and is closed before the first one's error is
        // read.
        await using (var second = await other) await FullJobAsync(second, inPieces: false);
        // The 10 in this text comes from `FaceJobTimeoutSeconds` in the fixture, so the two must
        // change together.
        Assert.Equal("error: the face model was not made within 10 s", await client.ReceiveTextAsync(2));

        // The same connection still works.
        await client.SendAsync(FaceSocketClient.PointsFrame(FaceJobTests.PointsText(SampleFace.Points)));
        Assert.Equal("Creating your face model", await client.ReceiveTextAsync(0));
        Assert.Equal("Face model created", await client.ReceiveTextAsync(2));
        Assert.Equal(3, (await client.ReceiveAsync())!.Value.Command);
    }

    /// <summary>
    /// In the first case 0x89 ends the digits, which give 99,999,999, above the cap. The last case
    /// is valid JSON, but a list where an object with x and y is needed.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 20, 1, (byte)'9', (byte)'9', (byte)'9', (byte)'9', (byte)'9', (byte)'9', (byte)'9', (byte)'9', 0x89 }, "error: the photo is larger than 16777216 bytes")]
    [InlineData(new byte[] { 20, 1, (byte)'x' }, "error: the photo's length is not a number")]
    [InlineData(new byte[] { 7, 1, 2 }, "error: unknown request 7")]
    [InlineData(new byte[] { 0, (byte)'[', (byte)']' }, "error: the points are not readable")]
    public async Task Input_the_stream_cannot_be_read_past_is_refused_and_the_connection_closed(byte[] frame, string error)
    {
        await using var client = await FaceSocketClient.ConnectAsync(f.Port, webSocket: false);
        await client.SendAsync(frame);
        Assert.Equal(error, await client.ReceiveTextAsync(2));
        // The error has to be the last message; another one before the close would make this
        // false.
        Assert.True(await client.ClosedAsync());
    }
}

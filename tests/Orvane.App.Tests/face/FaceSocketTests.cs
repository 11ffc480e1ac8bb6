/*
 * Drives the face client over its socket, against the backend's own face socket, a
 * ScriptedFaceServer, or a port where nothing listens. UseSocket must run before the client
 * connects. The scripted server accepts one connection and plays the test's script on a background
 * task, and its reads must follow the order in which the client sends: photo, points, texture
 * request. Meanwhile the test steps the app until an expected message shows, then checks which
 * head is in use and what became of clientSocket.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Orvane.App;
using Orvane.Engine;
using Orvane.Fitting;

namespace Orvane.App.Tests.face;

/// <summary>
/// The socket way: against the real server's face socket over TCP and WebSocket, the sample selfie becomes the
/// head; what it refuses is said and keeps the head; and against a scripted face server, messages are cut by
/// their length whatever the receives, and a connection lost half way keeps the head.
/// </summary>
public sealed class FaceSocketTests(FaceBackend backend) : IClassFixture<FaceBackend>
{
    static void UseSocket(OrvaneFaceClient client, int port, bool webSocket)
    {
        client.useS3Loading = false;
        client.useWebSocket = webSocket;
        client.testLocalClient = true;
        // Unlike the flags above, serverPort is static and outlives this client, so each test that
        // uses the socket sets it for itself.
        OrvaneFaceClientSocket.serverPort = port;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_sample_selfie_becomes_the_head_and_what_the_server_refuses_keeps_it(bool webSocket)
    {
        var account = await backend.NewAccountAsync("Jo");
        using var app = new FaceApp(backend.Endpoints, account, backend.Endpoints.Content);
        var c = app.Client;
        UseSocket(c, backend.FaceSocketPort, webSocket);
        var had = app.MakeHead();

        // The texture's message gives way to the avatar in the frame it comes.
        string[] steps = [c.step3_UploadSelfie, c.step4_StartCreation, "Creating your face model", "Face model created.\n" + c.step5_CreationDone, c.step6_SetHead, c.step8_ShowAvatar];
        // Other messages in between are filtered out, but a missing, repeated or swapped step
        // fails the comparison.
        Assert.Equal(steps, app.Messages.Where(steps.Contains));
        var head = had.GetComponent<MeshRenderer>()!;
        Assert.True(head.Mesh!.VertexCount > 1000, head.Mesh.VertexCount + " vertices");
        Assert.Equal(1024, head.SharedMaterial!.MainTexture!.Width);
        Assert.NotNull(FaceApp.StudioHead());
        Assert.Contains(Log.Lines, l => l.Text == "Request the texture");
        Assert.Null(c.clientSocket); // the flow ended with the head shown

        var p = SampleFace.Points;
        // Each row spoils one input and leaves the other good; a null Photo means the real
        // encoder. In the last row the eleventh y is the photo's height plus 40, which gives the
        // 840 in the expected text for a photo 800 high.
        var refused = new (string What, Func<Texture2D, byte[]>? Photo, FaceLandmarks Points, string Said)[]
        {
            ("not a PNG", _ => "GIF89a no PNG"u8.ToArray(), p, "error: the photo is not a PNG image"),
            ("20000 x 20000", _ => FaceJobRestTests.Png(20000, 20000), p, "error: the photo must be 1 to 8192 pixels a side"),
            ("ten points", null, new FaceLandmarks(p.X[..10], p.Y[..10]), "error: 11 landmark points are needed, got 10"),
            ("chin outside", null, new FaceLandmarks(p.X, [.. p.Y[..10], SampleFace.Height + 40]), "error: the point \"Chin edge\" (320, 840) is outside the 640×800 photo"),
        };
        app.Photo(SampleFace.Draw(), p);
        // Kept for comparison in the loop: a refusal must leave this same connection open, not
        // replace it with a new one.
        var connection = c.clientSocket;
        foreach (var (what, photo, points, said) in refused)
        {
            app.Mark(points);
            // Set in every round, or the false photo of one case would carry over into the next.
            c.photoEncoder = photo ?? ManageAWS.EncodePng;
            c.CreateAvatar();
            app.Until(() => app.LastMessage == said, what + ": " + said);
            Assert.Same(had, NPCs.customHead);
            Assert.False(had.IsDestroyed);
            Assert.True(ReferenceEquals(connection, c.clientSocket) && connection!.IsConnected, what + ": the connection went"); // it goes on
        }
        c.photoEncoder = ManageAWS.EncodePng;
        Assert.NotSame(had, app.MakeHead());
    }

    /// <summary>
    /// One triangle whose three corners each have their own position and texture coordinate, hence
    /// the 3 vertices expected below. It begins with '#', which cannot be taken for another digit
    /// of the length sent before it.
    /// </summary>
    static readonly byte[] Obj = Encoding.ASCII.GetBytes("# a head\nv 0 0 0\nv 10 0 0\nv 0 10 0\nvt 0 0\nvt 1 0\nvt 0 1\nvn 0 0 1\nf 1/1/1 2/2/1 3/3/1\n");
    static readonly byte[] Texture = Orvane.Fitting.SampleFace.DrawPng();

    [Fact]
    public async Task Messages_are_cut_by_their_length_however_they_arrive()
    {
        var account = await backend.NewAccountAsync("Kim");
        using var server = new ScriptedFaceServer(async s =>
        {
            await s.ReadPhotoAsync();
            await s.WriteAsync([1, .. "Photo received"u8]);
            await s.ReadPointsAsync();
            // Two texts, a long header and half its body in one write; the rest of the body apart.
            int half = Obj.Length / 2;
            // Texts carry no length: the byte 2 ends the first one and the byte 20 ends the
            // second, so the client must find three messages in one receive, the last of them
            // incomplete.
            await s.WriteAsync([0, .. "Creating your face model"u8, 2, .. "Face model created"u8, 20, 3, .. Ascii(Obj.Length), .. Obj[..half]]);
            await s.WriteAsync(Obj[half..]);
            // Holds the texture back until the client has asked for it.
            await s.ReadTextureRequestAsync();
            // The texture's header with its first bytes, then the rest in small pieces.
            await s.WriteAsync([20, 4, .. Ascii(Texture.Length), .. Texture[..7]]);
            for (int at = 7; at < Texture.Length; at += 997) await s.WriteAsync(Texture[at..Math.Min(Texture.Length, at + 997)]);
            // If the script returned here, its TcpClient would be disposed and the connection
            // closed while the app may still be working on the head.
            await s.HoldAsync();
        });
        using var app = new FaceApp(backend.Endpoints, account, backend.Endpoints.Content);
        UseSocket(app.Client, server.Port, webSocket: false);
        var head = app.MakeHead();

        Assert.Equal(3, head.GetComponent<MeshRenderer>()!.Mesh!.VertexCount);
        Assert.Equal(SampleFace.Width, head.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!.Width);
        Assert.Contains("Creating your face model", app.Messages);
        Assert.Contains("Face model created.\n" + app.Client.step5_CreationDone, app.Messages);
    }

    /// <summary>
    /// The flag says who ends the connection. In the first row the script returns after 100 of 5000
    /// bytes and so closes it; in the others the server holds it open, so the disconnection message
    /// can only come from the client rejecting the length.
    /// </summary>
    public static TheoryData<string, byte[], bool> BrokenStreams => new()
    {
        { "closed half way through the mesh", [20, 3, .. Ascii(5000), .. new byte[100]], true },
        { "a length that is not a number", [20, 3, .. "many"u8], false },
        { "a length beyond what the client takes", [20, 3, .. Ascii(OrvaneFaceClientSocket.ReceiveBufferSize + 1)], false },
    };

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public async Task A_stream_that_breaks_off_keeps_the_head_the_user_had(string what, byte[] last, bool serverCloses)
    {
        var account = await backend.NewAccountAsync("Lou");
        using var app = new FaceApp(backend.Endpoints, account, backend.Endpoints.Content);
        // Made before UseSocket, because the scripted server takes a single connection and has no
        // whole head to send.
        var had = app.MakeHead();
        using var server = new ScriptedFaceServer(async s =>
        {
            await s.ReadPhotoAsync();
            await s.WriteAsync([1, .. "Photo received"u8]);
            await s.ReadPointsAsync();
            await s.WriteAsync(last);
            if (!serverCloses) await s.HoldAsync(); // the client ends it
        });
        var c = app.Client;
        UseSocket(c, server.Port, webSocket: false);
        app.Photo(SampleFace.Draw(), SampleFace.Points);
        c.CreateAvatar();
        app.Until(() => app.LastMessage == c.error_Disconnection, what + ": the disconnection said");

        Assert.Same(had, NPCs.customHead);
        Assert.False(had.IsDestroyed);
        Assert.Null(c.clientSocket);
        Assert.False(c.IsOpen);
        Assert.NotNull(FaceApp.StudioHead());
    }

    [Fact]
    public async Task No_face_server_is_the_connection_error_and_the_locker()
    {
        var account = await backend.NewAccountAsync("Max");
        using var app = new FaceApp(backend.Endpoints, account, backend.Endpoints.Content);
        UseSocket(app.Client, LoopbackPort.Free(), webSocket: false);
        // Open is enough here, without a photo, since the failure comes from connecting.
        app.Client.Open();
        app.Until(() => app.LastMessage == app.Client.error_Server_Connect, "the connection error");
        Assert.False(app.Client.IsOpen);
        // Waited for rather than asserted, as the page may change some frames after the message.
        app.Until(() => MetaGameUI.instance!.pageTitle!.Value == "LOCKER", "the locker");
    }

    static byte[] Ascii(int n) => Encoding.ASCII.GetBytes(n.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

/// <summary>A face server on a loopback port that plays one script with the first app that connects.</summary>
sealed class ScriptedFaceServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    /// <summary>
    /// Set by the background task once the app has connected. The read and write methods rely on
    /// it, so they may be called only from within the script.
    /// </summary>
    NetworkStream? stream;

    public ScriptedFaceServer(Func<ScriptedFaceServer, Task> script)
    {
        // Listening starts before the constructor returns, so Port is valid at once and an early
        // connection waits in the queue until the task accepts it.
        listener.Start();
        _ = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync(stop.Token);
            // Turns off Nagle's algorithm, which could hold small writes back and merge them.
            client.NoDelay = true;
            stream = client.GetStream();
            // Reading past the end of the stream throws EndOfStreamException, an IOException, so a
            // client that hangs up ends the script quietly, as does Dispose.
            try { await script(this); }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException) { }
        });
    }

    /// <summary>
    /// The listener is bound to port 0, for which the system picks a free port; the real number is
    /// known only after Start.
    /// </summary>
    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public async Task WriteAsync(byte[] bytes)
    {
        await stream!.WriteAsync(bytes, stop.Token);
        await stream.FlushAsync(stop.Token);
        await Task.Delay(30, stop.Token); // each write its own receive, as far as the network allows
    }

    async Task<byte> ReadByteAsync()
    {
        var one = new byte[1];
        await stream!.ReadExactlyAsync(one, stop.Token);
        return one[0];
    }

    /// <summary>The photo: 20, 1, its length in digits, then that many bytes.</summary>
    public async Task ReadPhotoAsync()
    {
        if (await ReadByteAsync() != 20 || await ReadByteAsync() != 1) throw new IOException("not a photo header");
        int length = 0;
        byte b;
        while (char.IsAsciiDigit((char)(b = await ReadByteAsync()))) length = length * 10 + (b - '0');
        // The loop above stops by reading the first byte that is not a digit, and that byte
        // already belongs to the photo. After the digits "42", 41 bytes are left. This needs a
        // photo of at least one byte that does not begin with a digit.
        var rest = new byte[length - 1];
        await stream!.ReadExactlyAsync(rest, stop.Token);
    }

    /// <summary>The points: 0, then a JSON object up to its closing brace.</summary>
    public async Task ReadPointsAsync()
    {
        if (await ReadByteAsync() != 0) throw new IOException("not the points");
        // Stops at the first closing brace, so the points must come as a flat object with no
        // braces inside.
        while (await ReadByteAsync() != '}') { }
    }

    public async Task ReadTextureRequestAsync()
    {
        // The 13 bytes are taken without a look at their content; a shorter request would keep the
        // script waiting here.
        var request = new byte[13];
        await stream!.ReadExactlyAsync(request, stop.Token);
    }

    /// <summary>Keeps the connection open until the test ends.</summary>
    public Task HoldAsync() => Task.Delay(Timeout.Infinite, stop.Token);

    public void Dispose()
    {
        // Cancelling ends whatever the script is waiting for, be it a connection, a read or
        // HoldAsync.
        stop.Cancel();
        listener.Stop();
    }
}

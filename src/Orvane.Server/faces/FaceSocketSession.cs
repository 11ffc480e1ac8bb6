using System.Text;
using Orvane.Fitting;
using Orvane.Server.Host;

namespace Orvane.Server.Faces;

/// <summary>
/// The face socket's conversation with one app. App → server: [20, 1, decimal N] then N PNG bytes (the photo),
/// [0] + the points' JSON text, [2] + "send texture". Server → app: [1] "photo arrived" (the app then sends the
/// points), [0] a waiting text, [2] a status text (one with "error" in it is a failure), [20, 3, N] + the OBJ,
/// [20, 4, N] + the PNG texture. The app takes each receive for one frame and handles one per frame, so every
/// frame goes out as a send of its own, header and body apart, <see cref="Pace"/> after the previous one.
/// </summary>
sealed class FaceSocketSession(FaceChannel channel, FaceBuilder builder, ServerSettings settings, ILogger log, string peer)
{
    public static readonly TimeSpan Pace = TimeSpan.FromMilliseconds(250);
    /// <summary>How long the app may stay silent (taking and marking the selfie) before the connection is closed.</summary>
    public static readonly TimeSpan Idle = TimeSpan.FromMinutes(10);
    const int MaxPointsText = 2048;
    static readonly byte[] SendTexture = "send texture"u8.ToArray();

    public const byte TextCommand = 0, PhotoCommand = 1, StatusCommand = 2, MeshCommand = 3, TextureCommand = 4, LongMessage = 20;

    readonly FrameReader reader = new(channel, Idle);
    long lastSend = Environment.TickCount64 - (long)Pace.TotalMilliseconds;
    byte[]? photo;
    (int Width, int Height) photoSize;
    FaceBuilder.Head? head;

    public async Task RunAsync(CancellationToken ct)
    {
        while (true)
        {
            int command = await reader.ReadByteAsync(ct);
            if (command < 0) return;
            bool goOn = command switch
            {
                LongMessage => await ReceivePhotoAsync(ct),
                TextCommand => await ReceivePointsAsync(ct),
                StatusCommand => await SendTextureAsync(ct),
                _ => await RefuseAsync($"error: unknown request {command}", ct),
            };
            if (!goOn) return;
        }
    }

    async Task<bool> ReceivePhotoAsync(CancellationToken ct)
    {
        int kind = await reader.ReadByteAsync(ct);
        if (kind != PhotoCommand) return await RefuseAsync("error: unknown request", ct);
        var length = await reader.ReadDecimalAsync(10, ct);
        if (length is null) return await RefuseAsync("error: the photo's length is not a number", ct);
        if (length == 0) return await StatusAsync("error: the photo is empty", ct);
        if (length > settings.MaxUploadBytes) return await RefuseAsync($"error: the photo is larger than {settings.MaxUploadBytes} bytes", ct);
        var bytes = await reader.ReadExactlyAsync((int)length, ct);
        if (bytes is null) return false;
        photo = null;
        head = null;
        if (!Png.TryReadSize(bytes, out var width, out var height))
            return await StatusAsync("error: the photo is not a PNG image", ct);
        if (width > settings.MaxSelfieSide || height > settings.MaxSelfieSide)
            return await StatusAsync($"error: the photo must be 1 to {settings.MaxSelfieSide} pixels a side", ct);
        (photo, photoSize) = (bytes, (width, height));
        log.LogInformation("Face socket {Peer}: photo of {Width}x{Height}, {Bytes} bytes", peer, width, height, bytes.Length);
        await SendAsync(Frame(PhotoCommand, "Photo received"), ct);
        return true;
    }

    async Task<bool> ReceivePointsAsync(CancellationToken ct)
    {
        var text = await reader.ReadJsonObjectAsync(MaxPointsText, ct);
        if (text is null) return await RefuseAsync("error: the points are not readable", ct);
        if (photo is null) return await StatusAsync("error: send the photo before the points", ct);
        var points = Photofit.ParsePoints(Encoding.UTF8.GetString(text));
        if (points is null) return await StatusAsync("error: the points are not readable", ct);
        if (HeadFitter.Check(points, photoSize.Width, photoSize.Height) is { } reason) return await StatusAsync("error: " + reason, ct);

        await SendAsync(Frame(TextCommand, "Creating your face model"), ct);
        try
        {
            head = await builder.BuildAsync(photo, points, ct);
        }
        catch (Exception e) when (e is FitException or TimeoutException)
        {
            log.LogWarning("Face socket {Peer}: no head: {Reason}", peer, e.Message);
            return await StatusAsync("error: " + e.Message, ct);
        }
        await StatusAsync("Face model created", ct);
        await SendLongAsync(MeshCommand, head.Mesh, ct);
        return true;
    }

    async Task<bool> SendTextureAsync(CancellationToken ct)
    {
        var text = await reader.ReadExactlyAsync(SendTexture.Length, ct);
        if (text is null) return false;
        if (!text.AsSpan().SequenceEqual(SendTexture)) return await RefuseAsync("error: unknown request", ct);
        if (head is null) return await StatusAsync("error: there is no face model to send", ct);
        await SendLongAsync(TextureCommand, head.Texture, ct);
        return true;
    }

    async Task<bool> StatusAsync(string text, CancellationToken ct)
    {
        if (text.Contains("error")) log.LogInformation("Face socket {Peer}: {Text}", peer, text);
        await SendAsync(Frame(StatusCommand, text), ct);
        return true;
    }

    /// <summary>After input whose end cannot be found the stream is out of step: say why and close.</summary>
    async Task<bool> RefuseAsync(string text, CancellationToken ct)
    {
        await StatusAsync(text, ct);
        return false;
    }

    async Task SendLongAsync(byte command, byte[] body, CancellationToken ct)
    {
        await SendAsync([LongMessage, command, .. Encoding.ASCII.GetBytes(body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture))], ct);
        await SendAsync(body, ct);
    }

    async Task SendAsync(byte[] frame, CancellationToken ct)
    {
        var wait = lastSend + (long)Pace.TotalMilliseconds - Environment.TickCount64;
        if (wait > 0) await Task.Delay(TimeSpan.FromMilliseconds(wait), ct);
        await channel.SendAsync(frame, ct);
        lastSend = Environment.TickCount64;
    }

    static byte[] Frame(byte command, string text) => [command, .. Encoding.UTF8.GetBytes(text)];
}

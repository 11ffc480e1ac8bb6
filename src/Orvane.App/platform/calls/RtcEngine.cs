using System.Collections.Concurrent;
using System.Text.Json;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The video-call service's engine, our own client of the backend's call socket: one per app, got for the
/// application id, kept until <see cref="Destroy"/>. Joining a channel of the current room gives this user a uid
/// from the service; while joined, the camera's pictures (JPEG, 320×240, 10 a second) and the microphone's sound
/// (Opus, 20 ms) go to the other participants, whose pictures are shown by <see cref="VideoSurface"/>s bound to
/// their uids and whose sound plays here. Events come on the frame loop.
/// </summary>
public sealed partial class RtcEngine
{
    public const int PictureWidth = 320, PictureHeight = 240;
    public const float PicturesPerSecond = 10f;

    static RtcEngine? engine;

    public string AppId { get; }
    /// <summary>The channel joined (or being joined), "" when none.</summary>
    public string Channel { get; private set; } = "";
    /// <summary>This user's uid in the channel, 0 until joined.</summary>
    public uint Uid { get; private set; }
    public bool InChannel => Uid != 0;
    public bool VideoEnabled { get; private set; }
    public bool VideoObserverEnabled { get; private set; }
    public bool LocalAudioEnabled { get; private set; } = true;

    // The events a call panel registers (channel, own uid, elapsed ms), (), (uid, elapsed), (uid, reason),
    // (uid, width, height, rotation); a refused join or a lost connection reports (code, message).
    public Action<string, uint, int>? OnJoinedChannel;
    public Action? OnLeftChannel;
    public Action<uint, int>? OnUserJoined;
    public Action<uint, int>? OnUserOffline;
    public Action<uint, int, int, int>? OnVideoSizeChanged;
    public Action<CallError, string>? OnError;

    /// <summary>Every event as one line ("joined 7", "user-offline 9 1", …), for the automation and the log.</summary>
    public event Action<string>? Traced;

    /// <summary>What the switches and channel calls answer: 0 done, or why not.</summary>
    public const int Done = 0, NoChannelName = -1, NotInChannel = -2;

    /// <summary>Participants other than this user present in the channel, in arrival order.</summary>
    public IReadOnlyList<uint> RemoteUsers => remotes;

    readonly List<uint> remotes = new();
    CallSocket? socket;
    readonly CallSpeakers speakers = new();
    readonly CallCapture capture;

    RtcEngine(string appId)
    {
        AppId = appId;
        capture = new CallCapture(this);
    }

    /// <summary>The engine for <paramref name="appId"/> (32 hexadecimal characters): made on first call, the same one
    /// after; null for an id of another form.</summary>
    public static RtcEngine? GetEngine(string appId)
    {
        if (appId.Length != 32 || !appId.All(char.IsAsciiHexDigit))
        {
            Log.Error("Video call: the application id must be 32 hexadecimal characters");
            return null;
        }
        if (engine is { } e && e.AppId == appId) return e;
        engine?.Shutdown();
        engine = new RtcEngine(appId);
        CallLoop.Ensure();
        return engine;
    }

    /// <summary>The engine made last, if any (the surfaces and the automation reach it here).</summary>
    public static RtcEngine? Current => engine;

    /// <summary>Leaves any channel and ends the engine; a later <see cref="GetEngine"/> makes a new one.</summary>
    public static void Destroy()
    {
        engine?.Shutdown();
        engine = null;
    }

    public int EnableVideo() { VideoEnabled = true; SendSwitch("video", true); return Done; }
    public int DisableVideo() { VideoEnabled = false; SendSwitch("video", false); return Done; }
    public int EnableVideoObserver() { VideoObserverEnabled = true; return Done; }
    public int DisableVideoObserver() { VideoObserverEnabled = false; return Done; }

    public int EnableLocalAudio(bool enabled)
    {
        LocalAudioEnabled = enabled;
        SendSwitch("audio", enabled);
        return Done;
    }

    void SendSwitch(string op, bool enabled) => socket?.SendSignal(new { op, enabled });

    /// <summary>Joins <paramref name="channelName"/> of the room the user is in; the service assigns the uid (0 asks
    /// for that). The outcome comes as <see cref="OnJoinedChannel"/> or <see cref="OnError"/>.</summary>
    public int JoinChannel(string channelName, string info, uint uid)
    {
        if (string.IsNullOrWhiteSpace(channelName)) return NoChannelName;
        if (Channel != "") LeaveChannel();
        Channel = channelName;
        var room = Concerts.currentVenue?.roomId ?? "";
        var join = new { op = "join", appId = AppId, room, channel = channelName, info, uid };
        if (socket is { IsOpen: true } open) open.SendSignal(join);
        else _ = ConnectAndSendAsync(join);
        return Done;
    }

    /// <summary>Leaves the channel: the others see this user go; <see cref="OnLeftChannel"/> follows.</summary>
    public int LeaveChannel()
    {
        if (Channel == "") return NotInChannel;
        var wasIn = InChannel;
        socket?.SendSignal(new { op = "leave" });
        Channel = "";
        Uid = 0;
        EndCall();
        if (wasIn) OnLeftChannel?.Invoke();
        return Done;
    }

    async Task ConnectAndSendAsync(object join)
    {
        var fresh = new CallSocket(Signal, Media, Lost);
        socket?.Dispose();
        socket = fresh;
        try
        {
            var tokens = IdentityClient.DefaultInstance;
            if (tokens.ShouldRefresh) await tokens.RefreshAsync();
            var address = await BackendLocation.Known ?? throw new InvalidOperationException("no backend");
            await fresh.OpenAsync(new Uri(address.WebSocket + "/rtc"), tokens.IdToken);
        }
        catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or OperationCanceledException or HttpRequestException or UriFormatException
                                       or InvalidOperationException or ObjectDisposedException)
        {
            MainThread.Post(() => { if (ReferenceEquals(socket, fresh)) Failed(CallError.Connection, "The video call service cannot be reached"); });
            return;
        }
        if (!VideoEnabled) fresh.SendSignal(new { op = "video", enabled = false });
        if (!LocalAudioEnabled) fresh.SendSignal(new { op = "audio", enabled = false });
        fresh.SendSignal(join);
    }

    void Failed(CallError code, string message)
    {
        Log.Error("Video call: " + message);
        Traced?.Invoke("error " + message);
        Channel = "";
        Uid = 0;
        EndCall();
        OnError?.Invoke(code, message);
    }

    // ---- from the receive worker ----

    void Signal(JsonElement e) => MainThread.Post(() => { if (ReferenceEquals(engine, this)) OnSignal(e); });

    void Lost(string why) => MainThread.Post(() =>
    {
        if (!ReferenceEquals(engine, this) || socket is null) return;
        socket.Dispose();
        socket = null;
        if (Channel != "") Failed(CallError.Connection, why);
    });

    void OnSignal(JsonElement e)
    {
        var op = e.Op();
        Traced?.Invoke(op switch
        {
            "joined" or "userJoined" => op + " " + e.Uid(),
            "userOffline" => op + " " + e.Uid() + " " + e.Number("reason"),
            "videoSize" => op + " " + e.Uid() + " " + e.Number("width") + " " + e.Number("height") + " " + e.Number("rotation"),
            "refused" => op + " " + e.Text("reason"),
            _ => op,
        });
        switch (op)
        {
            case "joined" when e.Text("channel") == Channel:
                Uid = e.Uid();
                OnJoinedChannel?.Invoke(Channel, Uid, (int)e.Number("elapsed"));
                break;
            case "refused" when e.Text("channel") == Channel:
                Failed(CallError.Refused, "The video call was refused: " + e.Text("reason"));
                break;
            case "left" when InChannel:
                Channel = "";
                Uid = 0;
                EndCall();
                OnLeftChannel?.Invoke();
                break;
            case "userJoined" when InChannel:
                var joined = e.Uid();
                if (!remotes.Contains(joined)) remotes.Add(joined);
                OnUserJoined?.Invoke(joined, (int)e.Number("elapsed"));
                break;
            case "userOffline" when InChannel:
                var gone = e.Uid();
                remotes.Remove(gone);
                pictures.TryRemove(gone, out _);
                speakers.Remove(gone);
                OnUserOffline?.Invoke(gone, (int)e.Number("reason"));
                break;
            case "videoSize" when InChannel:
                OnVideoSizeChanged?.Invoke(e.Uid(), (int)e.Number("width"), (int)e.Number("height"), (int)e.Number("rotation"));
                break;
        }
    }

    void Media(byte kind, uint uid, byte[] payload)
    {
        if (kind == CallWire.Video) ReceivePicture(uid, payload);
        else if (kind == CallWire.Audio) speakers.Receive(uid, payload);
    }

    void EndCall()
    {
        remotes.Clear();
        pictures.Clear();
        speakers.Clear();
        capture.Stop();
    }

    void Shutdown()
    {
        if (Channel != "") LeaveChannel();
        socket?.Dispose();
        socket = null;
        capture.Stop();
        ClearHandlers();
    }

    /// <summary>Forgets the panel's handlers (its scene is gone).</summary>
    public void ClearHandlers()
    {
        OnJoinedChannel = null;
        OnLeftChannel = null;
        OnUserJoined = null;
        OnUserOffline = null;
        OnVideoSizeChanged = null;
        OnError = null;
    }

    /// <summary>Each frame, on the loop: capture and send while joined, play what came.</summary>
    internal void Tick(float dt)
    {
        if (InChannel && socket is { IsOpen: true } s) capture.Tick(s, dt);
        else capture.Stop();
        speakers.Play();
    }

    // ---- pictures ----

    /// <summary>A decoded picture, top row first, and a counter that grows with every new one.</summary>
    public sealed record Picture(int Width, int Height, byte[] RgbaTopDown, long Number);

    readonly ConcurrentDictionary<uint, Picture> pictures = new();
    long pictureNumber;

    /// <summary>The newest picture of a participant (0: this user's own camera), or null.</summary>
    public Picture? PictureOf(uint uid) => uid == 0 ? capture.LocalPicture : pictures.TryGetValue(uid, out var p) ? p : null;

    /// <summary>Pictures received so far of each participant (the automation reads them).</summary>
    public readonly ConcurrentDictionary<uint, long> PicturesReceived = new();

    void ReceivePicture(uint uid, byte[] jpeg)
    {
        // Decoded here, on the receive worker; a participant no longer listed is let go on the loop.
        if (!DecodedImage.TryDecode(jpeg, out var image, out _)) return;
        pictures[uid] = new Picture(image.Width, image.Height, image.Rgba, Interlocked.Increment(ref pictureNumber));
        PicturesReceived.AddOrUpdate(uid, 1, (_, n) => n + 1);
    }

    /// <summary>Sound packets received so far of each participant.</summary>
    public IReadOnlyDictionary<uint, long> SoundReceived => speakers.Received;
}

/// <summary>Why a call ended without a leave: the service refused the join, or its connection failed or was lost.</summary>
public enum CallError { Refused = 1, Connection = 2 }

/// <summary>Runs the engine's per-frame work; lives across scenes with the engine.</summary>
sealed class CallLoop : Component
{
    static CallLoop? running;

    public static void Ensure()
    {
        if (running.Exists()) return;
        var o = new SceneObject("VideoCallEngine");
        SceneObject.KeepAcrossScenes(o);
        running = o.AddComponent<CallLoop>();
    }

    protected override void OnFrame() => RtcEngine.Current?.Tick(Time.DeltaTime);
}

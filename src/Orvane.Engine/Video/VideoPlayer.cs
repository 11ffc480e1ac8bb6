using Orvane.Engine.Audio;
using Orvane.Engine.Video;

namespace Orvane.Engine;

/// <summary>
/// Plays a video from a local file or an http(s) address onto a texture (and a material's main texture),
/// with its sound through an <see cref="AudioSource"/>. Decoding runs in ffmpeg child processes — one for
/// pictures, one for sound — read on worker threads; the frame loop shows the picture for the current time.
/// The clock follows the sound while it plays on a device, game time otherwise. Seeking restarts the
/// decoders at the new time. Without ffmpeg on PATH the player never prepares and reports
/// "ffmpeg not found"; an empty address never prepares.
/// </summary>
public sealed partial class VideoPlayer : Component
{
    string url = "";
    float audioVolume = 1f;
    Texture2D? targetTexture, ownTexture;
    Material? targetMaterial;

    // Preparation and stream facts.
    VideoInput? input;
    string? ffmpeg;
    Task<VideoInfo>? probe;
    CancellationTokenSource? probeCancel;
    VideoInfo? info;
    int outWidth, outHeight;

    // Decoding.
    VideoFrameDecoder? video;
    AudioDecoder? audio;
    AudioRing? ring;
    bool decodersWanted;
    TimeSpan finishedDecoderTime;

    // Playback.
    double time;
    bool playing, paused, playWhenPrepared, endPending;
    long shownFrame = -1;
    float lastSourceTime;

    /// <summary>Local file path or http(s) URL. Changing it releases the current video.</summary>
    public string Url
    {
        get => url;
        set
        {
            value ??= "";
            if (value == url) return;
            Release();
            url = value;
        }
    }

    /// <summary>Extra request headers for http(s) addresses (for example "Authorization: Bearer …"), asked for each time a decoder starts so a refreshed token is used.</summary>
    public Func<IEnumerable<KeyValuePair<string, string>>>? RequestHeaders { get; set; }

    /// <summary>Start again from the beginning at the end instead of stopping.</summary>
    public bool Loop { get; set; }

    /// <summary>Largest decoded picture; a bigger source is scaled down keeping its shape.</summary>
    public int MaxWidth { get; set; } = 960;
    public int MaxHeight { get; set; } = 540;

    /// <summary>A texture to draw into (resized to the decoded size). Without one the player makes its own.</summary>
    public Texture2D? TargetTexture
    {
        get => targetTexture;
        set
        {
            targetTexture = value;
            if (info is not null) EnsureTexture();
        }
    }

    /// <summary>A material whose main texture shows the video.</summary>
    public Material? TargetMaterial
    {
        get => targetMaterial;
        set
        {
            targetMaterial = value;
            if (value is not null && Texture is not null) value.MainTexture = Texture;
        }
    }

    /// <summary>The texture showing the video, once prepared.</summary>
    public Texture2D? Texture => targetTexture ?? ownTexture;

    /// <summary>Where the sound plays. When none is set and the video has sound, one is added to this object.</summary>
    public AudioSource? AudioOutput { get; set; }

    /// <summary>0..1.</summary>
    public float AudioVolume
    {
        get => audioVolume;
        set
        {
            audioVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (AudioOutput is not null && ring is not null) AudioOutput.Volume = audioVolume;
        }
    }

    public bool IsPreparing => probe is not null || (info is not null && !IsPrepared && Error is null);

    /// <summary>Length and size are known and the first picture is on the texture.</summary>
    public bool IsPrepared { get; private set; }

    public bool IsPlaying => playing;

    public bool IsPaused => paused;

    /// <summary>Seconds, from ffprobe; 0 until prepared.</summary>
    public double Length => info?.Length ?? 0;

    /// <summary>Pictures per second as decoded.</summary>
    public double FrameRate => info?.FrameRate ?? 0;

    public long FrameCount => info?.FrameCount ?? 0;

    /// <summary>Index of the picture on the texture; -1 before the first.</summary>
    public long Frame => shownFrame;

    /// <summary>Playback position in seconds.</summary>
    public double Time => time;

    public int Width => outWidth;
    public int Height => outHeight;

    /// <summary>Set when preparing or decoding failed; <see cref="Prepare"/> tries again.</summary>
    public string? Error { get; private set; }

    public event Action<VideoPlayer>? Prepared;
    /// <summary>Playback reached the end (also each time a looping video starts over), raised on the frame loop.</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer, string>? ErrorReceived;

    /// <summary>Processor time of the decoder processes so far (diagnostics, benchmarks).</summary>
    public TimeSpan DecoderProcessorTime =>
        finishedDecoderTime + (video?.ChildProcessorTime ?? TimeSpan.Zero) + (audio?.ChildProcessorTime ?? TimeSpan.Zero);

    // ---- control ----

    /// <summary>Starts reading the video's facts and first picture; <see cref="Prepared"/> follows on a later frame.</summary>
    public void Prepare()
    {
        if (probe is not null || info is not null) return;
        Error = null;
        if (string.IsNullOrWhiteSpace(url)) return;

        ffmpeg = FfmpegTools.Locate("ffmpeg");
        string? ffprobe = FfmpegTools.Locate("ffprobe");
        if (ffmpeg is null || ffprobe is null)
        {
            Fail("ffmpeg not found");
            return;
        }
        input = VideoInput.Parse(url, out string? error);
        if (input is null)
        {
            Fail(error ?? "Invalid video address");
            return;
        }
        if (!TryHeaders(out var headers)) return;
        probeCancel = new CancellationTokenSource();
        probe = VideoProbe.RunAsync(ffprobe, input, headers, probeCancel.Token);
        decodersWanted = true;
    }

    /// <summary>Plays from the current position (prepares first when needed; from the start after the end).</summary>
    public void Play()
    {
        if (!IsPrepared)
        {
            playWhenPrepared = true;
            Prepare();
            return;
        }
        if (playing) return;
        if (time >= Length && Length > 0) Seek(0);
        endPending = false;
        playing = true;
        paused = false;
        decodersWanted = true;
        if (video is null) RestartDecoders();
        StartAudioOutput();
    }

    public void Pause()
    {
        playWhenPrepared = false;
        if (!playing) return;
        playing = false;
        paused = true;
        if (AudioOutput is { IsPlaying: true } s && ring is not null) s.Pause();
    }

    /// <summary>Stops playback, ends the decoder processes and rewinds; <see cref="Play"/> starts them again.</summary>
    public void Stop()
    {
        playWhenPrepared = false;
        playing = paused = false;
        endPending = false;
        StopDecoders();
        decodersWanted = false;
        time = 0;
        if (ring is not null) AudioOutput?.Stop();
    }

    /// <summary>Moves to <paramref name="seconds"/> (clamped to the video); past the end it stays at the end and raises the end event.</summary>
    public void Seek(double seconds)
    {
        if (double.IsNaN(seconds)) seconds = 0;
        seconds = Math.Max(0, seconds);
        if (info is not null && seconds >= info.Length)
        {
            seconds = info.Length;
            endPending = true;
        }
        else endPending = false;
        time = seconds;
        decodersWanted = true;
        if (info is not null) RestartDecoders();
    }

    // ---- frame loop ----

    protected internal override void OnFrame()
    {
        if (probe is { IsCompleted: true }) FinishProbe();
        if (info is null) return;

        if (decodersWanted && video is null && !endPending) RestartDecoders();
        if ((video?.Error ?? audio?.Error) is { } failure)
        {
            Fail(failure);
            return;
        }

        if (playing) AdvanceClock();
        ShowFrameForTime();
        if (!IsPrepared && (shownFrame >= 0 || video is { Drained: true })) BecomePrepared();
        PumpAudio();
        CheckEnd();
    }

    void FinishProbe()
    {
        var task = probe!;
        probe = null;
        probeCancel?.Dispose();
        probeCancel = null;
        if (!task.IsCompletedSuccessfully)
        {
            var e = task.Exception?.GetBaseException();
            Fail(e switch
            {
                VideoException v => v.Message,
                null => "Preparing the video was cancelled",
                _ => input?.Redact(e.Message) ?? e.Message,
            });
            return;
        }
        info = task.Result;
        (outWidth, outHeight) = info.OutputSize(Math.Max(2, MaxWidth), Math.Max(2, MaxHeight));
        EnsureTexture();
        if (info.HasAudio) ring = new AudioRing();
        if (time >= info.Length && time > 0) Seek(time);
        if (decodersWanted && !endPending) RestartDecoders();
    }

    void BecomePrepared()
    {
        IsPrepared = true;
        Log.Info($"Video prepared: {input?.Display} ({info!.Length:0.##} s, {outWidth}x{outHeight} at {info.FrameRate:0.##} fps{(info.HasAudio ? ", sound" : "")})");
        Prepared?.Invoke(this);
        if (playWhenPrepared && !playing)
        {
            playWhenPrepared = false;
            Play();
        }
    }

    void AdvanceClock()
    {
        var source = AudioOutput;
        bool followSound = ring is not null && source is { IsPlaying: true }
            && World.Current.GetSystem<AudioSystem>() is { Backend: not SilentAudioBackend };
        if (followSound)
        {
            float now = source!.Time;
            double d = now - lastSourceTime;
            if (d < -AudioRing.ClipLength / 2) d += AudioRing.ClipLength;
            if (d > 0) time += d;
            lastSourceTime = now;
        }
        else time += Orvane.Engine.Time.DeltaTime;
        if (info is not null && time > info.Length) time = info.Length;
    }

    void CheckEnd()
    {
        if (!endPending && playing)
        {
            double frameTime = 1 / info!.FrameRate;
            bool ranOut = video is { Drained: true } && shownFrame >= 0 && time >= (shownFrame + 1) * frameTime - 1e-6;
            if (time >= info.Length - 1e-6 || ranOut) endPending = true;
        }
        if (!endPending) return;
        endPending = false;
        if (Loop && playing && info!.Length > 0)
        {
            LoopPointReached?.Invoke(this);
            time = 0;
            RestartDecoders();
            return;
        }
        // The picture decoder is left to deliver the last picture and end by itself.
        time = Math.Min(time, Length);
        playing = false;
        if (ring is not null) AudioOutput?.Stop();
        LoopPointReached?.Invoke(this);
    }

    protected internal override void OnDisabled() => Stop();

    protected internal override void OnAppQuit() => Release();

    protected internal override void OnDestroyed() => Release();

    protected internal override void OnCopied(Component original)
    {
        // A copy shares settings, not processes or pictures.
        probe = null;
        probeCancel = null;
        info = null;
        video = null;
        audio = null;
        ring = null;
        ownTexture = null;
        IsPrepared = playing = paused = playWhenPrepared = endPending = decodersWanted = false;
        shownFrame = -1;
        time = 0;
        Error = null;
    }

    /// <summary>Back to unprepared: processes killed, preparation cancelled.</summary>
    void Release()
    {
        probeCancel?.Cancel();
        probeCancel = null;
        probe = null;
        StopDecoders();
        if (ring is not null) AudioOutput?.Stop();
        info = null;
        input = null;
        ring = null;
        IsPrepared = playing = paused = playWhenPrepared = endPending = decodersWanted = false;
        shownFrame = -1;
        time = 0;
        Error = null;
    }

    void Fail(string message)
    {
        Error = message;
        Log.Error($"Video: {message}");
        probeCancel?.Cancel();
        probeCancel = null;
        probe = null;
        StopDecoders();
        decodersWanted = playing = paused = playWhenPrepared = endPending = false;
        if (ring is not null) AudioOutput?.Stop();
        ErrorReceived?.Invoke(this, message);
    }

    bool TryHeaders(out IEnumerable<KeyValuePair<string, string>>? headers)
    {
        headers = null;
        if (RequestHeaders is null || input is not { IsRemote: true }) return true;
        try
        {
            headers = RequestHeaders().ToList();
            return true;
        }
        catch (Exception e)
        {
            Fail($"Request headers unavailable: {e.Message}");
            return false;
        }
    }
}

/*
 * Tests usually take one path: NewPlayer builds host and player, PrepareOrFail waits for the video
 * to be ready, PlayFrames moves game time on, and Settle waits for a picture that ColourShown then
 * names. The expected numbers come from the shared test video, 90 pictures at 30 per second with
 * one colour per second: frames 0 to 29 are red, 30 to 59 green and 60 to 89 blue. The other tests
 * cover error reports, request headers and the end of the decoder processes.
 */
using System.Diagnostics;
using Orvane.Engine.Video;

namespace Orvane.Engine.Tests.Video;

/// <summary>
/// The player against real ffmpeg children, headless (silent sound, so the clock is game time). Frames are
/// stepped with short real pauses so the decoders keep up; picture checks pause first and wait until the
/// picture for the paused time is on the texture.
/// </summary>
public class VideoPlayerTests : IClassFixture<VideoTestMedia>
{
    /// <summary>
    /// One host step lasts as long as one picture of the test video, so a number of steps is also a
    /// number of pictures.
    /// </summary>
    const float Dt = 1f / 30f;
    /// <summary>
    /// The longest real time a wait may take before its test fails; a wait ends as soon as its
    /// condition holds.
    /// </summary>
    static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    readonly VideoTestMedia media;

    public VideoPlayerTests(VideoTestMedia media) => this.media = media;

    /// <summary>
    /// The caller takes over the host and must dispose it.
    /// </summary>
    static (HeadlessHost host, VideoPlayer player) NewPlayer(string url)
    {
        Log.EchoToConsole = false;
        var host = new HeadlessHost(Dt);
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        player.Url = url;
        host.Step();
        return (host, player);
    }

    /// <summary>
    /// Waits for an error as well as for success, so a failed preparation shows the player's own
    /// message at once instead of a timeout.
    /// </summary>
    static void PrepareOrFail(HeadlessHost host, VideoPlayer player)
    {
        player.Prepare();
        Assert.True(host.StepUntilReal(() => player.IsPrepared || player.Error is not null, Patience), "preparing timed out");
        Assert.True(player.IsPrepared, player.Error);
    }

    /// <summary>Steps frames of game time, giving the decoder threads a moment between frames.</summary>
    static void PlayFrames(HeadlessHost host, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            Thread.Sleep(3);
        }
    }

    /// <summary>Waits (without moving the video clock) until the picture for the current time is shown.</summary>
    static void Settle(HeadlessHost host, VideoPlayer player, long expectedFrame)
    {
        // While playing, the frame number keeps changing and could pass the expected one between
        // two checks.
        Assert.False(player.IsPlaying, "settle a paused player");
        Assert.True(host.StepUntilReal(() => player.Frame == expectedFrame, Patience), $"frame {player.Frame}, expected {expectedFrame}");
    }

    /// <summary>
    /// Judges by the middle pixel. The limits of 200 and 60 leave room for what video compression
    /// does to pure colours. Any other colour comes back as its numbers, so a failed comparison
    /// shows what was on the texture.
    /// </summary>
    static string ColourShown(VideoPlayer player)
    {
        var t = player.Texture!;
        var c = t.GetPixel(t.Width / 2, t.Height / 2);
        if (c.R8 > 200 && c.G8 < 60 && c.B8 < 60) return "red";
        if (c.G8 > 200 && c.R8 < 60 && c.B8 < 60) return "green";
        if (c.B8 > 200 && c.R8 < 60 && c.G8 < 60) return "blue";
        return $"({c.R8},{c.G8},{c.B8})";
    }

    [FfmpegFact]
    public void Prepare_reads_length_size_and_rate_and_puts_the_first_picture_into_the_material()
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        var material = new Material("Screen");
        player.TargetMaterial = material;
        int prepared = 0;
        player.Prepared += _ => prepared++;

        PrepareOrFail(host, player);
        // Nothing was played, so the frame must still be 0 after these steps, and a second
        // Prepared event would show in the count.
        host.Step(3);

        Assert.Equal(3.0, player.Length, 2);
        Assert.Equal(90, player.FrameCount);
        Assert.Equal(30.0, player.FrameRate, 3);
        Assert.Equal((320, 240), (player.Width, player.Height));
        Assert.Equal(0, player.Frame);
        Assert.Same(player.Texture, material.MainTexture);
        Assert.Equal("red", ColourShown(player));
        Assert.False(player.IsPlaying);
        Assert.Equal(1, prepared);
    }

    [FfmpegFact]
    public void Playing_follows_game_time_with_the_sound_written_ahead_into_the_audio_source()
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        PrepareOrFail(host, player);
        player.AudioVolume = 0.5f;
        player.Play();
        Assert.True(player.IsPlaying);

        // 45 steps of 1/30 s make 1.5 s, the middle of the green second and frame 45.
        PlayFrames(host, 45);
        player.Pause();
        Assert.Equal(1.5, player.Time, 3);
        Settle(host, player, 45);
        Assert.Equal("green", ColourShown(player));

        var source = player.AudioOutput;
        Assert.NotNull(source);
        Assert.Same(player.SoundClip, source!.Clip);
        Assert.True(source.IsPaused);
        Assert.Equal(0.5f, source.Volume);
        Assert.InRange(Math.Abs(source.Time - 1.5f), 0, 0.1f);
        // The tone (amplitude 1/8) is decoded ahead of the play position: the seconds around 1.5 s are in the clip.
        Assert.True(player.SoundWrittenUpTo >= 44100 * 2, $"written up to frame {player.SoundWrittenUpTo}");
        // Reads from one second into the clip. The peak of the tone should be near 0.125. Had the
        // volume of 0.5 been worked into the samples, it would be about 0.06 and fall below the
        // lower bound, so the volume has to act on the source alone.
        var around = new float[44100 * 2];
        player.SoundClip!.GetData(around, 44100);
        Assert.InRange(around.Max(), 0.08f, 0.2f);

        player.Play();
        PlayFrames(host, 10);
        Assert.True(source.IsPlaying);
        Assert.Equal(1.5 + 10 * Dt, player.Time, 3);
    }

    /// <summary>
    /// The frame is the time multiplied by 30, so 1.2 s is frame 36. The test video has key frames
    /// at most 15 pictures apart, and 36 falls between those at 30 and 45, so this case also needs
    /// decoding onward from an earlier picture. 2.0 s is the first blue picture, where being one
    /// frame early would show green.
    /// </summary>
    [FfmpegTheory]
    [InlineData(2.0, 60, "blue")]
    [InlineData(1.2, 36, "green")]
    [InlineData(0.5, 15, "red")]
    public void Seeking_restarts_the_decoders_at_the_time_asked(double seconds, long frame, string colour)
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        PrepareOrFail(host, player);
        // Kept to show that the seek replaces the processes: the player may use none of these ids
        // afterwards, and they must have exited.
        var before = player.DecoderProcessIds;

        player.Seek(seconds);
        Assert.Equal(seconds, player.Time, 6);
        Settle(host, player, frame);
        Assert.Equal(colour, ColourShown(player));
        Assert.Empty(player.DecoderProcessIds.Intersect(before));
        Assert.All(before, AssertExited);
    }

    [FfmpegFact]
    public void The_end_raises_the_event_once_and_stops_on_the_last_picture()
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        PrepareOrFail(host, player);
        int ends = 0;
        // The player must already have stopped when the handler runs.
        player.LoopPointReached += p => { ends++; Assert.False(p.IsPlaying); };
        // Starts 12 frames before the end, so the 30 frames played run well past it and a repeated
        // event would be counted.
        player.Seek(2.6);
        player.Play();

        PlayFrames(host, 30);
        Assert.Equal(1, ends);
        Assert.False(player.IsPlaying);
        Assert.Equal(3.0, player.Time, 2);
        Assert.False(player.AudioOutput!.IsPlaying);
        // Time stands at 3.0 s, which would be frame 90, but the last picture is 89.
        Assert.True(host.StepUntilReal(() => player.Frame == 89, Patience), $"frame {player.Frame}");
        Assert.Equal("blue", ColourShown(player));
        PlayFrames(host, 10);
        Assert.Equal(1, ends);

        // Play after the end starts over.
        player.Play();
        PlayFrames(host, 3);
        Assert.True(player.IsPlaying);
        // Three frames from the start make 0.1 s.
        Assert.InRange(player.Time, 0.05, 0.15);
    }

    [FfmpegFact]
    public void A_looping_video_raises_the_event_at_each_end_and_goes_on_from_the_start()
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        PrepareOrFail(host, player);
        int ends = 0;
        player.LoopPointReached += _ => ends++;
        player.Loop = true;
        player.Seek(2.7);
        player.Play();

        PlayFrames(host, 15); // 0.5 s: past the end by 0.2 s
        Assert.Equal(1, ends);
        Assert.True(player.IsPlaying);
        // 2.7 + 0.5 is 3.2 s, so the 0.2 s past the end carries over into the next round.
        Assert.InRange(player.Time, 0.1, 0.3);
        player.Pause();
        // The small addition guards against rounding: 0.2 s held as slightly less would give
        // 5.9999 and floor to frame 5 instead of 6.
        Settle(host, player, (long)Math.Floor(player.Time * 30 + 1e-6));
        Assert.Equal("red", ColourShown(player));
    }

    [FfmpegFact]
    public void Seeking_past_the_end_clamps_to_the_end_and_raises_the_event()
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        PrepareOrFail(host, player);
        int ends = 0;
        player.LoopPointReached += _ => ends++;

        player.Seek(10);
        Assert.Equal(3.0, player.Time, 2);
        Assert.Equal(0, ends); // raised on the frame loop, not inside Seek
        host.Step();
        Assert.Equal(1, ends);
        Assert.True(host.StepUntilReal(() => player.Frame == 89, Patience), $"frame {player.Frame}");
        Assert.Equal("blue", ColourShown(player));
        Assert.Equal(1, ends);
    }

    [FfmpegFact]
    public void A_seek_before_preparation_is_where_playback_starts()
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        player.Seek(2.0);
        PrepareOrFail(host, player);
        // Checked without Settle, because the picture for the time asked must already be there
        // when the player counts as prepared.
        Assert.Equal(60, player.Frame);
        Assert.Equal("blue", ColourShown(player));
    }

    [Fact]
    public void An_empty_address_never_prepares_and_is_no_error()
    {
        var (host, player) = NewPlayer("");
        using var _ = host;
        player.Prepare();
        player.Play();
        // The result is ignored; the wait only gives a wrongly started preparation time to show
        // itself.
        host.StepUntilReal(() => player.IsPrepared, TimeSpan.FromMilliseconds(300));
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPreparing);
        Assert.False(player.IsPlaying);
        Assert.Null(player.Error);
        Assert.Empty(player.DecoderProcessIds);
    }

    /// <summary>
    /// Runs without the tools installed too. The test video is not made then, so the player has to
    /// report missing ffmpeg before a missing file.
    /// </summary>
    [Fact]
    public void Without_ffmpeg_on_the_path_the_player_reports_it_and_never_prepares()
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        string? reported = null;
        player.ErrorReceived += (_, m) => reported = m;
        // The override is static, so it is reset in the finally block even when a check fails;
        // otherwise later tests would not find the tools.
        FfmpegTools.SearchPathOverride = media.Folder; // a folder without the tools
        try
        {
            player.Prepare();
            host.Step(5);
        }
        finally { FfmpegTools.SearchPathOverride = null; }
        Assert.False(player.IsPrepared);
        Assert.Equal("ffmpeg not found", player.Error);
        Assert.Equal("ffmpeg not found", reported);
        Assert.Contains("Video: ffmpeg not found", Log.ErrorLines);
    }

    [FfmpegTheory]
    [InlineData("missing", "Video file not found")]
    [InlineData("text", "Cannot open video")]
    [InlineData("ftp://127.0.0.1/x.mp4", "Unsupported video address scheme \"ftp\"")]
    public void A_bad_address_reports_an_error_instead_of_preparing(string which, string expected)
    {
        // Attribute arguments must be constants, but the media folder is known only at run time,
        // so two cases go by a keyword. Any other value is the address itself.
        string url = which switch
        {
            "missing" => Path.Combine(media.Folder, "no-such-video.mp4"),
            "text" => Path.Combine(media.Folder, "not-a-video.mp4"),
            _ => which,
        };
        if (which == "text") File.WriteAllText(url, "this is not a video");
        var (host, player) = NewPlayer(url);
        using var _ = host;
        player.Prepare();
        Assert.True(host.StepUntilReal(() => player.Error is not null, Patience));
        Assert.StartsWith(expected, player.Error);
        Assert.False(player.IsPrepared);
        Assert.False(player.IsPreparing);
    }

    [FfmpegFact]
    public void An_http_address_is_read_with_the_request_headers_and_refused_without_them()
    {
        using var server = new RangeFileServer(File.ReadAllBytes(media.ColoursWithTone), "Bearer t0k3n");
        string url = server.Url("/videos/colours.mp4?sig=secret");

        var (host, player) = NewPlayer(url);
        using (host)
        {
            player.Prepare();
            Assert.True(host.StepUntilReal(() => player.Error is not null || player.IsPrepared, Patience));
            Assert.False(player.IsPrepared);
            Assert.Contains("401", player.Error);
            Assert.DoesNotContain("sig=secret", player.Error);
        }
        // Drops the headers recorded for the refused player, so the checks at the end see only the
        // second player's requests.
        while (server.Authorizations.TryDequeue(out var _)) { }

        (host, player) = NewPlayer(url);
        using var __ = host;
        // Set before preparing, so that the first request carries the header already. The seek
        // below restarts the decoders, which puts their new requests under the same check.
        player.RequestHeaders = () => [new("Authorization", "Bearer t0k3n")];
        PrepareOrFail(host, player);
        Assert.Equal(3.0, player.Length, 2);
        player.Seek(2.0);
        Settle(host, player, 60);
        Assert.Equal("blue", ColourShown(player));
        // Needed because the check below passes on an empty queue.
        Assert.NotEmpty(server.Authorizations);
        Assert.All(server.Authorizations, a => Assert.Equal("Bearer t0k3n", a));
    }

    [FfmpegFact]
    public void Stop_destroy_and_quit_end_the_decoder_processes()
    {
        var (host, player) = NewPlayer(media.ColoursWithTone);
        using var _ = host;
        PrepareOrFail(host, player);
        player.Play();
        PlayFrames(host, 3);
        // Taken while the decoders run, since the player's own list is empty after Stop.
        var running = player.DecoderProcessIds;
        Assert.Equal(2, running.Count); // pictures and sound

        player.Stop();
        Assert.All(running, AssertExited);
        Assert.Empty(player.DecoderProcessIds);
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.Time);
        // Stop keeps the preparation, so Play below works without another Prepare.
        Assert.True(player.IsPrepared);

        player.Play();
        PlayFrames(host, 3);
        running = player.DecoderProcessIds;
        Assert.Equal(2, running.Count);
        SceneObject.Destroy(player.SceneObject);
        host.Step();
        Assert.All(running, AssertExited);

        var other = new SceneObject("Other").AddComponent<VideoPlayer>();
        other.Url = media.ColoursWithTone;
        PrepareOrFail(host, other);
        // This player was prepared but not played, and it already has decoders running, which
        // quitting must end as well.
        running = other.DecoderProcessIds;
        Assert.NotEmpty(running);
        host.Quit();
        Assert.All(running, AssertExited);
    }

    /// <summary>
    /// A process that no longer exists makes GetProcessById throw ArgumentException, which counts
    /// as success. One that is still closing gets up to 2 seconds.
    /// </summary>
    static void AssertExited(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            Assert.True(p.HasExited || p.WaitForExit(2000), $"process {pid} still runs");
        }
        catch (ArgumentException) { } // gone
    }
}

/*
 * Generates a test video with ffmpeg in a temporary folder, plays it through VideoPlayer on a
 * headless host and prints the costs. Run checks for the tools, makes the file, measures playback
 * at two decode sizes and then startup, and deletes the folder even when a step throws. Each
 * measurement creates its own host and player, so no player state carries over between them.
 */
using System.Diagnostics;
using Orvane.Engine;

/// <summary>
/// `dotnet run --project bench/Orvane.Bench -c Release -- video [seconds]`: the video decode cost per frame
/// for a 720p, 30 fps source with sound played in real time — the frame loop's share (taking the picture,
/// copying it into the texture, writing the sound) and the ffmpeg children's processor time — decoded at
/// 1280x720 and at the player's default 960x540; then how long preparing and a late-arrival seek take.
/// </summary>
static class VideoBench
{
    public static void Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0]) : 8;
        if (Which("ffmpeg") is null || Which("ffprobe") is null)
        {
            Console.WriteLine("video: ffmpeg/ffprobe are not on PATH (apt-get install -y ffmpeg); nothing measured");
            return;
        }
        string folder = Path.Combine(Path.GetTempPath(), $"orvane-video-bench-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            string file = Path.Combine(folder, "720p.mp4");
            // Four spare seconds keep playback from reaching the end of the file while it is being
            // timed.
            MakeVideo(file, seconds + 4);
            Console.WriteLine($"video: 1280x720 30 fps H.264 + AAC stereo, {seconds} s played in real time at 30 frames/s");
            MeasurePlayback(file, 1280, 720, seconds);
            MeasurePlayback(file, 960, 540, seconds);
            MeasureStartup(file);
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    static void MeasurePlayback(string file, int maxWidth, int maxHeight, int seconds)
    {
        const float dt = 1f / 30f;
        using var host = new HeadlessHost(dt);
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        player.MaxWidth = maxWidth;
        player.MaxHeight = maxHeight;
        player.Url = file;
        player.TargetMaterial = new Material("Screen");
        player.Prepare();
        // An error also ends the wait, so a failed source doesn't use up the 30 seconds. That is
        // why IsPrepared is checked again: the wait may have succeeded because of the error.
        if (!host.StepUntilReal(() => player.IsPrepared || player.Error is not null, TimeSpan.FromSeconds(30)) || !player.IsPrepared)
        {
            Console.WriteLine($"  {maxWidth}x{maxHeight}: not prepared ({player.Error})");
            return;
        }
        // Read after preparing and before Play, so the difference taken later leaves out the
        // processor time already spent on preparation.
        var cpuBefore = player.DecoderProcessorTime;
        player.Play();
        int frames = seconds * 30, pictures = 0;
        long lastFrame = player.Frame;
        // This watch runs only around Step and adds up the frame loop's own work, while wall also
        // covers the sleeps.
        var loop = new Stopwatch();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            loop.Start();
            host.Step();
            loop.Stop();
            // A change counts as one new picture even if the player skipped several frames.
            if (player.Frame != lastFrame) { pictures++; lastFrame = player.Frame; }
            // Real-time pacing, as a window at 30 frames/s would give.
            double due = (i + 1) * (double)dt;
            // Due times are counted from the start, so an overlong sleep shortens the next one
            // instead of adding up. At i = 2 the frame is due at 0.1 s; if 0.085 s have passed, it
            // sleeps about 15 ms. A late frame gives a negative wait and doesn't sleep.
            int wait = (int)((due - wall.Elapsed.TotalSeconds) * 1000);
            if (wait > 0) Thread.Sleep(wait);
        }
        var cpu = player.DecoderProcessorTime - cpuBefore;
        double wallSeconds = wall.Elapsed.TotalSeconds;
        // Math.Max avoids dividing by zero when no picture arrived. The core percentage is
        // processor time over wall time: 2 s of CPU during 8 s is 25%.
        Console.WriteLine($"  decoded at {player.Width}x{player.Height}: frame loop {loop.Elapsed.TotalMilliseconds * 1000 / frames,7:F1} µs/frame " +
            $"({loop.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, pictures),7:F1} µs per new picture, {pictures}/{frames} frames showed a new picture); " +
            $"ffmpeg {cpu.TotalMilliseconds / Math.Max(1, pictures),5:F2} ms CPU per picture ({cpu.TotalSeconds / wallSeconds * 100,5:F1}% of one core, pictures + sound)");
        player.Stop();
    }

    static void MeasureStartup(string file)
    {
        using var host = new HeadlessHost(1f / 60f);
        var player = new SceneObject("Screen").AddComponent<VideoPlayer>();
        player.Url = file;
        var sw = Stopwatch.StartNew();
        player.Prepare();
        host.StepUntilReal(() => player.IsPrepared || player.Error is not null, TimeSpan.FromSeconds(30));
        double prepare = sw.Elapsed.TotalMilliseconds;
        // Rounded down to a whole frame because the wait below compares frame numbers for
        // equality. A 12 s source at 30 fps gives frame 270, sought as 9.0 s.
        long target = (long)Math.Floor(player.Length * 0.75 * player.FrameRate);
        sw.Restart();
        player.Seek(target / player.FrameRate);
        // The seek counts as finished only when the player reports exactly this frame, so the time
        // includes decoding up to it and not just the call.
        host.StepUntilReal(() => player.Frame == target, TimeSpan.FromSeconds(30));
        double seek = sw.Elapsed.TotalMilliseconds;
        Console.WriteLine($"  prepare (probe + first picture) {prepare,6:F0} ms; seek to {target / player.FrameRate:F1} s until its picture shows {seek,6:F0} ms");
    }

    static void MakeVideo(string path, int seconds)
    {
        var info = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // The picture and the tone are both generated by ffmpeg, so no input file is needed. A
        // group size of 60 puts key frames at most 2 s apart, which bounds how much must be
        // decoded after a seek.
        foreach (var a in new[] { "-hide_banner", "-v", "error", "-y",
                     "-f", "lavfi", "-i", $"testsrc2=size=1280x720:rate=30:duration={seconds}",
                     "-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=48000:duration={seconds}",
                     "-c:v", "libx264", "-preset", "veryfast", "-pix_fmt", "yuv420p", "-g", "60",
                     "-c:a", "aac", "-ac", "2", "-shortest", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Errors are read to the end before waiting for exit; the other way round, a full pipe
        // could block ffmpeg and both processes would wait forever.
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg could not make the bench video: " + err);
    }

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the tool; an unset PATH
    /// counts as empty.
    /// </summary>
    static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);
}

using System.Diagnostics;
using System.Globalization;
using Orvane.Content.Concerts;

namespace Orvane.Content.Media;

/// <summary>
/// One video per concert (H.264 + AAC, 640 × 360, 30 fps, fast start) made by ffmpeg from the concert's own
/// artwork: its title card with slowly cycling colours, a synth loop in its own key, and a burnt-in clock
/// (mm:ss.s of elapsed time) so a screenshot shows where playback is. The videos are made side by side, each
/// from a picture decoded once, so a full set takes seconds.
/// </summary>
public static class ConcertVideo
{
    public enum Outcome { Existing, Made, NoFfmpeg, Failed }

    public const int Width = 640, Height = 360;

    /// <summary>The loops' keys in semitones above A, by concert, so every concert sounds its own.</summary>
    static readonly int[] Keys = { 0, 3, 5, 7, 10 };

    /// <summary>Makes every concert's video that is missing.</summary>
    public static Outcome Ensure(string contentFolder, ContentOptions o, CancellationToken cancel)
    {
        var missing = Enumerable.Range(0, ConcertInfo.All.Count).Where(i => !File.Exists(Path.Combine(contentFolder, ConcertInfo.All[i].VideoPath))).ToList();
        if (missing.Count == 0) return Outcome.Existing;
        var ffmpeg = o.FfmpegPath is { } given ? (File.Exists(given) ? given : null) : FindOnPath("ffmpeg");
        if (ffmpeg is null)
        {
            (o.Log ?? Console.WriteLine)("ffmpeg not found: skipping the concert videos (" + string.Join(", ", missing.Select(i => ConcertInfo.All[i].VideoPath)) + ")");
            return Outcome.NoFfmpeg;
        }
        var dir = Path.Combine(contentFolder, "video");
        Directory.CreateDirectory(dir);
        using var fileLock = ContentBuilder.FolderLock(dir, ".video-lock");
        var clock = Stopwatch.StartNew();
        var outcomes = new Outcome[missing.Count];
        Parallel.For(0, missing.Count, new ParallelOptions { CancellationToken = cancel }, k =>
            outcomes[k] = Make(ConcertInfo.All[missing[k]], Keys[missing[k] % Keys.Length], contentFolder, ffmpeg, o, cancel));
        if (outcomes.Contains(Outcome.Failed)) return Outcome.Failed;
        if (outcomes.Contains(Outcome.Made)) o.Log?.Invoke($"Concert videos made in {clock.Elapsed.TotalSeconds:0.0} s ({dir})");
        return outcomes.Contains(Outcome.Made) ? Outcome.Made : Outcome.Existing;
    }

    static Outcome Make(ConcertInfo c, int key, string contentFolder, string ffmpeg, ContentOptions o, CancellationToken cancel)
    {
        var target = Path.Combine(contentFolder, c.VideoPath);
        if (File.Exists(target)) return Outcome.Existing;
        var dir = Path.GetDirectoryName(target)!;
        var background = Path.Combine(dir, $".{c.Id}.background.png");
        var partial = Path.Combine(dir, $".{c.Id}.partial.mp4");
        // The wide photo, at the video's size.
        File.WriteAllBytes(background, ConcertArt.Wide(c, (uint)o.Seed).Downsample(1280 / Width).ToPng());
        try
        {
            var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in Arguments(background, partial, o.VideoSeconds, key)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync(cancel);
            var err = p.StandardError.ReadToEndAsync(cancel);
            p.WaitForExitAsync(cancel).GetAwaiter().GetResult();
            if (p.ExitCode != 0 || !File.Exists(partial))
            {
                (o.Log ?? Console.Error.WriteLine)("ffmpeg failed for " + c.VideoPath + " (" + p.ExitCode + "): " + Tail(err.GetAwaiter().GetResult()));
                return Outcome.Failed;
            }
            File.Move(partial, target, overwrite: true);
            return Outcome.Made;
        }
        finally
        {
            File.Delete(background);
            File.Delete(partial);
        }
    }

    static IEnumerable<string> Arguments(string background, string output, int seconds, int key)
    {
        string inv(double v) => v.ToString(CultureInfo.InvariantCulture);
        var font = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.FirstOrDefault(File.Exists);
        string fontArg = font is null ? "" : $"fontfile='{font}':";
        string root = inv(220 * Math.Pow(2, key / 12.0)), bass = inv(110 * Math.Pow(2, key / 12.0));
        // A I–IV–V–vi loop at 120 bpm: arpeggiated chord tones over a kick on every beat.
        string music =
            "aevalsrc=exprs='" +
            $"0.16*sin(2*PI*t*{root}*pow(2,(if(lt(mod(t,8),2),0,if(lt(mod(t,8),4),5,if(lt(mod(t,8),6),7,9)))+if(lt(mod(t*4,4),1),0,if(lt(mod(t*4,4),2),4,if(lt(mod(t*4,4),3),7,12))))/12))*exp(-mod(t,0.25)*6)" +
            $"+0.10*sin(2*PI*t*{bass}*pow(2,if(lt(mod(t,8),2),0,if(lt(mod(t,8),4),5,if(lt(mod(t,8),6),7,9)))/12))" +
            "+0.35*sin(2*PI*55*t*(1+exp(-mod(t,0.5)*30)))*exp(-mod(t,0.5)*9)" +
            "':s=44100:c=mono";
        string clock = "%{eif\\:trunc(t/60)\\:d\\:2}\\:%{eif\\:trunc(mod(t\\,60))\\:d\\:2}.%{eif\\:trunc(mod(t*10\\,10))\\:d}";
        // The picture is decoded once and repeated ("loop"), not read again for every frame.
        string video =
            $"[0:v]format=yuv420p,loop=loop=-1:size=1:start=0,fps=30,setpts=N/30/TB," +
            $"hue=h='20*sin(2*PI*t/12)':s='1+0.25*sin(2*PI*t/4)'," +
            $"drawbox=x='mod(t*80\\,{Width})':y=0:w=3:h=ih:color=white@0.25:t=fill," +
            $"drawtext={fontArg}text='ORVANE LIVE':x=20:y=18:fontsize=17:fontcolor=white@0.85:shadowx=1:shadowy=1," +
            $"drawtext={fontArg}text='{clock}':x=w-tw-20:y=h-th-18:fontsize=36:fontcolor=white:box=1:boxcolor=black@0.55:boxborderw=7[v]";
        return new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-i", background,
            "-f", "lavfi", "-i", music,
            "-filter_complex", video, "-map", "[v]", "-map", "1:a", "-ac", "2",
            "-t", inv(seconds), "-r", "30",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p", "-g", "60",
            "-c:a", "aac", "-b:a", "128k",
            "-movflags", "+faststart", "-threads", "2",
            "-f", "mp4", output,
        };
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    static string Tail(string s) => s.Length > 400 ? s[^400..] : s;
}

using System.Diagnostics;
using System.Globalization;
using Orvane.Content.Concerts;

namespace Orvane.Content.Media;

/// <summary>
/// The concert video (H.264 + AAC, 1280 × 720, 30 fps, fast start) made by ffmpeg from our own artwork: the
/// stage picture with slowly cycling colours, a synth loop, and a burnt-in clock (mm:ss.s of elapsed time) so a
/// screenshot shows where playback is.
/// </summary>
public static class ConcertVideo
{
    public enum Outcome { Existing, Made, NoFfmpeg, Failed }

    public const string RelativePath = "video/concert.mp4";

    public static Outcome Ensure(string contentFolder, ContentOptions o, CancellationToken cancel)
    {
        var target = Path.Combine(contentFolder, RelativePath);
        if (File.Exists(target)) return Outcome.Existing;
        var ffmpeg = o.FfmpegPath is { } given ? (File.Exists(given) ? given : null) : FindOnPath("ffmpeg");
        if (ffmpeg is null)
        {
            (o.Log ?? Console.WriteLine)("ffmpeg not found: skipping the concert video (" + RelativePath + ")");
            return Outcome.NoFfmpeg;
        }
        var dir = Path.GetDirectoryName(target)!;
        Directory.CreateDirectory(dir);
        using var fileLock = ContentBuilder.FolderLock(dir, ".video-lock");
        if (File.Exists(target)) return Outcome.Existing;
        var background = Path.Combine(dir, ".background.png");
        var partial = Path.Combine(dir, ".concert.partial.mp4");
        File.WriteAllBytes(background, ConcertArt.Wide(ConcertInfo.All[0], (uint)o.Seed).ToPng());
        try
        {
            var psi = new ProcessStartInfo(ffmpeg) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in Arguments(background, partial, o.VideoSeconds)) psi.ArgumentList.Add(a);
            var clock = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEndAsync(cancel);
            var err = p.StandardError.ReadToEndAsync(cancel);
            p.WaitForExitAsync(cancel).GetAwaiter().GetResult();
            if (p.ExitCode != 0 || !File.Exists(partial))
            {
                (o.Log ?? Console.Error.WriteLine)("ffmpeg failed (" + p.ExitCode + "): " + Tail(err.GetAwaiter().GetResult()));
                return Outcome.Failed;
            }
            File.Move(partial, target, overwrite: true);
            o.Log?.Invoke($"Concert video made in {clock.Elapsed.TotalSeconds:0.0} s ({target})");
            return Outcome.Made;
        }
        finally
        {
            File.Delete(background);
            File.Delete(partial);
        }
    }

    static IEnumerable<string> Arguments(string background, string output, int seconds)
    {
        string inv(double v) => v.ToString(CultureInfo.InvariantCulture);
        var font = new[] { "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf", "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf" }.FirstOrDefault(File.Exists);
        string fontArg = font is null ? "" : $"fontfile='{font}':";
        // A I–IV–V–vi loop at 120 bpm: arpeggiated chord tones over a kick on every beat.
        const string music =
            "aevalsrc=exprs='" +
            "0.16*sin(2*PI*t*220*pow(2,(if(lt(mod(t,8),2),0,if(lt(mod(t,8),4),5,if(lt(mod(t,8),6),7,9)))+if(lt(mod(t*4,4),1),0,if(lt(mod(t*4,4),2),4,if(lt(mod(t*4,4),3),7,12))))/12))*exp(-mod(t,0.25)*6)" +
            "+0.10*sin(2*PI*t*110*pow(2,if(lt(mod(t,8),2),0,if(lt(mod(t,8),4),5,if(lt(mod(t,8),6),7,9)))/12))" +
            "+0.35*sin(2*PI*55*t*(1+exp(-mod(t,0.5)*30)))*exp(-mod(t,0.5)*9)" +
            "':s=44100:c=stereo";
        string clock = "%{eif\\:trunc(t/60)\\:d\\:2}\\:%{eif\\:trunc(mod(t\\,60))\\:d\\:2}.%{eif\\:trunc(mod(t*10\\,10))\\:d}";
        string video =
            $"[0:v]scale=1280:720,format=yuv420p,hue=h='20*sin(2*PI*t/12)':s='1+0.25*sin(2*PI*t/4)'," +
            $"drawbox=x='mod(t*160\\,1280)':y=0:w=6:h=ih:color=white@0.25:t=fill," +
            $"drawtext={fontArg}text='ORVANE LIVE':x=40:y=36:fontsize=34:fontcolor=white@0.85:shadowx=2:shadowy=2," +
            $"drawtext={fontArg}text='{clock}':x=w-tw-40:y=h-th-36:fontsize=72:fontcolor=white:box=1:boxcolor=black@0.55:boxborderw=14[v]";
        return new[]
        {
            "-hide_banner", "-loglevel", "error", "-y",
            "-loop", "1", "-framerate", "30", "-i", background,
            "-f", "lavfi", "-i", music,
            "-filter_complex", video, "-map", "[v]", "-map", "1:a",
            "-t", inv(seconds), "-r", "30",
            "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p", "-g", "60",
            "-c:a", "aac", "-b:a", "128k",
            "-movflags", "+faststart", "-threads", "0",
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

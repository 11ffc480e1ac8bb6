using System.Diagnostics;
using Orvane.Engine.Video;

namespace Orvane.Engine.Tests.Video;

/// <summary>Runs when ffmpeg and ffprobe are installed; skipped with the package to install otherwise.</summary>
public sealed class FfmpegFactAttribute : FactAttribute
{
    public FfmpegFactAttribute()
    {
        if (!VideoTestMedia.ToolsInstalled) Skip = "ffmpeg/ffprobe are not on PATH (apt-get install -y ffmpeg)";
    }
}

public sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (!VideoTestMedia.ToolsInstalled) Skip = "ffmpeg/ffprobe are not on PATH (apt-get install -y ffmpeg)";
    }
}

/// <summary>
/// A 3 s, 30 fps, 320x240 video whose picture is red, then green, then blue for one second each, with a
/// 440 Hz tone: the colour on screen tells which second is shown. Made once per test class.
/// </summary>
public sealed class VideoTestMedia : IDisposable
{
    public static bool ToolsInstalled => FfmpegTools.Locate("ffmpeg") is not null && FfmpegTools.Locate("ffprobe") is not null;

    public VideoTestMedia()
    {
        Folder = Path.Combine(Path.GetTempPath(), $"orvane-video-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Folder);
        ColoursWithTone = Path.Combine(Folder, "colours.mp4");
        if (ToolsInstalled) MakeColours(ColoursWithTone);
    }

    public string Folder { get; }
    public string ColoursWithTone { get; }

    static void MakeColours(string path)
    {
        var args = new List<string> { "-hide_banner", "-v", "error", "-y" };
        foreach (var c in new[] { "red", "lime", "blue" })
            args.AddRange(["-f", "lavfi", "-i", $"color=c={c}:s=320x240:r=30:d=1"]);
        args.AddRange(["-f", "lavfi", "-i", "sine=frequency=440:sample_rate=44100:duration=3",
            "-filter_complex", "[0:v][1:v][2:v]concat=n=3:v=1:a=0[v]", "-map", "[v]", "-map", "3:a",
            "-c:v", "libx264", "-pix_fmt", "yuv420p", "-g", "15", "-c:a", "aac", "-movflags", "+faststart", path]);
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException("Making the test video failed: " + err);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}

/*
 * Runs the content builder on temporary folders and checks what lands on disk: identical output
 * from two builds, a rebuild when the stamp differs, and one video per concert. xUnit makes a new
 * instance for each test, so each starts with folder names of its own, and Dispose removes what
 * was created under them. Where a test calls the builder twice on one folder, the order matters:
 * the second call is judged against what the first one left there.
 */
using System.Diagnostics;
using Orvane.Content;

namespace Orvane.Content.Tests;

public sealed class BuildBehaviourTests : IDisposable
{
    readonly string a = Temp(), b = Temp();

    static string Temp() => Path.Combine(Path.GetTempPath(), "orvane-content-" + Guid.NewGuid().ToString("N")[..8]);

    public void Dispose()
    {
        // A test that never created one of the folders makes Delete throw
        // DirectoryNotFoundException, which is an IOException, so the catch covers that case too.
        foreach (var d in new[] { a, b }) try { Directory.Delete(d, true); } catch (IOException) { }
    }

    [Fact]
    public void Two_builds_give_identical_bytes()
    {
        ContentBuilder.Build(a);
        ContentBuilder.Build(b);
        // Sorted relative paths make the lists comparable whatever order the file system returns;
        // an extra or missing file fails here, before bytes are compared.
        var files = Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order().ToList();
        Assert.Equal(files, Directory.GetFiles(b, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b, f)).Order());
        foreach (var f in files) Assert.True(File.ReadAllBytes(Path.Combine(a, f)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(b, f))), f);
    }

    [Fact]
    public void EnsureBuilt_rebuilds_only_a_missing_or_different_stamp_and_keeps_other_files()
    {
        Assert.True(ContentBuilder.EnsureBuilt(a).Rebuilt);
        var clock = Stopwatch.StartNew();
        Assert.False(ContentBuilder.EnsureBuilt(a).Rebuilt);
        Assert.True(clock.ElapsedMilliseconds < 2000);

        Directory.CreateDirectory(Path.Combine(a, "video"));
        File.WriteAllText(Path.Combine(a, "video", "keep.txt"), "x");
        File.WriteAllText(Path.Combine(a, "avatars", "stale.txt"), "x");
        // Seed 99 differs from what the first build stamped, which forces the rebuild; that clears
        // the stale file in avatars but leaves the video folder alone.
        Assert.True(ContentBuilder.EnsureBuilt(a, new ContentOptions { Seed = 99 }).Rebuilt);
        Assert.True(File.Exists(Path.Combine(a, "video", "keep.txt")));
        Assert.False(File.Exists(Path.Combine(a, "avatars", "stale.txt")));
        Assert.Contains("99", File.ReadAllText(Path.Combine(a, ContentBuilder.StampFile)));
        Assert.False(ContentBuilder.EnsureBuilt(a, new ContentOptions { Seed = 99 }).Rebuilt);
        Assert.False(Directory.Exists(Path.Combine(a, ".staging")));
    }

    [Fact]
    public void EnsureVideo_without_ffmpeg_says_so_and_skips()
    {
        var lines = new List<string>();
        var outcome = ContentBuilder.EnsureVideo(a, new ContentOptions { FfmpegPath = "/nonexistent/ffmpeg", Log = lines.Add });
        Assert.Equal(Media.ConcertVideo.Outcome.NoFfmpeg, outcome);
        Assert.Contains(lines, l => l.Contains("ffmpeg not found"));
        Assert.False(Directory.Exists(Path.Combine(a, "video")));
    }

    [Fact]
    public void EnsureVideo_makes_a_fast_start_mp4_per_concert_once()
    {
        if (Environment.GetEnvironmentVariable("PATH")?.Split(':').Any(d => File.Exists(Path.Combine(d, "ffmpeg"))) != true) return;
        var o = new ContentOptions { VideoSeconds = 3 };
        Assert.Equal(Media.ConcertVideo.Outcome.Made, ContentBuilder.EnsureVideo(a, o));
        foreach (var c in Concerts.ConcertInfo.All)
        {
            var bytes = File.ReadAllBytes(Path.Combine(a, c.VideoPath));
            // IndexOf gives -1 for an absent tag, so the next check also fails on a missing box:
            // no moov breaks moov > 0, no mdat breaks moov < mdat.
            int moov = IndexOf(bytes, "moov"u8), mdat = IndexOf(bytes, "mdat"u8);
            Assert.True(moov > 0 && moov < mdat, "moov before mdat (fast start)");
            Assert.True(IndexOf(bytes, "avc1"u8) > 0 && IndexOf(bytes, "mp4a"u8) > 0, "H.264 video and AAC sound");
        }
        Assert.Equal(Media.ConcertVideo.Outcome.Existing, ContentBuilder.EnsureVideo(a, o));
        Assert.Equal(Concerts.ConcertInfo.All.Select(c => Path.GetFileName(c.VideoPath)).Order(),
            Directory.GetFiles(Path.Combine(a, "video")).Select(Path.GetFileName).Order());
    }

    static int IndexOf(byte[] data, ReadOnlySpan<byte> tag) => data.AsSpan().IndexOf(tag);
}

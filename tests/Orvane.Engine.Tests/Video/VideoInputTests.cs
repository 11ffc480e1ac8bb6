using Orvane.Engine.Video;

namespace Orvane.Engine.Tests.Video;

/// <summary>What reaches ffmpeg's command line from an address and its headers.</summary>
public class VideoInputTests
{
    [Fact]
    public void Remote_addresses_are_held_to_http_and_shown_without_query_or_user()
    {
        var input = VideoInput.Parse("https://bob:pw@cdn.example:8443/v/show.mp4?sig=abc", out var error);
        Assert.Null(error);
        Assert.True(input!.IsRemote);
        Assert.Equal("https://cdn.example:8443/v/show.mp4", input.Display);
        Assert.Equal("failed https://cdn.example:8443/v/show.mp4: 403", input.Redact($"failed {input.Target}: 403"));

        var args = new List<string>();
        input.AddInputOptions(args, [new("Authorization", "Bearer a\r\nX-Evil: 1"), new("Bad:Name", "x"), new("", "y")], 12.5);
        // The token never reaches the command line: ffmpeg opens a loopback relay that adds the headers.
        Assert.DoesNotContain(args, a => a.Contains("Bearer", StringComparison.Ordinal));
        Assert.Equal(["-protocol_whitelist", "http,https,tcp,tls,crypto", "-ss", "12.5", "-i"], args.Take(5));
        Assert.StartsWith("http://127.0.0.1:", args[5]);
        Assert.Equal("failed https://cdn.example:8443/v/show.mp4", input.Redact("failed " + args[5]));

        var plain = new List<string>();
        input.AddInputOptions(plain, null, 0);
        Assert.Equal(["-protocol_whitelist", "http,https,tcp,tls,crypto", "-i", input.Target], plain);
    }

    [Fact]
    public void Local_paths_open_only_as_files_and_other_schemes_are_refused()
    {
        string path = Path.GetTempFileName();
        try
        {
            var input = VideoInput.Parse(path, out _);
            var args = new List<string>();
            input!.AddInputOptions(args, [new("Authorization", "Bearer t")], 0);
            // A local file never gets the headers, and a name starting with "-" or holding ":" stays a file name.
            Assert.Equal(["-protocol_whitelist", "file", "-i", "file:" + path], args);
        }
        finally { File.Delete(path); }

        Assert.Null(VideoInput.Parse("concat:/etc/passwd|/etc/hosts", out var error));
        Assert.Equal("Unsupported video address scheme \"concat\"", error);
    }
}

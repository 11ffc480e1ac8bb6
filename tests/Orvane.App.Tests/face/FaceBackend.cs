using Orvane.App.Tests.venue;
using Orvane.Server.Host;

namespace Orvane.App.Tests.face;

/// <summary>The real backend over the built content, with its face jobs and its face socket on a port of its own.</summary>
public sealed class FaceBackend() : TestBackend("orvane-face-backend")
{
    public int FaceSocketPort { get; } = LoopbackPort.Free();

    protected override ServerSettings Settings()
    {
        Orvane.Content.ContentBuilder.EnsureBuilt(ContentBackend.ContentFolder);
        var s = base.Settings();
        s.ContentFolder = ContentBackend.ContentFolder;
        s.FaceSocketPort = FaceSocketPort;
        return s;
    }

    /// <summary>The head the server published for <paramref name="playerId"/>.</summary>
    public string HeadFile(string playerId, string extension) => Path.Combine(DataFolder, "heads", playerId + extension);
}

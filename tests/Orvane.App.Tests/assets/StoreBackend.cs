using System.Net.Http.Json;
using System.Text.Json;
using Orvane.Server.Host;

namespace Orvane.App.Tests.assets;

/// <summary>
/// The real backend with a content folder of its own, where each test writes its avatar catalog into a
/// folder of its own (a different content host base for the app).
/// </summary>
public sealed class StoreBackend() : TestBackend("orvane-store-backend")
{
    public string ContentFolder => Path.Combine(DataFolder, "content");

    protected override ServerSettings Settings()
    {
        Directory.CreateDirectory(ContentFolder);
        var s = base.Settings();
        s.ContentFolder = ContentFolder;
        return s;
    }

    /// <summary>A fresh content host base (".../content/&lt;name&gt;/") and the folder behind it.</summary>
    public (string Host, string Folder) NewContentHost()
    {
        var name = Guid.NewGuid().ToString("N");
        var folder = Path.Combine(ContentFolder, name);
        Directory.CreateDirectory(folder);
        return (Endpoints.Content + name + "/", folder);
    }
}

namespace Orvane.App.Tests.window;

/// <summary>
/// Where the window tests save their pictures: the folder named by ORVANE_SCREENSHOTS when it is set
/// (<c>./orvane screenshots</c> points it at docs/screenshots to refresh them on purpose), else "screenshots"
/// in this test project's build output. A test run alone never writes into the source tree.
/// </summary>
static class Screenshots
{
    public const string FolderVariable = "ORVANE_SCREENSHOTS";

    public static string Folder { get; } = Resolve();

    public static string PathOf(string file) => Path.Combine(Folder, file);

    /// <summary>Tells the test's output where its pictures went.</summary>
    public static void Announce(ITestOutputHelper output) => output.WriteLine("Screenshots in " + Folder);

    static string Resolve()
    {
        var chosen = Environment.GetEnvironmentVariable(FolderVariable);
        var folder = string.IsNullOrWhiteSpace(chosen)
            ? Path.Combine(AppContext.BaseDirectory, "screenshots")
            : Path.GetFullPath(chosen);
        Directory.CreateDirectory(folder);
        return folder;
    }
}

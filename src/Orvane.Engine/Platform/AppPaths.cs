/*
 * Picks the data folder on first read and caches it; Preferences builds its file path on it.
 */
namespace Orvane.Engine;

/// <summary>Where the app keeps its own files: ORVANE_DATA, else the user's data folder.</summary>
public static class AppPaths
{
    static string? dataFolder;

    public static string DataFolder
    {
        get
        {
            if (dataFolder is null)
            {
                var env = Environment.GetEnvironmentVariable("ORVANE_DATA");
                var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
                // A blank ORVANE_DATA counts as unset; any other value is used without an "orvane"
                // subfolder.
                dataFolder = !string.IsNullOrWhiteSpace(env) ? env
                    : Path.Combine(string.IsNullOrEmpty(baseDir) ? Path.GetTempPath() : baseDir, "orvane");
            }
            Directory.CreateDirectory(dataFolder);
            return dataFolder;
        }
        set
        {
            dataFolder = value;
            // Otherwise values cached from the old folder would be saved into the new one.
            Preferences.Reload();
        }
    }
}

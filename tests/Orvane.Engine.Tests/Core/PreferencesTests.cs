/*
 * Checks that preferences are stored in the data folder and survive a reload. Preferences and
 * AppPaths are static, so each test uses a new temporary folder, and assigning the folder again,
 * even with the same path, discards what is in memory.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests.Core;

public class PreferencesTests
{
    [Fact]
    public void Values_survive_a_reload_from_the_data_folder()
    {
        var dir = Directory.CreateTempSubdirectory("orvane-prefs").FullName;
        AppPaths.DataFolder = dir;
        Preferences.SetString("DisplayName", "Zoë");
        Preferences.SetInt("firstLaunch", 1);
        Preferences.SetFloat("volume", 0.25f);

        AppPaths.DataFolder = dir; // forces a re-read of the file
        Assert.Equal("Zoë", Preferences.GetString("DisplayName"));
        Assert.Equal(1, Preferences.GetInt("firstLaunch"));
        Assert.Equal(0.25f, Preferences.GetFloat("volume"));
        // This key was not set, so the caller's fallback comes back.
        Assert.Equal("none", Preferences.GetString("char", "none"));
        Preferences.DeleteKey("firstLaunch");
        Assert.False(Preferences.HasKey("firstLaunch"));
    }

    [Fact]
    public void A_corrupt_file_starts_empty_instead_of_failing()
    {
        var dir = Directory.CreateTempSubdirectory("orvane-prefs").FullName;
        File.WriteAllText(Path.Combine(dir, "preferences.json"), "{ not json");
        AppPaths.DataFolder = dir;
        Assert.Equal("", Preferences.GetString("DisplayName"));
        Preferences.SetString("DisplayName", "ok");
        // Reading again from disk shows that the write replaced the broken file.
        AppPaths.DataFolder = dir;
        Assert.Equal("ok", Preferences.GetString("DisplayName"));
    }
}

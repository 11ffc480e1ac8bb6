/*
 * Checks the static helpers of Game: the avatar marker, the version check, the player's identity
 * and the desktop's content settings. They read static state, so what one test sets would be seen
 * by the next without a reset.
 */
using Orvane.App;

namespace Orvane.App.Tests.shell;

public class GameTests
{
    /// <summary>
    /// xUnit creates the class anew for each test and each data row, so the reset runs before every
    /// case.
    /// </summary>
    public GameTests() => AppStatics.ResetAll();

    [Theory]
    [InlineData("customFace01", true)]
    [InlineData("CUSTOM", true)]
    [InlineData("ClothedMale", false)]
    [InlineData("", false)]
    public void Custom_avatar_marker_is_found_in_any_letter_case(string id, bool expected)
        => Assert.Equal(expected, Game.isCustomAvatar(id));

    /// <summary>
    /// Parts compare as numbers, so 1.10 is newer than 1.9 although it sorts lower as text. A
    /// missing part counts as zero: 1.4 equals 1.4.0. An empty version on either side is never old,
    /// and versions that are not numbers are old as soon as they differ.
    /// </summary>
    [Theory]
    [InlineData("1.5", "1.4", true)]
    [InlineData("1.4", "1.5", false)]
    [InlineData("", "1.4", false)]
    [InlineData("1.4.2", "1.4.1", true)]
    [InlineData("1.4.1", "1.4.2", false)]
    [InlineData("1.10", "1.9", true)]
    [InlineData("1.9", "1.10", false)]
    [InlineData("2", "1.9.9", true)]
    [InlineData("1.4", "1.4.0", false)]
    [InlineData("1.4.0.1", "1.4", true)]
    [InlineData("beta", "beta", false)]
    [InlineData("beta", "alpha", true)]
    [InlineData("1.4.1", "1.4.1", false)]
    [InlineData("1.4", "", false)]
    public void Version_check_compares_each_number_or_else_any_difference(string latest, string own, bool old)
    {
        NPCs.userData = new UserDataList { appversion = latest };
        Game.VersionOverride = own;
        Assert.Equal(old, Game.IsOldVersion);
    }

    [Fact]
    public void Without_a_cached_record_the_latest_version_is_empty_and_not_old()
    {
        Assert.Equal("", Game.AppLatestVersion);
        Assert.False(Game.IsOldVersion);
    }

    [Fact]
    public void Player_id_is_empty_before_the_authentication_wrapper_exists()
    {
        using var host = new Orvane.Engine.HeadlessHost();
        Assert.Null(Game.firebase);
        Assert.Equal("", Game.playerId);
        Assert.False(Game.isSignedIn);
        Assert.Null(Game.LoggedUser);
    }

    [Fact]
    public void The_desktop_takes_the_editor_road_for_content()
    {
        Assert.True(Game.isEditor);
        Assert.Equal("Android", Game.buildTarget);
    }
}

/*
 * Drives the loading overlay through an AppHarness that the constructor steps twice, after which
 * the tests reach the overlay through the static LoadingIcon.instance. They call its methods or
 * set its fields, step the app, and then read the ring, the text or the shown state. xUnit builds
 * a new instance of the class for each test case and disposes it afterwards, so the harness is not
 * carried from one case to the next.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.venue;

/// <summary>The loading overlay's ring, its status texts and the abort back to the start scene.</summary>
public sealed class LoadingIconTests : IDisposable
{
    readonly AppHarness app = new();

    public LoadingIconTests() => app.Step(2);

    public void Dispose() => app.Dispose();

    [Fact]
    public void Join_steps_fill_the_first_share_of_the_ring_and_no_more()
    {
        var icon = LoadingIcon.instance!;
        icon.Show();
        Assert.True(icon.IsShown);
        Assert.Equal(0.1f, icon.AddProgress(0.1f, "Conected to server."), 3);
        icon.AddProgress(0.1f, "Assets loaded.");
        Assert.Equal(0.3f, icon.AddProgress(0.1f, "Server data received."), 3);
        // Join steps are capped at 0.3: a fourth 0.1 would make 0.4, yet the returned total stays
        // put.
        Assert.Equal(0.3f, icon.AddProgress(0.1f, "more"), 3);
        app.Step();
        Assert.Equal(0.3f, icon.RingValue, 3);

        icon.venueLoading = true;
        // Venue loading fills the next 0.4 of the ring: 0.3 + 0.4 × 0.5 = 0.5 here, and 0.3 + 0.4
        // × 1 = 0.7 below.
        icon.venueLoadingProgress = 0.5f;
        app.Step();
        Assert.Equal(0.5f, icon.RingValue, 3);
        icon.venueLoadingProgress = 1f;
        app.Step();
        Assert.Equal(0.7f, icon.RingValue, 3);
    }

    [Theory]
    [InlineData(0.999f, 99)]
    [InlineData(0.5f, 50)]
    [InlineData(1f, 100)]
    [InlineData(0f, 0)]
    public void Percentages_are_whole_and_rounded_down(float progress, int shown) => Assert.Equal(shown, LoadingIcon.Percent(progress));

    [Fact]
    public void A_venue_that_cannot_load_says_so_and_goes_back_to_the_start_scene()
    {
        Concerts.venues["c02"] = new Venue { id = "c02", assetId = "Nowhere" };
        Concerts.currentVenue = Concerts.venues["c02"];
        var icon = LoadingIcon.instance!;
        icon.Show();
        // Taken before the load, because the return is proved by the main scene being a different
        // object afterwards.
        var before = World.Current.Scenes.GetLoaded(Game.mainScene);
        icon.LoadVenueScene();
        Wait.Until(app.Host, () => Concerts.sceneLoadingError, "the venue's load error");
        Assert.Contains("Comunication error...", icon.progressText!.Value);
        app.Step(3);
        Assert.False(icon.IsShown);
        Assert.NotSame(before, World.Current.Scenes.GetLoaded(Game.mainScene));
        Assert.Same(icon, LoadingIcon.instance); // the overlay outlives the scene change, and only one exists
        Assert.Single(SceneObject.FindAll<LoadingIcon>(includeInactive: true));
    }
}

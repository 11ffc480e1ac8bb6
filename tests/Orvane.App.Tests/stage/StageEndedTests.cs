using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.stage;

/// <summary>
/// A video that ends while the user is still in the venue: the stage and the full-screen view show the concert's
/// own card (or go dark without one) and say the concert is over, instead of holding the last frame.
/// </summary>
public sealed class StageEndedTests(ShortVideo video) : IClassFixture<ShortVideo>, IDisposable
{
    readonly AppHarness app = new();

    public void Dispose() => app.Dispose();

    [Theory]
    [InlineData(true, true, "photo")]
    [InlineData(false, true, "image")]
    [InlineData(false, false, null)]
    public void At_the_end_the_screens_show_the_concerts_card_and_say_it_is_over(bool hasPhoto, bool hasImage, string? card)
    {
        var utc = new DateTime(2030, 6, 15, 22, 0, 0, DateTimeKind.Utc);
        AppClock.Set(() => utc, TimeZoneInfo.Utc);
        app.StartServices();
        var photo = new Texture2D(16, 9) { Name = "photo" };
        var image = new Texture2D(8, 8) { Name = "image" };
        // The video is 12 s long; the user arrives 11 s after the start.
        var venue = new Venue { id = "c02", assetId = "basicHall", streamURL = video.Path, startTime = AppClock.Now.AddSeconds(-11) };
        if (hasPhoto) { venue.photoURL = "p.png"; venue.SetPhoto(photo); }
        if (hasImage) { venue.imageURL = "i.png"; venue.SetImage(image); }
        Concerts.venues[venue.id] = venue;
        Concerts.currentVenue = venue;
        Concerts.isJoinningVenue = true;
        var manager = StageBuilder.Build(Ui.Canvas("VenueCanvas"));
        Wait.Until(app.Host, () => manager.concertStarted, "the video to start");
        manager.GoFullScreen();
        Wait.Until(app.Host, () => !manager.isPlaying, "the video to end");
        app.Step(2);

        var player = manager.Player!;
        var screen = player.TargetMaterial!;
        var fullScreen = manager.fullScreenStreaming!.GetComponent<VideoView>()!.image!;
        Assert.True(manager.videoEnded);
        Assert.False(player.IsPlaying);
        Assert.True(manager.concertCountDown!.ActiveSelf);
        Assert.Equal(ConcertManager.EndedText, manager.countDown!.Value);
        Assert.NotSame(player.Texture, screen.MainTexture);
        Assert.Equal(card, screen.MainTexture?.Name);
        Assert.Same(screen.MainTexture, fullScreen.Texture);
        Assert.True(manager.fullScreenEndedNote!.ActiveInHierarchy);
        if (card is null) Assert.Equal((Color.Black, Color.Black), (screen.Color, fullScreen.Color));
        Assert.Contains("Concert video ended", Log.InfoLines);
    }
}

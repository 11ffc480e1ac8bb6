using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.window;

/// <summary>
/// The avatar screens in the window under Xvfb, each saved as a screenshot (<see cref="Screenshots"/>): the
/// avatar choice, the studio with a dance previewed, the clothing room with its tiles and price, the locker,
/// the moves shop and the NFT gallery.
/// </summary>
public class WardrobeWindowTests(ContentBackend backend, ITestOutputHelper output) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_avatar_screens_show_the_studio_the_tiles_the_moves_and_the_gallery()
    {
        using var x = new XvfbSession();
        using var w = new AutomatedApp("Wil", backend.BaseUrl, window: true, display: x.DisplayName);
        var window = x.WaitForWindow("Orvane", Soon);
        w.SignUp();
        Screenshots.Announce(output);

        void Shot(string command, string answer, string file)
        {
            w.Ask(command, answer, Soon);
            Thread.Sleep(1500); // the studio draws a few frames of its avatar
            x.Screenshot(window, Screenshots.PathOf(file));
            Assert.False(w.HasExited, w.LogTail(40));
        }

        Shot("open choose", "opened choose", "avatar-choice.png");
        w.Ask("choose Avatar_Zuri", "chose ", Soon);
        w.Ask("open myavatar", "opened myavatar", Soon);
        Shot("preview d1", "preview d1", "studio-preview-dance.png");
        Shot("compose head|Cap_Red,body|Jacket_Denim,legs|Jeans_Blue", "composed ", "clothing-room.png");
        Shot("open locker", "opened locker", "locker.png");
        Shot("open moves", "opened moves", "moves-shop.png");
        Shot("nfts", "nfts ", "nft-gallery.png");
    }
}

using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.wardrobe;

/// <summary>
/// A user's own look across app processes: a stock avatar chosen, an outfit composed and bought with tokens,
/// a dance move bought and danced, as another member of the room sees them; the seeded wallet's gallery; and
/// the next user signing in on the same app with a look of their own.
/// </summary>
public sealed class LookEndToEndTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    const string Room = "c02#5";
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(60);

    [Fact]
    public void Choose_dress_buy_a_move_dance_it_see_the_gallery_then_another_user_signs_in()
    {
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        a.SignUp();
        b.SignUp();
        Assert.Equal("balance 150", a.Ask("balance", "balance "));

        // A stock avatar of her choice, seen by Ben in the room.
        Assert.Equal("chose Avatar_Kai", a.Ask("choose Avatar_Kai", "chose ", Soon));
        b.Join(Room);
        int seen = b.Mark;
        a.Join(Room);
        Assert.StartsWith("spawned " + a.PlayerId + " Avatar_Kai Avatar_Kai ", b.WaitFor("spawned " + a.PlayerId + " ", Soon, seen));
        Leave(a, b);

        // An outfit tried on is neither sent nor kept; one that costs more than the balance opens the token shop.
        Assert.Equal("composed 200", a.Ask("compose body|Hoodie_Red,legs|Jeans_Blue", "composed ", Soon));
        Assert.Equal("look Avatar_Kai d0,d1", a.Ask("look", "look "));
        int ma = a.Mark;
        a.Send("buy-outfit");
        Assert.Equal("message Not enough tokens | This outfit costs 200 tokens and you have 150. Get more tokens here.", a.WaitFor("message ", Soon, ma));
        Assert.Equal("balance 150", a.Ask("balance", "balance "));

        // The hoodie alone: asked first with its price, then debited once.
        Assert.Equal("composed 100", a.Ask("compose body|Hoodie_Red", "composed ", Soon));
        ma = a.Mark;
        a.Send("buy-outfit");
        Assert.Equal("dialog Buy this outfit for 100 tokens? Hoodie_Red", a.WaitFor("dialog ", Soon, ma));
        a.Ask("answer yes", "answered ");
        Assert.Equal("message Clothes Purchase | Your clothes purchase was successful", a.WaitFor("message ", Soon, ma));
        Assert.Equal("balance 50", a.Ask("balance", "balance "));

        // A dance move from the shop, with its own question.
        ma = a.Mark;
        a.Send("buy-move d2");
        Assert.Equal("dialog Buy the move Punch the sky, one hand then the other for 50 tokens?", a.WaitFor("dialog ", Soon, ma));
        a.Ask("answer yes", "answered ");
        Assert.Equal("message Move Purchase | Your move purchase was successful", a.WaitFor(l => l.StartsWith("message Move", StringComparison.Ordinal), Soon, ma));
        Assert.Equal("balance 0", a.Ask("balance", "balance "));
        Assert.Equal("look ClothedMaleCloth:body|Hoodie_Red|100 d0,d1,d2", a.Ask("look", "look "));

        // Ben sees the outfit, and the bought move danced.
        seen = b.Mark;
        a.Join(Room);
        var spawned = b.WaitFor("spawned " + a.PlayerId + " ", Soon, seen);
        Assert.StartsWith("spawned " + a.PlayerId + " ClothedMaleCloth:body|Hoodie_Red|100 ClothedMale ", spawned);
        Assert.Contains("BODY:Hoodie_Red", spawned);
        a.Send("pick d2");
        b.Until(() => b.Ask("dancing " + a.PlayerId, "dancing ") == "dancing " + a.PlayerId + " 2", "Ana dancing move 2 on Ben's screen");
        Leave(a, b);

        // The seeded wallet's gallery: the two assets with a name and a preview, most sold first, each with its picture.
        Assert.Equal("nfts Pavilion Night Poster=512x512;Aurora Stage Pass=512x512", a.Ask("nfts", "nfts ", Soon));

        // Someone else on the same app sees their own look and locker, nothing of Ana's.
        a.Ask("signout", "signedout");
        int mc = a.Mark;
        a.Send("signup Cyd");
        var cyd = a.WaitFor("ready ", TimeSpan.FromSeconds(90), mc)["ready ".Length..];
        Assert.NotEqual(a.PlayerId, cyd);
        Assert.Equal("balance 150", a.Ask("balance", "balance "));
        var look = a.Ask("look", "look ");
        Assert.EndsWith(" d0,d1", look);
        Assert.DoesNotContain("Cloth:", look);
        Assert.DoesNotContain("Avatar_Kai", look);
    }

    /// <summary>Back in the start scene, its room table empty.</summary>
    static void Leave(AutomatedApp app, AutomatedApp other)
    {
        app.Send("leave");
        other.WaitFor("checkout " + app.PlayerId, Soon);
        app.Until(() => app.Ask("avatars", "avatars") == "avatars ", "an empty room table after leaving");
    }
}

using Orvane.App.Tests.backend;

namespace Orvane.App.Tests.venue;

/// <summary>
/// Accounts as another app in the room sees them: two users one after the other on one app, and a user whose
/// record the backend fails to give.
/// </summary>
public class AccountsEndToEndTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#1"; // the free concert: no ticket needed

    [Fact]
    public void After_a_sign_out_the_next_user_on_the_same_app_is_seen_with_their_own_avatar_not_the_first_users_outfit()
    {
        using var shared = new AutomatedApp("Ana", backend.BaseUrl);
        using var other = new AutomatedApp("Obi", backend.BaseUrl);
        shared.SignUp();
        other.SignUp();
        var ana = shared.PlayerId;

        // Ana buys clothes (her avatar becomes the clothed one), then signs out.
        Assert.Equal("bought ClothedMaleCloth:body|Hoodie_Red|100", shared.Ask("buy Cloth:body|Hoodie_Red|100 100", "bought ", Soon));
        shared.Ask("signout", "signedout");

        // Ben signs up on the same app.
        int mark = shared.Mark;
        shared.Send("signup Ben");
        var ben = shared.WaitFor("ready ", TimeSpan.FromSeconds(90), mark)["ready ".Length..];
        Assert.NotEqual(ana, ben);
        var own = shared.Ask("outfit", "outfit ")["outfit ".Length..];
        Assert.DoesNotContain("Cloth:", own);
        Assert.NotEqual("ClothedMale", own);

        other.Join(Room);
        shared.Join(Room);
        var seen = other.WaitFor("spawned " + ben + " ", Soon);
        Assert.StartsWith("spawned " + ben + " " + own + " " + own + " ", seen);
        Assert.DoesNotContain("Hoodie", seen);
    }

    [Fact]
    public async Task A_user_whose_record_fails_is_told_once_and_still_joins_the_room_with_the_default_avatar()
    {
        await using var proxy = await DroppingProxy.StartAsync(backend.BaseUrl, path => path == "users/UserData");
        using var failing = new AutomatedApp("Ana", proxy.BaseUrl);
        using var other = new AutomatedApp("Obi", backend.BaseUrl);
        failing.SignUp();
        other.SignUp();
        Assert.Equal(3, proxy.Failed);
        failing.WaitFor("message " + UserManager.UserDataErrorTitle + " | " + UserManager.UserDataErrorText, Soon);
        var own = failing.Ask("outfit", "outfit ")["outfit ".Length..];
        Assert.Equal("Default", own);

        other.Join(Room);
        failing.Join(Room);
        Assert.StartsWith("spawned " + failing.PlayerId + " Default ", other.WaitFor("spawned " + failing.PlayerId + " ", Soon));
        Assert.Single(failing.Seen, l => l.StartsWith("message ", StringComparison.Ordinal));
    }
}

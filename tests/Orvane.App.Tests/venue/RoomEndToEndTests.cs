namespace Orvane.App.Tests.venue;

/// <summary>
/// Whole apps, each its own process, in one concert room of the real server: they see each other with the
/// right model and clothes, follow each other's positions, see a member leave, and a latecomer gets everyone's
/// latest position.
/// </summary>
public class RoomEndToEndTests(ContentBackend backend) : IClassFixture<ContentBackend>
{
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(30);
    const string Room = "c02#1"; // the free concert: no ticket needed
    const string Clothes = "Cloth:body|Hoodie_Red|100,legs|Jeans_Blue|150";

    [Fact]
    public void Three_apps_meet_move_and_part_and_a_latecomer_gets_the_room()
    {
        using var a = new AutomatedApp("Ana", backend.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.BaseUrl);
        foreach (var app in new[] { a, b, c }) app.SignUp();
        a.Ask("outfit Avatar_Mila", "outfit ");
        Assert.Equal("outfit ClothedMale" + Clothes, b.Ask("outfit ClothedMale " + Clothes, "outfit "));
        c.Ask("outfit Avatar_Theo", "outfit ");

        a.Join(Room);
        b.Join(Room);
        c.Join(Room);

        // Everyone sees the other two, built from the right template, and Ben dressed.
        foreach (var (viewer, others) in new[] { (a, new[] { b, c }), (b, new[] { a, c }), (c, new[] { a, b }) })
        {
            var ana = viewer.WaitFor("spawned " + a.PlayerId + " ", Soon);
            var ben = viewer.WaitFor("spawned " + b.PlayerId + " ", Soon);
            var cyd = viewer.WaitFor("spawned " + c.PlayerId + " ", Soon);
            Assert.Contains(" Avatar_Mila Avatar_Mila", ana);
            Assert.Contains(" ClothedMale" + Clothes + " ClothedMale ", ben);
            Assert.Contains("BODY:Hoodie_Red", ben);
            Assert.Contains("LEGS:Jeans_Blue", ben);
            Assert.Contains(" Avatar_Theo Avatar_Theo", cyd);
            _ = others;
        }

        // Ana moves: the others receive it and walk her avatar there.
        a.Ask("place 3 4 90", "sent ");
        foreach (var viewer in new[] { b, c })
        {
            viewer.WaitFor("position " + a.PlayerId + " 3 4", Soon);
            viewer.Until(() => viewer.Where(a.PlayerId) is { } p && Near(p, 3, 4), "Ana's avatar walked to (3, 4)");
        }

        // Cyd closes the app: the others are told and remove the avatar.
        c.Quit();
        foreach (var viewer in new[] { a, b })
        {
            viewer.WaitFor("checkout " + c.PlayerId, Soon);
            viewer.Until(() => viewer.Where(c.PlayerId) is null, "Cyd's avatar removed");
        }

        // Dee comes late: the room data carries Ana's latest position, and everyone present.
        using var d = new AutomatedApp("Dee", backend.BaseUrl);
        d.SignUp();
        d.Join(Room);
        var room = d.WaitFor("venuedata ", Soon);
        // Her latest position, give or take the light separation from avatars that came near her since.
        var anaAt = System.Text.RegularExpressions.Regex.Match(room, System.Text.RegularExpressions.Regex.Escape(a.PlayerId) + @"=\{""posX"":([-0-9.eE]+),.*?""posZ"":([-0-9.eE]+)");
        Assert.True(anaAt.Success, room);
        Assert.True(Near((Num(anaAt.Groups[1].Value), Num(anaAt.Groups[2].Value)), 3, 4), room);
        Assert.Contains(b.PlayerId + "=", room);
        Assert.DoesNotContain(c.PlayerId, room);
        d.WaitFor("spawned " + a.PlayerId + " ", Soon);
        d.Until(() => d.Where(a.PlayerId) is { } p && Near(p, 3, 4), "Ana's avatar at her latest position (3, 4)");

        // Ben leaves with the leave button's path: the socket closes, the others are told, he is back home
        // and can join again.
        b.Send("leave");
        foreach (var viewer in new[] { a, d }) viewer.WaitFor("checkout " + b.PlayerId, Soon);
        b.Until(() => b.Ask("avatars", "avatars") == "avatars ", "an empty room table after leaving");
        int seen = a.Mark;
        b.Join(Room);
        a.WaitFor("spawned " + b.PlayerId + " ", Soon, from: seen);
    }

    static float Num(string text) => float.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    static bool Near((float X, float Z) p, float x, float z) => MathF.Abs(p.X - x) < 0.6f && MathF.Abs(p.Z - z) < 0.6f;
}

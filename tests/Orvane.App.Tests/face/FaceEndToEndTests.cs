using Orvane.App.Tests.venue;

namespace Orvane.App.Tests.face;

/// <summary>
/// The generated head across app processes: made from the sample selfie the REST way, it is worn by the
/// user's own avatar in the room and seen on it by another member; made the socket way, the user's own avatar
/// wears it (the face socket sends heads back and publishes none, so others see the stock head).
/// </summary>
public sealed class FaceEndToEndTests(FaceBackend backend) : IClassFixture<FaceBackend>
{
    const string Room = "c02#7";
    static readonly TimeSpan Soon = TimeSpan.FromSeconds(90);

    internal static string MakeHead(AutomatedApp app)
    {
        app.Ask("face open", "face opened", Soon);
        app.Ask("face photo sample", "face photo ");
        app.Ask("face points sample", "face points ");
        int mark = app.Mark;
        app.Send("face create");
        return app.WaitFor("face ready ", Soon, mark);
    }

    [Fact]
    public void A_head_made_the_rest_way_is_seen_by_another_member_and_one_made_the_socket_way_is_worn()
    {
        using var a = new AutomatedApp("Ana", backend.Endpoints.BaseUrl);
        using var b = new AutomatedApp("Ben", backend.Endpoints.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.Endpoints.BaseUrl);
        foreach (var app in new[] { a, b, c })
        {
            app.SignUp();
            app.Ask("crowd 0", "crowd ");
        }

        var made = MakeHead(a);
        Assert.Matches(@"^face ready \d{4,} 1024x1024$", made);
        Assert.Equal("look CustomFace:Head: d0,d1", a.Ask("look", "look "));
        c.Ask("face way tcp " + backend.FaceSocketPort, "face way ");
        Assert.Matches(@"^face ready \d{4,} 1024x1024$", MakeHead(c));

        b.Join(Room);
        int seen = b.Mark;
        a.Join(Room);
        c.Join(Room);
        var vertices = made.Split(' ')[2];
        // Ben's app fetched Ana's head and put it on her avatar, shown.
        Assert.EndsWith(" face:" + vertices + ":shown", b.WaitFor("spawned " + a.PlayerId + " ", Soon, seen));
        Assert.StartsWith("spawned " + a.PlayerId + " CustomFace:Head: CustomFace ", b.WaitFor("spawned " + a.PlayerId + " ", Soon, seen));
        // Each wears their own head in their own app, whichever way it was made.
        Assert.EndsWith(" face:" + vertices + ":shown", a.WaitFor("spawned " + a.PlayerId + " ", Soon));
        Assert.Contains(" face:", c.WaitFor("spawned " + c.PlayerId + " ", Soon));
        Assert.DoesNotContain(" face:", b.WaitFor("spawned " + c.PlayerId + " ", Soon, seen));
    }
}

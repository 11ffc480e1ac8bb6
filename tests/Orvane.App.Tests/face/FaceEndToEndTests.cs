using Orvane.App.Tests.venue;
using Orvane.Fitting;

namespace Orvane.App.Tests.face;

/// <summary>
/// The generated head across app processes: made from the sample selfie, taken with the booth's picture camera and
/// marked with the markers, the REST way, it is worn by the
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

    /// <summary>The booth's picture camera shows the sample selfie; the shutter takes it, the eleven markers are dragged onto
    /// its landmarks and "Create Avatar" is pressed.</summary>
    static string ShootMarkAndCreate(AutomatedApp app)
    {
        app.Ask("face open", "face opened", Soon);
        // The booth's square photo is the picture's centre: its rows from 80 on.
        int top = (SampleFace.Height - SampleFace.Width) / 2;
        Assert.Equal("face photo 640 640", app.Ask("face shoot", "face photo ", Soon));
        var targets = string.Join(";", Enumerable.Range(0, Landmarks.Count).Select(i => SampleFace.Points.X[i] + "," + (SampleFace.Points.Y[i] - top)));
        var placed = app.Ask("face drag " + targets, "face points ", Soon)["face points ".Length..].Split(';');
        for (int i = 0; i < Landmarks.Count; i++)
        {
            var xy = placed[i].Split(',').Select(int.Parse).ToArray();
            Assert.True(Math.Abs(xy[0] - SampleFace.Points.X[i]) <= 1, targets + " => " + string.Join(";", placed));
            Assert.True(Math.Abs(xy[1] - (SampleFace.Points.Y[i] - top)) <= 1, targets + " => " + string.Join(";", placed));
        }
        int mark = app.Mark;
        app.Send("face create");
        return app.WaitFor("face ready ", Soon, mark);
    }

    [Fact]
    public void A_head_made_the_rest_way_is_seen_by_another_member_and_one_made_the_socket_way_is_worn()
    {
        var selfie = Path.Combine(Directory.CreateTempSubdirectory("orvane-selfie").FullName, "selfie.png");
        File.WriteAllBytes(selfie, SampleFace.DrawPng());
        using var a = new AutomatedApp("Ana", backend.Endpoints.BaseUrl, environment: new Dictionary<string, string> { ["ORVANE_CAMERA"] = "picture:" + selfie });
        using var b = new AutomatedApp("Ben", backend.Endpoints.BaseUrl);
        using var c = new AutomatedApp("Cyd", backend.Endpoints.BaseUrl);
        foreach (var app in new[] { a, b, c })
        {
            app.SignUp();
            app.Ask("crowd 0", "crowd ");
        }

        var made = ShootMarkAndCreate(a);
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

/*
 * Checks face jobs from the selfie upload to the published head files, including jobs that are
 * refused, hang or cannot decode their photo. The fixture shortens the job time-out and can make
 * builds with one particular chin height wait until they are cancelled. The tests upload a selfie,
 * start a job by sending points, poll with empty points, and compare the .obj and .png files byte
 * by byte. The server and its stall hook are shared by the class, while each test works with its
 * own users.
 */
using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Orvane.Fitting;
using Orvane.Server.Faces;
using Orvane.Server.Host;

namespace Orvane.Server.Tests;

/// <summary>A server whose face jobs time out after 10 s, so a job that never finishes ends soon.</summary>
public sealed class ShortFaceJobFixture : ServerFixture
{
    protected override void Configure(ServerSettings settings) => settings.FaceJobTimeoutSeconds = 10; // a fit takes well under that, even on a loaded machine

    /// <summary>Builds whose chin point is at this height never finish (until the time-out cancels them).</summary>
    public const int StalledChinY = 641;

    /// <summary>
    /// Sets a hook on the server's own `FaceBuilder`, where it stays for later tests. Points with
    /// another chin height pass at once; marked ones wait on `ct`, and that delay ends only by
    /// throwing when the token is cancelled.
    /// </summary>
    public void StallMarkedJobs() => Server.Services.GetRequiredService<FaceBuilder>().Stall = async (points, ct) =>
    {
        if (points.Y[Landmarks.Chin] == StalledChinY) await Task.Delay(Timeout.Infinite, ct);
    };
}

public sealed class FaceJobTests(ShortFaceJobFixture f) : IClassFixture<ShortFaceJobFixture>
{
    /// <summary>
    /// Gives text such as {"x":[1,2],"y":[3,4]}. Counts and ranges are not checked, so tests can
    /// also build points that the server must refuse.
    /// </summary>
    public static string PointsText(FaceLandmarks p) => $"{{\"x\":[{string.Join(',', p.X)}],\"y\":[{string.Join(',', p.Y)}]}}";

    /// <summary>
    /// The first ten points stay and the eleventh, the chin, moves from 640 to 641. That is still a
    /// face inside the photo, so the job is accepted and hangs only in the build.
    /// </summary>
    static readonly FaceLandmarks Stalled = new(SampleFace.Points.X, [.. SampleFace.Points.Y[..10], ShortFaceJobFixture.StalledChinY]);

    async Task<HttpStatusCode> UploadAsync(TestUser user, byte[] body)
    {
        using var request = new HttpRequestMessage(HttpMethod.Put, f.Server.Endpoints.PhotoUpload + "/orvane.face.app/UserPhotos/" + user.Id + ".png")
            { Content = new ByteArrayContent(body), Headers = { Authorization = new("Bearer", user.IdToken) } };
        using var response = await f.Http.SendAsync(request);
        return response.StatusCode;
    }

    /// <summary>
    /// One operation serves two purposes: non-empty points try to start a job, empty ones only ask
    /// how it stands.
    /// </summary>
    async Task<string> FaceAsync(TestUser user, string points) =>
        (await f.UserOp("OrvaneFace", user, ("playerId", user.Id), ("points", points))).Json.GetProperty("status").GetString()!;

    /// <summary>Polls as the app does until the job leaves "processing"; the server guarantees it does.</summary>
    async Task<string> OutcomeAsync(TestUser user)
    {
        // Well beyond the 10 s job time-out, so it matters only if the status stays at processing;
        // the caller then gets that status and its assertion fails. An error is reported once, so
        // callers must use the returned value and not poll again for it.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var status = await FaceAsync(user, "");
            if (status != "processing" || DateTime.UtcNow > deadline) return status;
            await Task.Delay(50);
        }
    }

    async Task<byte[]> HeadFileAsync(TestUser user, string extension)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, f.Server.Endpoints.UserFaces + "/" + user.Id + extension) { Headers = { Authorization = new("Bearer", user.IdToken) } };
        using var response = await f.Http.SendAsync(request);
        // Checked here so that callers compare real file contents and not the text of a failure.
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsByteArrayAsync();
    }

    [Fact]
    public async Task A_job_publishes_the_head_the_fitting_library_makes_from_the_selfie_and_its_points()
    {
        var user = await f.NewUserAsync();
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(user, SampleFace.DrawPng()));
        Assert.Equal("start", await FaceAsync(user, PointsText(SampleFace.Points)));
        Assert.Equal("done", await OutcomeAsync(user));

        // The same fit runs in the test process, on the drawn picture and not on its PNG. The
        // bytes agree only if the fit is repeatable and the PNG round trip loses nothing.
        var expected = HeadFitter.Fit(SampleFace.Draw(), SampleFace.Points);
        Assert.Equal(expected.ToObjBytes(), await HeadFileAsync(user, ".obj"));
        Assert.Equal(expected.ToPng(), await HeadFileAsync(user, ".png"));
    }

    /// <summary>
    /// The sample photo is 640 by 800 with pixels counted from 0, so x = 640 is just past the right
    /// edge. The last text is valid JSON, but has a string where a list is needed.
    /// </summary>
    public static TheoryData<string> BadPoints => new()
    {
        PointsText(new FaceLandmarks(SampleFace.Points.X[..10], SampleFace.Points.Y[..10])),                  // ten points
        PointsText(new FaceLandmarks([.. SampleFace.Points.X[..10], 640], SampleFace.Points.Y)),               // chin right of the photo
        PointsText(new FaceLandmarks(SampleFace.Points.X, [-5, .. SampleFace.Points.Y[1..]])),                 // eye above it
        PointsText(new FaceLandmarks(SampleFace.Points.X, [.. SampleFace.Points.Y[..10], 100])),               // chin above the eyes
        "{\"x\":[1,2,3],\"y\":\"no\"}",
    };

    /// <summary>
    /// The selfie is uploaded first so that a missing photo cannot be the cause. The final empty
    /// shows that a refused request leaves no job behind.
    /// </summary>
    [Theory, MemberData(nameof(BadPoints))]
    public async Task A_job_with_points_that_do_not_mark_a_face_in_the_selfie_is_refused_at_once(string points)
    {
        var user = await f.NewUserAsync();
        await UploadAsync(user, SampleFace.DrawPng());
        Assert.Equal("error", await FaceAsync(user, points));
        Assert.Equal("empty", await FaceAsync(user, ""));
    }

    [Fact]
    public async Task Empty_huge_and_non_png_selfies_are_refused_at_upload()
    {
        var user = await f.NewUserAsync();
        // The last body has a proper header but states 20000 pixels a side, past the 8192 limit.
        foreach (var body in new[] { Array.Empty<byte>(), "GIF89a, not a PNG at all, just some text"u8.ToArray(), FaceAndContentTests.Png(20000, 20000) })
            Assert.Equal(HttpStatusCode.UnsupportedMediaType, await UploadAsync(user, body));
    }

    [Fact]
    public async Task A_job_that_never_finishes_ends_in_error_others_are_served_meanwhile_and_the_previous_head_stays()
    {
        // Must be set before the marked job starts; the ordinary jobs below pass through the hook.
        f.StallMarkedJobs();
        var (user, other) = (await f.NewUserAsync(), await f.NewUserAsync());
        await UploadAsync(user, SampleFace.DrawPng());
        Assert.Equal("start", await FaceAsync(user, PointsText(SampleFace.Points)));
        Assert.Equal("done", await OutcomeAsync(user));
        // Kept to compare after each failed job, so a head that was overwritten or removed would
        // be noticed.
        var (mesh, texture) = (await HeadFileAsync(user, ".obj"), await HeadFileAsync(user, ".png"));

        Assert.Equal("start", await FaceAsync(user, PointsText(Stalled)));
        Assert.Equal("processing", await FaceAsync(user, ""));
        // Jobs of others go through while that one hangs.
        await UploadAsync(other, SampleFace.DrawPng());
        Assert.Equal("start", await FaceAsync(other, PointsText(SampleFace.Points)));
        Assert.Equal("done", await OutcomeAsync(other));

        // Waits out what is left of the 10 s.
        Assert.Equal("error", await OutcomeAsync(user));
        // The failure is told once; then the head made before counts again, unchanged.
        Assert.Equal("done", await FaceAsync(user, ""));
        Assert.True((await f.UserOp("UserData", user)).Json.GetProperty("custom").GetBoolean());
        Assert.Equal(mesh, await HeadFileAsync(user, ".obj"));
        Assert.Equal(texture, await HeadFileAsync(user, ".png"));

        // A selfie whose header passes the upload check but whose pixels do not decode fails the same way.
        Assert.Equal(HttpStatusCode.OK, await UploadAsync(user, FaceAndContentTests.Png(640, 800)));
        // The stated 640 by 800 is the sample photo's size, so the points lie inside it and the
        // job starts; the failure can only come later, inside the job.
        Assert.Equal("start", await FaceAsync(user, PointsText(SampleFace.Points)));
        Assert.Equal("error", await OutcomeAsync(user));
        Assert.Equal(mesh, await HeadFileAsync(user, ".obj"));
        // Both phrases must stand in one log line, which ties the failure to the decoding and not
        // to the time-out above.
        Assert.Contains(f.Logs.Lines, l => l.Contains("Head generation failed") && l.Contains("the photo cannot be decoded"));
    }
}

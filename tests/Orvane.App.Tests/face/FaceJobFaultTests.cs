/*
 * Runs the face job through a FaultyProxy between a FaceApp and the real server, so that chosen
 * requests can be failed or answered by the test. Both tests make a first head while the proxy
 * still lets everything through, then switch the fault on and start a second job. They step the
 * app until the server error is its last message and check that the first head is still the one in
 * use.
 */
using System.Text;
using Orvane.App;
using Orvane.App.Tests.backend;
using Orvane.Engine;

namespace Orvane.App.Tests.face;

/// <summary>
/// The REST way when the service misbehaves, through a proxy in front of the real server: a head whose texture
/// is lost on the way, and a job that never ends while each poll takes its time.
/// </summary>
public sealed class FaceJobFaultTests(FaceBackend backend) : IClassFixture<FaceBackend>
{
    /// <summary>
    /// A request counts as a poll only when its points header is present and empty; one that
    /// carries points is not intercepted, so the second job can still start.
    /// </summary>
    static bool IsPoll(RawRequest r) =>
        r.Path.EndsWith("/OrvaneFace", StringComparison.Ordinal) && r.Headers.Any(h => h.Name == "points" && h.Value == "");

    [Fact]
    public async Task A_head_whose_texture_is_lost_leaves_the_head_the_user_had()
    {
        var account = await backend.NewAccountAsync("Hal");
        using var proxy = new FaultyProxy(backend.Endpoints.BaseUrl, (_, _) => false);
        var endpoints = BackendEndpoints.FromBase(proxy.BaseUrl);
        using var app = new FaceApp(endpoints, account, endpoints.Content);
        var had = app.MakeHead();
        var hadTexture = had.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture;

        // Set only after MakeHead, which needs its own texture. The .obj path does not match, so
        // the mesh arrives and only its picture is lost.
        proxy.Fails = (path, _) => path.StartsWith("/content/heads/", StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal);
        app.Photo(Orvane.Fitting.SampleFace.Draw(), Orvane.Fitting.SampleFace.Points);
        app.Client.CreateAvatar();
        app.Until(() => proxy.Failed.Count > 0 && app.LastMessage == app.Client.error_Server, "the texture lost and the error shown");

        Assert.Same(had, NPCs.customHead);
        Assert.False(had.IsDestroyed);
        Assert.Same(hadTexture, had.GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture);
        Assert.NotNull(FaceApp.StudioHead());
        // The mesh that came without its texture is gone too.
        Assert.Single(SceneObject.FindAll<MeshRenderer>(true), r => r.SceneObject.Name == TesselUtils.importedObjectName && r.SceneObject.Transform.Parent is null);
    }

    [Fact]
    public async Task Polls_of_a_job_that_never_ends_never_overlap_and_the_job_gives_up_with_the_server_error()
    {
        var account = await backend.NewAccountAsync("Ivy");
        using var proxy = new FaultyProxy(backend.Endpoints.BaseUrl, (_, _) => false);
        var endpoints = BackendEndpoints.FromBase(proxy.BaseUrl);
        using var app = new FaceApp(endpoints, account, endpoints.Content);
        var had = app.MakeHead();

        // From now on every poll takes a second of real time (many polling intervals of the fast-stepped app) and
        // answers "processing".
        int inFlight = 0, most = 0, polls = 0;
        // The count goes up on entry and down after the delay, so a second poll sent within that
        // second would find 2 in flight and raise most to 2.
        proxy.Intercept = r => !IsPoll(r) ? null : Task.Run(async () =>
        {
            int now = Interlocked.Increment(ref inFlight);
            InterlockedMax(ref most, now);
            Interlocked.Increment(ref polls);
            await Task.Delay(1000);
            Interlocked.Decrement(ref inFlight);
            return new RawResponse(200, "OK", "application/json", Encoding.UTF8.GetBytes("{\"playerId\":\"" + account.Id + "\",\"status\":\"processing\"}"));
        });
        var c = app.Client;
        c.jobTimeLimit = 60f;
        app.Photo(Orvane.Fitting.SampleFace.Draw(), Orvane.Fitting.SampleFace.Points);
        c.CreateAvatar();
        app.Until(() => app.LastMessage == c.error_Server, "the job given up");

        // With a single poll, most would be 1 whatever the client did; two or more make the
        // overlap check mean something.
        Assert.True(polls >= 2, polls + " polls");
        Assert.Equal(1, most);
        Assert.False(c.waitingProcessing);
        Assert.Contains(Log.Lines, l => l.Text == "The face job did not end within 60 s");
        // Once the job is given up, no further poll may start, so the count must stand still while
        // the app runs on.
        int after = polls;
        app.Idle(2);
        Assert.Equal(after, polls);
        Assert.Same(had, NPCs.customHead);
        Assert.False(had.IsDestroyed);
    }

    /// <summary>
    /// Raises target to value unless it is already as high. A failed exchange means another thread
    /// wrote in between, so the loop reads again: with value 2 and seen 1, if another thread stores
    /// 3 first, the next read finds 3 and stops.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }
}

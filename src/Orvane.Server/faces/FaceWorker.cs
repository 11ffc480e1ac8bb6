using System.Threading.Channels;
using Orvane.Fitting;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Faces;

/// <summary>Runs face jobs off the request path, a few at a time so one slow job holds up no one. Both head files
/// are published before the job reports "done"; a job that fails or times out ends in "error" and leaves the
/// previous head as it was.</summary>
public sealed class FaceWorker(Channel<string> queue, IFaceStore faces, FaceFiles files, FaceBuilder builder, ServerClock clock, ILogger<FaceWorker> log) : BackgroundService
{
    const int Workers = 4;

    protected override Task ExecuteAsync(CancellationToken stoppingToken) =>
        Task.WhenAll(Enumerable.Range(0, Workers).Select(_ => Task.Run(() => RunAsync(stoppingToken), stoppingToken)));

    async Task RunAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var player in queue.Reader.ReadAllAsync(stoppingToken))
                await BuildAsync(player, stoppingToken);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    async Task BuildAsync(string player, CancellationToken stoppingToken)
    {
        string reason;
        try
        {
            var job = await faces.GetFaceJobAsync(player);
            if (job is not { Status: FaceJobs.Processing }) return;
            var points = Photofit.ParsePoints(job.Points) ?? throw new FitException("the stored points do not parse");
            var selfie = await File.ReadAllBytesAsync(files.Selfie(player), stoppingToken);
            var head = await builder.BuildAsync(selfie, points, stoppingToken);

            await FaceFiles.WriteAtomicallyAsync(files.HeadTexture(player), head.Texture);
            await FaceFiles.WriteAtomicallyAsync(files.HeadMesh(player), head.Mesh);
            await faces.TransitionFaceJobAsync(player, FaceJobs.Processing, FaceJobs.Done, clock.Now);
            log.LogInformation("Head generated for {Player}", player);
            return;
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
            return; // the server stops; the poll turns the job into "error" once it is past its time-out
        }
        catch (Exception e) when (e is FitException or TimeoutException or IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        log.LogWarning("Head generation failed for {Player}: {Reason}", player, reason);
        await faces.TransitionFaceJobAsync(player, FaceJobs.Processing, FaceJobs.Error, clock.Now);
    }
}

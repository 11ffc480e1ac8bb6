using System.Text.Json;
using System.Threading.Channels;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Faces;

/// <summary>Builds heads off the request path, one job at a time. The head files are published before the
/// job reports "done".</summary>
public sealed class FaceWorker(Channel<string> queue, IFaceStore faces, FaceFiles files, ServerClock clock, ILogger<FaceWorker> log) : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        try
        {
            await foreach (var player in queue.Reader.ReadAllAsync(stoppingToken))
                await BuildAsync(player);
        }
        catch (OperationCanceledException) when (stoppingToken.IsCancellationRequested)
        {
        }
    }

    async Task BuildAsync(string player)
    {
        try
        {
            var job = await faces.GetFaceJobAsync(player);
            if (job is not { Status: FaceJobs.Processing }) return;
            var points = JsonSerializer.Deserialize<SelectedPoints>(job.Points)!;
            var selfie = await File.ReadAllBytesAsync(files.Selfie(player));
            if (!Png.TryReadSize(selfie, out var width, out var height)) throw new InvalidDataException("stored selfie is not a PNG");

            await FaceFiles.WriteAtomicallyAsync(files.HeadTexture(player), selfie);
            await FaceFiles.WriteAtomicallyAsync(files.HeadMesh(player), System.Text.Encoding.ASCII.GetBytes(HeadBuilder.BuildObj(points, width, height)));
            await faces.TransitionFaceJobAsync(player, FaceJobs.Processing, FaceJobs.Done, clock.Now);
            log.LogInformation("Head generated for {Player}", player);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or JsonException or UnauthorizedAccessException)
        {
            log.LogWarning("Head generation failed for {Player}: {Reason}", player, e.Message);
            await faces.TransitionFaceJobAsync(player, FaceJobs.Processing, FaceJobs.Error, clock.Now);
        }
    }
}

using System.Threading.Channels;
using Orvane.Fitting;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Faces;

public sealed record OrvaneFaceStatus(string PlayerId, string Status);

/// <summary>OrvaneFace: "points" non-empty starts a job, empty polls it. Every job ends in "done" or "error"
/// within the job time-out (a status the app does not know would make it poll forever); long work runs in
/// <see cref="FaceWorker"/>.</summary>
public static class FaceJobs
{
    public const string Empty = "empty", Start = "start", Processing = "processing", Error = "error", Done = "done";
    public const int MaxPointsText = 2048;

    public static async Task<IResult> HandleAsync(HttpContext http, IFaceStore faces, FaceFiles files, Channel<string> queue, ServerSettings settings, ServerClock clock, ILoggerFactory logs)
    {
        var player = http.Player();
        var pointsText = http.Request.Get("points");
        var job = await faces.GetFaceJobAsync(player);

        // A job stuck past its time-out (a crash, a restart) ends in error.
        if (job is { Status: Processing } && clock.Now - job.UpdatedUtc > TimeSpan.FromSeconds(settings.FaceJobTimeoutSeconds)
            && await faces.TransitionFaceJobAsync(player, Processing, Error, clock.Now))
            job = job with { Status = Error };

        if (pointsText.Length == 0)
        {
            // The failure is told once; after it the head published before (if any) counts again, so the sign-in
            // check keeps loading it.
            if (job is { Status: Error } && File.Exists(files.HeadMesh(player)) && File.Exists(files.HeadTexture(player)))
                await faces.TransitionFaceJobAsync(player, Error, Done, clock.Now);
            return Answer(job?.Status ?? Empty);
        }
        if (job is { Status: Processing }) return Answer(Processing);
        if (Refusal(pointsText, files.Selfie(player)) is { } reason)
        {
            logs.CreateLogger("Orvane.Server.Faces").LogInformation("Face job of {Player} refused: {Reason}", player, reason);
            return Answer(Error);
        }

        await faces.SetFaceJobAsync(player, Processing, pointsText, clock.Now);
        await queue.Writer.WriteAsync(player);
        return Answer(Start);

        IResult Answer(string status) => Results.Json(new OrvaneFaceStatus(player, status));
    }

    /// <summary>Why a job cannot start: no selfie, or points that are not eleven landmarks inside it.</summary>
    static string? Refusal(string pointsText, string selfiePath)
    {
        if (pointsText.Length > MaxPointsText) return "points text too long";
        if (Photofit.ParsePoints(pointsText) is not { } points) return "points do not parse";
        byte[] header = new byte[33];
        try
        {
            using var file = File.OpenRead(selfiePath);
            file.ReadExactly(header);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "no selfie uploaded";
        }
        return Png.TryReadSize(header, out var width, out var height) ? HeadFitter.Check(points, width, height) : "stored selfie is not a PNG";
    }
}

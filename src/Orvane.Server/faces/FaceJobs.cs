using System.Text.Json;
using System.Threading.Channels;
using Orvane.Server.Data;
using Orvane.Server.Host;

namespace Orvane.Server.Faces;

public sealed record OrvaneFaceStatus(string PlayerId, string Status);

/// <summary>The points the user marked on the selfie, in photo pixels.</summary>
public sealed record SelectedPoints(int[] X, int[] Y);

/// <summary>OrvaneFace: "points" non-empty starts a job, empty polls it. Every job ends in "done" or "error"
/// (a status the app does not know would make it poll forever); long work runs in <see cref="FaceWorker"/>.</summary>
public static class FaceJobs
{
    public const string Empty = "empty", Start = "start", Processing = "processing", Error = "error", Done = "done";
    public const int LandmarkCount = 11;
    public const int MaxPointsText = 2048;

    public static async Task<IResult> HandleAsync(HttpContext http, IFaceStore faces, FaceFiles files, Channel<string> queue, ServerSettings settings, ServerClock clock)
    {
        var player = http.Player();
        var pointsText = http.Request.Get("points");
        var job = await faces.GetFaceJobAsync(player);

        // A job stuck past its time-out (a crash, a restart) ends in error.
        if (job is { Status: Processing } && clock.Now - job.UpdatedUtc > TimeSpan.FromSeconds(settings.FaceJobTimeoutSeconds)
            && await faces.TransitionFaceJobAsync(player, Processing, Error, clock.Now))
            job = job with { Status = Error };

        if (pointsText.Length == 0) return Answer(job?.Status ?? Empty);
        if (job is { Status: Processing }) return Answer(Processing);
        if (pointsText.Length > MaxPointsText || Parse(pointsText) is not { } points || !File.Exists(files.Selfie(player)))
            return Answer(Error);

        await faces.SetFaceJobAsync(player, Processing, JsonSerializer.Serialize(points), clock.Now);
        await queue.Writer.WriteAsync(player);
        return Answer(Start);

        IResult Answer(string status) => Results.Json(new OrvaneFaceStatus(player, status));
    }

    public static SelectedPoints? Parse(string text)
    {
        try
        {
            var points = JsonSerializer.Deserialize<SelectedPoints>(text, JsonSerializerOptions.Web);
            return points is { X.Length: LandmarkCount, Y.Length: LandmarkCount }
                   && points.X.Concat(points.Y).All(v => Math.Abs(v) <= 100_000) ? points : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}

using Orvane.Fitting;
using Orvane.Server.Host;

namespace Orvane.Server.Faces;

/// <summary>Builds a head from a selfie and its landmarks with the shared fitting library, for the REST jobs and
/// the face socket alike: a few fits at a time, each ended at the job time-out whether or not it notices.</summary>
public sealed class FaceBuilder(ServerSettings settings)
{
    public sealed record Head(byte[] Mesh, byte[] Texture);

    readonly SemaphoreSlim slots = new(Math.Clamp(Environment.ProcessorCount / 2, 1, 4));

    /// <summary>Tests only: awaited inside each build, to stand for a fit that never ends.</summary>
    internal Func<FaceLandmarks, CancellationToken, Task>? Stall { get; set; }

    public TimeSpan TimeOut => TimeSpan.FromSeconds(settings.FaceJobTimeoutSeconds);

    /// <summary>The head, or a <see cref="FitException"/> saying what is wrong with the input, or a
    /// <see cref="TimeoutException"/> when the time-out passed first (waiting for a slot included).</summary>
    public async Task<Head> BuildAsync(byte[] selfie, FaceLandmarks points, CancellationToken ct = default)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
        limit.CancelAfter(TimeOut);
        try
        {
            await slots.WaitAsync(limit.Token);
            try
            {
                var work = Task.Run(async () =>
                {
                    if (Stall is { } stall) await stall(points, limit.Token);
                    if (!Png.TryReadSize(selfie, out _, out _)) throw new FitException("the photo is not a PNG image");
                    var photo = FacePhoto.Decode(selfie, settings.MaxSelfieSide);
                    var head = HeadFitter.Fit(photo, points, limit.Token);
                    return new Head(head.ToObjBytes(), head.ToPng());
                }, limit.Token);
                // A fit that ignores the token is left behind rather than waited for.
                return await work.WaitAsync(limit.Token);
            }
            finally
            {
                slots.Release();
            }
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            throw new TimeoutException($"the face model was not made within {settings.FaceJobTimeoutSeconds} s");
        }
    }
}

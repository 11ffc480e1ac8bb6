namespace Orvane.Engine;

/// <summary>
/// What the window host did since the last <see cref="Reset"/>: frames stepped and drawn, and the time each
/// frame took to step and draw (waiting for the next frame not counted). Benchmarks read it.
/// </summary>
public sealed class FrameStats
{
    readonly object gate = new();
    readonly List<double> work = new();
    DateTime since = DateTime.UtcNow;
    int drawn;

    internal void Add(double workSeconds, bool wasDrawn)
    {
        lock (gate)
        {
            work.Add(workSeconds);
            if (wasDrawn) drawn++;
        }
    }

    public void Reset()
    {
        lock (gate)
        {
            work.Clear();
            drawn = 0;
            since = DateTime.UtcNow;
        }
    }

    /// <summary>Frames, frames drawn, seconds covered, and the work time per frame (mean, median, 99th percentile) in milliseconds.</summary>
    public (int Frames, int Drawn, double Seconds, double MeanMs, double P50Ms, double P99Ms) Summary()
    {
        lock (gate)
        {
            var sorted = work.Order().ToList();
            double At(double q) => sorted.Count == 0 ? 0 : sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))] * 1000;
            return (sorted.Count, drawn, (DateTime.UtcNow - since).TotalSeconds, sorted.Count == 0 ? 0 : sorted.Average() * 1000, At(0.5), At(0.99));
        }
    }
}

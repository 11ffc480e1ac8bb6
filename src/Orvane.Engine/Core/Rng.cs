namespace Orvane.Engine;

/// <summary>
/// The app's random numbers: one seedable generator on the frame loop, so a test with a fixed seed sees
/// the same positions, bots and names every run.
/// </summary>
public static class Rng
{
    static Random random = new();

    public static void Seed(int seed) => random = new Random(seed);

    /// <summary>An integer in [min, maxExclusive); min when the range is empty.</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : random.Next(min, maxExclusive);

    /// <summary>A float in [min, max] (both ends reachable).</summary>
    public static float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1].</summary>
    public static float Value => (float)random.NextDouble();
}

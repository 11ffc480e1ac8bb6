using System.Diagnostics;

namespace Orvane.Engine;

/// <summary>The world's time: game time advanced by each frame, plus a real-time stopwatch.</summary>
public sealed class Clock
{
    readonly Stopwatch real = Stopwatch.StartNew();
    double fixedAccumulator;

    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Longest frame the game clock accepts; a stall (debugger, slow load) is not replayed.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public int MaxFixedStepsPerFrame { get; set; } = 8;

    public float DeltaTime { get; private set; }
    public double Time { get; private set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Seconds since the world started, by the wall clock (not paused by slow frames).</summary>
    public double RealTime => real.Elapsed.TotalSeconds;

    internal void Advance(float dt)
    {
        dt = Math.Clamp(dt, 0f, MaximumDeltaTime);
        DeltaTime = dt;
        Time += dt;
        FrameCount++;
        fixedAccumulator += dt;
    }

    internal int TakeFixedSteps()
    {
        int n = 0;
        while (fixedAccumulator + 1e-9 >= FixedDeltaTime && n < MaxFixedStepsPerFrame)
        {
            fixedAccumulator -= FixedDeltaTime;
            n++;
        }
        if (n == MaxFixedStepsPerFrame) fixedAccumulator = 0;
        return n;
    }
}

/// <summary>Static view of the current world's clock, as components read it.</summary>
public static class Time
{
    static Clock C => World.Current.Clock;
    /// <summary>Seconds of this frame (of the fixed step inside fixed-step calls).</summary>
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    /// <summary>Game time in seconds since the world started.</summary>
    public static float Now => (float)C.Time;
    public static double NowPrecise => C.Time;
    public static int FrameCount => C.FrameCount;
    public static float RealtimeSinceStartup => (float)C.RealTime;
}

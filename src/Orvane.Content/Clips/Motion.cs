namespace Orvane.Content.Clips;

/// <summary>Periodic shapes for keyframing; t in seconds, every function repeats after its period.</summary>
public static class Motion
{
    public static float Wave(float t, float period, float phase = 0) => MathF.Sin(MathF.Tau * (t / period + phase));

    /// <summary>0 → 1 → 0 once per period, smooth (a beat's bounce).</summary>
    public static float Pulse(float t, float period, float phase = 0) => 0.5f - 0.5f * MathF.Cos(MathF.Tau * (t / period + phase));

    /// <summary>A sharper beat: quick down, slow recovery, 0..1.</summary>
    public static float Hit(float t, float period, float phase = 0)
    {
        float u = ((t / period + phase) % 1 + 1) % 1;
        return MathF.Exp(-u * 6) * (1 - MathF.Exp(-u * 60));
    }

    public static float Smooth(float t) => Rig.Bands.Smooth(t);

    /// <summary>Rises over [a, b], holds, falls over [c, d]: the envelope of a one-shot gesture.</summary>
    public static float Envelope(float t, float a, float b, float c, float d) =>
        Smooth((t - a) / (b - a)) * (1 - Smooth((t - c) / (d - c)));

    /// <summary>Steps through key values once per step with a quick ease between them (robotic holds), looping.</summary>
    public static float Steps(float t, float step, params float[] values)
    {
        float u = t / step;
        int i = (int)MathF.Floor(u);
        float f = u - i;
        float a = values[((i % values.Length) + values.Length) % values.Length];
        float b = values[(((i + 1) % values.Length) + values.Length) % values.Length];
        return a + (b - a) * Smooth((f - 0.7f) / 0.3f);
    }
}

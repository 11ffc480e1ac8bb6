using Orvane.Engine.UI;

namespace Orvane.Engine;

/// <summary>
/// Decides for the window host, frame by frame, whether to draw and when the next frame is due, so a still
/// screen costs next to nothing: a frame is drawn when input arrived, the UI paints differently from the
/// last drawn frame, a camera is on (3D is always drawn), the window asked for it, or a second passed. The
/// world steps at the full rate while anything happens (input, a change, a camera, sound playing) and for
/// a moment after, else at the idle rate.
/// </summary>
public sealed class FramePacing
{
    int lastFingerprint;
    bool hasFingerprint;
    double lastDraw = double.NegativeInfinity;
    double lastActivity = double.NegativeInfinity;

    public float ActiveFps { get; set; } = 60f;
    /// <summary>Steps per second while nothing happens (timers and network replies still come in).</summary>
    public float IdleFps { get; set; } = 10f;
    /// <summary>How long the full rate holds after the last activity, for animations that follow it.</summary>
    public double HoldSeconds { get; set; } = 0.5;
    /// <summary>A still screen is drawn again this often all the same.</summary>
    public double RefreshSeconds { get; set; } = 1.0;

    /// <summary>Whether the frame being stepped must be drawn; call in the render phase.</summary>
    /// <param name="now">Real time in seconds.</param>
    /// <param name="forced">The host needs this frame drawn (window exposed or resized, a screenshot is due).</param>
    /// <param name="measurer">Measures text for the UI's fingerprint.</param>
    public bool ShouldDraw(World world, double now, bool forced, IUiPainter measurer)
    {
        bool camera = RenderScene.Of(world).Cameras.Count > 0;
        bool input = world.GetSystem<InputSystem>()?.State.Events.Count > 0;
        bool sound = world.GetSystem<AudioSystem>()?.IsPlaying == true;
        bool changed = false;
        if (!camera && world.GetSystem<UiSystem>() is { } ui)
        {
            int fingerprint = new UiFingerprint(ui.Measurer ?? measurer).Of(ui);
            changed = !hasFingerprint || fingerprint != lastFingerprint;
            hasFingerprint = true;
            lastFingerprint = fingerprint;
        }
        if (camera || input || sound || changed) lastActivity = now;
        bool draw = camera || input || changed || forced || now - lastDraw >= RefreshSeconds;
        if (draw) lastDraw = now;
        return draw;
    }

    /// <summary>Seconds from the start of one frame to the start of the next, as of <paramref name="now"/>.</summary>
    public double Interval(double now) => 1.0 / (now - lastActivity <= HoldSeconds ? ActiveFps : Math.Min(IdleFps, ActiveFps));
}

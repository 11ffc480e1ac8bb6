/*
 * Gives UI tests a canvas to build on and turns gestures into frames. A gesture sets the scripted
 * input first and then steps the host, so press, moves and release fall in separate frames and the
 * UI system can see them one by one. The test owns the fixture and disposes it, which disposes the
 * host.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

/// <summary>A headless host with one root canvas, and pointer gestures in screen pixels (y up).</summary>
sealed class UiFixture : IDisposable
{
    public UiFixture(float width = 540, float height = 960)
    {
        Log.EchoToConsole = false;
        Host = new HeadlessHost(screenSize: new Vector2(width, height));
        Canvas = Ui.Canvas("Canvas");
        System = Host.World.GetSystem<UiSystem>()!;
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public UiSystem System { get; }
    public ScriptedInput Input => Host.Input;

    public static Vector2 Center(Component c) => c.GetComponent<RectTransform>()!.WorldRect.Center;

    public void Click(Vector2 at)
    {
        Input.PointerDown(at);
        Host.Step();
        Input.PointerUp(at);
        Host.Step();
    }

    public void Click(Component c) => Click(Center(c));

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Input.PointerDown(from);
        Host.Step();
        // Counts from 1 because the press was already at the start: five steps give 0.2, 0.4 and
        // so on up to 1, exactly the end point.
        for (int i = 1; i <= steps; i++)
        {
            Input.MovePointer(Vector2.Lerp(from, to, i / (float)steps));
            Host.Step();
        }
        Input.PointerUp(to);
        Host.Step();
    }

    public RecordingPainter Paint()
    {
        var p = new RecordingPainter();
        System.Paint(p);
        Assert.Equal(0, p.ClipDepth);
        return p;
    }

    public void Dispose() => Host.Dispose();
}

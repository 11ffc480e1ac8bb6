using System.Numerics;

namespace Orvane.Engine;

/// <summary>
/// Runs the frame loop without a window: tests step frames with a fixed time step, inject input and read
/// the log. Creating a host makes a fresh world current, with the creating thread as its loop thread:
/// objects touched from any other thread throw (<see cref="MainThread.Check"/>).
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(float deltaTime = 1f / 60f, Vector2? screenSize = null)
    {
        DeltaTime = deltaTime;
        World = World.Reset();
        MainThread.CheckFromCurrentThread();
        Input = new ScriptedInput { ScreenSize = screenSize ?? new Vector2(540, 960) };
        World.GetOrAddSystem<InputSystem>().Source = Input;
        HostServices.Configure(World, Input.ScreenSize, hasWindow: false);
    }

    public World World { get; }
    public ScriptedInput Input { get; }
    public float DeltaTime { get; set; }

    /// <summary>Drawn between the late calls and the end of the frame (a test may render off-screen).</summary>
    public Action? Render { get; set; }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.Step(DeltaTime, Render);
    }

    public void StepSeconds(float seconds) => Step(Math.Max(1, (int)MathF.Ceiling(seconds / DeltaTime - 1e-4f)));

    /// <summary>Steps until <paramref name="condition"/> holds; false when it did not within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Steps frames while real time passes, for work on other threads or processes (network).</summary>
    public bool StepUntilReal(Func<bool> condition, TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(2);
        }
        return condition();
    }

    public void Quit() => World.Quit();

    public void Dispose() => World.Quit();
}

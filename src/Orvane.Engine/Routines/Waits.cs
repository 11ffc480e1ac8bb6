namespace Orvane.Engine;

/// <summary>
/// What a routine can yield. <c>yield return null</c> waits for the next frame; an <see cref="IEnumerator"/>
/// runs as a nested routine; a <see cref="Routine"/>, an <see cref="IYieldOperation"/> or a
/// <see cref="Task"/> waits until it is done.
/// </summary>
public abstract class Wait
{
    internal abstract bool Ready(World world);
    internal virtual void Begin(World world) { }
}

/// <summary>Waits a number of seconds of game time.</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    double until;
    public float Seconds => seconds;
    internal override void Begin(World world) => until = world.Clock.Time + seconds;
    internal override bool Ready(World world) => world.Clock.Time + 1e-9 >= until;
}

/// <summary>Waits a number of seconds by the wall clock, whatever the frame rate.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    double until;
    internal override void Begin(World world) => until = world.Clock.RealTime + seconds;
    internal override bool Ready(World world) => world.Clock.RealTime >= until;
}

/// <summary>Waits until the frame has been drawn (the same frame when yielded before drawing).</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override bool Ready(World world) => true;
}

/// <summary>Checked once a frame; resumes on the first frame the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool Ready(World world) => condition();
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool Ready(World world) => !condition();
}

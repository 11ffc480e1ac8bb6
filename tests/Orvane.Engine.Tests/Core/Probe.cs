/*
 * Turns each lifecycle override into one line of text through Note, so tests can compare call
 * order across several probes.
 */
using Orvane.Engine;

namespace Orvane.Engine.Tests.Core;

/// <summary>A component that writes every lifecycle call it gets into a shared journal.</summary>
sealed class Probe : Component
{
    /// <summary>
    /// Private to this probe until a test assigns a shared list.
    /// </summary>
    public List<string> Journal = new();
    public string Tag = "";

    /// <summary>
    /// Tag "a" and call "created" give "a.created".
    /// </summary>
    void Note(string call) => Journal.Add($"{Tag}.{call}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnFirstFrame() => Note("first");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnLateFrame() => Note("late");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");
    protected internal override void OnAppQuit() => Note("quit");
}

namespace Orvane.Engine;

/// <summary>
/// Anything a routine can wait for that finishes on its own: a web request, a scene load, a download.
/// The frame loop polls <see cref="IsDone"/> once per frame; implementations only flip it, never call back.
/// </summary>
public interface IYieldOperation
{
    bool IsDone { get; }
}

namespace Orvane.Engine;

/// <summary>
/// Where a scene comes from. Built-in scenes are code; remote ones first fetch their content. The loader
/// calls <see cref="Prepare"/> once, polls it, then calls <see cref="Build"/> inside a creation group.
/// </summary>
public interface ISceneSource
{
    string Name { get; }
    /// <summary>Work to finish before building (null when there is none). Progress in [0, 1].</summary>
    IYieldOperation? Prepare();
    float PrepareProgress { get; }
    /// <summary>Set when preparing failed: the load then ends with this error and the open scenes stay.</summary>
    string? PrepareError => null;
    /// <summary>Creates the scene's objects; they land in the scene being built.</summary>
    void Build();
}

/// <summary>A scene made by code, registered by name.</summary>
public sealed class CodeSceneSource(string name, Action build) : ISceneSource
{
    public string Name => name;
    public IYieldOperation? Prepare() => null;
    public float PrepareProgress => 1f;
    public void Build() => build();
}

namespace Orvane.Engine;

/// <summary>
/// Base of everything that lives in the world and can be destroyed. A reference kept to a destroyed object
/// stays a valid C# reference, so callers test <see cref="EngineObjectExtensions.Exists"/> instead of null.
/// </summary>
public abstract class EngineObject
{
    public string Name { get; set; } = "";

    /// <summary>True once the object's destroy has been applied.</summary>
    public bool IsDestroyed { get; internal set; }

    public override string ToString() => $"{GetType().Name}({Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for destroyed objects: the one "is it still there" test.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] this EngineObject? obj)
        => obj is not null && !obj.IsDestroyed;
}

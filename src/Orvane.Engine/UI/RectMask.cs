namespace Orvane.Engine.UI;

/// <summary>Marks a component whose rectangle clips the drawing and the pointer hits of its subtree.</summary>
internal interface IClipper { }

/// <summary>Clips everything below this object to its rectangle (drawing and pointer hits).</summary>
public sealed class RectMask : Component, IClipper { }

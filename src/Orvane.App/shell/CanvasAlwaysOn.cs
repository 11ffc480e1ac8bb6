using Orvane.Engine;

namespace Orvane.App;

/// <summary>Switches its own screen object on when created (screens authored hidden stay usable).</summary>
public sealed class CanvasAlwaysOn : Component
{
    protected override void OnCreated() => SceneObject.SetActive(true);
}

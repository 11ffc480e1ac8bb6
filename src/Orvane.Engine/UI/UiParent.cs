namespace Orvane.Engine.UI;

/// <summary>Where a built element goes: any scene object, or the object of any component (a canvas, a panel…).</summary>
public readonly struct UiParent
{
    public UiParent(SceneObject target) => Object = target;

    public SceneObject Object { get; }

    public static implicit operator UiParent(SceneObject o) => new(o);
    public static implicit operator UiParent(Component c) => new(c.SceneObject);
    public static implicit operator UiParent(Transform t) => new(t.SceneObject);
}

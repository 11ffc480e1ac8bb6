namespace Orvane.Engine.UI;

/// <summary>
/// Fades and locks a whole subtree: its alpha multiplies every graphic below, and it can make the subtree
/// ignore the pointer or leave its controls inert (dialogs fading in or out).
/// </summary>
public sealed class CanvasGroup : Component
{
    float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }
    /// <summary>False: the pointer passes through the subtree's graphics.</summary>
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>False: the subtree's controls ignore the pointer and keyboard.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>True unless an enabled group on this object or above says otherwise.</summary>
    internal static bool AllowsInteraction(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            var comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is CanvasGroup { Enabled: true, Interactable: false }) return false;
        }
        return true;
    }
}

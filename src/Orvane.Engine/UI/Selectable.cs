namespace Orvane.Engine.UI;

/// <summary>
/// Base of the controls: an interactable flag and colour tints on a target graphic for the normal, hover,
/// pressed and disabled states, faded over <see cref="FadeDuration"/>.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    bool interactable = true;
    Color fadeFrom = Color.White, fadeTo = Color.White;
    float fadeProgress = 1f;

    /// <summary>The graphic the state tints apply to (usually the control's background).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>False: the control ignores the pointer and keyboard and shows the disabled tint.</summary>
    public bool Interactable { get => interactable; set => interactable = value; }

    /// <summary>Reached with Tab (false for controls only the pointer uses, such as a whole list row).</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Has the keyboard focus (a field being edited, or a control reached with Tab).</summary>
    public bool HasFocus => World.Current.GetSystem<UiSystem>()?.Selected == this;

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = UiTheme.HoverTint;
    public Color PressedTint { get; set; } = UiTheme.PressedTint;
    public Color DisabledTint { get; set; } = UiTheme.DisabledTint;
    public float FadeDuration { get; set; } = 0.08f;

    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }

    /// <summary>Interactable, active, and not inside a canvas group that locks its controls.</summary>
    public bool IsInteractable() => interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>The tint the current state asks for.</summary>
    public Color StateTint => !IsInteractable() ? DisabledTint : IsPressed ? PressedTint : IsHovered ? HoverTint : NormalTint;

    public virtual void OnPointerEnter(PointerEventData e) => IsHovered = true;
    public virtual void OnPointerExit(PointerEventData e) => IsHovered = false;
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) IsPressed = true; }
    public virtual void OnPointerUp(PointerEventData e) => IsPressed = false;

    protected internal override void OnEnabled() { if (TargetGraphic is { } g) g.Tint = StateTint; }

    protected internal override void OnDisabled()
    {
        IsHovered = IsPressed = false;
        if (TargetGraphic is { } g) g.Tint = DisabledTint;
    }

    protected internal override void OnFrame()
    {
        if (TargetGraphic is not { } g) return;
        var target = StateTint;
        if (target != fadeTo)
        {
            fadeFrom = g.Tint;
            fadeTo = target;
            fadeProgress = 0f;
        }
        if (g.Tint == target) return;
        fadeProgress = FadeDuration <= 0f ? 1f : MathF.Min(1f, fadeProgress + Time.DeltaTime / FadeDuration);
        g.Tint = fadeProgress >= 1f ? target : Color.Lerp(fadeFrom, target, fadeProgress);
    }
}

namespace Orvane.Engine.UI;

/// <summary>An on/off control: clicking flips <see cref="IsOn"/>; <see cref="Graphic"/> (the check) shows when on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;

    /// <summary>The mark shown while on.</summary>
    public Graphic? Graphic { get; set; }
    /// <summary>Optional background recoloured by state (a switch track).</summary>
    public Image? Track { get; set; }
    public Color OnColor { get; set; } = UiTheme.Accent;
    public Color OffColor { get; set; } = UiTheme.FieldOutline;

    public Signal<bool> OnValueChanged { get; private set; } = new();

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            UpdateVisuals();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        UpdateVisuals();
    }

    public void OnPointerClick(PointerEventData e) => Press();

    /// <summary>Flips the toggle as a click does (Space or Enter while it has the focus).</summary>
    public void Press()
    {
        if (IsInteractable()) IsOn = !IsOn;
    }

    void UpdateVisuals()
    {
        if (Graphic is { } g) g.Enabled = isOn;
        if (Track is { } t) t.Color = isOn ? OnColor : OffColor;
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    protected internal override void OnCopied(Component original) => OnValueChanged = new Signal<bool>();
}

using System.Numerics;

namespace Orvane.Engine.UI;

/// <summary>
/// A horizontal value control: pressing or dragging anywhere on it sets the value from the pointer's x.
/// The fill rectangle grows from the left to the value and the handle sits at it.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler
{
    float min, max = 1f, value;
    bool wholeNumbers;

    /// <summary>Stretched from the left edge of its parent to the value.</summary>
    public RectTransform? FillRect { get; set; }
    /// <summary>Anchored at the value along its parent's width.</summary>
    public RectTransform? HandleRect { get; set; }
    /// <summary>The area the pointer maps onto (defaults to the slider's own rectangle).</summary>
    public RectTransform? HitArea { get; set; }

    public Signal<float> OnValueChanged { get; private set; } = new();

    public float MinValue { get => min; set { min = value; Set(this.value, notify: true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, notify: true); } }
    public bool WholeNumbers { get => wholeNumbers; set { wholeNumbers = value; Set(this.value, notify: true); } }

    public float Value { get => value; set => Set(value, notify: true); }

    /// <summary>The value as a fraction between the minimum and the maximum.</summary>
    public float NormalizedValue
    {
        get => MathF.Abs(max - min) < 1e-9f ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);
        set => Value = float.Lerp(min, max, Math.Clamp(value, 0f, 1f));
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers) v = MathF.Round(v);
        bool changed = v != value;
        value = v;
        UpdateVisuals();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    void UpdateVisuals()
    {
        float t = NormalizedValue;
        if (FillRect is { } f) { f.AnchorMin = new Vector2(0f, f.AnchorMin.Y); f.AnchorMax = new Vector2(t, f.AnchorMax.Y); }
        if (HandleRect is { } h) { h.AnchorMin = new Vector2(t, h.AnchorMin.Y); h.AnchorMax = new Vector2(t, h.AnchorMax.Y); }
    }

    void SetFromPointer(Vector2 screen)
    {
        var area = HitArea ?? GetComponent<RectTransform>();
        if (area is null) return;
        NormalizedValue = area.ScreenToNormalized(screen).X;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.Position);
    }

    public void OnBeginDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.Position); }

    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e.Position); }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        UpdateVisuals();
    }

    protected internal override void OnCopied(Component original) => OnValueChanged = new Signal<float>();
}

namespace Orvane.Engine.UI;

public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,
    /// <summary>ASCII letters and digits only.</summary>
    Alphanumeric,
    /// <summary>Any printable character, shown masked.</summary>
    Password,
    /// <summary>Characters valid in an e-mail address, one '@'.</summary>
    Email,
}

/// <summary>
/// A single-line text entry. Clicking it takes the keyboard focus (clicking elsewhere, Enter or
/// <see cref="DeactivateInputField"/> ends the edit and raises <see cref="OnEndEdit"/>). Shows its text in
/// <see cref="TextComponent"/> (masked for passwords, scrolled to keep the caret in view) and
/// <see cref="Placeholder"/> while empty; the focused field's background gets <see cref="FocusedOutline"/>.
/// </summary>
public sealed partial class InputField : Selectable
{
    string text = "";
    int caret;
    int scrollStart;
    bool labelDirty = true;
    float lastLabelWidth = -1f;
    double blinkStart;
    InputContentType contentType;

    public Text? TextComponent { get; set; }
    public Graphic? Placeholder { get; set; }

    public InputContentType ContentType { get => contentType; set { contentType = value; ForceLabelUpdate(); } }
    /// <summary>Maximum number of characters; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }
    public char AsteriskChar { get; set; } = '*';
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = UiTheme.TextColor;
    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate { get; set; } = 1f;
    public Color NormalOutline { get; set; } = UiTheme.FieldOutline;
    public Color FocusedOutline { get; set; } = UiTheme.FocusOutline;

    /// <summary>Raised on every change of the text, by typing or by code.</summary>
    public Signal<string> OnValueChanged { get; private set; } = new();
    /// <summary>Raised when an edit ends: Enter, a click elsewhere, or <see cref="DeactivateInputField"/>.</summary>
    public Signal<string> OnEndEdit { get; private set; } = new();
    /// <summary>Raised on Enter, before <see cref="OnEndEdit"/>.</summary>
    public Signal<string> OnSubmit { get; private set; } = new();

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public int CaretPosition
    {
        get => caret;
        set { caret = Math.Clamp(value, 0, text.Length); CaretMoved(); }
    }

    public bool IsFocused => System?.Focused == this;

    UiSystem? System => World.Current.GetSystem<UiSystem>();

    /// <summary>Takes the keyboard focus (the caret goes to the end).</summary>
    public void ActivateInputField()
    {
        if (IsInteractable()) World.Current.GetOrAddSystem<UiSystem>().SetFocus(this);
    }

    /// <summary>Ends the edit if this field has the focus.</summary>
    public void DeactivateInputField()
    {
        if (IsFocused) System!.SetFocus(null);
    }

    /// <summary>Redraws the label from the text now (after a change of content type, for example).</summary>
    public void ForceLabelUpdate()
    {
        labelDirty = true;
        UpdateLabel();
    }

    void SetText(string? value, bool notify)
    {
        value ??= "";
        var filtered = Filter(value.Replace("\r", "").Replace("\n", ""), "", 0);
        if (filtered == text) return;
        text = filtered;
        caret = Math.Clamp(caret, 0, text.Length);
        if (IsFocused) caret = text.Length;
        labelDirty = true;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    internal void FocusGained()
    {
        caret = text.Length;
        CaretMoved();
        UpdateOutline();
    }

    internal void FocusLost(bool notify)
    {
        scrollStart = 0;
        labelDirty = true;
        UpdateLabel();
        UpdateOutline();
        if (notify) OnEndEdit.Invoke(text);
    }

    void CaretMoved()
    {
        blinkStart = Time.NowPrecise;
        labelDirty = true;
    }

    void UpdateOutline()
    {
        if (TargetGraphic is Image bg) bg.OutlineColor = IsFocused ? FocusedOutline : NormalOutline;
    }

    string DisplayText => contentType == InputContentType.Password ? new string(AsteriskChar, text.Length) : text;

    void UpdateLabel()
    {
        if (Placeholder is { } p) p.Enabled = text.Length == 0;
        if (TextComponent is not { } label) return;
        float width = label.RectTransform.WorldRect.Width;
        if (!labelDirty && width == lastLabelWidth) return;
        labelDirty = false;
        lastLabelWidth = width;
        var shown = DisplayText;
        if (IsFocused) ScrollToCaret(shown, label, width);
        else scrollStart = 0;
        label.Value = scrollStart > 0 ? shown[scrollStart..] : shown;
    }

    // Keeps the caret inside the label: the shown part starts at scrollStart.
    void ScrollToCaret(string shown, Text label, float width)
    {
        var m = UiSystem.CurrentMeasurer;
        float px = label.FontSize * label.RectTransform.Scale;
        scrollStart = Math.Clamp(scrollStart, 0, caret);
        while (scrollStart < caret && m.MeasureText(shown[scrollStart..caret], px).X > width) scrollStart++;
        while (scrollStart > 0 && m.MeasureText(shown[(scrollStart - 1)..], px).X <= width) scrollStart--;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsFocused || TextComponent is not { } label) return;
        caret = Math.Clamp(scrollStart + label.NearestIndex(e.Position.X, UiSystem.CurrentMeasurer), 0, text.Length);
        CaretMoved();
    }

    protected internal override void OnEnabled()
    {
        base.OnEnabled();
        labelDirty = true;
        UpdateLabel();
        UpdateOutline();
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        if (IsFocused) System!.ReleaseFocus(this); // hidden with the focus: no end-of-edit call
    }

    protected internal override void OnLateFrame()
    {
        UpdateLabel();
        if (TextComponent is not { } label) return;
        bool on = IsFocused && (CaretBlinkRate <= 0f || (Time.NowPrecise - blinkStart) * CaretBlinkRate % 1.0 < 0.5);
        label.caretIndex = on ? caret - scrollStart : -1;
        label.caretColor = CaretColor;
    }

    protected internal override void OnCopied(Component original)
    {
        OnValueChanged = new Signal<string>();
        OnEndEdit = new Signal<string>();
        OnSubmit = new Signal<string>();
        labelDirty = true;
    }
}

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
/// Text is selected as on a desktop: Shift with the arrows, Home and End; a drag; a double click (a word) or
/// a triple click (all); Ctrl+A. Ctrl+C, Ctrl+X and Ctrl+V go through <see cref="Clipboard"/>; a password
/// field never gives its text to the clipboard.
/// </summary>
public sealed partial class InputField : Selectable, IBeginDragHandler, IDragHandler
{
    string text = "";
    int caret;
    int anchor; // the other end of the selection; equal to caret when nothing is selected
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
    /// <summary>Drawn behind the selected characters.</summary>
    public Color SelectionColor { get; set; } = UiTheme.SelectionColor;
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

    /// <summary>Where the caret is; setting it clears the selection.</summary>
    public int CaretPosition
    {
        get => caret;
        set { caret = anchor = Math.Clamp(value, 0, text.Length); CaretMoved(); }
    }

    public int SelectionStart => Math.Min(anchor, caret);
    public int SelectionEnd => Math.Max(anchor, caret);
    public bool HasSelection => anchor != caret;
    public string SelectedText => text[SelectionStart..SelectionEnd];

    /// <summary>Selects from <paramref name="from"/> to <paramref name="to"/>, the caret at <paramref name="to"/>.</summary>
    public void Select(int from, int to)
    {
        anchor = Math.Clamp(from, 0, text.Length);
        caret = Math.Clamp(to, 0, text.Length);
        CaretMoved();
    }

    public void SelectAll() => Select(0, text.Length);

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
        anchor = caret;
        labelDirty = true;
        UpdateLabel();
        if (notify) OnValueChanged.Invoke(text);
    }

    internal void FocusGained()
    {
        caret = anchor = text.Length;
        CaretMoved();
        UpdateOutline();
    }

    internal void FocusLost(bool notify)
    {
        FlushEdits();
        anchor = caret;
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
        if (!IsFocused) return;
        int at = IndexAt(e.Position.X);
        if (e.ClickCount == 2) SelectWordAt(at);
        else if (e.ClickCount >= 3) SelectAll();
        else if ((e.Modifiers & KeyModifiers.Shift) != 0) Select(anchor, at);
        else CaretPosition = at;
    }

    public void OnBeginDrag(PointerEventData e) => OnDrag(e);

    public void OnDrag(PointerEventData e)
    {
        if (IsFocused) Select(anchor, IndexAt(e.Position.X));
    }

    /// <summary>The character boundary nearest to a screen x, in the whole text.</summary>
    int IndexAt(float screenX) =>
        TextComponent is { } label ? Math.Clamp(scrollStart + label.NearestIndex(screenX, UiSystem.CurrentMeasurer), 0, text.Length) : caret;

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
        bool selected = IsFocused && HasSelection;
        label.selectionStart = selected ? Math.Max(0, SelectionStart - scrollStart) : -1;
        label.selectionEnd = selected ? SelectionEnd - scrollStart : -1;
        label.selectionColor = SelectionColor;
    }

    protected internal override void OnCopied(Component original)
    {
        OnValueChanged = new Signal<string>();
        OnEndEdit = new Signal<string>();
        OnSubmit = new Signal<string>();
        labelDirty = true;
    }
}

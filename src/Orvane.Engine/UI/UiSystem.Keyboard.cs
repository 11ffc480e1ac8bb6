namespace Orvane.Engine.UI;

/// <summary>
/// The keyboard side of the UI: the focus (a text field being edited, or any control reached with Tab), Tab
/// and Shift+Tab through the controls of the top scope, Enter for the focused button or the scope's default
/// button, Escape down the chain (the shown scopes, then the <see cref="EscapeHandler"/>s), and the focus
/// given back when a dialog that took it closes.
/// </summary>
public sealed partial class UiSystem
{
    readonly List<InputField> edited = new();
    readonly List<Selectable> tabOrder = new();
    readonly List<EscapeHandler> escapeHandlers = new();
    readonly List<(UiScope Modal, Selectable Focus)> suspended = new();
    UiScope? modal, top;
    bool focusVisible;

    /// <summary>The input field with the keyboard focus.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>The control with the keyboard focus: the focused field, or a control reached with Tab.</summary>
    public Selectable? Selected { get; private set; }

    /// <summary>The focus was moved with the keyboard, so the focused control shows its ring.</summary>
    public bool FocusVisible => focusVisible && Selected.Exists();

    /// <summary>The topmost shown scope (null: none); its chain answers Enter and Escape.</summary>
    public UiScope? TopScope => top;

    /// <summary>Moves the keyboard focus; the field losing it ends its edit.</summary>
    public void SetFocus(InputField? field) => Select(field);

    /// <summary>Moves the keyboard focus to any control (null: none); a field losing it ends its edit.</summary>
    public void Select(Selectable? control)
    {
        if (Selected == control && (control is not InputField || Focused == control)) return;
        var old = Focused;
        Selected = control;
        Focused = control as InputField;
        if (control is null) focusVisible = false;
        if (old.Exists() && old != Focused) Guard(() => old.FocusLost(notify: true));
        if (Focused is { } f && f != old) Guard(f.FocusGained);
    }

    /// <summary>Drops the focus without an end-of-edit call (the field is going away).</summary>
    internal void ReleaseFocus(InputField field)
    {
        if (Focused != field) return;
        Focused = null;
        Selected = null;
        Guard(() => field.FocusLost(notify: false));
    }

    internal void Register(EscapeHandler h) { if (!escapeHandlers.Contains(h)) escapeHandlers.Add(h); }
    internal void Unregister(EscapeHandler h) => escapeHandlers.Remove(h);

    // Finds the top and the blocking scope; a newly shown blocking scope takes the focus from what lies under
    // it and gives it back when it goes; a scope that becomes the top one focuses its first control.
    void UpdateScopes()
    {
        var oldTop = top;
        modal = null;
        top = scopes.Count > 0 ? scopes[^1].Scope : null;
        for (int i = scopes.Count - 1; i >= 0; i--)
            if (scopes[i].Scope.Blocking) { modal = scopes[i].Scope; break; }

        for (int i = suspended.Count - 1; i >= 0; i--)
        {
            var (m, focus) = suspended[i];
            if (m.Exists() && IsShown(m)) continue;
            suspended.RemoveAt(i);
            if (Selected is null && focus.Exists() && focus.IsInteractable() && InRegion(focus)) Select(focus);
        }
        if (Selected is { } s && (!s.Exists() || !s.IsInteractable())) Select(null);
        else if (Selected is { } outside && !InRegion(outside))
        {
            if (modal is not null) suspended.Add((modal, outside));
            Select(null);
        }
        if (top != oldTop && top?.FirstFocus is { } first && first.IsInteractable() && InRegion(first)) Select(first);
    }

    bool IsShown(UiScope s)
    {
        foreach (var e in scopes) if (e.Scope == s) return true;
        return false;
    }

    // The part of the UI the keyboard reaches: everything, or the top blocking scope and what is drawn over it.
    int RegionStart()
    {
        if (modal is null) return 0;
        foreach (var e in scopes) if (e.Scope == modal) return e.Start;
        return 0;
    }

    bool InRegion(Selectable s)
    {
        if (modal is null || modal.Contains(s.SceneObject)) return true;
        int start = RegionStart();
        for (int i = start; i < entries.Count; i++)
            if (entries[i].Graphic is { } g && g.SceneObject == s.SceneObject) return true;
        return false;
    }

    void KeyboardEvent(in InputEvent e)
    {
        if (Selected is { } s && !s.IsActiveAndEnabled) Select(null);
        if (e.Kind == InputEventKind.KeyDown)
        {
            switch (e.Key)
            {
                case Key.Tab:
                    FocusNext(backwards: e.Shift);
                    return;
                case Key.Escape:
                    Escape();
                    return;
                case Key.Enter when Focused is null:
                    if (Selected is Button b) b.Click();
                    else if (Selected is Toggle t) t.Press();
                    else PressDefault();
                    return;
                case Key.Space when Focused is null:
                    if (Selected is Button sb) sb.Click();
                    else if (Selected is Toggle st) st.Press();
                    return;
            }
        }
        if (Focused is not { } f) return;
        if (!edited.Contains(f)) edited.Add(f);
        try { f.ProcessEvent(e); }
        catch (Exception ex) { Log.Exception(ex); }
        // A form submits from any of its fields: the field's own submit first, then the default button.
        if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Enter) PressDefault();
    }

    // One change notification per field per frame, however many keys it took.
    void FlushEdits()
    {
        foreach (var f in edited)
            if (f.Exists()) Guard(f.FlushEdits);
        edited.Clear();
    }

    /// <summary>The top scope and the scopes around it, innermost first, up to the blocking one.</summary>
    IEnumerable<UiScope> Chain()
    {
        for (var t = top?.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<UiScope>() is not { Enabled: true } s || !IsShown(s)) continue;
            yield return s;
            if (s.Blocking) yield break;
        }
    }

    void PressDefault()
    {
        foreach (var s in Chain())
        {
            if (!s.HasDefault) continue;
            Guard(s.DefaultButton!.Click);
            return;
        }
    }

    /// <summary>What Escape does now: the top scope's cancel, then the handlers; never quits.</summary>
    public void Escape()
    {
        foreach (var s in Chain())
        {
            bool done = false;
            Guard(() => done = s.Cancel());
            if (done || s.Blocking) return;
        }
        if (modal is null)
        {
            escapeHandlers.Sort(static (a, b) => a.Order.CompareTo(b.Order));
            foreach (var h in escapeHandlers.ToArray())
            {
                if (!h.IsActiveAndEnabled || h.Handle is not { } handle) continue;
                bool done = false;
                Guard(() => done = handle());
                if (done) return;
            }
        }
        if (Focused is not null) Select(null); // nothing to close: the edit ends
    }

    // Tab walks the shown, interactable controls of the reachable region in drawing order, wrapping around; a
    // field tabbed into has its text selected, as desktop forms do.
    void FocusNext(bool backwards)
    {
        tabOrder.Clear();
        for (int i = RegionStart(); i < entries.Count; i++)
        {
            var e = entries[i];
            if (e.Op != Op.Draw || e.Alpha <= 0f || !e.Raycast) continue;
            if (e.Graphic!.GetComponent<Selectable>() is not { Navigable: true } c || c.TargetGraphic != e.Graphic || !c.IsInteractable()) continue;
            var r = e.Graphic.RectTransform.WorldRect;
            if (r.Width <= 0 || r.Height <= 0 || (e.HasClip && !OverlapsInside(r, e.Clip)) || !OnScreen(r)) continue;
            if (!tabOrder.Contains(c)) tabOrder.Add(c);
        }
        if (tabOrder.Count == 0) return;
        int at = Selected is null ? -1 : tabOrder.IndexOf(Selected);
        var next = at < 0 ? tabOrder[backwards ? ^1 : 0] : tabOrder[(at + (backwards ? tabOrder.Count - 1 : 1)) % tabOrder.Count];
        Select(next);
        focusVisible = true;
        if (next is InputField field) field.SelectAll();
    }

    bool OnScreen(Rect r) => r.XMax > 0 && r.YMax > 0 && r.X < lastScreen.X && r.Y < lastScreen.Y;

    // Controls other than fields (which light their own outline) show a ring while focused from the keyboard.
    void PaintFocusRing(IUiPainter painter)
    {
        if (!FocusVisible || Selected is InputField || Selected!.TargetGraphic is not { } g || !Selected.IsActiveAndEnabled) return;
        var rt = g.RectTransform;
        float pad = 6f * rt.Scale + 2f;
        var r = rt.WorldRect;
        var ring = new Rect(r.X - pad, r.Y - pad, r.Width + 2 * pad, r.Height + 2 * pad);
        float radius = g is Image img ? MathF.Min(img.CornerRadius * rt.Scale + pad, MathF.Min(ring.Width, ring.Height) / 2f) : pad;
        painter.StrokeRect(ring, UiTheme.FocusOutline, MathF.Max(2f, 5f * rt.Scale), radius);
    }
}

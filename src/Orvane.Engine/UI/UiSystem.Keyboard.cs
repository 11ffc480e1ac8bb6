namespace Orvane.Engine.UI;

public sealed partial class UiSystem
{
    readonly List<InputField> edited = new();
    readonly List<InputField> tabOrder = new();

    /// <summary>The input field with the keyboard focus.</summary>
    public InputField? Focused { get; private set; }

    /// <summary>Moves the keyboard focus; the field losing it ends its edit.</summary>
    public void SetFocus(InputField? field)
    {
        if (Focused == field) return;
        var old = Focused;
        Focused = field;
        if (old.Exists()) Guard(() => old.FocusLost(notify: true));
        if (field is not null) Guard(field.FocusGained);
    }

    /// <summary>Drops the focus without an end-of-edit call (the field is going away).</summary>
    internal void ReleaseFocus(InputField field)
    {
        if (Focused != field) return;
        Focused = null;
        Guard(() => field.FocusLost(notify: false));
    }

    void KeyboardEvent(in InputEvent e)
    {
        if (Focused is not { } f) return;
        if (!f.IsActiveAndEnabled) { Focused = null; return; }
        if (e.Kind == InputEventKind.KeyDown && e.Key == Key.Tab)
        {
            FocusNext(f, backwards: e.Shift);
            return;
        }
        if (!edited.Contains(f)) edited.Add(f);
        try { f.ProcessEvent(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    // One change notification per field per frame, however many keys it took.
    void FlushEdits()
    {
        foreach (var f in edited)
            if (f.Exists()) Guard(f.FlushEdits);
        edited.Clear();
    }

    // Tab walks the visible, interactable fields in drawing order (top canvas last), wrapping around; the
    // field tabbed into has its text selected, as desktop forms do.
    void FocusNext(InputField current, bool backwards)
    {
        tabOrder.Clear();
        foreach (var e in entries)
            if (e.Op == Op.Draw && e.Graphic!.GetComponent<InputField>() is { } field && field.TargetGraphic == e.Graphic && field.IsInteractable())
                tabOrder.Add(field);
        int i = tabOrder.IndexOf(current);
        if (tabOrder.Count < 2 || i < 0) return;
        var next = tabOrder[(i + (backwards ? tabOrder.Count - 1 : 1)) % tabOrder.Count];
        SetFocus(next);
        next.SelectAll();
    }
}

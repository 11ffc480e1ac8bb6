/*
 * Turns keyboard and paste events into changes of text, caret and anchor, the state shared with
 * the display side of the class. ProcessEvent remembers the text before the first edit and
 * dispatches the event; typed and pasted text passes through Replace, which asks Filter what may
 * go in. Edits only mark the label dirty, and FlushEdits later compares with the remembered text
 * to raise one change notification. Enter and loss of focus flush too, so listeners hear of the
 * new text before the submit or end-of-edit signal.
 */
namespace Orvane.Engine.UI;

public sealed partial class InputField
{
    const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";

    string? textBeforeEdits; // the text when this frame's edits began; null: none yet

    bool IsPassword => contentType == InputContentType.Password;

    /// <summary>
    /// Applies one keyboard event while focused; the UI system calls it for every event of the frame in
    /// order. Held keys repeat through the host (each repeat is an event), at the user's system rate.
    /// </summary>
    internal void ProcessEvent(in InputEvent e)
    {
        if (!IsInteractable()) { System?.SetFocus(null); return; }
        // Later events keep the first snapshot, so typing a letter and erasing it before the flush
        // leaves the text equal and raises nothing.
        textBeforeEdits ??= text;
        switch (e.Kind)
        {
            case InputEventKind.Text:
                if (!ReadOnly && e.Text is { } typed && !char.IsControl(typed[0])) Replace(typed);
                break;
            case InputEventKind.Paste:
                PasteText(e.Text);
                break;
            case InputEventKind.KeyDown or InputEventKind.KeyRepeat:
                KeyPress(e);
                break;
        }
    }

    /// <summary>Raises <see cref="OnValueChanged"/> once for the edits made since the last call.</summary>
    internal void FlushEdits()
    {
        var before = textBeforeEdits;
        // Cleared before the handlers run, so a nested flush, such as one from a handler that
        // drops the focus, does not raise the same change twice.
        textBeforeEdits = null;
        if (before is null || before == text) return;
        labelDirty = true;
        UpdateLabel();
        OnValueChanged.Invoke(text);
    }

    void KeyPress(in InputEvent e)
    {
        bool ctrl = e.Control, shift = e.Shift;
        switch (e.Key)
        {
            // Repeats are ignored, so holding Enter submits once.
            case Key.Enter when e.Kind == InputEventKind.KeyDown:
                FlushEdits();
                OnSubmit.Invoke(text);
                // A submit handler may already have moved the focus; the check keeps this from
                // taking it away from another field.
                if (IsFocused) System!.SetFocus(null);
                break;
            case Key.A when ctrl: SelectAll(); break;
            case Key.C when ctrl: Copy(); break;
            case Key.Insert when ctrl: Copy(); break;
            case Key.X when ctrl: Cut(); break;
            // Must stand before the plain Delete case, which would otherwise remove the selection
            // without copying it.
            case Key.Delete when shift && !ctrl: Cut(); break;
            case Key.V when ctrl: PasteText(Clipboard.GetText()); break;
            case Key.Insert when shift: PasteText(Clipboard.GetText()); break;
            case Key.Backspace when !ReadOnly:
                if (HasSelection) Replace("");
                else if (caret > 0) Delete(ctrl ? WordStart(caret) : caret - 1, caret);
                break;
            case Key.Delete when !ReadOnly:
                if (HasSelection) Replace("");
                else if (caret < text.Length) Delete(caret, ctrl ? WordEnd(caret) : caret + 1);
                break;
            case Key.Left:
                // A plain arrow collapses a selection to its near edge: with 2..5 selected, Left
                // puts the caret at 2. At the start, caret - 1 is -1 and MoveCaret clamps it.
                MoveCaret(HasSelection && !shift && !ctrl ? SelectionStart : ctrl ? WordStart(caret) : caret - 1, shift);
                break;
            case Key.Right:
                MoveCaret(HasSelection && !shift && !ctrl ? SelectionEnd : ctrl ? WordEnd(caret) : caret + 1, shift);
                break;
            case Key.Home or Key.Up: MoveCaret(0, shift); break;
            case Key.End or Key.Down: MoveCaret(text.Length, shift); break;
        }
    }

    void MoveCaret(int to, bool extendSelection)
    {
        caret = Math.Clamp(to, 0, text.Length);
        if (!extendSelection) anchor = caret;
        CaretMoved();
    }

    void Copy()
    {
        if (HasSelection && !IsPassword) Clipboard.SetText(SelectedText);
    }

    void Cut()
    {
        if (!HasSelection || IsPassword) return;
        Clipboard.SetText(SelectedText);
        // A read-only field still copies; only the removal is skipped.
        if (!ReadOnly) Replace("");
    }

    void PasteText(string? pasted)
    {
        if (ReadOnly || string.IsNullOrEmpty(pasted)) return;
        // Line breaks become spaces here because Filter drops control characters, which would join
        // the words; "a\r\nb" gives "a b".
        Replace(pasted.Replace("\r", "").Replace("\n", " ").Replace("\t", " "));
    }

    void Delete(int from, int to)
    {
        text = text.Remove(from, to - from);
        caret = anchor = from;
        CaretMoved();
    }

    /// <summary>Puts <paramref name="s"/> (what the content type accepts of it) in place of the selection.</summary>
    void Replace(string s)
    {
        int from = SelectionStart;
        // The selection comes out before filtering, so its characters free room under the limit.
        // With limit 5 and "ell" selected in "hello", "abcd" meets "ho", only "abc" fits, and the
        // result is "habco" with the caret at 4.
        var rest = HasSelection ? text.Remove(from, SelectionEnd - from) : text;
        var accepted = Filter(s, rest, from);
        // When nothing is accepted but a selection existed, the selection is still deleted.
        if (accepted.Length == 0 && rest.Length == text.Length) return;
        text = rest.Insert(from, accepted);
        caret = anchor = from + accepted.Length;
        CaretMoved();
    }

    // Words are runs of letters and digits; a password has none, so that its shape is not given away.
    static bool IsWordChar(char c) => char.IsLetterOrDigit(c) || c == '_';

    /// <summary>
    /// Skips separators first, then the word: in "foo bar  " index 9 goes to 7, then 4.
    /// </summary>
    int WordStart(int i)
    {
        if (IsPassword) return 0;
        while (i > 0 && !IsWordChar(text[i - 1])) i--;
        while (i > 0 && IsWordChar(text[i - 1])) i--;
        return i;
    }

    int WordEnd(int i)
    {
        if (IsPassword) return text.Length;
        while (i < text.Length && !IsWordChar(text[i])) i++;
        while (i < text.Length && IsWordChar(text[i])) i++;
        return i;
    }

    /// <summary>Selects the word (or the run of spaces or symbols) at a character boundary.</summary>
    void SelectWordAt(int i)
    {
        if (IsPassword || text.Length == 0) { SelectAll(); return; }
        int probe = i < text.Length ? i : i - 1;
        // Just after a word the word wins over what follows: index 3 in "foo bar" selects "foo".
        if (i > 0 && i < text.Length && !IsWordChar(text[i]) && IsWordChar(text[i - 1])) probe = i - 1;
        bool word = IsWordChar(text[probe]);
        bool space = char.IsWhiteSpace(text[probe]);
        bool Same(char c) => IsWordChar(c) == word && (word || char.IsWhiteSpace(c) == space);
        int from = probe, to = probe + 1;
        while (from > 0 && Same(text[from - 1])) from--;
        while (to < text.Length && Same(text[to])) to++;
        Select(from, to);
    }

    /// <summary>The characters of <paramref name="input"/> that may go into <paramref name="existing"/> at <paramref name="at"/>.</summary>
    string Filter(string input, string existing, int at)
    {
        // Text already over a lowered limit gives room 0, not a negative number.
        int room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - existing.Length) : int.MaxValue;
        if (room == 0 || input.Length == 0) return "";
        var sb = new System.Text.StringBuilder(Math.Min(input.Length, room));
        bool hasAt = existing.Contains('@');
        char prev = at > 0 ? existing[at - 1] : '\0';
        foreach (var c in input)
        {
            if (sb.Length >= room) break;
            // A rejected character leaves prev alone, so in an email field "a.é.b" becomes "a.b".
            if (!Allowed(c, ref hasAt, prev)) continue;
            sb.Append(c);
            prev = c;
        }
        return sb.ToString();
    }

    bool Allowed(char c, ref bool hasAt, char prev)
    {
        if (char.IsControl(c)) return false;
        switch (contentType)
        {
            case InputContentType.Alphanumeric:
                return char.IsAsciiLetterOrDigit(c);
            case InputContentType.Email:
                if (char.IsAsciiLetterOrDigit(c)) return true;
                // hasAt carries over to later characters of the same input, so "a@b@c" yields
                // "a@bc".
                if (c == '@') { if (hasAt) return false; hasAt = true; return true; }
                if (c == '.' && prev == '.') return false;
                return EmailSymbols.Contains(c);
            default:
                return true;
        }
    }
}

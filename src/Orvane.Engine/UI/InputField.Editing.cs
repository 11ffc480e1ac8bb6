namespace Orvane.Engine.UI;

public sealed partial class InputField
{
    const string EmailSymbols = "!#$%&'*+-/=?^_`{|}~.";

    /// <summary>
    /// Applies this frame's typing, paste and editing keys; called by the UI system while focused. Held keys
    /// repeat through the host (it reports each repeat as a press), at the user's system rate.
    /// </summary>
    internal void ProcessKeyboard(InputState input)
    {
        if (!IsInteractable()) { System?.SetFocus(null); return; }
        var before = text;
        if (!ReadOnly)
        {
            var typed = input.TypedChars;
            for (int i = 0; i < typed.Count; i++)
                if (!char.IsControl(typed[i])) Insert(typed[i].ToString());
            if (input.PastedText is { Length: > 0 } paste) Insert(paste.Replace("\r", "").Replace("\n", " ").Replace("\t", " "));
        }

        foreach (var k in EditKeys)
            if (input.WasPressed(k)) Edit(k);

        if (!ReferenceEquals(before, text))
        {
            labelDirty = true;
            UpdateLabel();
            OnValueChanged.Invoke(text);
        }

        if (input.WasPressed(Key.Enter))
        {
            OnSubmit.Invoke(text);
            if (IsFocused) System!.SetFocus(null);
        }
    }

    static readonly Key[] EditKeys = [Key.Backspace, Key.Delete, Key.Left, Key.Right, Key.Home, Key.End];

    void Edit(Key k)
    {
        switch (k)
        {
            case Key.Backspace when !ReadOnly && caret > 0:
                text = text.Remove(caret - 1, 1);
                caret--;
                break;
            case Key.Delete when !ReadOnly && caret < text.Length:
                text = text.Remove(caret, 1);
                break;
            case Key.Left: caret = Math.Max(0, caret - 1); break;
            case Key.Right: caret = Math.Min(text.Length, caret + 1); break;
            case Key.Home: caret = 0; break;
            case Key.End: caret = text.Length; break;
            default: return;
        }
        CaretMoved();
    }

    void Insert(string s)
    {
        var accepted = Filter(s, text, caret);
        if (accepted.Length == 0) return;
        text = text.Insert(caret, accepted);
        caret += accepted.Length;
        CaretMoved();
    }

    /// <summary>The characters of <paramref name="input"/> that may go into <paramref name="existing"/> at <paramref name="at"/>.</summary>
    string Filter(string input, string existing, int at)
    {
        int room = CharacterLimit > 0 ? Math.Max(0, CharacterLimit - existing.Length) : int.MaxValue;
        if (room == 0 || input.Length == 0) return "";
        var sb = new System.Text.StringBuilder(Math.Min(input.Length, room));
        bool hasAt = existing.Contains('@');
        char prev = at > 0 ? existing[at - 1] : '\0';
        foreach (var c in input)
        {
            if (sb.Length >= room) break;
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
                if (c == '@') { if (hasAt) return false; hasAt = true; return true; }
                if (c == '.' && prev == '.') return false;
                return EmailSymbols.Contains(c);
            default:
                return true;
        }
    }
}

namespace Orvane.Engine.UI;

/// <summary>
/// One row of a <see cref="ScrollList"/>, with numbered slots (from 0, in hierarchy order, inactive objects
/// included): <see cref="Text"/>, <see cref="Picture"/> and <see cref="Button"/>. A button's own
/// background and label belong to the button, not to the text and picture slots; the row's own background
/// is not a picture slot. A row that is itself a button is <c>Button(0)</c>.
/// </summary>
public sealed class ListRow : Component
{
    List<Text>? texts;
    List<Image>? pictures;
    List<Button>? buttons;

    /// <summary>Position of the row in its list.</summary>
    public int Index { get; internal set; }

    public int TextCount { get { Collect(); return texts!.Count; } }
    public int PictureCount { get { Collect(); return pictures!.Count; } }
    public int ButtonCount { get { Collect(); return buttons!.Count; } }

    public Text Text(int slot) { Collect(); return Slot(texts!, slot, "text"); }
    public Image Picture(int slot) { Collect(); return Slot(pictures!, slot, "picture"); }
    public Button Button(int slot) { Collect(); return Slot(buttons!, slot, "button"); }

    T Slot<T>(List<T> list, int slot, string kind)
    {
        if (slot < 0 || slot >= list.Count)
            throw new ArgumentOutOfRangeException(nameof(slot), $"Row '{Name}' has {list.Count} {kind} slot(s); slot {slot} does not exist.");
        return list[slot];
    }

    /// <summary>Finds the slots again (after adding or removing objects in the row).</summary>
    public void Refresh() => texts = null;

    void Collect()
    {
        if (texts is not null) return;
        texts = new List<Text>();
        pictures = new List<Image>();
        buttons = new List<Button>();
        Walk(SceneObject, insideControl: false);
    }

    void Walk(SceneObject o, bool insideControl)
    {
        bool isRoot = o == SceneObject;
        bool inside = insideControl || (!isRoot && o.GetComponent<Selectable>() is not null);
        foreach (var c in o.Components)
        {
            switch (c)
            {
                case Button b: buttons!.Add(b); break;
                case Text t when !inside && !IsTargetOfRoot(t): texts!.Add(t); break;
                case Image i when !inside && !isRoot: pictures!.Add(i); break;
            }
        }
        foreach (var child in o.Transform.Children) Walk(child.SceneObject, inside);
    }

    bool IsTargetOfRoot(Graphic g) => SceneObject.GetComponent<Selectable>() is { } s && s.TargetGraphic == g;

    protected internal override void OnCopied(Component original) => texts = null;
}

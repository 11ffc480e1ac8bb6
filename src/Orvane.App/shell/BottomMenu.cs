using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The bottom menu: highlights the icon of the selected button.</summary>
public sealed class BottomMenu : SceneSingleton<BottomMenu>
{
    public List<Button> buttons = new();
    public List<Image> images = new();
    public Color unselectedColor = new(0.58f, 0.58f, 0.58f, 1f);
    public Color selectedColor = Color.White;

    /// <summary>The position selected last; -1 when every icon is grey.</summary>
    public int SelectedIndex { get; private set; } = -1;

    protected override void OnSingletonCreated()
    {
        buttons = SceneObject.GetComponentsInChildren<Button>(includeInactive: true).ToList();
        images.Clear();
        for (int i = 0; i < buttons.Count; i++)
        {
            // The button's own background is its first picture; the icon is the second.
            var pictures = buttons[i].SceneObject.GetComponentsInChildren<Image>(includeInactive: true).ToList();
            images.Add(pictures.Count > 1 ? pictures[1] : pictures.FirstOrDefault()!);
            int index = i;
            buttons[i].OnClick.AddListener(() => Select(index));
        }
        Select(0);
    }

    public void Select(int index)
    {
        SelectedIndex = index;
        for (int i = 0; i < images.Count; i++)
            if (images[i] is { } icon) icon.Color = i == index ? selectedColor : unselectedColor;
        OnSelected?.Invoke(index);
    }

    public void GreyBottomBar()
    {
        SelectedIndex = -1;
        foreach (var icon in images) if (icon is not null) icon.Color = unselectedColor;
        OnSelected?.Invoke(-1);
    }

    /// <summary>Lets the menu's labels follow the highlight.</summary>
    public Action<int>? OnSelected { get; set; }
}

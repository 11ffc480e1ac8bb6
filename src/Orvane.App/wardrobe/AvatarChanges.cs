using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The avatar-change panel: two tabs, accessories (0) and moves (1), each with its mark.</summary>
public sealed class AvatarChanges : SceneSingleton<AvatarChanges>
{
    public List<Image> tabMarks = new();
    /// <summary>The content of each tab, shown with its mark.</summary>
    public List<SceneObject> tabPages = new();

    int tabIndex;
    bool opened;

    public int TabIndex
    {
        get => tabIndex;
        set
        {
            tabIndex = value;
            for (int i = 0; i < tabMarks.Count; i++) tabMarks[i].Enabled = i == value;
            for (int i = 0; i < tabPages.Count; i++) tabPages[i].SetActive(i == value);
        }
    }

    protected override void OnFirstFrame()
    {
        TabIndex = 0;
        if (!opened) SceneObject.SetActive(false);
    }

    public void Open()
    {
        opened = true;
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    public void SelectAccessories() => TabIndex = 0;
    public void SelectMoves() => TabIndex = 1;
}

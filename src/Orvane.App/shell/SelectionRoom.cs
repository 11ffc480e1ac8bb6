using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>The stock-avatar picker: arrows that step the avatar viewer, save and close.</summary>
public sealed class SelectionRoom : SceneSingleton<SelectionRoom>
{
    public SceneObject? buttonLeft;
    public SceneObject? buttonRight;

    static IAvatarViewer? Viewer => MetaGameUI.instance?.avatarViewer;

    bool opened;

    public const string Title = "AVATAR";

    /// <summary>The title of the screen the choice opened over; it comes back when the choice closes.</summary>
    public string returnTitle = "";

    // The room starts hidden. The menus close it before its first frame, so that frame may well come with the
    // first Open, which must not be undone.
    protected override void OnFirstFrame()
    {
        if (!opened) SceneObject.SetActive(false);
    }

    public bool IsOpen => SceneObject.ActiveSelf;

    public void Open()
    {
        Viewer?.SelectionView();
        UpdateButtons();
        opened = true;
        SceneObject.SetActive(true);
    }

    public void Close()
    {
        if (!IsOpen) return;
        Viewer?.ReturnFromSelection();
        SceneObject.SetActive(false);
        RestoreTitle();
    }

    // A screen opened meanwhile has set its own title.
    void RestoreTitle()
    {
        if (MetaGameUI.instance is { } ui && ui.pageTitle?.Value == Title && returnTitle != "") ui.SetTitle(returnTitle);
    }

    public void Left()
    {
        if (Viewer is not { CanMoveUp: true } v) return;
        v.MoveUp();
        UpdateButtons();
    }

    public void Right()
    {
        if (Viewer is not { CanMoveDown: true } v) return;
        v.MoveDown();
        UpdateButtons();
    }

    public void SaveAvatar()
    {
        Viewer?.SaveSelection();
        SceneObject.SetActive(false);
        RestoreTitle();
    }

    void UpdateButtons()
    {
        buttonLeft?.SetActive(Viewer?.CanMoveUp ?? false);
        buttonRight?.SetActive(Viewer?.CanMoveDown ?? false);
    }
}

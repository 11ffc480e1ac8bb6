using Orvane.Engine;

namespace Orvane.App;

/// <summary>The shopping page's tabs: 0 tokens, 1 clothing, 2 moves, 3 custom face, each with its mark.</summary>
public sealed class ShoppingRoom : SceneSingleton<ShoppingRoom>, IMenuScreen
{
    public SceneObject[] ShoppingMenuMark = [];
    public int index;

    bool opened;

    protected override void OnSingletonCreated() => MetaGameUI.instance?.RegisterScreen(HookedScreen.shoppingRoom, this);

    protected override void OnFirstFrame()
    {
        if (!opened) SelectList(0);
        if (!opened) SceneObject.SetActive(false);
    }

    public void Open() => Open(0);

    public void Open(int index)
    {
        opened = true;
        SelectList(index);
        SceneObject.SetActive(true);
    }

    public void Close() => SceneObject.SetActive(false);

    public void SelectList(int index)
    {
        this.index = index;
        // The token and face pages fill the screen below the tabs: no studio there.
        if (index is 0 or 3) AvatarViewer.instance?.Close();
        for (int i = 0; i < ShoppingMenuMark.Length; i++) ShoppingMenuMark[i].SetActive(i == index);
    }
}

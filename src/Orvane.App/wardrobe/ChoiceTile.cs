using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>One clothing tile: its piece, its slot, and the tap that composes the outfit and tries the piece on.</summary>
public sealed class ChoiceTile : Component
{
    public string ItemName = "";
    public int itemPrice;
    public bool HeadTile, BodyTile, LegsTile, ShoesTile;
    public ClothingOptionsManager? com;
    public Button? clothBt;

    public string Type => HeadTile ? "head" : BodyTile ? "body" : LegsTile ? "legs" : "shoes";

    public void SetSlot(string type)
    {
        HeadTile = type == "head";
        BodyTile = type == "body";
        LegsTile = type == "legs";
        ShoesTile = type == "shoes";
    }

    /// <summary>The tile's tap, once per build of its row.</summary>
    public void Bind()
    {
        com ??= ClothingOptionsManager.instance;
        clothBt ??= GetComponent<Button>();
        if (clothBt is null) return;
        clothBt.OnClick.RemoveAllListeners();
        clothBt.OnClick.AddListener(Tap);
    }

    void Tap()
    {
        if (ClothingRoom.instance is not { } room) return;
        room.setItemDisplay(Type, ItemName, itemPrice);
        if (room.selectedClothingId != ItemName) return; // not added (the piece did not load)
        SwapClothing();
        SceneObject.GetComponentInParent<TileManager>()?.ViewChoice(Transform);
    }

    /// <summary>Puts the tile's piece on the preview avatar, in place of the piece its slot held.</summary>
    public void SwapClothing()
    {
        if (ItemName == "" || com?.Avatar is not { IsDestroyed: false } avatar) return;
        AvatarAWSInterface.SetClothedAvatar(avatar, AvatarClothItems.mainkey + new ClothItem(Type, ItemName, itemPrice));
    }
}

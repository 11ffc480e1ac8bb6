using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// What the menus ask of the 3D avatar viewer. The viewer sets itself on <see cref="MetaGameUI.avatarViewer"/>;
/// until it exists the calls do nothing.
/// </summary>
public interface IAvatarViewer
{
    void SetLockerAvatar();
    void Close();
    void IdleWithoutEffects();
    void ShopView();
    void LockerView();
    void OwnAvatarView();
    void OpenAvatarChanges();
    void CloseAvatarChanges();
    void SelectionView();
    void ReturnFromSelection();
    bool CanMoveUp { get; }
    bool CanMoveDown { get; }
    void MoveUp();
    void MoveDown();
    void SaveSelection();
}

/// <summary>The screens of other parts of the app that the navigation opens and closes.</summary>
public enum HookedScreen
{
    friendsList, lockerRoom, movesShop, nftGallery, channels, chatMessages, clothingOptions, faceGeneration, shoppingRoom,
}

/// <summary>A screen the navigation opens with an argument-free call and closes on every screen change.</summary>
public interface IMenuScreen
{
    void Open();
    void Close();
}

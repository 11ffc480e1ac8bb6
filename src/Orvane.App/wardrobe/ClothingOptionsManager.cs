/*
 * Drives the try-on panel from opening to closing. Open has ClothingRoom copy the user's outfit,
 * builds a new preview avatar from that copy, then turns on the studio camera and its picture and
 * shows the body list. Tapped tiles later dress the same avatar through the Avatar field, so it is
 * replaced on each opening and not shared with the rest of the game.
 */
using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The clothing options panel: one tile list and mark per slot (head, body, legs, shoes), and the preview
/// avatar in its own small studio, wearing the outfit being composed.
/// </summary>
public sealed class ClothingOptionsManager : SceneSingleton<ClothingOptionsManager>, IMenuScreen
{
    public List<SceneObject> ClothOptionsLists = new();
    public List<SceneObject> ClothMenuMark = new();
    public int index;
    public SceneObject? Avatar;
    public SceneObject? clothingCam;
    public SceneObject? AvatarRawImage;
    public SceneObject? Slider;
    public SceneObject? DoneButton;
    public bool clothingOptionsOn;
    /// <summary>Where the preview avatar stands in its studio.</summary>
    public SceneObject? spawnPoint;
    public RotateClothingAvatar? rotator;

    /// <summary>
    /// Lets OnFirstFrame tell a panel that was already opened from one that merely loaded active;
    /// only the latter is hidden.
    /// </summary>
    bool opened;

    protected override void OnSingletonCreated() => MetaGameUI.instance?.RegisterScreen(HookedScreen.clothingOptions, this);

    protected override void OnFirstFrame()
    {
        SelectList(1);
        if (!opened) SceneObject.SetActive(false);
    }

    public void Open()
    {
        opened = true;
        SceneObject.SetActive(true);
        // Must run before DressPreview, which reads the outfit that the room copies here.
        ClothingRoom.instance?.Open();
        DressPreview();
        // VisitClothingOptions is a toggle, so a flag left true by an earlier Open would make it
        // switch the studio off.
        clothingOptionsOn = false;
        VisitClothingOptions();
        SelectList(1);
    }

    public void Close()
    {
        ClothingOptionsOff();
        ClothingRoom.instance?.Close();
        SceneObject.SetActive(false);
    }

    /// <summary>A fresh clothed model wearing the outfit being composed (the user's own when the room opened).</summary>
    void DressPreview()
    {
        if (Avatar is not null) SceneObject.DestroyNow(Avatar);
        // Cleared before the early return below, so without a template or camera there is no
        // preview and tile taps leave the model step out.
        Avatar = null;
        if (NPCs.ClothedPrefab is not { } template || clothingCam is null) return;
        Avatar = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        Avatar.Transform.SetParent(clothingCam.Transform, keepWorldPose: false);
        Avatar.Transform.LocalPosition = spawnPoint?.Transform.LocalPosition ?? Vector3.Zero;
        Avatar.Transform.LocalRotation = spawnPoint?.Transform.LocalRotation ?? Quaternion.Identity;
        if (ClothingRoom.instance is { outfit.HasClothes: true } room)
            AvatarAWSInterface.SetClothedAvatar(Avatar, NPCs.customClothId + room.outfit.GetKey());
        // The clips may still be loading here; OnFrame then applies them once they are ready, and
        // stops when the Animator has a controller.
        MoveCells.EnsureAnimations();
        AvatarAnimations.Apply(Avatar);
        if (rotator is not null) rotator.Avatar = Avatar;
    }

    protected override void OnFrame()
    {
        if (Avatar is not null && AvatarAnimations.IsReady && Avatar.GetComponentInChildren<Animator>(true) is { Controller: null })
            AvatarAnimations.Apply(Avatar);
    }

    public void OpenHeadChoices() => SelectList(0);
    public void OpenBodyChoices() => SelectList(1);
    public void OpenLegsChoices() => SelectList(2);
    public void OpenShoesChoices() => SelectList(3);

    public void SelectList(int i)
    {
        index = i;
        // List position is the slot: 0 head, 1 body, 2 legs, 3 shoes. SelectList(2) activates
        // entry 2 and hides the others; an index outside the list hides them all.
        for (int k = 0; k < ClothOptionsLists.Count; k++) ClothOptionsLists[k].SetActive(k == i);
        for (int k = 0; k < ClothMenuMark.Count; k++) ClothMenuMark[k].SetActive(k == i);
    }

    public void VisitClothingOptions()
    {
        if (clothingOptionsOn)
        {
            ClothingOptionsOff();
            return;
        }
        clothingCam?.SetActive(true);
        AvatarRawImage?.SetActive(true);
        clothingOptionsOn = true;
    }

    public void ClothingOptionsOff()
    {
        clothingCam?.SetActive(false);
        AvatarRawImage?.SetActive(false);
        Slider?.SetActive(false);
        DoneButton?.SetActive(false);
        clothingOptionsOn = false;
    }

    /// <summary>Kept for the scene's bindings; the price is shown by the clothing room.</summary>
    public void ShowPurchaseTile(string name, int price) { }
}

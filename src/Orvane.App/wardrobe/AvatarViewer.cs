using System.Numerics;
using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The start scene's small 3D studio, drawn into the menus through a render texture: the user's avatar (stock,
/// clothed with the outfit, or the custom-face model with the generated head), move previews played in place of
/// the idle clip, and the stock-avatar choice, one catalog avatar after another.
/// </summary>
public sealed class AvatarViewer : SceneSingleton<AvatarViewer>, IAvatarViewer
{
    /// <summary>The studio camera, on the viewer's own object.</summary>
    public Camera? viewer;
    /// <summary>Its local position and rotation are given to every avatar shown.</summary>
    public SceneObject? spawnPoint;
    public SceneObject? loadingIcon;
    /// <summary>The menu image that shows the studio (the screen controller's avatar view).</summary>
    public SceneObject? view;
    /// <summary>Turns whatever avatar the studio shows.</summary>
    public RotateClothingAvatar? rotator;

    public float zoomLocker = 45f, zoomShop = 45f, zoomSelection = 45f;
    public string IdleName = "DancePack@Idle01";

    public SceneObject? avatar;
    public string playerCharacter = "";
    public Animator? anim;
    /// <summary>The controller the avatar idles with; a previewed move overrides its idle clip on the animator.</summary>
    public AnimatorController? idleAnimator;

    public List<string> filteredAvatars = new();
    public int totalAvatars;
    public int avatarIndex;
    public SceneObject? otherNpc;
    public Vector3 cameraPosition;

    /// <summary>The move playing on the avatar, or "".</summary>
    public string PreviewMove { get; private set; } = "";

    /// <summary>The model id the selection view shows, or "" while it is closed.</summary>
    public string SelectionShown => otherNpc is not null && avatarIndex < filteredAvatars.Count ? filteredAvatars[avatarIndex] : "";

    public bool IsSelecting { get; private set; }
    // The choice opens over any screen; closing it leaves the studio as that screen had it.
    bool shownBeforeSelection;
    public bool IsShown => SceneObject.ActiveSelf;

    // The entry shown last; an answer for an entry stepped past is dropped.
    int selectionRequest;

    protected override void OnSingletonCreated()
    {
        viewer = GetComponent<Camera>();
        if (viewer is not null) viewer.FieldOfView = zoomLocker;
        if (MetaGameUI.instance is { } ui) ui.avatarViewer = this;
    }

    protected override void OnFirstFrame()
    {
        loadingIcon?.SetActive(false);
        if (MetaGameUI.instance is { } ui) ui.avatarViewer ??= this;
        if (playerCharacter != NPCs.playerCharacter) SetLockerAvatar();
        if (!opened) Hide();
    }

    protected override void OnFrame()
    {
        // The clips arrive with the avatar catalog; an avatar built before them gets them as soon as they are in.
        if (anim is not null && anim.Controller is null && AvatarAnimations.IsReady) Animate(avatar!, out anim);
    }

    protected override void OnDisabled()
    {
        if (anim is null) return;
        anim.ClearOverrides();
        if (idleAnimator is not null) anim.Controller = idleAnimator;
        PreviewMove = "";
    }

    static bool AvatarsLoaded => MetaGameUI.instance is { AvatarsLoaded: true };

    /// <summary>Rebuilds the user's avatar from the player's template; nothing before the avatars have loaded.</summary>
    public void SetLockerAvatar()
    {
        if (!AvatarsLoaded) return;
        if (avatar is not null)
        {
            SceneObject.DestroyNow(avatar);
            avatar = null;
            anim = null;
        }
        playerCharacter = NPCs.playerCharacter;
        var template = NPCs.IsCustomHead ? NPCs.DefaultCustomFacePrefab : NPCs.PlayerPrefab;
        if (template is null) return;
        avatar = Place(template);
        GeneratedHead.WearCopy(avatar);
        if (NPCs.IsClothedAvatar) AvatarAWSInterface.SetClothedAvatar(avatar, "");
        Animate(avatar, out anim);
        if (IsSelecting) avatar.SetActive(false);
        if (rotator is not null) rotator.Avatar = avatar;
        PreviewMove = "";
        OfferChoiceToNewAccount();
    }

    // The account the choice was offered to, once per account for the process (the start scene comes back after a room).
    static string offeredFor = "";

    internal static void ResetForTests() => offeredFor = "";

    /// <summary>
    /// A new account starts with a stock avatar picked at random, so two newcomers rarely look alike, and is
    /// offered the choice at once; closing it keeps the pick.
    /// </summary>
    void OfferChoiceToNewAccount()
    {
        if (!Game.isSignedUp || Game.playerId == "" || offeredFor == Game.playerId || NPCs.customUserAvatar || IsSelecting) return;
        var stock = StockAvatars();
        if (stock.Count == 0) return;
        offeredFor = Game.playerId;
        var pick = stock[Rng.Range(0, stock.Count)];
        Log.Info("Stock avatar picked for a new account: " + pick);
        NPCs.playerCharacter = pick;
        NPCs.GetNPCPrefab(pick, template =>
        {
            if (NPCs.playerCharacter != pick || template is null) return;
            NPCs.PlayerPrefab = template;
            SetLockerAvatar();
        });
        MetaGameUI.instance?.SelectAvatar();
    }

    SceneObject Place(SceneObject template)
    {
        var copy = SceneObject.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        copy.Transform.SetParent(Transform, keepWorldPose: false);
        copy.Transform.LocalScale = Vector3.One;
        copy.Transform.LocalPosition = spawnPoint?.Transform.LocalPosition ?? Vector3.Zero;
        copy.Transform.LocalRotation = spawnPoint?.Transform.LocalRotation ?? Quaternion.Identity;
        return copy;
    }

    void Animate(SceneObject target, out Animator animator)
    {
        animator = target.GetComponentInChildren<Animator>(true) ?? target.AddComponent<Animator>();
        animator.ApplyRootMotion = false;
        MoveCells.EnsureAnimations();
        AvatarAnimations.Apply(target);
        if (ReferenceEquals(target, avatar)) idleAnimator = animator.Controller ?? idleAnimator;
    }

    bool opened;

    void Show(float fieldOfView)
    {
        CheckClothing();
        if (viewer is not null) viewer.FieldOfView = fieldOfView;
        loadingIcon?.SetActive(false);
        opened = true;
        SceneObject.SetActive(true);
        view?.SetActive(true);
        MetaGameUI.instance?.AvatarRAWIMAGE?.SetActive(true);
    }

    void Hide()
    {
        SceneObject.SetActive(false);
        view?.SetActive(false);
    }

    public void OpenLocker() => Show(zoomLocker);
    public void OpenShop() => Show(zoomShop);
    public void OpenShopping() => Show(zoomShop);
    public void OpenMyAvatar() => Show(zoomShop);

    public void Close()
    {
        ClearEffects();
        Hide();
    }

    /// <summary>Rebuilds when the avatar may be out of date: a generated head, or clothes not applied yet.</summary>
    public void CheckClothing()
    {
        if (NPCs.IsCustomHead || (NPCs.IsClothedAvatar && !NPCs.isClothed) || avatar is null || playerCharacter != NPCs.playerCharacter)
            SetLockerAvatar();
    }

    /// <summary>Plays move <paramref name="key"/> on the avatar: its clip in place of the idle clip, or its own controller.</summary>
    public void SetClip(string key)
    {
        ClearEffects();
        if (anim is null || !AvatarMoves.moves.TryGetValue(key, out var move)) return;
        if (move.animation is { } clip)
        {
            if (idleAnimator is not null) anim.Controller = idleAnimator;
            anim.ClearOverrides();
            anim.SetOverride(IdleName, clip);
            PreviewMove = key;
        }
        else if (move.controller is { } controller)
        {
            anim.Controller = controller;
            PreviewMove = key;
        }
    }

    /// <summary>Back to the plain idle pose: no move, no effects.</summary>
    public void IdleWithoutEffects()
    {
        ClearEffects();
        if (anim is null) return;
        anim.ClearOverrides();
        if (idleAnimator is not null) anim.Controller = idleAnimator;
        PreviewMove = "";
    }

    /// <summary>Removes the effect objects a move left on the avatar, inactive ones included.</summary>
    public void ClearEffects()
    {
        if (avatar is null) return;
        foreach (var effect in avatar.GetComponentsInChildren<CastEffect>(true).ToList()) SceneObject.Destroy(effect.SceneObject);
    }

    // ---- the stock-avatar choice ----

    public void OpenSelection() => OpenSelection(preselect: null);

    /// <summary>Opens the choice at <paramref name="preselect"/> when it is offered, else at the player's own avatar.</summary>
    public void OpenSelection(string? preselect)
    {
        if (!IsSelecting) shownBeforeSelection = IsShown;
        Show(zoomSelection);
        IsSelecting = true;
        avatar?.SetActive(false);
        filteredAvatars = StockAvatars();
        totalAvatars = filteredAvatars.Count;
        var at = filteredAvatars.IndexOf(preselect ?? NPCs.playerCharacter);
        avatarIndex = at >= 0 ? at : 0;
        NewTempAvatar(avatarIndex);
        cameraPosition = Transform.Position;
    }

    /// <summary>The catalog's avatars in catalog order, without the custom ones (any letter case).</summary>
    public static List<string> StockAvatars() => NPCs.characterList.Where(id => !Game.isCustomAvatar(id)).ToList();

    public void NewTempAvatar(int index)
    {
        if (!AvatarsLoaded) return;
        if (otherNpc is not null) SceneObject.DestroyNow(otherNpc);
        otherNpc = null;
        if (totalAvatars == 0) return;
        avatarIndex = Math.Clamp(index, 0, totalAvatars - 1);
        int request = ++selectionRequest;
        NPCs.GetNPCPrefab(filteredAvatars[avatarIndex], template =>
        {
            if (request == selectionRequest && IsSelecting && template is not null) SetNewAvatar(template);
        });
    }

    void SetNewAvatar(SceneObject template)
    {
        if (otherNpc is not null) SceneObject.DestroyNow(otherNpc);
        otherNpc = Place(template);
        Animate(otherNpc, out _);
        if (rotator is not null) rotator.Avatar = otherNpc;
    }

    public bool CanIncrementIndex => avatarIndex < totalAvatars - 1;
    public bool CanDecrementIndex => avatarIndex > 0;

    public void Left()
    {
        if (!CanIncrementIndex) return;
        NewTempAvatar(avatarIndex + 1);
    }

    public void Right()
    {
        if (!CanDecrementIndex) return;
        NewTempAvatar(avatarIndex - 1);
    }

    public void SaveAvatar()
    {
        if (avatarIndex >= filteredAvatars.Count)
        {
            Back();
            return;
        }
        var chosen = filteredAvatars[avatarIndex];
        NPCs.playerCharacter = chosen;
        NPCs.GetNPCPrefab(chosen, template =>
        {
            if (NPCs.playerCharacter != chosen || template is null) return;
            NPCs.PlayerPrefab = template;
            SetLockerAvatar();
        });
        SetLockerAvatar();
        Game.Track?.SelectAvatar(chosen);
        Back();
    }

    public void Back()
    {
        selectionRequest++;
        IsSelecting = false;
        if (otherNpc is not null) SceneObject.DestroyNow(otherNpc);
        otherNpc = null;
        avatar?.SetActive(true);
        if (rotator is not null) rotator.Avatar = avatar;
        if (!shownBeforeSelection) Hide();
        shownBeforeSelection = false;
        ContentLoader.ReleaseUnused();
    }

    // ---- what the menus ask of the viewer ----

    void IAvatarViewer.ShopView() => OpenShop();
    void IAvatarViewer.LockerView() => OpenLocker();
    void IAvatarViewer.OwnAvatarView() => OpenMyAvatar();
    void IAvatarViewer.OpenAvatarChanges()
    {
        OpenMyAvatar();
        AvatarChanges.instance?.Open();
    }
    void IAvatarViewer.CloseAvatarChanges() => AvatarChanges.instance?.Close();
    void IAvatarViewer.SelectionView() => OpenSelection();
    void IAvatarViewer.ReturnFromSelection() => Back();
    bool IAvatarViewer.CanMoveUp => CanIncrementIndex;
    bool IAvatarViewer.CanMoveDown => CanDecrementIndex;
    void IAvatarViewer.MoveUp() => Left();
    void IAvatarViewer.MoveDown() => Right();
    void IAvatarViewer.SaveSelection() => SaveAvatar();
}

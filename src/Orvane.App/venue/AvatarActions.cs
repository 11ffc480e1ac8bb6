using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The actions of another member's avatar, opened by a click on the avatar or its name: add friend (only while
/// <see cref="GesturesMP.CanInvite"/> and no invitation went out), a private message and a dance invitation
/// (both for friends; others are told to invite first). A panel in the avatar's badge column; one is open at
/// a time, and it closes when names are switched off or the avatar leaves.
/// </summary>
public sealed class AvatarActions : Component
{
    public const string Slot = "Actions";
    const int SlotOrder = 20;
    static readonly Vector2 Size = new(640f, 270f);

    public GesturesMP? gestures;
    public Text? displayName;
    public SceneObject? friendBadge;
    public Button? addFriend;
    public Button? messageFriend;
    public Button? inviteDance;
    public Button? close;

    RectTransform? panel;

    /// <summary>The actions on screen, if any.</summary>
    public static AvatarActions? Shown { get; private set; }

    /// <summary>Users invited as friends during this run: their add-friend button stays hidden.</summary>
    static readonly HashSet<string> invited = new();

    public static AvatarActions Of(GesturesMP social)
    {
        var actions = social.GetComponent<AvatarActions>() ?? social.AddComponent<AvatarActions>();
        actions.gestures = social;
        return actions;
    }

    public bool IsShown => panel.Exists() && panel!.SceneObject.ActiveSelf;

    public void Open()
    {
        if (gestures is not { IsLocal: false } || Concerts.hideDisplayNames) return;
        if (Shown is { } other && other != this && other.Exists()) other.Close();
        if (!panel.Exists() && !Build()) return;
        Shown = this;
        panel!.SceneObject.SetActive(true);
        UpdateFriendState();
    }

    public void Close()
    {
        if (panel.Exists()) panel!.SceneObject.SetActive(false);
        if (Shown == this) Shown = null;
    }

    public static void CloseShown()
    {
        if (Shown.Exists()) Shown!.Close();
        Shown = null;
    }

    public void AddFriend() => gestures?.Invite();

    // A message or a dance goes on in its own dialog (and the moves panel): the actions make way for it.
    public void MessageToFriend()
    {
        Close();
        gestures?.MessageToFriend();
    }

    public void InviteDance()
    {
        Close();
        gestures?.InviteToDance();
    }

    /// <summary>The friend badge shows exactly for a friend; add-friend exactly while an invitation may go out.</summary>
    public void UpdateFriendState()
    {
        if (gestures is not { } g) return;
        friendBadge?.SetActive(g.IsFriend);
        bool canAdd = !g.IsFriend && g.CanInvite && !invited.Contains(g.playerId);
        if (addFriend is not null && addFriend.SceneObject.ActiveSelf != canAdd)
        {
            addFriend.SceneObject.SetActive(canAdd);
            LayOutButtons();
        }
    }

    /// <summary>Right after an invitation went out: the user's add-friend button stays hidden from now on.</summary>
    public static void HideAddFriendButton(string playerId)
    {
        invited.Add(playerId);
        foreach (var member in Concerts.avatars.Values)
            if (member.instance is { IsDestroyed: false } avatar && avatar.GetComponent<AvatarActions>() is { } actions
                && actions.gestures?.playerId == playerId)
                actions.UpdateFriendState();
    }

    internal static void Reset()
    {
        invited.Clear();
        Shown = null;
    }

    protected override void OnFrame()
    {
        if (!IsShown) return;
        if (Concerts.hideDisplayNames) Close();
        else UpdateFriendState();
    }

    protected override void OnDestroyed()
    {
        if (Shown == this) Shown = null;
    }

    bool Build()
    {
        if (gestures is null || AvatarBadges.Of(SceneObject).Slot(Slot, SlotOrder, Size) is not { } slot) return false;
        var card = Ui.Panel(slot, "Card", Place.Fill, AppTheme.CardRaised.WithAlpha(0.96f), 40f);
        card.OutlineColor = AppTheme.Line;
        card.OutlineWidth = 2f;
        panel = slot;
        displayName = Ui.Text(card, "Name", gestures.playerName, Place.Top(90f, 14f).Inset(36f, 0f, 250f, 0f), 40f, TextAnchor.MiddleLeft, Color.White);
        displayName.BestFit = true;
        displayName.MinFontSize = 22f;
        var badge = MenuKit.Pill(card, "FriendBadge", "Friend", Place.At(new Vector2(1f, 1f), 130f, 54f, new Vector2(-180f, -59f)),
            AppTheme.Mint.WithAlpha(0.25f), AppTheme.Mint, 26f);
        friendBadge = badge.Transform.Parent!.SceneObject;
        close = MenuKit.IconButton(card, "Close", IconPainter.Close, Place.At(new Vector2(1f, 1f), 76f, 76f, new Vector2(-58f, -58f)),
            Close, Color.Clear, AppTheme.Muted, 18f);
        addFriend = Action(card, "AddFriend", "Add friend", IconPainter.Friends, AddFriend);
        messageFriend = Action(card, "Message", "Message", IconPainter.Chat, MessageToFriend);
        inviteDance = Action(card, "Dance", "Dance", IconPainter.Concerts, InviteDance);
        LayOutButtons();
        return true;
    }

    static Button Action(Image card, string name, string label, Sprite icon, Action onClick)
    {
        var bg = Ui.Panel(card, name, Place.At(new Vector2(0f, 0f), 180f, 140f), AppTheme.Card, 28f);
        MenuKit.Icon(bg, "Icon", icon, Place.Top(64f, 16f), AppTheme.Glow);
        Ui.Text(bg, "Label", label, Place.Bottom(50f, 12f), 28f, TextAnchor.MiddleCenter, Color.White).BestFit = true;
        var button = bg.AddComponent<Button>();
        button.TargetGraphic = bg;
        button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>The shown buttons share the card's width evenly.</summary>
    void LayOutButtons()
    {
        var shown = new[] { addFriend, messageFriend, inviteDance }.Where(b => b is not null && b.SceneObject.ActiveSelf).ToList();
        const float width = 180f, gap = 24f;
        float total = shown.Count * width + (shown.Count - 1) * gap;
        for (int i = 0; i < shown.Count; i++)
        {
            float x = Size.X / 2f - total / 2f + width / 2f + i * (width + gap);
            shown[i]!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(x, 26f + 70f);
        }
    }
}

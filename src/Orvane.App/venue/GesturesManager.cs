using Orvane.Engine;

namespace Orvane.App;

/// <summary>
/// The venue's moves panel and the local avatar: playing a move, stopping, picking the move of a dance
/// invitation, and venue chat lines. One per venue scene.
/// </summary>
public sealed class GesturesManager : SceneSingleton<GesturesManager>
{
    public FollowCamera? playerCamera;
    public SceneObject? iconsPannel;
    public GesturesMP? playerGestureMP;
    public Action<string>? friendDanceCallback;

    protected override void OnFirstFrame() => iconsPannel?.SetActive(false);

    public bool IsPanelShown => iconsPannel is { } panel && panel.ActiveSelf;

    public void ToggleIcons()
    {
        friendDanceCallback = null;
        if (IsPanelShown) iconsPannel?.SetActive(false);
        else ShowPanel();
    }

    public void SelectMove(Action<string> callback)
    {
        friendDanceCallback = callback;
        ShowPanel();
    }

    // Moves bought or pictures loaded since the last opening show at once.
    void ShowPanel()
    {
        GesturesList.instance?.FillList();
        iconsPannel?.SetActive(true);
    }

    public void Gesture(string moveId)
    {
        iconsPannel?.SetActive(false);
        if (LocalGestures() is not { } me) return;
        // The pick stays stored: a later move picked in this mode answers the same invitation.
        if (friendDanceCallback is { } pick)
        {
            pick(moveId);
            return;
        }
        me.TriggerGesture(moveId);
    }

    public void GestureStop()
    {
        iconsPannel?.SetActive(false);
        if (LocalGestures() is not { } me) return;
        friendDanceCallback = null;
        me.StopGesture();
    }

    public void ChatMessage(string message) => LocalGestures()?.TriggerChat(Game.LoggedUser?.DisplayName ?? "", message);

    public void AttachCamera(SceneObject avatar)
    {
        playerCamera?.Follow(avatar.Transform);
        if (!playerGestureMP.Exists()) playerGestureMP = avatar.GetComponent<GesturesMP>();
    }

    /// <summary>The cached local avatar's, or the one the camera follows (then cached).</summary>
    public GesturesMP? LocalGestures()
    {
        if (playerGestureMP.Exists() && playerGestureMP!.IsLocal) return playerGestureMP;
        var followed = playerCamera?.target?.SceneObject.GetComponentInParent<GesturesMP>()
                       ?? Concerts.LocalPlayerAvatar?.GetComponent<GesturesMP>();
        if (followed is not null) playerGestureMP = followed;
        return followed;
    }
}

/*
 * Runs a one-to-one video call on scene objects that are looked up by name. OnCreated wires the
 * buttons and adds the local video surface, OnFirstFrame then gets the engine and sets its
 * callbacks, and from there Join and Leave drive the engine while the callbacks switch the
 * surfaces. With no engine, Join and Leave still change the label, and Join still enables the
 * local surface.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// A one-to-one call panel with a fixed channel name: the local view on the object "AgoraLocalView", the other
/// participant on "AgoraRemoteView", buttons "AgoraJoinButton" and "AgoraLeaveButton" (each used when present).
/// </summary>
public sealed class AgoraChat : Component
{
    public string ChannelName = "Orvane";
    public VideoSurface? myView, remoteView;
    public Text? channelNameText;
    public RtcEngine? mRtcEngine;

    protected override void OnCreated()
    {
        // Inactive objects are searched too, so views and buttons that start hidden are still
        // wired. A missing view leaves myView null, and later uses skip it.
        if (SceneObject.Find("AgoraLocalView", includeInactive: true) is { } local) myView = local.AddComponent<VideoSurface>();
        SceneObject.Find("AgoraLeaveButton", includeInactive: true)?.GetComponent<Button>()?.OnClick.AddListener(Leave);
        SceneObject.Find("AgoraJoinButton", includeInactive: true)?.GetComponent<Button>()?.OnClick.AddListener(Join);
    }

    protected override void OnFirstFrame()
    {
        mRtcEngine = RtcEngine.GetEngine(Game.videoCallAppId);
        if (mRtcEngine is not { } e) return;
        e.OnJoinedChannel = (channel, uid, _) => Log.Info(string.Format("Joined channel {0} successful, my uid = {1}", channel, uid));
        // The surfaces go dark when the engine reports the departure, not in Leave itself.
        e.OnLeftChannel = () =>
        {
            myView?.SetEnabled(false);
            remoteView?.SetEnabled(false);
        };
        e.OnUserJoined = OnUserJoined;
        e.OnUserOffline = (_, _) => remoteView?.SetEnabled(false);
    }

    public void Join()
    {
        mRtcEngine?.EnableVideo();
        mRtcEngine?.EnableVideoObserver();
        myView?.SetEnabled(true);
        mRtcEngine?.JoinChannel(ChannelName, "", 0);
        if (channelNameText is { } label) label.Value = "Session: " + ChannelName;
    }

    public void Leave()
    {
        mRtcEngine?.LeaveChannel();
        mRtcEngine?.DisableVideo();
        mRtcEngine?.DisableVideoObserver();
        if (channelNameText is { } label) label.Value = "Session Name";
    }

    void OnUserJoined(uint uid, int elapsed)
    {
        // The surface is added on the first arrival and kept, so a later participant is bound to
        // the same one.
        if (remoteView is null && SceneObject.Find("AgoraRemoteView", includeInactive: true) is { } remote)
            remoteView = remote.AddComponent<VideoSurface>();
        if (remoteView is not { } view) return;
        view.BindToUser(uid);
        view.SetEnabled(true);
        view.DrawAsRawImage();
        view.SetFrameRate(30);
    }

    protected override void OnAppQuit() => RtcEngine.Destroy();
}

/*
 * Builds the call panel by hand from named UI objects, then plays one whole call through it: join,
 * a participant arriving and going offline, leave. Buttons are clicked for the local user's
 * actions, while the remote side is played by invoking the engine's callbacks directly, so no
 * second participant is needed.
 */
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.videochat;

/// <summary>The one-to-one call panel: its views and buttons found by name, its label, and the remote view bound to
/// whoever joins.</summary>
public sealed class OneToOneCallTests : IDisposable
{
    readonly AppHarness app = new(loadStartScene: false);

    public void Dispose() => app.Dispose();

    [Fact]
    public void The_panel_finds_its_objects_labels_the_session_and_shows_the_participant_who_joins()
    {
        var canvas = Ui.Canvas("CallCanvas");
        Ui.RawImage(canvas, "AgoraLocalView", Place.Fill);
        var remote = Ui.RawImage(canvas, "AgoraRemoteView", Place.Fill);
        var join = Ui.Button(canvas, "AgoraJoinButton", "Join", Place.Center(200, 80));
        Ui.Button(canvas, "AgoraLeaveButton", "Leave", Place.Center(200, 80, 0, -100));
        var chat = new SceneObject("AgoraChat").AddComponent<AgoraChat>();
        chat.ChannelName = "Backstage";
        chat.channelNameText = Ui.Text(canvas, "Session", "Session Name", Place.Top(60));
        // The channel name and the label are in place before these frames run, and the checks
        // below count on the component having found its views by then.
        app.Step(2);

        Assert.NotNull(chat.myView);
        Assert.Null(chat.remoteView);
        join.Click();
        Assert.Equal("Session: Backstage", chat.channelNameText.Value);
        Assert.True(chat.myView!.enable && chat.mRtcEngine!.VideoEnabled);

        // Raised by hand with uid 41, which the remote view must take over; until this moment
        // remoteView is null.
        chat.mRtcEngine.OnUserJoined!(41, 0);
        Assert.Same(remote.SceneObject, chat.remoteView!.SceneObject);
        Assert.Equal((41u, true, 30), (chat.remoteView.uid, chat.remoteView.enable, chat.remoteView.frameRate));
        chat.mRtcEngine.OnUserOffline!(41, 0);
        Assert.False(chat.remoteView.enable);

        SceneObject.Find("AgoraLeaveButton")!.GetComponent<Button>()!.Click();
        // Leaving puts back the text the label was created with.
        Assert.Equal("Session Name", chat.channelNameText.Value);
        Assert.False(chat.mRtcEngine.VideoEnabled);
    }
}

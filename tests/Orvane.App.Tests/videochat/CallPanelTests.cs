/*
 * Builds the call panel on a bare canvas and plays the part of the call engine by invoking its
 * callbacks directly, so joins, departures and picture sizes arrive exactly when a test wants
 * them. Button handlers are called as methods, while Escape and the wheel go through the host's
 * input and need frames to take effect. After each action the tests read the panel's visible
 * objects, its tile list and the volume of a VideoPlayer standing in for the concert. The current
 * venue and the frame loop are shared by the whole fixture, which is set up anew for each test.
 */
using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.videochat;

/// <summary>
/// The venue's call panel driven through the events its engine raises: the join button, the channel label, tiles
/// that stack and re-stack as participants come and go, their sizes by rotation, mute, the concert's volume, and
/// Escape, which leaves the call and never quits.
/// </summary>
public sealed class CallPanelTests : IDisposable
{
    readonly AppHarness app = new(loadStartScene: false);
    readonly InteractionHandler calls;
    readonly VideoPlayer concert;

    public CallPanelTests()
    {
        // The venue's name is what the channel name entry starts with and returns to, so the tests
        // below compare against this text.
        Concerts.currentVenue = new Venue { id = "c02", name = "Melodra Pavilion Night Sessions", roomId = "c02#1" };
        var canvas = Ui.Canvas("VenueCanvas");
        var joystick = Ui.Node(canvas, "Joystick", Place.At(Vector2.Zero, 300, 300, new Vector2(220, 240)));
        calls = VideoChatPanel.Build(canvas, joystick);
        concert = new SceneObject("Screen").AddComponent<VideoPlayer>();
        // The panel changes the volume on this player, which lets the tests read the effect of
        // joining and leaving.
        calls.VidPlayer = concert;
        app.Step(2);
    }

    public void Dispose() => app.Dispose();

    RtcEngine Engine => calls.mRtcEngine!;
    /// <summary>
    /// Looks at the whole parent chain, so an object under a hidden view counts as not shown, as
    /// does a null one.
    /// </summary>
    static bool Shown(SceneObject? o) => o is { ActiveInHierarchy: true };
    Vector2 PlaceOf(uint uid) => Tile(uid).GetComponent<RectTransform>()!.AnchoredPosition;
    /// <summary>
    /// Single makes a missing tile or a second tile for the same uid fail the test here.
    /// </summary>
    SceneObject Tile(uint uid) => calls._userTiles.Single(t => t.GetComponent<VideoHandler>()!.uid == uid);

    [Fact]
    public void The_name_entry_starts_at_the_concerts_name_and_Join_shows_only_with_a_name()
    {
        Assert.Equal("Melodra Pavilion Night Sessions", calls._channelName!.Text);
        Assert.False(Shown(calls.inputFieldObject));
        calls.initiateLogIn();
        app.Step();
        Assert.False(Shown(calls.initiateLogInButton));
        Assert.True(Shown(calls.logInButton));
        calls._channelName.Text = "";
        // The Join button follows the text only after a frame has run, hence a step after each
        // change.
        app.Step();
        Assert.False(Shown(calls.logInButton));
        calls._channelName.Text = "Backstage";
        calls.quitLogin();
        app.Step();
        // Quitting the entry discards "Backstage" and restores the venue's name.
        Assert.Equal("Melodra Pavilion Night Sessions", calls._channelName.Text);
        Assert.True(Shown(calls.initiateLogInButton));
    }

    [Theory]
    [InlineData("Backstage", "Backstage")]
    [InlineData("Thirteen char", "Thirteen char")]
    [InlineData("Fourteen chars", "Fourteen chars")]
    [InlineData("Twenty characters!!!", "Twenty character")]
    public void The_channel_label_shows_long_names_cut_to_their_first_14_characters(string name, string label)
    {
        calls.initiateLogIn();
        calls._channelName!.Text = name;
        calls.Join();
        // The expected label is cut here too: "Twenty character" becomes "Twenty charact", while
        // names of 13 and 14 characters stay whole. Only the label is shortened; the channel
        // joined keeps the full name.
        Assert.Equal(label[..Math.Min(label.Length, 14)], calls.channelNameText!.Value);
        Assert.Equal(name, calls.ChannelName);
    }

    [Fact]
    public void Joining_lowers_the_concert_shows_the_call_and_leaving_puts_everything_back()
    {
        calls.initiateLogIn();
        calls.Join();
        app.Step();
        Assert.Equal(0.25f, concert.AudioVolume);
        Assert.True(Shown(calls._channelView) && Shown(calls.selfViewVideo) && Shown(calls.muteButton) && Shown(calls.leaveButton));
        Assert.False(Shown(calls._loginView));
        Assert.True(calls.panelEnabled);
        // Button text, panel flag and engine state are compared together because they must flip
        // together: the text names the next action, so "Mute" goes with audio still on.
        Assert.Equal(("Mute", false, true), (calls.muteButtonText!.Value, calls.AudioOff, Engine.LocalAudioEnabled));

        calls.OnMuteButtonClicked();
        Assert.Equal(("Unmute", true, false), (calls.muteButtonText.Value, calls.AudioOff, Engine.LocalAudioEnabled));
        calls.OnMuteButtonClicked();
        Assert.Equal(("Mute", false, true), (calls.muteButtonText.Value, calls.AudioOff, Engine.LocalAudioEnabled));

        calls.Leave();
        app.Step();
        Assert.Equal(1f, concert.AudioVolume);
        Assert.True(Shown(calls._loginView) && Shown(calls.initiateLogInButton));
        // Leaving returns to the closed entry, with only the button that opens it, not to the
        // half-filled form Join was pressed from.
        Assert.False(Shown(calls._channelView) || Shown(calls.inputFieldObject) || Shown(calls.logInButton));
        Assert.Equal("", calls.channelNameText!.Value);
        Assert.False(calls.panelEnabled || Engine.VideoEnabled);
    }

    [Fact]
    public void Tiles_stack_downwards_once_per_participant_and_close_up_when_one_leaves()
    {
        // The second argument is passed as 0 throughout; the tile is identified by the uid alone.
        Engine.OnUserJoined!(11, 0);
        Engine.OnUserJoined(12, 0);
        Engine.OnUserJoined(12, 0); // reported twice: one tile
        Engine.OnUserJoined(13, 0);
        Engine.OnUserOffline!(99, 0); // no tile: nothing happens
        app.Step();
        Assert.Equal([11u, 12u, 13u], calls._userTiles.Select(t => t.GetComponent<VideoHandler>()!.uid));
        // A tile's place is its index times -360, so the third sits at -720.
        Assert.Equal([new Vector2(0, 0), new Vector2(0, -360), new Vector2(0, -720)], new uint[] { 11, 12, 13 }.Select(PlaceOf));
        Assert.Equal(3, calls.scrollBar!.Transform.ChildCount);
        Assert.All(calls._userTiles, t => Assert.Equal(t.GetComponent<VideoHandler>()!.uid, t.GetComponent<VideoSurface>()!.uid));

        Engine.OnUserOffline(12, 1);
        app.Step();
        Assert.Equal([11u, 13u], calls._userTiles.Select(t => t.GetComponent<VideoHandler>()!.uid));
        Assert.Equal(new Vector2(0, -360), PlaceOf(13)); // the third moves up to the second place
        Assert.Equal(3u, calls.NumberOfUsers); // counted on arrival, never decreased
        Engine.OnUserJoined(14, 0);
        // The new tile's place comes from the tiles now present, not from NumberOfUsers: two
        // remain, so it goes to 2 × -360, where a count of 3 would have left a gap at -1080.
        Assert.Equal(new Vector2(0, -720), PlaceOf(14));
        Assert.Equal(4u, calls.NumberOfUsers);
    }

    [Fact]
    public void A_column_of_more_tiles_than_it_shows_scrolls_by_the_wheel_over_a_tile_within_its_tiles()
    {
        for (uint uid = 51; uid <= 55; uid++) Engine.OnUserJoined!(uid, 0);
        calls.OpenorClosePanel();
        // The panel must slide into view first, and 240 frames let it settle, so that the pointer
        // position read next lies over the tile.
        app.Step(240);
        var column = calls.ScrollView!.GetComponent<TileColumn>()!;
        var first = Tile(51).GetComponent<RectTransform>()!.WorldRect.Center;
        app.Host.Input.MovePointer(first);
        app.Host.Input.Scroll(-1f); // towards the user: further down the column
        app.Step(2);
        Assert.Equal(TileColumn.WheelStep, column.Offset);

        // Five tiles: 4 × 360 + 275 high in a column of 1040, so 675 to scroll at most, and none above the first.
        column.ScrollBy(10_000f);
        // 1440 + 275 - 1040 = 675; the oversized scroll is clamped to that end.
        Assert.Equal(4 * 360f + 275f - 1040f, column.Offset);
        column.ScrollBy(-10_000f);
        Assert.Equal(0f, column.Offset);
        column.ScrollBy(10_000f);
        // Tiles 51 and 52 remain, 360 + 275 = 635 high. That is less than 1040, so the earlier
        // offset of 675 has to be pulled back to 0 or the column would stay scrolled past its
        // tiles.
        foreach (uint uid in new uint[] { 53, 54, 55 }) Engine.OnUserOffline!(uid, 0);
        app.Step();
        Assert.Equal(0f, column.Offset); // two tiles fit: back at the top
    }

    [Theory]
    [InlineData(90, 200, 330)]
    [InlineData(270, 200, 330)]
    [InlineData(0, 410, 275)]
    [InlineData(180, 410, 275)]
    public void A_tiles_size_follows_the_rotation_of_its_pictures(int rotation, float width, float height)
    {
        Engine.OnUserJoined!(21, 0);
        Engine.OnVideoSizeChanged!(21, 320, 240, rotation);
        // The size depends on the rotation only: a quarter turn either way gives the upright tile,
        // none or a half turn the wide one. The reported 320 by 240 does not become the tile's
        // size.
        Assert.Equal(new Vector2(width, height), Tile(21).GetComponent<RectTransform>()!.SizeDelta);
        // The text is matched exactly, including its leading space.
        Assert.Contains(Log.Lines, l => l.Text == $" SCREEN CHANGE - UID : 21 Width : 320 Height : 240 Rott : {rotation}");
    }

    [Fact]
    public void Escape_leaves_the_call_then_closes_the_name_entry_and_never_quits()
    {
        calls.initiateLogIn();
        calls.Join();
        Engine.OnUserJoined!(31, 0);
        app.Step();
        // The first Escape is pressed during a call, so it has to end the call and clear the
        // tiles; the second, with only the name entry open, closes that.
        app.Host.Input.Tap(Key.Escape);
        app.Step(2);
        Assert.False(Shown(calls._channelView));
        Assert.Empty(calls._userTiles);
        Assert.Equal(1f, concert.AudioVolume);

        calls.initiateLogIn();
        app.Step();
        app.Host.Input.Tap(Key.Escape);
        app.Step(2);
        Assert.False(Shown(calls.inputFieldObject));
        Assert.True(Shown(calls.initiateLogInButton));
        // Checked last so that it covers both presses.
        Assert.False(HostServices.QuitRequested);
    }

    [Fact]
    public void The_panel_slides_towards_where_its_tab_sends_it_and_the_tab_shows_which_way()
    {
        var panel = calls.RemoteVidPanel!;
        Assert.Equal(calls.panelDisablePos, panel.AnchoredPosition);
        calls.OpenorClosePanel();
        Assert.Same(calls.panelEnabledSprite, calls.panelEnableImage!.Sprite);
        app.Step();
        var step = Math.Clamp(calls.moveSpeed / 60f, 0f, 1f);
        // Each frame covers a fraction of the distance still left, moveSpeed / 60 held between 0
        // and 1. The first frame starts from the closed position, so the whole distance is
        // multiplied by that fraction.
        Assert.Equal(calls.panelDisablePos.X + (calls.panelEnablePos.X - calls.panelDisablePos.X) * step, panel.AnchoredPosition.X, 2);
        app.Step(240);
        // The approach slows as it nears the end, so after 240 frames the position is compared
        // rounded to whole units.
        Assert.Equal(calls.panelEnablePos.X, panel.AnchoredPosition.X, 0);
        calls.OpenorClosePanel();
        Assert.Same(calls.panelDisabledSprite, calls.panelEnableImage.Sprite);
    }
}

/*
 * Checks the moves panel from the list of owned moves to the gesture that a pick sets off. Build
 * fills the static NPCs.userMoves, creates the panel on a canvas with a follow camera, and hands
 * back the manager and the list that sit on the same scene object; Cells then flattens the list's
 * rows into buttons. The last test leaves the panel out and runs GesturesMP directly on an avatar
 * with an Animator and a child effect.
 */
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.venue;

/// <summary>The moves panel's grid of owned moves, the pick mode of a dance invitation, and "stop" on an avatar.</summary>
public sealed class MovesPanelTests : IDisposable
{
    readonly AppHarness app = new();

    public MovesPanelTests() => app.StartServices();

    public void Dispose() => app.Dispose();

    (GesturesManager manager, GesturesList list) Build(int owned)
    {
        // The moves must be in place before the panel is built and stepped, since the rows are
        // read straight after. For owned = 3 the ids are d1, d2 and d3.
        NPCs.userMoves = Enumerable.Range(1, owned).Select(i => "d" + i).ToList();
        var camera = new SceneObject("Camera").AddComponent<FollowCamera>();
        var manager = MovesPanel.Build(Ui.Canvas("VenueCanvas"), camera);
        app.Step(2);
        return (manager, manager.SceneObject.GetComponent<GesturesList>()!);
    }

    /// <summary>
    /// Takes the buttons row by row, so index 0 is the first cell of the first row. Inactive
    /// buttons are included, which is why callers filter on ActiveSelf before they count or
    /// compare.
    /// </summary>
    static List<Button> Cells(GesturesList list) =>
        list.list!.Rows.SelectMany(r => r.SceneObject.GetComponentsInChildren<Button>(true)).ToList();

    /// <summary>
    /// Six cells fit in a row and the stop cell takes one of them: 5 moves make 6 cells in one row,
    /// while 6 moves make 7 and need a second. With no moves there is no row, and so no stop cell
    /// either.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(5, 1, 6)]
    [InlineData(6, 2, 7)]
    [InlineData(7, 2, 8)]
    public void Rows_hold_the_stop_cell_then_the_owned_moves_numbered_from_one(int owned, int rows, int shown)
    {
        var (_, list) = Build(owned);
        Assert.Equal(rows, list.list!.Rows.Count);
        var cells = Cells(list);
        Assert.Equal(shown, cells.Count(c => c.SceneObject.ActiveSelf));
        // Without moves the list of cells is empty, and cells[0] below would throw.
        if (owned == 0) return;
        Assert.Equal("", cells[0].SceneObject.GetComponentInChildren<Text>(true)!.Value);
        Assert.Equal(Enumerable.Range(1, owned).Select(i => i.ToString()),
            cells.Skip(1).Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponentInChildren<Text>(true)!.Value));
    }

    [Fact]
    public void The_panel_opens_and_closes_and_a_pick_answers_the_dance_invitation_not_the_dance()
    {
        var (manager, _) = Build(3);
        Assert.False(manager.IsPanelShown);
        manager.ToggleIcons();
        Assert.True(manager.IsPanelShown);
        manager.ToggleIcons();
        Assert.False(manager.IsPanelShown);

        // Without a local avatar nothing is picked or sent, but the panel still closes.
        var picked = new List<string>();
        // SelectMove opens the panel by itself and keeps the callback that a later Gesture call
        // hands the move id to.
        manager.SelectMove(picked.Add);
        Assert.True(manager.IsPanelShown);
        manager.Gesture("d2");
        Assert.False(manager.IsPanelShown);
        Assert.Empty(picked);

        app.SignIn("me", "Zoe");
        var me = new SceneObject("Me");
        me.AddComponent<Animator>();
        var social = me.AddComponent<GesturesMP>();
        // The avatar gets the signed-in player's id and is then set on the manager, which makes it
        // the local avatar that the first pick lacked.
        social.SetPlayerId(Game.playerId);
        manager.playerGestureMP = social;
        manager.SelectMove(picked.Add);
        manager.Gesture("d2");
        Assert.Equal(["d2"], picked);
        Assert.NotNull(manager.friendDanceCallback); // the pick stays until the stop cell
        manager.GestureStop();
        Assert.Null(manager.friendDanceCallback);
    }

    /// <summary>
    /// Only a "d" followed by a number changes the dance: "d3" sets 3, while "dx", the empty text
    /// and plain gestures leave the 5 that was set before. "stop" resets it to 0 and is the one row
    /// where the child effect is destroyed.
    /// </summary>
    [Theory]
    [InlineData("d3", 3, false)]
    [InlineData("wave", 5, false)]
    [InlineData("dx", 5, false)]
    [InlineData("", 5, false)]
    [InlineData("jump", 5, false)]
    [InlineData("stop", 0, true)]
    public void Gestures_on_an_avatar(string gesture, int danceMove, bool effectsGone)
    {
        var avatar = new SceneObject("Avatar");
        var animator = avatar.AddComponent<Animator>();
        var social = avatar.AddComponent<GesturesMP>();
        var effect = new SceneObject("Sparkles");
        effect.AddComponent<CastEffect>();
        effect.Transform.SetParent(avatar.Transform);
        app.Step(1);
        animator.SetInteger("DanceMove", 5); // dancing move 5
        social.GestureExecute(gesture);
        app.Step(1);
        Assert.Equal(danceMove, animator.GetInteger("DanceMove"));
        Assert.Equal(effectsGone, effect.IsDestroyed);
    }
}

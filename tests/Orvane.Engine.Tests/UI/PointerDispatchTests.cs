/*
 * Checks which element receives pointer input and which events it gets. Tests feed presses, moves
 * and releases into the fixture's scripted input and step the host so that they are dispatched,
 * either directly or through the Click helper. Results are read from button callbacks, from button
 * tints, or from a Probe component that logs events in order. Where input is fed directly,
 * stepping between two inputs keeps them in separate frames, which the expected event sequences
 * rely on.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

public class PointerDispatchTests
{
    /// <summary>Records the pointer events it gets, with positions.</summary>
    sealed class Probe : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
        IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerEnterHandler, IPointerExitHandler
    {
        public readonly List<string> Events = new();
        /// <summary>
        /// Begin, drag and end all append here, so after one full drag the first entry belongs to
        /// begin and the last to end.
        /// </summary>
        public readonly List<(Vector2 press, Vector2 at)> Drags = new();
        public void OnPointerDown(PointerEventData e) => Events.Add("down");
        public void OnPointerUp(PointerEventData e) => Events.Add("up");
        public void OnPointerClick(PointerEventData e) => Events.Add("click");
        public void OnBeginDrag(PointerEventData e) { Events.Add("begin"); Drags.Add((e.PressPosition, e.Position)); }
        public void OnDrag(PointerEventData e) { Events.Add("drag"); Drags.Add((e.PressPosition, e.Position)); }
        public void OnEndDrag(PointerEventData e) { Events.Add("end"); Drags.Add((e.PressPosition, e.Position)); }
        public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
        public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    }

    [Fact]
    public void A_click_goes_to_the_topmost_button_only_and_a_modal_backdrop_blocks_what_is_beneath()
    {
        using var ui = new UiFixture();
        var clicks = new List<string>();
        var under = Ui.Button(ui.Canvas, "Under", "Under", Place.Center(600, 200), () => clicks.Add("under"));
        var over = Ui.Button(ui.Canvas, "Over", "Over", Place.Center(300, 200), () => clicks.Add("over")); // later sibling: on top
        // At scale 0.5 Under reaches 150 px either side of the centre and Over 75 px, so 120 px
        // lands on Under alone.
        var side = UiFixture.Center(under) + new Vector2(120, 0); // on Under, beside Over

        ui.Click(over);
        ui.Click(side);
        Assert.Equal(new[] { "over", "under" }, clicks);

        // A dialog canvas sorted higher hits first; a canvas made later but sorted lower stays beneath.
        var dialog = Ui.Canvas("Dialog", sortOrder: 10);
        // Its button fills the screen but sorts below the main canvas, so it must never appear in
        // the clicks even though it was made last.
        var later = Ui.Canvas("Later", sortOrder: -1);
        Ui.Button(later, "Everywhere", "", Place.Fill, () => clicks.Add("later"));
        Ui.ModalBackdrop(dialog);
        // Sits 150 px below the centre, clear of the points clicked for Over and Under, and is
        // made after the backdrop so that it lies on top of it.
        var ok = Ui.Button(dialog, "Ok", "OK", Place.Center(200, 100, dy: -300), () => clicks.Add("ok"));
        clicks.Clear();

        ui.Click(over);
        ui.Click(side);
        ui.Click(ok);
        // The backdrop takes the first two clicks, so neither button beneath it runs.
        Assert.Equal(new[] { "ok" }, clicks);
        Assert.Equal("Backdrop", ui.System.Raycast(UiFixture.Center(over))!.Name);

        // Deactivating the canvas object removes its backdrop from hit testing, and the main
        // canvas gets clicks again.
        dialog.SceneObject.SetActive(false);
        ui.Click(over);
        Assert.Equal(new[] { "ok", "over" }, clicks);
    }

    [Fact]
    public void A_disabled_button_neither_clicks_nor_lets_the_click_through_and_shows_the_disabled_tint()
    {
        using var ui = new UiFixture();
        int below = 0, button = 0;
        // Fills the screen beneath the disabled button, so a click that fell through would be
        // counted here.
        Ui.Button(ui.Canvas, "Below", "", Place.Fill, () => below++);
        var b = Ui.Button(ui.Canvas, "Buy", "Buy", Place.Center(300, 120), () => button++);
        b.Interactable = false;

        ui.Click(b);
        // Interactable must stop a click made from code as well as one that comes from the
        // pointer.
        b.Click();
        ui.Host.StepSeconds(0.3f);
        Assert.Equal((0, 0), (button, below));
        Assert.Equal(UiTheme.DisabledTint, b.TargetGraphic!.Tint);

        b.Interactable = true;
        ui.Click(b);
        Assert.Equal(1, button);
    }

    [Fact]
    public void Listeners_run_in_order_and_can_be_removed_one_or_all()
    {
        using var ui = new UiFixture();
        var calls = new List<int>();
        var b = Ui.Button(ui.Canvas, "B", "B", Place.Center(300, 120));
        // Kept in variables because RemoveListener needs a delegate equal to the one that was
        // added.
        Action one = () => calls.Add(1), two = () => calls.Add(2);
        b.OnClick.AddListener(one);
        // A throwing listener must neither stop the ones after it nor let its exception escape
        // from the click.
        b.OnClick.AddListener(() => throw new InvalidOperationException("listener fault"));
        b.OnClick.AddListener(two);
        ui.Click(b);
        b.OnClick.RemoveListener(one);
        ui.Click(b);
        b.OnClick.RemoveAllListeners();
        b.OnClick.AddListener(() => calls.Add(3)); // "only this handler from now on"
        ui.Click(b);
        // The first click gives 1 and 2, the second only 2 because one was removed, and the third
        // only 3.
        Assert.Equal(new[] { 1, 2, 2, 3 }, calls);
    }

    [Fact]
    public void Hover_and_press_tint_the_button_background()
    {
        using var ui = new UiFixture();
        var b = Ui.Button(ui.Canvas, "B", "B", Place.Center(300, 120));
        var bg = b.TargetGraphic!;
        ui.Input.MovePointer(UiFixture.Center(b));
        // The tint is read after 0.3 seconds, which leaves time for a gradual change to finish.
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(UiTheme.HoverTint, bg.Tint);
        ui.Input.PointerDown(UiFixture.Center(b));
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(UiTheme.PressedTint, bg.Tint);
        // The release point is off the button, so neither hover nor press applies and the tint
        // returns to white.
        ui.Input.PointerUp(new Vector2(5, 5));
        ui.Host.StepSeconds(0.3f);
        Assert.Equal(Color.White, bg.Tint);
    }

    [Fact]
    public void Drags_report_press_and_current_positions_y_up_after_the_threshold_and_cancel_the_click()
    {
        using var ui = new UiFixture();
        var pad = Ui.Panel(ui.Canvas, "Pad", Place.Fill);
        var probe = pad.SceneObject.AddComponent<Probe>();
        var press = new Vector2(200, 300);

        ui.Input.PointerDown(press);
        ui.Host.Step();
        ui.Input.MovePointer(press + new Vector2(0, 4)); // under the threshold: no drag yet
        ui.Host.Step();
        Assert.Equal(new[] { "enter", "down" }, probe.Events);

        ui.Input.MovePointer(press + new Vector2(0, 40)); // upwards
        ui.Host.Step();
        ui.Input.MovePointer(press + new Vector2(10, 80));
        ui.Host.Step();
        ui.Input.PointerUp(press + new Vector2(10, 80));
        ui.Host.Step();

        // The first move past the threshold sends begin and drag together and the next move a
        // drag. The release sends up before end, and no click.
        Assert.Equal(new[] { "enter", "down", "begin", "drag", "drag", "up", "end" }, probe.Events);
        Assert.All(probe.Drags, d => Assert.Equal(press, d.press));
        // Begin already carries the pointer's current position, 40 px up, not the point where the
        // threshold was crossed.
        Assert.Equal(press + new Vector2(0, 40), probe.Drags[0].at);
        Assert.Equal(press + new Vector2(10, 80), probe.Drags[^1].at);
        Assert.True(probe.Drags[^1].at.Y > probe.Drags[^1].press.Y);

        probe.Events.Clear();
        ui.Click(press);
        // There is no second enter, because the pointer never left the pad between the drag and
        // this click.
        Assert.Equal(new[] { "down", "up", "click" }, probe.Events);
    }

    [Fact]
    public void Handlers_are_found_up_the_parent_chain_and_a_press_released_elsewhere_is_no_click()
    {
        using var ui = new UiFixture();
        var card = Ui.Panel(ui.Canvas, "Card", Place.Center(400, 400));
        var probe = card.SceneObject.AddComponent<Probe>();
        var icon = Ui.Panel(card, "Icon", Place.Center(100, 100));
        // Makes sure the icon itself is hit, so that the events below reach the card's probe by
        // climbing from child to parent.
        Assert.True(icon.RaycastTarget);

        ui.Click(UiFixture.Center(icon));
        Assert.Equal(new[] { "enter", "down", "up", "click" }, probe.Events);

        probe.Events.Clear();
        ui.Input.PointerDown(UiFixture.Center(icon));
        ui.Host.Step();
        ui.Input.PointerUp(new Vector2(5, 5)); // off the card, released in one jump
        ui.Host.Step();
        Assert.DoesNotContain("click", probe.Events);
        // No move was sent before the release, so the release position alone must end the hover.
        Assert.Contains("exit", probe.Events);
    }
}

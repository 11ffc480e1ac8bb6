/*
 * Checks that input queued within a single frame is handled one event at a time and in order, for
 * clicks, key taps and typed text. Input queued inside a SameFrame block belongs to one frame,
 * which the following Host.Step then processes. FrameProbe reads the static Input state from
 * inside that frame, so the tests can compare what components see with what the controls did.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

/// <summary>Several things done within one frame all count, in the order they were done.</summary>
public class InputQueueTests
{
    [Fact]
    public void A_press_and_release_within_one_frame_is_a_click_and_the_frame_views_show_both()
    {
        using var ui = new UiFixture();
        int clicks = 0;
        var b = Ui.Button(ui.Canvas, "Go", "Go", Place.Center(300, 120), () => clicks++);
        // Each flag starts at the opposite of its expected value, so the check fails if the probe
        // never runs.
        bool down = false, up = false, held = true;
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        probe.Check = () => { down = Input.PointerDown; up = Input.PointerUp; held = Input.PointerHeld; };

        ui.Input.Click(UiFixture.Center(b));
        ui.Host.Step();
        Assert.Equal(1, clicks);
        // The pointer is already up when the component runs, so held is false although both the
        // press and the release are reported.
        Assert.Equal((true, true, false), (down, up, held));

        // Two quick clicks in one frame are two clicks.
        using (ui.Input.SameFrame())
        {
            ui.Input.Click(UiFixture.Center(b));
            ui.Input.Click(UiFixture.Center(b));
        }
        ui.Host.Step();
        // One click from the first frame plus two from this one; merging the pair would give 2.
        Assert.Equal(3, clicks);
    }

    [Fact]
    public void Keys_tapped_within_one_frame_all_edit_in_order()
    {
        using var ui = new UiFixture();
        var field = Ui.InputField(ui.Canvas, "Field", Place.Center(800, 120));
        ui.Click(field);
        ui.Input.Type(new string('x', 30));
        ui.Host.Step();

        // All 25 taps must count: 30 characters less 25 leaves five, whereas a single pressed flag
        // per frame would remove just one.
        using (ui.Input.SameFrame())
            for (int i = 0; i < 25; i++) ui.Input.Tap(Key.Backspace);
        ui.Host.Step();
        Assert.Equal("xxxxx", field.Text);

        using (ui.Input.SameFrame())
        {
            // Starting from "xxxxx", the steps give "xxxxxab", "xxxxxa" and "xxxxxac"; Home then
            // moves the caret to the front for the "<". Handling all text before the keys would
            // give a different result.
            ui.Input.Type("ab");
            ui.Input.Tap(Key.Backspace);
            ui.Input.Type("c");
            ui.Input.Tap(Key.Home);
            ui.Input.Type("<");
        }
        ui.Host.Step();
        Assert.Equal("<xxxxxac", field.Text);

        bool pressed = false, released = false, heldAfter = true;
        var probe = new SceneObject("Probe").AddComponent<FrameProbe>();
        probe.Check = () => { pressed = Input.GetKeyDown(Key.Space); released = Input.GetKeyUp(Key.Space); heldAfter = Input.GetKey(Key.Space); };
        ui.Input.Tap(Key.Space);
        ui.Host.Step();
        Assert.Equal((true, true, false), (pressed, released, heldAfter));
    }

    [Fact]
    public void A_click_on_another_field_within_the_frame_sends_the_keys_after_it_there()
    {
        using var ui = new UiFixture();
        var first = Ui.InputField(ui.Canvas, "First", Place.Center(800, 120, dy: 200));
        var second = Ui.InputField(ui.Canvas, "Second", Place.Center(800, 120, dy: -200));
        ui.Click(first);
        // The focus has to move in the middle of the frame. If all typed text went to one field,
        // the 1 and the 2 would end up together.
        using (ui.Input.SameFrame())
        {
            ui.Input.Type("1");
            ui.Input.Click(UiFixture.Center(second));
            ui.Input.Type("2");
        }
        ui.Host.Step();
        Assert.Equal(("1", "2"), (first.Text, second.Text));
    }

    /// <summary>
    /// Runs Check during the component's frame callback, where the per-frame input state is
    /// current; without a Check it does nothing.
    /// </summary>
    sealed class FrameProbe : Component
    {
        public Action? Check;
        protected internal override void OnFrame() => Check?.Invoke();
    }
}

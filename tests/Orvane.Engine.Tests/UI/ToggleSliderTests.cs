/*
 * Drives a toggle and a slider with simulated pointer gestures on a headless canvas. Both tests
 * build a fixture, collect the values the control reports in a list, and compare the list and the
 * control's state after the gestures. Disposing the fixture ends the host.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

public class ToggleSliderTests
{
    [Fact]
    public void A_toggle_flips_on_click_shows_its_check_and_reports_each_change()
    {
        using var ui = new UiFixture();
        var toggle = Ui.Toggle(ui.Canvas, "Names", "Show names", Place.Center(800, 100));
        var values = new List<bool>();
        toggle.OnValueChanged.AddListener(values.Add);
        Assert.False(toggle.Graphic!.Enabled);

        ui.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);
        ui.Click(toggle);
        // The two clicks left the toggle off. This turns it on silently, so the assignment below
        // finds nothing to change and the list stays at true, false.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true; // no change, no event
        Assert.Equal(new[] { true, false }, values);

        toggle.Interactable = false;
        ui.Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.Equal(2, values.Count);
    }

    [Fact]
    public void A_slider_takes_its_value_from_a_click_and_a_drag_in_whole_numbers_clamped_to_its_range()
    {
        using var ui = new UiFixture();
        var slider = Ui.Slider(ui.Canvas, "Volume", Place.Center(800, 80), 0, 100, 50, wholeNumbers: true);
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var track = slider.HitArea!.WorldRect;
        Vector2 At(float t) => new(track.X + track.Width * t, track.Center.Y);

        // 0.253 of the range 0 to 100 is 25.3, which rounds to 25; fill and handle then stand at
        // 0.25, not under the pointer.
        ui.Click(At(0.253f));
        Assert.Equal(25f, slider.Value);
        Assert.Equal(0.25f, slider.FillRect!.AnchorMax.X, 3);
        Assert.Equal(0.25f, slider.HandleRect!.AnchorMin.X, 3);

        ui.Drag(At(0.25f), At(0.75f));
        Assert.Equal(75f, slider.Value);
        // Ends 40% of the track's width past its right edge, so the value must stop at 100.
        ui.Drag(At(0.75f), At(1.4f));
        Assert.Equal(100f, slider.Value);
        Assert.Equal(100f, values[^1]);
        Assert.All(values, v => Assert.Equal(MathF.Round(v), v));

        slider.WholeNumbers = false;
        // Lowering the maximum pulls the held 100 down to 1 at once.
        slider.MaxValue = 1f;
        Assert.Equal(1f, slider.Value);
        slider.Value = 0.3f;
        Assert.Equal(0.3f, slider.NormalizedValue, 4);
    }
}

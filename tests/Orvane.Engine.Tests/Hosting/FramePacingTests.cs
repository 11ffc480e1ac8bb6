/*
 * Steps a UI fixture and records, for each frame, whether FramePacing would draw it. The Paced
 * helper asks ShouldDraw once per step from the host's Render callback, and the tests count the
 * answers and check the step interval. Time is the world's own clock, so a second here means 60
 * simulated steps, not real time.
 */
using System.Numerics;
using Orvane.Engine.Audio;
using Orvane.Engine.Tests.UI;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.Hosting;

/// <summary>The window host's choice, frame by frame, to draw or not and how fast to step.</summary>
public class FramePacingTests
{
    sealed class Paced : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly FramePacing Pacing = new();
        public readonly List<bool> Draws = new();

        /// <summary>
        /// The answer is only recorded and nothing is drawn. With forced false, the decision rests
        /// on what changed and on the time since the last drawing.
        /// </summary>
        public Paced() => Ui.Host.Render = () => Draws.Add(Pacing.ShouldDraw(Ui.Host.World, Now, forced: false, ApproximateMeasurer.Instance));

        public double Now => Ui.Host.World.Clock.Time;

        /// <summary>How many of the next <paramref name="frames"/> frames are drawn.</summary>
        public int Drawn(int frames)
        {
            Draws.Clear();
            Ui.Host.Step(frames);
            return Draws.Count(d => d);
        }

        /// <summary>
        /// True when the wait until the next step is longer than one frame at the active rate.
        /// </summary>
        public bool Idle => Pacing.Interval(Now) > 1.0 / Pacing.ActiveFps;

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_still_screen_is_drawn_once_a_second_and_steps_at_the_idle_rate_until_something_changes()
    {
        using var p = new Paced();
        var label = Orvane.Engine.UI.Ui.Text(p.Ui.Canvas, "Label", "still", Place.Center(400, 100));
        Assert.Equal(1, p.Drawn(1));
        Assert.False(p.Idle);
        // The label was drawn on the first frame. The next 40 frames cover two thirds of a second
        // and need no drawing; the 30 after them pass the one-second mark once.
        Assert.Equal(0, p.Drawn(40));
        Assert.True(p.Idle);
        Assert.Equal(1, p.Drawn(30)); // past a second since the last drawing

        label.Value = "changed";
        Assert.Equal(1, p.Drawn(1));
        Assert.False(p.Idle);
        Assert.Equal(0, p.Drawn(5));

        // Moving the pointer counts as a change even though no element was altered.
        p.Ui.Input.MovePointer(new Vector2(10, 10));
        Assert.Equal(1, p.Drawn(1));
        Assert.Equal(0, p.Drawn(1));
    }

    [Fact]
    public void A_blinking_caret_draws_only_when_it_turns_on_or_off()
    {
        using var p = new Paced();
        var field = Orvane.Engine.UI.Ui.InputField(p.Ui.Canvas, "Field", Place.Center(800, 120));
        p.Ui.Click(field);
        // Two frames absorb the drawing caused by the click, so the count below starts from a
        // settled field.
        p.Drawn(2);
        int drawn = p.Drawn(120); // two seconds: four changes
        // Four caret changes are required; up to two further drawings are tolerated.
        Assert.InRange(drawn, 4, 6);
    }

    [Fact]
    public void A_camera_draws_every_frame_and_playing_sound_keeps_the_full_step_rate()
    {
        using var p = new Paced();
        // One second without changes lets the drawing of the new canvas settle before the camera
        // is added.
        p.Drawn(60);
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        Assert.Equal(30, p.Drawn(30));
        camera.Enabled = false;
        p.Drawn(60);
        Assert.True(p.Idle);

        var source = new SceneObject("Music").AddComponent<AudioSource>();
        // 44100 * 5 samples at 44100 a second last five seconds, so the sound is still playing
        // after the 60 frames below.
        source.Clip = AudioClip.Create("tone", 44100 * 5, 1, 44100);
        source.Play();
        Assert.InRange(p.Drawn(60), 0, 1); // nothing drawn changes: at most the once-a-second drawing
        Assert.False(p.Idle);
    }
}

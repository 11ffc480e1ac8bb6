/*
 * Drives the three shared dialogs (user message, wait progress and request message) through their
 * static instances, which exist once App() has built the start scene. A test shows a dialog, steps
 * 0.05 s frames where time matters, and reads the texts and buttons back. Several tests show one
 * dialog over another, because the instance is reused and nothing of the earlier call may leak
 * into the later one.
 */
using Orvane.App;
using Orvane.Engine;

namespace Orvane.App.Tests.shell;

public class DialogTests
{
    // 0.05 s frames: the 0.5 s dots steps land on whole frames.
    static AppHarness App()
    {
        var app = new AppHarness(deltaTime: 0.05f);
        app.Step(); // the dialogs hide themselves on their first frame
        return app;
    }

    [Fact]
    public void Dialogs_are_hidden_after_their_first_frame()
    {
        using var app = App();
        Assert.False(UserMessage.instance!.IsShown);
        Assert.False(WaitProgress.instance!.IsShown);
        Assert.False(RequestMessage.instance!.IsShown);
    }

    [Fact]
    public void A_waiting_message_animates_its_dots_every_half_second_without_a_close_button()
    {
        using var app = App();
        var m = UserMessage.instance!;
        // A time of -1 asks for the waiting form: no close button, and dots added to the text as
        // time passes.
        m.Show("Working", -1);
        Assert.False(m.close_!.SceneObject.ActiveSelf);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            // 10 frames of 0.05 s are one 0.5 s step, so each pass sees one change. The fourth
            // wraps from three dots back to one.
            app.Step(10);
            seen.Add(m.message!.Value);
        }
        Assert.Equal(new[] { "Working.", "Working..", "Working...", "Working." }, seen);
        Assert.True(m.IsShown);
    }

    /// <summary>
    /// 2 s are 40 frames, so 39 is just before closing and 41 just after, with a frame of slack on
    /// each side. With time 0 the message is still up after 200 frames, which is 10 s.
    /// </summary>
    [Theory]
    [InlineData(2f, 39, true, 41, false)]
    [InlineData(0f, 39, true, 200, true)]
    public void A_timed_message_closes_itself_and_time_zero_stays(float time, int before, bool shownBefore, int after, bool shownAfter)
    {
        using var app = App();
        var m = UserMessage.instance!;
        m.Show("Saved", time);
        app.Step(before);
        Assert.Equal(shownBefore, m.IsShown);
        // Both counts run from the moment of Show, so only the difference is stepped here.
        app.Step(after - before);
        Assert.Equal(shownAfter, m.IsShown);
        Assert.Equal("", m.title!.Value);
    }

    [Fact]
    public void A_titled_message_after_a_waiting_one_keeps_its_own_text_and_its_close_button()
    {
        using var app = App();
        var m = UserMessage.instance!;
        m.Show("Working", -1);
        // 15 frames stop the animation in the middle of a dots step. The 30 frames after the new
        // Show are 1.5 s, enough for a leftover animation to overwrite the text three times.
        app.Step(15);
        m.Show("Done", "All set");
        app.Step(30);
        Assert.Equal("Done", m.title!.Value);
        Assert.Equal("All set", m.message!.Value);
        Assert.True(m.close_!.SceneObject.ActiveSelf);

        // The same rule with a Close between the two messages: closing must end the animation as
        // well, even when it has not run for a single frame.
        m.Close();
        m.Show("Working", -1);
        m.Close();
        m.Show("Again", "Text");
        app.Step(30);
        Assert.Equal("Text", m.message!.Value);
        Assert.True(m.close_!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Game_show_opens_the_message_dialog_and_its_button_closes_it()
    {
        using var app = App();
        Game.Show("Hello", "World");
        Assert.True(UserMessage.instance!.IsShown);
        UserMessage.instance.close_!.Click();
        Assert.False(UserMessage.instance.IsShown);
    }

    [Fact]
    public void An_ok_notice_has_one_button_and_calls_nothing()
    {
        using var app = App();
        var r = RequestMessage.instance!;
        bool called = false;
        r.Show("Earlier?", "Yes", "No", _ => called = true);
        // The notice replaces an open question. If the old callback were kept, the click on OK
        // below would set called.
        r.Show("Voice chat is off");
        Assert.Equal("OK", r.yes!.Value);
        Assert.False(r.IsNoButtonShown);
        Assert.False(r.background!.Enabled);
        r.yesButton!.Click();
        Assert.False(called);
        Assert.False(r.IsShown);
    }

    [Fact]
    public void An_invitation_after_a_notice_has_its_no_button_and_answers_with_the_friend()
    {
        using var app = App();
        var r = RequestMessage.instance!;
        r.Show("Notice");
        (string id, string name, bool answer)? got = null;
        // The id and name given here come back unchanged with the answer, so the callback knows
        // whom it concerns. The earlier notice had hidden the no button and background, and this
        // call must bring both back.
        r.Show("Dance with Ana?", "Yes", "No", "p-2", "Ana", (id, name, a) => got = (id, name, a));
        Assert.True(r.IsNoButtonShown);
        Assert.True(r.background!.Enabled);
        r.noButton!.Click();
        Assert.Equal(("p-2", "Ana", false), got);
    }

    [Fact]
    public void A_question_answers_its_callback_and_a_replaced_question_gets_no_answer()
    {
        using var app = App();
        var r = RequestMessage.instance!;
        var answers = new List<string>();
        r.Show("First?", "Yes", "No", a => answers.Add("first " + a));
        // An empty label for no hides that button, leaving a question that can only be answered
        // with yes.
        r.Show("Second?", "Sure", "", a => answers.Add("second " + a));
        Assert.False(r.IsNoButtonShown);
        Assert.Equal("", r.no!.Value);
        r.Yes();
        Assert.Equal(new[] { "second True" }, answers);
        Assert.False(r.IsShown);
    }

    [Fact]
    public void Wait_progress_shows_and_hides_with_its_texts()
    {
        using var app = App();
        var w = WaitProgress.instance!;
        w.Show("Purchase", "Confirming with the store");
        Assert.True(w.IsShown);
        Assert.Equal("Purchase", w.title!.Value);
        w.Close();
        Assert.False(w.IsShown);
    }
}

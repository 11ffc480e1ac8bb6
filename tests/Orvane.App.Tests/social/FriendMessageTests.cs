/*
 * Drives the real dialog screen inside an app harness, with no server behind it. The constructor
 * builds the dialog on a canvas, and each test opens it through the GesturesMP.FriendMessageDialog
 * delegate, handing over sent.Add as the receiver. Whatever the dialog passes on therefore lands
 * in the sent list, in order. xUnit makes a new instance of the class for each test, so that list
 * starts empty every time.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.social;

/// <summary>The private message dialog: what it sends to its receiver, what it refuses and why, and that it hides.</summary>
public sealed class FriendMessageTests : IDisposable
{
    readonly AppHarness app = new();
    readonly List<string> sent = new();
    readonly FriendMessage dialog;

    public FriendMessageTests()
    {
        SocialScreens.BuildFriendMessage(Ui.Canvas("VenueOverlays", sortOrder: 80));
        app.Step(2);
        // Read only after the canvas is built and stepped, because every test reaches the dialog
        // through this one reference.
        dialog = FriendMessage.instance!;
    }

    public void Dispose() => app.Dispose();

    void Open() => GesturesMP.FriendMessageDialog!("Send a message to Ben", sent.Add);

    Button Button(string name) => dialog.SceneObject.Transform.FindDeep(name)!.SceneObject.GetComponent<Button>()!;

    [Fact]
    public void Typed_text_goes_to_the_receiver_trimmed_by_Send_or_Enter_and_Cancel_hands_over_nothing()
    {
        Assert.False(dialog.IsShown);
        Open();
        Assert.True(dialog.IsShown);
        Assert.Equal("Send a message to Ben", dialog.header!.Value);
        // The step comes before typing, and the text is typed without naming a field, so this also
        // proves that opening the dialog gives its field the keys.
        app.Step();
        Assert.Equal("Write a message...", dialog.placeHolder!.Value);

        app.Host.Input.Type("  see you at the front ");
        app.Step(2);
        Assert.Equal("", dialog.placeHolder.Value);
        Button("Send").Click();
        Assert.Equal(["see you at the front"], sent);
        Assert.False(dialog.IsShown);

        Open();
        Assert.Equal("", dialog.input!.Text);
        app.Host.Input.Type("on my way");
        app.Host.Input.Tap(Key.Enter);
        app.Step(3);
        Assert.Equal(["see you at the front", "on my way"], sent);
        Assert.False(dialog.IsShown);

        Open();
        dialog.input.Text = "never mind";
        Button("Cancel").Click();
        Assert.Equal(["see you at the front", "on my way", ""], sent); // the empty text: the avatar sends nothing
        Assert.False(dialog.IsShown);
        Assert.Equal("", dialog.input.Text);
    }

    [Fact]
    public void Empty_over_long_and_control_character_messages_stay_in_the_dialog_with_the_reason()
    {
        // The typed flag picks the route: true goes through the field and the Send button, false
        // calls Send directly. Over-long text needs the direct route, since the field itself cuts
        // text to the limit.
        foreach (var (text, problem, typed) in new[]
                 {
                     ("", "Write a message first.", true),
                     ("   ", "Write a message first.", true),
                     (new string('a', FriendMessage.MaxLength + 1), "A message can have at most 500 characters.", false),
                     ("hi\u0007there", "A message cannot contain control characters.", false),
                     ("one\nline", "A message cannot contain control characters.", false),
                 })
        {
            Open();
            if (typed)
            {
                dialog.input!.Text = text;
                Button("Send").Click();
                Assert.Equal(text, dialog.input.Text);
            }
            else dialog.Send(text);
            Assert.True(dialog.IsShown, text);
            Assert.Equal(problem, dialog.problem!.Value);
            Assert.Empty(sent);
        }
        // The limit is inclusive: MaxLength characters give no problem, while one more was refused
        // above.
        Assert.Null(FriendMessage.Problem(new string('a', FriendMessage.MaxLength)));
    }

    [Fact]
    public void The_field_holds_at_most_a_message_s_length()
    {
        Open();
        // Pasting 20 characters too many keeps the first MaxLength, and that shortened text is
        // then sent without a complaint.
        app.Host.Input.Paste(new string('b', FriendMessage.MaxLength + 20));
        app.Step(2);
        Assert.Equal(FriendMessage.MaxLength, dialog.input!.Text.Length);
        Button("Send").Click();
        Assert.Equal([new string('b', FriendMessage.MaxLength)], sent);
    }
}

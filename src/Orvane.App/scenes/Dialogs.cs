/*
 * Builds the start scene's pop-ups on one canvas and gives each component its texts and buttons.
 * The message, progress and question dialogs get a full-screen backdrop and a UiScope, which keep
 * pointer and keyboard from the screens below; the notice gets neither, so work can go on under
 * it. ChasingRing animates the progress overlay's ring and is also used for the spinners of other
 * screens. It runs from the clock alone and needs no start or stop call.
 */
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App;

/// <summary>
/// The start scene's dialogs: the message dialog, the progress overlay, the question dialog and the notices.
/// Each dialog is a blocking scope: Enter presses its first button, Escape closes it (a question answers no).
/// </summary>
public static class Dialogs
{
    public static void Build()
    {
        // Higher than the cover screen's 50, so a dialog raised while the cover is up appears over
        // it.
        var canvas = AppTheme.Canvas("Dialogs", sortOrder: 100);
        BuildUserMessage(canvas);
        BuildWaitProgress(canvas);
        BuildRequestMessage(canvas);
        BuildNotice(canvas);
    }

    static void BuildUserMessage(Canvas canvas)
    {
        var root = Ui.Node(canvas, "UserMessage", Place.Fill);
        // Comes before the card so that the card lies in front of the backdrop.
        Ui.ModalBackdrop(root);
        var card = Ui.Panel(root, "Card", Place.Center(900, 620));
        var dialog = root.AddComponent<UserMessage>();
        dialog.title = Ui.Text(card, "Title", "", Place.Top(130, 30).Inset(50, 0, 50, 0), UiTheme.TitleSize);
        dialog.message = Ui.Text(card, "Message", "", Place.Fill.Inset(60, 190, 60, 160), UiTheme.BodySize);
        dialog.message.Color = UiTheme.TextColor;
        dialog.close_ = Ui.Button(card, "Close", "OK", Place.Bottom(120, 50).Inset(220, 0, 220, 0));
        var scope = root.AddComponent<UiScope>();
        // With a single button, Enter and Escape both come down to closing the message.
        scope.DefaultButton = dialog.close_;
        scope.CancelButton = dialog.close_;
    }

    static void BuildWaitProgress(Canvas canvas)
    {
        var root = Ui.Node(canvas, "WaitProgress", Place.Fill);
        Ui.ModalBackdrop(root);
        var card = Ui.Panel(root, "Card", Place.Center(900, 600));
        var overlay = root.AddComponent<WaitProgress>();
        root.AddComponent<UiScope>(); // nothing to press, and nothing under it is reached
        overlay.title = Ui.Text(card, "Title", "", Place.Top(130, 30).Inset(50, 0, 50, 0), UiTheme.TitleSize);
        overlay.message = Ui.Text(card, "Message", "", Place.Fill.Inset(60, 240, 60, 160), UiTheme.BodySize);
        Ui.ProgressRing(card, "Ring", Place.Bottom(120, 70).Inset(390, 0, 390, 0), 12f, AppTheme.Glow, 0.3f)
            .AddComponent<ChasingRing>();
    }

    static void BuildRequestMessage(Canvas canvas)
    {
        var root = Ui.Node(canvas, "RequestMessage", Place.Fill);
        var background = Ui.ModalBackdrop(root, "Background");
        var card = Ui.Panel(root, "Card", Place.Center(900, 560));
        var dialog = root.AddComponent<RequestMessage>();
        dialog.background = background;
        dialog.header = Ui.Text(card, "Header", "", Place.Fill.Inset(60, 200, 60, 50), UiTheme.BodySize);
        // Both buttons are 370 wide in the 900-wide card: Yes spans 60 to 430 and No 470 to 840.
        dialog.yesButton = Ui.Button(card, "Yes", "", Place.Bottom(120, 50).Inset(60, 0, 470, 0));
        dialog.noButton = Ui.Button(card, "No", "", Place.Bottom(120, 50).Inset(470, 0, 60, 0), color: UiTheme.SurfaceRaised);
        // The captions start empty, so the dialog needs the label texts themselves to set them per
        // question. Both lookups depend on the button having a child named "Label".
        dialog.yes = dialog.yesButton.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        dialog.no = dialog.noButton.SceneObject.Transform.Find("Label")!.SceneObject.GetComponent<Text>();
        var scope = root.AddComponent<UiScope>();
        scope.DefaultButton = dialog.yesButton;
        // Whether No is shown is checked when Escape is pressed, not now. A question offering just
        // the Yes button has no other answer, so Escape then counts as yes.
        scope.OnCancel = () => { if (dialog.IsNoButtonShown) dialog.No(); else dialog.Yes(); };
    }

    // Notices sit above the bottom menu and take no pointer: what is under them stays usable.
    static void BuildNotice(Canvas canvas)
    {
        // Starts 40 above the bottom menu, which is 200 high.
        var root = AppTheme.Column(canvas, "Notice", Place.Bottom(230, AppTheme.BottomMenuHeight + 40).Inset(AppTheme.Edge, 0, AppTheme.Edge, 0));
        var card = Ui.Panel(root, "Card", Place.Fill, AppTheme.CardRaised, 40f);
        card.RaycastTarget = false;
        card.OutlineColor = AppTheme.Mint.WithAlpha(0.6f);
        card.OutlineWidth = 3f;
        var notice = root.AddComponent<Notice>();
        notice.group = root.AddComponent<CanvasGroup>();
        notice.group.BlocksRaycasts = false;
        notice.title = Ui.Text(card, "Title", "", Place.Top(80, 30).Inset(50, 0, 50, 0), 46f, TextAnchor.MiddleLeft, Color.White);
        notice.message = Ui.Text(card, "Message", "", Place.Fill.Inset(50, 20, 50, 110), UiTheme.SmallSize + 2f, TextAnchor.UpperLeft, AppTheme.Muted);
    }
}

/// <summary>A progress ring that fills and empties while work of unknown length goes on.</summary>
public sealed class ChasingRing : Component
{
    Image? ring;
    protected override void OnFirstFrame() => ring = GetComponent<Image>();
    protected override void OnFrame()
    {
        // Without an Image on the same object there is nothing to animate, and the component stays
        // idle.
        if (ring is null) return;
        // Runs from 0 up to 2 and starts over every 2.5 of Time.Now. At 1.0 it is 0.8, so the ring
        // is filling at 0.8; at 2.0 it is 1.6, so the ring is emptying at 0.4. Both halves meet at
        // a full ring, where the direction flips, so the amount does not jump.
        float t = Time.Now * 0.8f % 2f;
        ring.FillClockwise = t < 1f;
        ring.FillAmount = t < 1f ? t : 2f - t;
    }
}

using System.Numerics;
using Orvane.App;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.menus;

/// <summary>
/// One gesture, one step: the avatar picker's swipe, the registration form's "Back" (and "Next") and the
/// vertical pager's steps, driven by the pointer the way a user drives them.
/// </summary>
public sealed class SwipeTests
{
    sealed class CountingViewer : IAvatarViewer
    {
        public int Ups, Downs;
        public bool CanMoveUp => true;
        public bool CanMoveDown => true;
        public void MoveUp() => Ups++;
        public void MoveDown() => Downs++;
        public void SetLockerAvatar() { }
        public void Close() { }
        public void IdleWithoutEffects() { }
        public void ShopView() { }
        public void LockerView() { }
        public void OwnAvatarView() { }
        public void OpenAvatarChanges() { }
        public void CloseAvatarChanges() { }
        public void SelectionView() { }
        public void ReturnFromSelection() { }
        public void SaveSelection() { }
    }

    static readonly Vector2 Centre = new(270, 480);

    /// <summary>A press, a travel in <paramref name="frames"/> steps, <paramref name="hold"/> frames held still, the release.</summary>
    static void Swipe(HeadlessHost host, Vector2 travel, int frames, int hold)
    {
        host.Input.PointerDown(Centre);
        host.Step();
        for (int i = 1; i <= frames; i++)
        {
            host.Input.MovePointer(Centre + travel * i / frames);
            host.Step();
        }
        host.Step(hold);
        host.Input.PointerUp();
        host.Step(2);
    }

    [Theory]
    [InlineData(0f, 0f, 0, 30, 1, 0, 0)]     // a press held still
    [InlineData(200f, 0f, 20, 30, 1, 0, 1)]  // one swipe to the right, held on many frames
    [InlineData(-200f, 30f, 10, 0, 1, 1, 0)] // one to the left
    [InlineData(0f, 200f, 20, 0, 1, 0, 0)]   // straight up
    [InlineData(20f, 0f, 5, 10, 1, 0, 0)]    // a wobble of a click
    [InlineData(120f, -20f, 6, 0, 3, 0, 3)]  // three swipes, three steps
    public void The_avatar_picker_steps_once_per_sideways_swipe(float dx, float dy, int frames, int hold, int swipes, int lefts, int rights)
    {
        using var app = new MenuHarness(null);
        var viewer = new CountingViewer();
        app.Ui.avatarViewer = viewer;
        SelectionRoom.instance!.Open();
        app.Host.Step(2);
        Assert.True(SelectionRoom.instance.IsOpen); // the first opening stays open

        for (int i = 0; i < swipes; i++) Swipe(app.Host, new Vector2(dx, dy), frames, hold);

        Assert.Equal((lefts, rights), (viewer.Ups, viewer.Downs));
    }

    static void Click(HeadlessHost host, SceneObject button, int held = 1)
    {
        var at = button.GetComponent<RectTransform>()!.WorldRect.Center;
        host.Input.PointerDown(at);
        host.Step(held);
        host.Input.PointerUp(at);
        host.Step();
    }

    [Theory]
    [InlineData(1, 30)] // one click, the button held for half a second
    [InlineData(2, 3)]  // a double click while the form glides
    public void Back_and_next_on_the_registration_form_step_one_page_per_click_and_never_past_the_pages(int clicks, int held)
    {
        using var app = new MenuHarness(null);
        app.Ui.OpenRegister();
        var form = app.Ui.RegisterForm!;
        var pager = form.pager!;
        var panel = pager.GetComponent<RectTransform>()!;
        app.Host.Step(2);
        var first = panel.AnchoredPosition;
        form.userEmail!.Text = "zoe@example.com";
        form.password!.Text = form.passwordConfirm!.Text = "secret1";

        var next = form.Transform.FindDeep("Next")!.SceneObject;
        for (int i = 0; i < clicks; i++) Click(app.Host, next, held);
        app.Host.StepSeconds(0.7f);
        Assert.Equal(2, pager.currentPage);
        Assert.Equal(first.X - 1080f, panel.AnchoredPosition.X, 0.01f);

        var back = form.Transform.FindDeep("PageBack")!.SceneObject;
        for (int i = 0; i < clicks; i++) Click(app.Host, back, held);
        app.Host.StepSeconds(0.7f);
        Assert.Equal(1, pager.currentPage);
        Assert.Equal(first.X, panel.AnchoredPosition.X, 0.01f);
    }

    [Theory]
    [InlineData(1, "up", 1)]
    [InlineData(3, "down", 3)]
    [InlineData(2, "up", 1)]
    [InlineData(2, "down", 3)]
    public void The_vertical_pager_steps_within_its_pages(int startPage, string step, int page)
    {
        using var host = new HeadlessHost();
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Node(canvas, "Panel", Place.Fill);
        for (int i = 0; i < 3; i++) Ui.Node(panel, "Page" + i, Place.Fill.Shift(0, -i * 1920f));
        var swiper = panel.AddComponent<PanelSwiper>();
        swiper.totalPages = 3;
        host.Step(2);
        var rest = panel.AnchoredPosition.Y;
        for (int p = 1; p < startPage; p++) swiper.SwipeDown();
        host.StepSeconds(0.6f);

        if (step == "up") swiper.SwipeUp();
        else swiper.SwipeDown();
        host.StepSeconds(0.6f);

        Assert.Equal(page, swiper.currentPage);
        Assert.Equal(rest + (page - 1) * 1920f, panel.AnchoredPosition.Y, 0.01f);
    }
}

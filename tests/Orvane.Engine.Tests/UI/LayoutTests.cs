/*
 * Checks where layout puts elements on screen, comparing world rectangles in pixels, y up, with
 * values worked out by hand. Each test builds its own UiFixture, places nodes through Ui and Place
 * in canvas units, and reads WorldRect, where the canvas scale has turned units into pixels. Later
 * edits to a position, parent or screen size must show in the next rectangle read.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// A 1080 x 1080 screen has ratios 1 and 0.5625 to the 1080 x 1920 reference, and each mode
    /// combines the two differently.
    /// </summary>
    public static TheoryData<float, float, CanvasScaleMode, float> Screens => new()
    {
        { 540, 960, CanvasScaleMode.MatchWidthOrHeight, 0.5f },   // same aspect as the reference: exact half
        { 1080, 1080, CanvasScaleMode.MatchWidthOrHeight, 0.75f }, // sqrt(1 * 0.5625)
        { 1080, 1080, CanvasScaleMode.Shrink, 0.5625f },           // the smaller ratio
        { 1080, 1080, CanvasScaleMode.Expand, 1f },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Anchored_rects_follow_the_canvas_scale(float w, float h, CanvasScaleMode mode, float scale)
    {
        using var ui = new UiFixture(w, h);
        ui.Canvas.ScaleMode = mode;
        var bar = Ui.Panel(ui.Canvas, "Bar", Place.Top(200));
        var card = Ui.Panel(ui.Canvas, "Card", Place.Center(400, 300, dx: 100));
        var inner = Ui.Node(card, "Inner", Place.Fill.Inset(20, 10, 20, 10));
        var corner = Ui.Node(ui.Canvas, "Corner", Place.At(new Vector2(1, 0), 100, 50, new Vector2(-50, 25)));

        Assert.Equal(scale, ui.Canvas.ScaleFactor, 4);
        AssertRect(new Rect(0, h - 200 * scale, w, 200 * scale), bar.RectTransform.WorldRect);
        AssertRect(new Rect(w / 2 + (100 - 200) * scale, h / 2 - 150 * scale, 400 * scale, 300 * scale), card.RectTransform.WorldRect);
        var c = card.RectTransform.WorldRect;
        AssertRect(new Rect(c.X + 20 * scale, c.Y + 10 * scale, c.Width - 40 * scale, c.Height - 20 * scale), inner.WorldRect);
        // The offset places the element's centre, so 50 units left of and 25 above the
        // bottom-right corner puts a 100 x 50 element flush with both edges.
        AssertRect(new Rect(w - 100 * scale, 0, 100 * scale, 50 * scale), corner.WorldRect);
        // Size stays in canvas units whatever the scale: 400 - 40 by 300 - 20.
        Assert.Equal(new Vector2(360, 280), inner.Size);
    }

    [Fact]
    public void Cached_rects_follow_a_screen_resize_and_a_parent_move()
    {
        using var ui = new UiFixture(540, 960);
        var card = Ui.Node(ui.Canvas, "Card", Place.Center(400, 400));
        var child = Ui.Node(card, "Child", Place.Fill.Inset(50));
        AssertRect(new Rect(195, 405, 150, 150), child.WorldRect); // scale 0.5: 50 units are 25 px

        // Only the parent is edited, yet the child's rectangle must shift by 100 units * 0.5 = 50
        // px.
        card.AnchoredPosition = new Vector2(100, 0);
        AssertRect(new Rect(245, 405, 150, 150), child.WorldRect);

        ui.Input.ScreenSize = new Vector2(1080, 1920);
        ui.Host.Step();
        // The scale is now 1, so the card spans 440 to 840 across and the 50 unit inset starts the
        // child at 490.
        AssertRect(new Rect(490, 810, 300, 300), child.WorldRect);

        child.Transform.SetParent(ui.Canvas.Transform, keepWorldPose: false); // now insets the whole screen
        AssertRect(new Rect(50, 50, 980, 1820), child.WorldRect);
    }

    [Fact]
    public void Offsets_and_anchored_position_describe_the_same_rect()
    {
        using var ui = new UiFixture();
        var rt = Ui.Node(ui.Canvas, "R", Place.Fraction(0.1f, 0.2f, 0.5f, 0.6f));
        rt.OffsetMin = new Vector2(10, 20);
        rt.OffsetMax = new Vector2(-30, 40);
        // The size delta is OffsetMax - OffsetMin. The anchored position is OffsetMin plus pivot
        // times that delta: with a centred pivot, 10 - 20 and 20 + 10.
        Assert.Equal(new Vector2(-40, 20), rt.SizeDelta);
        Assert.Equal(new Vector2(-10, 30), rt.AnchoredPosition);

        rt.Pivot = new Vector2(0, 1);
        var topLeft = new Vector2(rt.OffsetMin.X, rt.OffsetMax.Y);
        rt.SizeDelta = new Vector2(60, 60); // resizing keeps the pivot (now the top-left corner) in place
        Assert.Equal(topLeft, new Vector2(rt.OffsetMin.X, rt.OffsetMax.Y));
        Assert.Equal(topLeft + new Vector2(60, -60), new Vector2(rt.OffsetMax.X, rt.OffsetMin.Y));
    }

    static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }
}

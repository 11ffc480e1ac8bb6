using System.Numerics;
using Orvane.Engine;
using Orvane.Engine.UI;

namespace Orvane.App.Tests.menus;

/// <summary>The vertical pager's snapping and the eased glide (a 540 x 960 screen: 1080 x 1920 canvas units).</summary>
public sealed class PagerTests
{
    const float H = 1920f; // the screen's height in canvas units

    static (HeadlessHost Host, PanelSwiper Swiper, RectTransform Panel) Pager(int pages)
    {
        var host = new HeadlessHost();
        var canvas = Ui.Canvas("Canvas");
        var panel = Ui.Node(canvas, "Panel", Place.Fill);
        for (int i = 0; i < pages; i++) Ui.Node(panel, "Page" + i, Place.Fill.Shift(0, -i * H));
        var swiper = panel.AddComponent<PanelSwiper>();
        swiper.totalPages = pages;
        host.Step(2);
        return (host, swiper, panel);
    }

    static Vector2 Px(float fractionOfScreen) => new(100, 100 + 960f * fractionOfScreen);

    [Theory]
    [InlineData(1, 3, 0.15f, 1, 0f)]     // too short: back to rest
    [InlineData(1, 3, 0.25f, 2, H)]      // up a quarter of the screen: next page
    [InlineData(3, 3, 0.25f, 3, 0f)]     // past the last page: back to rest
    [InlineData(1, 3, -0.25f, 1, 0f)]    // down on the first page: back to rest
    [InlineData(2, 3, -0.25f, 1, -H)]    // down on page 2: previous page
    public void A_drag_snaps_to_the_next_or_previous_page_or_back(int startPage, int pages, float drag, int page, float moved)
    {
        var (host, swiper, panel) = Pager(pages);
        using var _ = host;
        for (int p = 1; p < startPage; p++) swiper.SwipeDown();
        host.StepSeconds(0.6f);
        var rest = panel.AnchoredPosition;
        swiper.Drag(Px(0), Px(drag));
        Assert.Equal(rest.Y + drag * H, panel.AnchoredPosition.Y, 0.5f); // follows the finger
        swiper.EndDrag(Px(0), Px(drag));
        host.StepSeconds(0.6f);
        Assert.Equal(page, swiper.currentPage);
        Assert.Equal(rest.Y + moved, panel.AnchoredPosition.Y, 0.001f);
        Assert.Equal(rest.X, panel.AnchoredPosition.X);
    }

    [Fact]
    public void The_glide_eases_and_stands_exactly_on_the_target_after_its_time()
    {
        var (host, swiper, panel) = Pager(2);
        using var _ = host;
        var start = panel.AnchoredPosition.Y;
        swiper.SwipeDown();
        host.StepSeconds(0.25f);
        float half = panel.AnchoredPosition.Y - start;
        Assert.InRange(half, 0.35f * H, 0.65f * H); // smoothstep is half way at half time
        host.StepSeconds(0.3f);
        Assert.Equal(start + H, panel.AnchoredPosition.Y);
        Assert.Equal(0f, PanelGlide.Ease(-1f));
        Assert.Equal(1f, PanelGlide.Ease(2f));
    }
}

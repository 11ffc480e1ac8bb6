/*
 * Checks a scrolling list that builds its rows from one template: how rows are filled and stacked,
 * how drags and the wheel move the content, and how the viewport clips clicks and painting. The
 * List helper makes the fixture, the list and a log of clicked row indexes, and each test disposes
 * the fixture it gets back. Offsets and content heights are in canvas units, while pointer
 * positions and world rectangles are in pixels at half that scale.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

public class ScrollListTests
{
    // Viewport 1000 units high; rows 200 high with a 10 % gap: 20 rows make 20 * 200 + 19 * 20 = 4380 units.
    static (UiFixture ui, ScrollList list, List<int> clicked) List(int rows = 20)
    {
        var ui = new UiFixture();
        // The callback lays out the template once for all rows. The order in which it adds texts
        // and pictures sets the slot numbers used in Fill.
        var list = Ui.ScrollList(ui.Canvas, "Moves", Place.Center(1000, 1000), 200, row =>
        {
            Ui.Panel(row, "Background", Place.Fill, UiTheme.SurfaceRaised);
            Ui.Image(row, "Thumb", Place.Left(200));
            Ui.Text(row, "Title", "", Place.Fill.Inset(220, 100, 300, 0));
            Ui.Text(row, "Price", "", Place.Fill.Inset(220, 0, 300, 100));
            Ui.Button(row, "Buy", "Buy", Place.Right(260, 20).Inset(0, 40, 0, 40));
        }, spacingPercent: 10);
        var clicked = new List<int>();
        list.Fill(rows, (i, row) =>
        {
            row.Text(0).Value = $"Move {i}";
            row.Text(1).Value = i % 2 == 0 ? "Free" : "$1";
            // Captures the index passed for this row, so a click logs the row it was made for.
            row.Button(0).OnClick.AddListener(() => clicked.Add(i));
        });
        return (ui, list, clicked);
    }

    [Fact]
    public void Fill_makes_n_rows_from_the_template_stacked_from_the_top_with_numbered_slots()
    {
        var (ui, list, _) = List();
        using var _ = ui;
        Assert.Equal(20, list.Rows.Count);
        Assert.Equal(4380f, list.ContentHeight, 2);
        Assert.False(list.RowTemplate!.ActiveSelf);

        var row = list.Rows[3];
        // Slots are counted per kind: Title and Price, Background and Thumb, and one button. The
        // button's own parts do not add to the text or picture counts.
        Assert.Equal((3, 2, 2, 1), (row.Index, row.TextCount, row.PictureCount, row.ButtonCount));
        Assert.Equal("Move 3", row.Text(0).Value);
        Assert.Equal("$1", row.Text(1).Value);
        Assert.Equal("Background", row.Picture(0).Name);
        Assert.Equal("Thumb", row.Picture(1).Name);
        Assert.Throws<ArgumentOutOfRangeException>(() => row.Text(2));

        float scale = ui.Canvas.ScaleFactor;
        var viewport = list.GetComponent<RectTransform>()!.WorldRect;
        var r3 = row.GetComponent<RectTransform>()!.WorldRect;
        // Each row starts 220 units, its height plus the gap, below the one before, so row 3
        // starts 660 units under the viewport's top.
        Assert.Equal(viewport.YMax - 3 * 220 * scale, r3.YMax, 2);
        Assert.Equal(200 * scale, r3.Height, 2);

        list.Fill(4, (i, r) => r.Text(0).Value = $"Again {i}");
        ui.Host.Step();
        Assert.Equal(4, list.Rows.Count);
        // A refill with fewer rows must leave no old row active. Only active children are counted,
        // which leaves out the inactive template.
        Assert.Equal(4, list.Content!.Transform.Children.Count(c => c.SceneObject.ActiveSelf));
        Assert.Equal(4 * 200 + 3 * 20, list.ContentHeight, 2);
    }

    [Fact]
    public void Dragging_and_the_wheel_scroll_within_the_content_and_scroll_to_start_returns()
    {
        var (ui, list, clicked) = List();
        using var _ = ui;
        var center = UiFixture.Center(list);
        ui.Drag(center, center + new Vector2(0, 100)); // 100 px up = 200 units
        ui.Host.StepSeconds(1f); // the fling settles
        // The threshold and the fling make the exact offset hard to predict, so only a range is
        // checked; its top is 4380 - 1000.
        Assert.InRange(list.ScrollOffset, 150f, 3380f);
        Assert.Empty(clicked); // a drag over a row's button is no click

        // Each of the four drags covers 460 px, or 920 units. Together they exceed the 3380
        // available, so the list must stop at its end.
        ui.Drag(center - new Vector2(0, 200), center + new Vector2(0, 260), steps: 2);
        ui.Drag(center - new Vector2(0, 200), center + new Vector2(0, 260), steps: 2);
        ui.Drag(center - new Vector2(0, 200), center + new Vector2(0, 260), steps: 2);
        ui.Drag(center - new Vector2(0, 200), center + new Vector2(0, 260), steps: 2);
        ui.Host.StepSeconds(1f);
        Assert.Equal(4380f - 1000f, list.ScrollOffset, 2);
        var last = list.Rows[^1].GetComponent<RectTransform>()!.WorldRect;
        Assert.Equal(list.GetComponent<RectTransform>()!.WorldRect.Y, last.Y, 1);

        // The wheel acts on what lies under the pointer, so it is put over the list first.
        ui.Input.MovePointer(center);
        ui.Input.Scroll(2f); // wheel towards the top
        ui.Host.Step(2);
        Assert.Equal(3380f - 2 * list.ScrollSensitivity, list.ScrollOffset, 2);

        list.ScrollToStart();
        Assert.Equal(0f, list.ScrollOffset);
        // Dragging down at the start would make the offset negative; once settled it must be back
        // at 0.
        ui.Drag(center + new Vector2(0, 100), center - new Vector2(0, 300));
        ui.Host.StepSeconds(1f);
        Assert.Equal(0f, list.ScrollOffset);
    }

    [Fact]
    public void A_row_button_clicks_with_its_index_only_while_it_is_inside_the_viewport()
    {
        var (ui, list, clicked) = List();
        using var _ = ui;
        ui.Click(list.Rows[1].Button(0));
        Assert.Equal(new[] { 1 }, clicked);

        // Row 6 lies below the viewport: its button is clipped away, so the click is nobody's.
        var hidden = UiFixture.Center(list.Rows[6].Button(0));
        // Guards the setup: row 6 starts 1320 units down in a 1000 unit viewport. If it were
        // visible, the next check would prove nothing.
        Assert.False(list.GetComponent<RectTransform>()!.WorldRect.Contains(hidden));
        ui.Click(hidden);
        Assert.Equal(new[] { 1 }, clicked);

        // Painting must clip as hit testing does, so a row outside the viewport draws no text.
        var painted = ui.Paint().Texts.ToList();
        Assert.Contains("Move 0", painted);
        Assert.DoesNotContain("Move 6", painted);
    }
}

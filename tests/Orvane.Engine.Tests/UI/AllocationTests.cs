/*
 * Builds a screen with text, controls, a scrolling list and a second canvas, then checks that
 * repeated input dispatch and painting allocate no managed memory once it has settled.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

public class AllocationTests
{
    [Fact]
    public void A_steady_screen_dispatches_input_and_paints_without_allocating()
    {
        using var ui = new UiFixture();
        var overlay = Ui.Canvas("Overlay", sortOrder: 3);
        Ui.ProgressRing(overlay, "Ring", Place.Center(200, 200), amount: 0.4f);
        var card = Ui.Panel(ui.Canvas, "Card", Place.Fill.Inset(40));
        card.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.9f;
        Ui.Text(card, "Title", "A title that wraps over two lines or more", Place.Top(200), UiTheme.TitleSize);
        Ui.InputField(card, "Field", Place.Top(120, 220), "Name");
        Ui.Toggle(card, "Toggle", "Option", Place.Top(100, 360));
        Ui.Slider(card, "Slider", Place.Top(80, 480), 0, 100, 30);
        var list = Ui.ScrollList(card, "List", Place.Fill.Inset(0, 300, 0, 600), 160, row =>
        {
            Ui.Text(row, "Name", "", Place.Fill.Inset(20));
            Ui.Button(row, "Go", "Go", Place.Right(200));
        });
        list.Fill(30, (i, row) => row.Text(0).Value = $"Row {i}");
        ui.Input.MovePointer(new Vector2(270, 500));
        ui.Host.Step(3);

        // These rounds absorb one-time allocations such as first-use caches. They make the same
        // calls as the measured loop, so a call added there belongs here too.
        for (int i = 0; i < 3; i++) { ui.System.OnInput(); ui.System.Paint(ApproximateMeasurer.Instance); }
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) { ui.System.OnInput(); ui.System.Paint(ApproximateMeasurer.Instance); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

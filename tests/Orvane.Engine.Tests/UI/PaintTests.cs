/*
 * Checks what the UI draws and in which order, using the list of paint calls that the fixture's
 * Paint method returns. Each test sets up elements on a 540 x 960 px screen at scale 0.5, paints,
 * and compares the kind, rectangle, colour or text of the calls. Position in the list is drawing
 * order, so tests index into it, and they paint again after changing a property.
 */
using System.Numerics;
using Orvane.Engine.UI;

namespace Orvane.Engine.Tests.UI;

public class PaintTests
{
    [Fact]
    public void Canvases_paint_by_sort_order_then_creation_and_elements_parent_first_in_hierarchy_order()
    {
        using var ui = new UiFixture();
        // Made before Late but sorted higher, so its cover must come last; creation order only
        // breaks ties.
        var overlay = Ui.Canvas("Overlay", sortOrder: 5);
        Ui.Panel(overlay, "Cover", Place.Fill, Color.Black);
        var late = Ui.Canvas("Late", sortOrder: 0); // same order as the main canvas, made later: drawn after it
        Ui.Text(late, "LateText", "late", Place.Top(100));

        var card = Ui.Panel(ui.Canvas, "Card", Place.Center(600, 600), Color.Red, cornerRadius: 40);
        Ui.Text(card, "Title", "title", Place.Top(100));
        Ui.Panel(card, "Badge", Place.Center(100, 100), Color.Green, cornerRadius: 0);
        Ui.Text(ui.Canvas, "Footer", "footer", Place.Bottom(100));

        var calls = ui.Paint().Calls;
        // Names a call by its text or, for a shape, by its colour. Anything unexpected becomes "?"
        // and fails the order check.
        string Label(PaintCall c) => c.Kind == PaintKind.Text ? c.Text! : c.Color == Color.Red ? "card" : c.Color == Color.Green ? "badge" : c.Color == Color.Black ? "cover" : "?";
        Assert.Equal(new[] { "card", "title", "badge", "footer", "late", "cover" }, calls.Select(Label));
        Assert.Equal(40 * ui.Canvas.ScaleFactor, calls[0].CornerRadius, 3);
    }

    [Fact]
    public void Hidden_objects_disabled_graphics_and_faded_groups_are_not_painted_and_groups_multiply_alpha()
    {
        using var ui = new UiFixture();
        var dialog = Ui.Panel(ui.Canvas, "Dialog", Place.Fill, Color.White);
        var group = dialog.SceneObject.AddComponent<CanvasGroup>();
        Ui.Text(dialog, "Msg", "hello", Place.Fill);
        var hidden = Ui.Text(ui.Canvas, "Hidden", "hidden", Place.Fill);
        hidden.SceneObject.SetActive(false);
        Ui.Text(ui.Canvas, "Off", "off", Place.Fill).Enabled = false;

        group.Alpha = 0.5f;
        var calls = ui.Paint().Calls;
        // Only the dialog background and its message remain; the inactive object and the disabled
        // text add no calls.
        Assert.Equal(2, calls.Count);
        Assert.All(calls, c => Assert.Equal(0.5f, c.Color.A, 3));

        group.Alpha = 0f;
        Assert.Empty(ui.Paint().Calls);
        // The hit is the panel, although the message text covers the same point. Alpha alone does
        // not affect hit testing; BlocksRaycasts does.
        Assert.Equal("Dialog", ui.System.Raycast(new Vector2(100, 100))!.Name); // faded but still blocking
        group.BlocksRaycasts = false;
        Assert.Null(ui.System.Raycast(new Vector2(100, 100)));
    }

    [Fact]
    public void Text_wraps_aligns_fits_and_truncates_in_its_rect()
    {
        using var ui = new UiFixture();
        // 300 x 200 units = 150 x 100 px; 40 units = 20 px font: 11 px per character (13 per line), 24 px lines.
        var t = Ui.Text(ui.Canvas, "T", "hello world again", Place.Center(300, 200), 40, TextAnchor.MiddleCenter);
        var r = t.RectTransform.WorldRect;
        var lines = ui.Paint().Calls;
        // "hello world" takes 11 of the 13 characters a line can hold; adding " again" would make
        // 17, so the text breaks there.
        Assert.Equal(new[] { "hello world", "again" }, lines.Select(c => c.Text));
        Assert.Equal(r.Center.X, lines[0].Rect.Center.X, 3);
        // Two 24 px lines form a 48 px block, which reaches 24 px above and below the centre.
        Assert.Equal(r.Center.Y + 24, lines[0].Rect.YMax, 3);
        Assert.Equal(r.Center.Y - 24, lines[1].Rect.Y, 3);

        t.Alignment = TextAnchor.UpperRight;
        lines = ui.Paint().Calls;
        Assert.Equal(r.XMax, lines[1].Rect.XMax, 3);
        Assert.Equal(r.YMax, lines[0].Rect.YMax, 3);

        t.Value = "a much longer sentence that needs more than four lines here";
        t.VerticalOverflow = VerticalWrapMode.Truncate;
        // The sentence wraps to five lines, 120 px in all, so the last one is dropped.
        Assert.Equal(4, ui.Paint().Calls.Count); // 100 px hold four 24 px lines

        t.BestFit = true;
        t.MinFontSize = 10;
        var fitted = ui.Paint().Calls;
        Assert.True(t.ResolvedFontSize < 40);
        // Wrapping removes the space at each break, so joining the lines with spaces gives back
        // the full value only if no word was lost.
        Assert.Equal(t.Value, string.Join(" ", fitted.Select(c => c.Text)));
        Assert.All(fitted, c => Assert.True(c.Rect.Width <= r.Width + 0.5f));
    }

    [Fact]
    public void Images_draw_sprites_with_preserved_aspect_progress_rings_and_tiles()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(64, 32);
        Ui.Image(ui.Canvas, "Pic", Place.Center(400, 400), new Sprite(tex), preserveAspect: true);
        var ring = Ui.ProgressRing(ui.Canvas, "Ring", Place.Center(200, 200), thickness: 20, amount: 0.25f);
        var tiles = Ui.Image(ui.Canvas, "Tiles", Place.At(Vector2.Zero, 128, 80, new Vector2(64, 40)), new Sprite(tex));
        tiles.Type = ImageType.Tiled;
        tiles.PixelsPerUnitMultiplier = 2; // tiles of 32 x 16 units = 16 x 8 px over a 64 x 40 px rect

        var calls = ui.Paint().Calls;
        var sprite = calls[0];
        Assert.Equal(PaintKind.Texture, sprite.Kind);
        // The box is 200 px square at (170, 380). A 2:1 texture fills its width and half its
        // height, centred, so y is 480 - 50 = 430.
        Assert.Equal(new Rect(170, 430, 200, 100), sprite.Rect);

        var arc = calls[1];
        Assert.Equal(PaintKind.Ring, arc.Kind);
        Assert.Equal((0f, 90f), (arc.StartDegrees, arc.EndDegrees));
        // The ring is 100 px across, giving a radius of 50. Size is the inner radius: 50 less the
        // thickness of 20 units, or 10 px.
        Assert.Equal((50f, 40f), (arc.Rect.Width / 2, arc.Size));

        var tileCalls = calls.Skip(2).ToList();
        Assert.Equal(4 * 5, tileCalls.Count);
        Assert.All(tileCalls, c => Assert.Equal(new Vector2(16, 8), c.Rect.Size));

        ring.FillClockwise = false;
        ring.FillAmount = 0.5f;
        var ccw = ui.Paint().Calls[1];
        // Angles grow clockwise from 0, so a counter-clockwise half turn is reported as -180 to 0,
        // with the start still the smaller number.
        Assert.Equal((-180f, 0f), (ccw.StartDegrees, ccw.EndDegrees));
    }
}

/*
 * Renders each cell's meshes through MeshPainter and pastes the results into one sheet, left to
 * right and then down, with one camera for all cells so that sizes can be compared.
 */
using System.Numerics;
using Orvane.Content.Geometry;

namespace Orvane.Content.Media;

/// <summary>Lays out software renders of meshes in a grid, for looking at content without the engine.</summary>
public static class ContactSheet
{
    public static Canvas Render(IReadOnlyList<IReadOnlyList<MeshData>> cells, int columns, int cellWidth = 220, int cellHeight = 360,
        float yaw = 0, float viewHeight = 2.0f, float centerY = 0.92f)
    {
        // Rounds up so a part-filled last row has room: 11 cells in 5 columns give 15 / 5 = 3
        // rows. columns must not be zero.
        int rows = (cells.Count + columns - 1) / columns;
        var sheet = new Canvas(columns * cellWidth, rows * cellHeight);
        sheet.VerticalGradient(Canvas.C(0x2A2F45), Canvas.C(0x171923));
        for (int i = 0; i < cells.Count; i++)
        {
            // MeshPainter centres its view on the whole target, so each cell needs a canvas of its
            // own.
            var cell = new Canvas(cellWidth, cellHeight);
            cell.VerticalGradient(Canvas.C(0x3A4160), Canvas.C(0x1E2130));
            MeshPainter.Draw(cell, cells[i], new MeshPainter.View(new Vector3(0, centerY, 0), viewHeight, yaw));
            sheet.Paste(cell, (i % columns) * cellWidth, (i / columns) * cellHeight);
        }
        return sheet;
    }
}

/*
 * Packs pictures left to right into rows of square cells, then paints a checkerboard and draws
 * them over it. Placement runs first because the sheet's height is known only after the last row.
 */
using Boxbots.ContentGen.Raster;

namespace Boxbots.ContentGen;

/// <summary>Lays pictures out on a checkered board so transparency and outlines can be judged.</summary>
public static class ContactSheet
{
    public static Canvas Compose(IReadOnlyList<(string Path, Canvas Picture)> pictures, int cell = 132, int columns = 10)
    {
        var x = 0;
        var placed = new List<(Canvas, int, int, int)>();
        var rowHeight = 0;
        var y = 0;
        foreach (var (_, p) in pictures)
        {
            // Whole-number division: a 32-pixel picture gets scale 4 in a 132 cell, and one larger
            // than the cell gives 0, raised to 1.
            var scale = Math.Max(1, Math.Min(cell / p.Width, cell / p.Height));
            // Rounds up, so a picture 300 wide takes 3 cells.
            var span = Math.Max(1, (p.Width * scale + cell - 1) / cell);
            if (x + span > columns)
            {
                x = 0;
                y += rowHeight;
                rowHeight = 0;
            }
            placed.Add((p, x * cell + 2, y + 2, scale));
            rowHeight = Math.Max(rowHeight, p.Height * scale + 4);
            x += span;
        }
        var sheet = new Canvas(columns * cell + 4, y + rowHeight + 4);
        for (var ty = 0; ty < sheet.Height; ty += 8)
            for (var tx = 0; tx < sheet.Width; tx += 8)
                sheet.Set(tx, ty, 8, 8, ((tx + ty) / 8 % 2 == 0) ? Rgba.Hex("#D8DCE2") : Rgba.Hex("#B8BEC8"));
        foreach (var (p, px, py, scale) in placed)
            sheet.Draw(p, px, py, scale);
        return sheet;
    }
}

/*
 * Places the pictures in a first pass and paints them in a second, because the sheet's height is
 * known only once the last row is laid out.
 */
namespace HotBag.ArtGen;

/// <summary>Lays pictures out in rows on a dark sheet, each enlarged without smoothing.</summary>
internal static class Sheet
{
    public static Canvas Of(IReadOnlyList<Canvas> pictures, int scale)
    {
        const int width = 1600;
        const int gap = 8;
        var placed = new List<(Canvas Picture, int X, int Y)>();
        int x = gap, y = gap, rowHeight = 0;
        foreach (var p in pictures)
        {
            var w = p.Width * scale;
            if (x + w + gap > width)
            {
                x = gap;
                y += rowHeight + gap;
                rowHeight = 0;
            }

            placed.Add((p, x, y));
            x += w + gap;
            rowHeight = Math.Max(rowHeight, p.Height * scale);
        }

        // y is still the top of the last row, so that row's height is added here; an empty list
        // gives a sheet 16 pixels high.
        var sheet = new Canvas(width, y + rowHeight + gap);
        sheet.Fill(0, 0, sheet.Width, sheet.Height, Rgba.Hex("#303040"));
        foreach (var (p, px, py) in placed)
        {
            for (var sy = 0; sy < p.Height * scale; sy++)
            {
                for (var sx = 0; sx < p.Width * scale; sx++)
                {
                    // Integer division repeats each source pixel: at scale 3, sx 0 to 2 all read
                    // column 0.
                    sheet.Blend(px + sx, py + sy, p.Get(sx / scale, sy / scale));
                }
            }
        }

        return sheet;
    }
}

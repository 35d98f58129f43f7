/*
 * Draws a reproducible picture-atlas page: a generator seeded from page number and seed picks the
 * grid, then SyntheticPictures.Photo fills each cell from that same generator before the caption
 * is added. The caller owns the returned Mat.
 */
using System.Globalization;
using OpenCvSharp;

namespace Zorbe.Tracking.Datasets;

/// <summary>
/// Pages that are mostly photographs, as in a picture atlas: two to four photo-like pictures in a grid with short
/// captions and a page number.
/// </summary>
public static class PhotoPages
{
    public const int Width = 1000, Height = 1400;

    public static Mat Draw(int pageNumber, int seed = 0)
    {
        var rng = new Random(unchecked(pageNumber * 86028121 + seed * 179424673 + 0x7B));
        var page = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(240, 244, 246));
        var ink = new Scalar(40, 40, 40);
        const int margin = 60;
        var rows = rng.Next(1, 3);
        var cellHeight = (Height - 2 * margin - 60) / rows;
        for (var r = 0; r < rows; r++)
        {
            // Columns are chosen per row, so a page has one to four pictures.
            var columns = rng.Next(1, 3);
            var cellWidth = (Width - 2 * margin) / columns;
            for (var c = 0; c < columns; c++)
            {
                // The cell keeps 10 pixels above the picture and 50 below it, where the caption's
                // baseline sits at 32.
                var box = new Rect(margin + c * cellWidth + 10, margin + r * cellHeight + 10, cellWidth - 20, cellHeight - 60);
                SyntheticPictures.Photo(page, box, rng);
                // Letters follow the grid position: the second row starts at "c" even if the first
                // holds only "a".
                Cv2.PutText(page, $"{pageNumber}{(char)('a' + r * 2 + c)}  plate {rng.Next(1, 500)}", new Point(box.X, box.Bottom + 32),
                    HersheyFonts.HersheyScriptSimplex, 0.9, ink, 1, LineTypes.AntiAlias);
            }
        }
        Cv2.PutText(page, pageNumber.ToString(CultureInfo.InvariantCulture), new Point(Width / 2 - 15, Height - 35), HersheyFonts.HersheyComplex, 1.0, ink, 2, LineTypes.AntiAlias);
        return page;
    }
}

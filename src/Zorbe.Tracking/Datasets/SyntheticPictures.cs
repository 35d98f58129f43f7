/*
 * Paints a photo-like scene, a bar chart or a table into a given rectangle of an existing page.
 * The methods keep no state: the page is changed in place, and randomness comes from the caller's
 * generator, so the number of draws made here also affects what the caller draws afterwards. The
 * chart and table draw straight onto the page, while the photo is built in matrices of its own and
 * copied in at the end.
 */
using OpenCvSharp;

namespace Zorbe.Tracking.Datasets;

/// <summary>The pictures drawn pages carry: photo-like scenes, bar charts and tables.</summary>
internal static class SyntheticPictures
{
    /// <summary>
    /// A photo-like picture: smooth colour fields at a few scales (sky, ground, shading), blurred objects with soft
    /// edges and fine grain, so that its detail is natural rather than geometric.
    /// </summary>
    public static void Photo(Mat page, Rect box, Random rng)
    {
        // Layers are summed in floating point, because their weighted total exceeds the 0 to 255
        // range of a byte until it is scaled back.
        using var acc = new Mat(box.Height, box.Width, MatType.CV_32FC3, Scalar.All(0));
        var amplitude = 1.0;
        var total = 0.0;
        foreach (var cells in new[] { 3, 9, 27, 81 })
        {
            // The longer side gets the full cell count and the shorter one its share, so the
            // patches stay roughly square. A box of 860 x 1160 with 81 cells gives 60 x 81; the
            // minimum of 2 keeps a narrow box from getting an empty grid.
            var cw = Math.Max(2, cells * box.Width / Math.Max(box.Width, box.Height));
            var ch = Math.Max(2, cells * box.Height / Math.Max(box.Width, box.Height));
            using var small = new Mat(ch, cw, MatType.CV_32FC3);
            var px = small.AsSpan<Vec3f>();
            for (var i = 0; i < px.Length; i++) px[i] = new Vec3f(rng.Next(256), rng.Next(256), rng.Next(256));
            using var big = new Mat();
            // Enlarging a tiny random grid with cubic interpolation gives smooth colour fields;
            // more cells give finer ones.
            Cv2.Resize(small, big, new Size(box.Width, box.Height), 0, 0, InterpolationFlags.Cubic);
            Cv2.ScaleAdd(big, amplitude, acc, acc);
            total += amplitude;
            // Finer layers count less: the weights are 1, 0.7, 0.49 and 0.343, in total 2.533.
            amplitude *= 0.7;
        }
        using var picture = new Mat();
        // Dividing by the sum of the weights brings the colours back to byte range; cubic
        // overshoot is clamped by the conversion.
        acc.ConvertTo(picture, MatType.CV_8UC3, 1 / total);
        // Objects in the scene: soft-edged blobs of their own colour.
        for (var k = 0; k < rng.Next(4, 9); k++)
        {
            // The loop limit is redrawn on each pass, giving 4 to 8 objects.
            var centre = new Point(rng.Next(box.Width), rng.Next(box.Height));
            // Half-axes run from about a fourteenth to a quarter of the box; the added 2 and 3
            // keep the range valid for tiny boxes.
            var axes = new Size(rng.Next(box.Width / 14 + 2, box.Width / 4 + 3), rng.Next(box.Height / 14 + 2, box.Height / 4 + 3));
            Cv2.Ellipse(picture, centre, axes, rng.Next(180), 0, 360, new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)), -1, LineTypes.AntiAlias);
        }
        // Small things in the scene (leaves, stones, windows): the fine detail real photographs are full of.
        for (var k = 0; k < box.Width * box.Height / 2500; k++)
        {
            // One small thing per 2500 pixels keeps the density equal at any size: a box of 505 x
            // 400 gets 80.
            var at = new Point(rng.Next(box.Width), rng.Next(box.Height));
            var colour = new Scalar(rng.Next(256), rng.Next(256), rng.Next(256));
            if (rng.Next(3) == 0)
                Cv2.Line(picture, at, new Point(at.X + rng.Next(-25, 26), at.Y + rng.Next(-25, 26)), colour, rng.Next(1, 4), LineTypes.AntiAlias);
            else
                Cv2.Ellipse(picture, at, new Size(rng.Next(2, 12), rng.Next(2, 12)), rng.Next(180), 0, 360, colour, -1, LineTypes.AntiAlias);
        }
        // The empty kernel size makes OpenCV derive it from sigma, which grows with the width
        // above 480 pixels. Blurring comes before the grain, which would otherwise be smoothed
        // away.
        Cv2.GaussianBlur(picture, picture, new Size(0, 0), Math.Max(0.8, box.Width / 600.0));
        // The grain comes from the page's own generator: OpenCV's would repeat itself on every thread.
        var noise = new byte[box.Width * box.Height * 3];
        rng.NextBytes(noise);
        using var grain = Mat.FromPixelData(box.Height, box.Width, MatType.CV_8UC3, noise);
        using var signed = new Mat();
        // Maps bytes 0 to 255 to about -19 to +19, centred near zero so the grain hardly shifts
        // the brightness. Negative values need the signed 16-bit type.
        grain.ConvertTo(signed, MatType.CV_16SC3, 0.15, -128 * 0.15);
        using var wide = new Mat();
        picture.ConvertTo(wide, MatType.CV_16SC3);
        Cv2.Add(wide, signed, wide);
        // Converting back clamps sums outside 0 to 255 instead of wrapping them.
        wide.ConvertTo(picture, MatType.CV_8UC3);
        // The region is a view into the page, so copying into it changes the page. The box must
        // lie inside the page, and the page must be CV_8UC3 too: with another type CopyTo would
        // allocate new memory and leave the page as it was.
        using var roi = new Mat(page, box);
        picture.CopyTo(roi);
    }

    /// <summary>A bar chart with axes, value labels and a few bars of random heights.</summary>
    public static void BarChart(Mat page, Rect box, Random rng, HersheyFonts font, double scale)
    {
        Cv2.Rectangle(page, box, new Scalar(252, 252, 252), -1);
        var ink = new Scalar(40, 40, 40);
        var left = box.X + (int)(60 * scale);
        var bottom = box.Bottom - (int)(40 * scale);
        var top = box.Y + (int)(20 * scale);
        Cv2.Line(page, new Point(left, top), new Point(left, bottom), ink, Math.Max(1, (int)(2 * scale)));
        Cv2.Line(page, new Point(left, bottom), new Point(box.Right - (int)(10 * scale), bottom), ink, Math.Max(1, (int)(2 * scale)));
        for (var g = 0; g <= 4; g++)
        {
            // Multiplying before dividing puts the last grid line exactly on top in spite of
            // integer division.
            var y = bottom - g * (bottom - top) / 4;
            Cv2.Line(page, new Point(left - 6, y), new Point(box.Right - (int)(10 * scale), y), new Scalar(200, 200, 200), 1);
            // The labels are decoration: the factor is drawn anew for each line, so they are no
            // scale for the bars.
            Cv2.PutText(page, (g * rng.Next(5, 30)).ToString(System.Globalization.CultureInfo.InvariantCulture), new Point(box.X + 4, y + 5), font, 0.5 * scale, ink, 1, LineTypes.AntiAlias);
        }
        var bars = rng.Next(4, 10);
        // Each bar fills two thirds of its slot. At scale 1, a box 505 wide with 5 bars has slots
        // of 85 and bars of 56 pixels.
        var slot = (box.Right - left - (int)(20 * scale)) / bars;
        var colour = new Scalar(rng.Next(40, 200), rng.Next(40, 200), rng.Next(40, 200));
        for (var b = 0; b < bars; b++)
        {
            var h = rng.Next((bottom - top) / 8, bottom - top);
            var x = left + (int)(10 * scale) + b * slot;
            // About one bar in three gets a colour of its own; the others share one.
            Cv2.Rectangle(page, new Rect(x, bottom - h, slot * 2 / 3, h), rng.Next(3) == 0 ? new Scalar(rng.Next(256), rng.Next(256), rng.Next(256)) : colour, -1);
            Cv2.PutText(page, ((char)('A' + b)).ToString(), new Point(x + slot / 4, bottom + (int)(25 * scale)), font, 0.6 * scale, ink, 1, LineTypes.AntiAlias);
        }
    }

    /// <summary>A ruled table of short words and numbers.</summary>
    public static void Table(Mat page, Rect box, Random rng, HersheyFonts font, double scale, Func<Random, string> word)
    {
        var rows = rng.Next(4, 9);
        var cols = rng.Next(2, 5);
        var ink = new Scalar(30, 30, 30);
        // Integer division can leave a few pixels unused: 400 high with 7 rows gives rows of 57,
        // ending at 399. The vertical lines stop at rows * rh for that reason.
        var rh = box.Height / rows;
        var cw = box.Width / cols;
        Cv2.Rectangle(page, new Rect(box.X, box.Y, box.Width, rh), new Scalar(rng.Next(180, 240), rng.Next(180, 240), rng.Next(180, 240)), -1);
        for (var r = 0; r <= rows; r++) Cv2.Line(page, new Point(box.X, box.Y + r * rh), new Point(box.Right, box.Y + r * rh), ink, 1);
        for (var c = 0; c <= cols; c++) Cv2.Line(page, new Point(box.X + c * cw, box.Y), new Point(box.X + c * cw, box.Y + rows * rh), ink, 1);
        for (var r = 0; r < rows; r++)
        {
            for (var c = 0; c < cols; c++)
            {
                // The first row and column hold words as headings. They come from the caller's
                // function, so the table uses the same vocabulary as the text around it.
                var text = r == 0 || c == 0 ? word(rng) : rng.Next(1, 9999).ToString(System.Globalization.CultureInfo.InvariantCulture);
                Cv2.PutText(page, text, new Point(box.X + c * cw + (int)(8 * scale), box.Y + r * rh + rh * 2 / 3), font, 0.55 * scale, ink, 1, LineTypes.AntiAlias);
            }
        }
    }
}

/*
 * Draws numbered test pages, either one at a time as a Mat or as a folder of PNG files. The style
 * overload passes textbook and photo pages on to their own classes and draws the illustrated style
 * here. An illustrated page is laid out from top to bottom with a running y position, and each
 * random choice comes from one generator seeded by page number and seed. The same arguments
 * therefore repeat the same choices, but adding, removing or reordering a draw changes what
 * follows it on the page.
 */
using OpenCvSharp;

namespace Zorbe.Tracking.Datasets;

/// <summary>The kinds of drawn page: the illustrated sample style, text-heavy school book pages, photo pages.</summary>
public enum PageStyle
{
    Illustrated,
    Textbook,
    Photo,
}

/// <summary>
/// Printed-page-like pictures drawn with OpenCV (headings, paragraphs of words, figures, a page number), distinct per
/// page number and seed; for trying recognition at scale without a real book.
/// </summary>
public static class SyntheticPages
{
    /// <summary>
    /// Pick chooses by index, so changing the length or order of this list changes the text of
    /// existing page and seed pairs.
    /// </summary>
    private static readonly string[] Words =
    [
        "the", "river", "forest", "number", "garden", "light", "stone", "water", "winter", "summer", "school", "book",
        "animal", "planet", "energy", "story", "island", "market", "window", "machine", "music", "colour", "circle",
        "square", "triangle", "bridge", "mountain", "village", "letter", "answer", "question", "picture", "history",
        "science", "example", "lesson", "friend", "family", "travel", "weather", "cloud", "north", "south", "east",
        "west", "hundred", "thousand", "measure", "balance", "moment", "shadow", "mirror", "signal", "engine",
    ];

    /// <summary>A page of the given style; the seed picks the book.</summary>
    public static Mat Draw(PageStyle style, int pageNumber, int seed) => style switch
    {
        PageStyle.Textbook => TextbookPages.Draw(pageNumber, seed),
        PageStyle.Photo => PhotoPages.Draw(pageNumber, seed),
        _ => Draw(pageNumber, seed),
    };

    /// <summary>A page of 620 x 877 pixels (A4 aspect) as a BGR picture.</summary>
    public static Mat Draw(int pageNumber, int seed = 0, int width = 620, int height = 877)
    {
        // Unchecked lets the products wrap for large page numbers or seeds instead of throwing.
        var rng = new Random(unchecked(pageNumber * 7919 + seed * 104729 + 0x2F1));
        var page = new Mat(height, width, MatType.CV_8UC3, new Scalar(245, 248, 250));
        // Scale relative to the default width; a width of 1240 gives s = 2 and side margins of 80
        // pixels. Height does not enter into it, so a taller page has room for more blocks rather
        // than larger ones.
        var s = width / 620.0;
        Scalar Ink() => new(rng.Next(0, 90), rng.Next(0, 90), rng.Next(0, 90));
        Scalar Colour() => new(rng.Next(30, 230), rng.Next(30, 230), rng.Next(30, 230));

        // Heading.
        var title = $"{Pick(rng)} {Pick(rng)} {pageNumber}";
        // Line thickness is kept at 1 or more, because on a narrow page the scaled value would be
        // cut to 0, which OpenCV does not accept.
        Cv2.PutText(page, title, new Point(40 * s, 70 * s), HersheyFonts.HersheyDuplex, 1.3 * s, Colour(), (int)Math.Max(1, 2 * s), LineTypes.AntiAlias);
        Cv2.Line(page, new Point(40 * s, 88 * s), new Point(width - 40 * s, 88 * s), Colour(), (int)Math.Max(1, 3 * s));

        // From here y is the top of the free space, and each block moves it down by its own height
        // plus a gap.
        var y = 120 * s;
        var blocks = rng.Next(3, 6);
        // Like a school book's page, every page has at least one figure.
        var figureAt = rng.Next(blocks);
        for (var b = 0; b < blocks && y < height - 120 * s; b++)
        {
            // The figure block is tested first, so no random number is drawn for it; each other
            // block is a paragraph half of the time.
            if (b != figureAt && rng.NextDouble() < 0.5)
            {
                // A paragraph.
                var lines = rng.Next(3, 7);
                var ink = Ink();
                for (var l = 0; l < lines && y < height - 100 * s; l++)
                {
                    var x = 40 * s;
                    var text = "";
                    while (true)
                    {
                        // Words are added until the measured line would cross the right margin.
                        // The word that does not fit is dropped, not carried over to the next
                        // line. Measuring must use the same font, scale and thickness as the
                        // PutText below.
                        var w = Pick(rng);
                        var probe = text.Length == 0 ? w : text + " " + w;
                        var size = Cv2.GetTextSize(probe, HersheyFonts.HersheySimplex, 0.6 * s, (int)Math.Max(1, s), out _);
                        if (x + size.Width > width - 40 * s) break;
                        text = probe;
                    }
                    Cv2.PutText(page, text, new Point(x, y), HersheyFonts.HersheySimplex, 0.6 * s, ink, (int)Math.Max(1, s), LineTypes.AntiAlias);
                    y += 26 * s;
                }
                y += 18 * s;
            }
            else
            {
                // A figure: shapes in a frame.
                var fh = (int)(rng.Next(140, 240) * s);
                // A figure that would reach into the page number's space ends the page: the break
                // leaves the block loop, so later blocks are not drawn either.
                if (y + fh > height - 80 * s) break;
                var fx = (int)(rng.Next(40, 200) * s);
                var fw = (int)(width - fx - rng.Next(40, 120) * s);
                var box = new Rect(fx, (int)y, fw, fh);
                Cv2.Rectangle(page, box, Colour(), -1);
                // The limit is drawn anew before each pass, which gives 6 to 13 shapes with the
                // higher counts rarer. Moving it into a variable would change the pages.
                for (var k = 0; k < rng.Next(6, 14); k++)
                {
                    // Only the centre or corner is sure to lie inside the figure; a shape may run
                    // over its edge, and OpenCV clips what leaves the page.
                    var c = new Point(box.X + rng.Next(box.Width), box.Y + rng.Next(box.Height));
                    switch (rng.Next(4))
                    {
                        case 0:
                            Cv2.Circle(page, c, rng.Next(8, 45) * (int)Math.Max(1, s), Colour(), rng.Next(2) == 0 ? -1 : 3, LineTypes.AntiAlias);
                            break;
                        case 1:
                            Cv2.Rectangle(page, new Rect(c.X, c.Y, rng.Next(10, 70), rng.Next(10, 70)), Colour(), rng.Next(2) == 0 ? -1 : 2);
                            break;
                        case 2:
                            var pts = Enumerable.Range(0, rng.Next(3, 6)).Select(_ => new Point(box.X + rng.Next(box.Width), box.Y + rng.Next(box.Height))).ToArray();
                            // FillConvexPoly needs a convex outline in order, which random points
                            // do not give, hence the hull.
                            Cv2.FillConvexPoly(page, Cv2.ConvexHull(pts), Colour(), LineTypes.AntiAlias);
                            break;
                        default:
                            Cv2.Line(page, c, new Point(box.X + rng.Next(box.Width), box.Y + rng.Next(box.Height)), Colour(), rng.Next(1, 5), LineTypes.AntiAlias);
                            break;
                    }
                }
                Cv2.PutText(page, Pick(rng) + " " + rng.Next(1, 99), new Point(box.X + 8, box.Y + box.Height - 10), HersheyFonts.HersheyPlain, 1.4 * s, Ink(), 2, LineTypes.AntiAlias);
                y += fh + 30 * s;
            }
        }

        Cv2.PutText(page, pageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture),
            new Point(width / 2 - 10 * s, height - 30 * s), HersheyFonts.HersheyDuplex, 0.9 * s, Ink(), (int)Math.Max(1, 2 * s), LineTypes.AntiAlias);
        return page;
    }

    private static string Pick(Random rng) => Words[rng.Next(Words.Length)];

    /// <summary>Writes pages 1..count as "page_N.png" into a folder and returns their paths.</summary>
    public static IReadOnlyList<string> WriteFolder(string dir, int count, int seed = 0, string prefix = "page_")
    {
        Directory.CreateDirectory(dir);
        var paths = new string[count];
        // Pages can be drawn in parallel because each Draw has its own generator and each pass
        // writes only its own array slot. The result does not depend on thread timing, and
        // paths[0] is page 1.
        Parallel.For(0, count, i =>
        {
            // The Mat holds native memory, so it is released after each page instead of waiting
            // for the garbage collector.
            using var m = Draw(i + 1, seed);
            paths[i] = Path.Combine(dir, $"{prefix}{i + 1}.png");
            Cv2.ImWrite(paths[i], m);
        });
        return paths;
    }
}

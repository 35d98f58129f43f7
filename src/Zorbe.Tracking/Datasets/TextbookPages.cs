/*
 * Draws one page of an imaginary school book. Two generators divide the work: one seeded by the
 * book alone makes the title, so it repeats on all its pages, and one seeded by page and book
 * makes the rest. Each column is filled downwards by a y position that switches between
 * paragraphs, built by Line from invented words, and at most one picture per page from
 * SyntheticPictures. The caller owns the returned Mat.
 */
using System.Globalization;
using OpenCvSharp;

namespace Zorbe.Tracking.Datasets;

/// <summary>
/// Text-heavy pages of one shared layout, as real school books print them: the same running head on every page, a
/// page number, two columns of dense text, and on most pages one photo-like picture, bar chart or table. Another
/// seed is another book (another title, other words).
/// </summary>
public static class TextbookPages
{
    /// <summary>
    /// Margins, font scales and line spacing are fixed pixel values, so changing the size alters
    /// how much fits, not how large it is printed.
    /// </summary>
    public const int Width = 1240, Height = 1754;

    private static readonly string[] Syllables =
    [
        "ka", "lo", "mi", "ver", "tan", "sel", "dor", "pra", "in", "ex", "ul", "ros", "ben", "ta", "qui", "mon", "ar",
        "el", "is", "den", "gra", "phy", "tor", "nu", "ple", "ca", "ri", "o", "sta", "men", "ti", "lu", "fe", "ne",
    ];

    public static Mat Draw(int pageNumber, int seed = 0)
    {
        // Must not depend on the page number, or the running head would differ between pages of
        // one book.
        var book = new Random(unchecked(seed * 48611 + 17));
        var title = $"{Word(book)} {Word(book)} {book.Next(5, 9)}".ToUpperInvariant();
        var rng = new Random(unchecked(pageNumber * 15485863 + seed * 32452843 + 0x51));
        var page = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(250, 250, 250));
        var ink = new Scalar(25, 25, 25);
        const HersheyFonts body = HersheyFonts.HersheyComplexSmall;
        const HersheyFonts head = HersheyFonts.HersheyTriplex;

        // Running head and rule, the same on every page of the book; the chapter changes every twenty pages.
        Cv2.PutText(page, title, new Point(90, 70), head | HersheyFonts.Italic, 0.9, new Scalar(90, 90, 90), 1, LineTypes.AntiAlias);
        // Pages count from 1: page 20 is still in chapter 1 and page 21 opens chapter 2.
        var chapter = $"Chapter {(pageNumber - 1) / 20 + 1}";
        Cv2.PutText(page, chapter, new Point(Width - 300, 70), head, 0.9, new Scalar(90, 90, 90), 1, LineTypes.AntiAlias);
        Cv2.Line(page, new Point(90, 90), new Point(Width - 90, 90), new Scalar(120, 120, 120), 2);

        // Two columns; one picture in one of them on most pages.
        const int top = 140, bottom = Height - 150, gap = 50, margin = 90;
        // Gives 505 pixels: the columns start at 90 and 645, and the second ends at 1150, the
        // right margin.
        var columnWidth = (Width - 2 * margin - gap) / 2;
        var pictureColumn = rng.Next(2);
        var hasPicture = rng.NextDouble() < 0.8;
        var pictureHeight = rng.Next(380, 620);
        // The upper limit keeps the whole picture block, caption included, above the bottom of the
        // columns.
        var pictureTop = top + rng.Next(0, bottom - top - pictureHeight);
        for (var column = 0; column < 2; column++)
        {
            var x = margin + column * (columnWidth + gap);
            var y = top;
            if (column == 0 && rng.NextDouble() < 0.5)
            {
                Cv2.PutText(page, $"{(pageNumber - 1) / 20 + 1}.{rng.Next(1, 9)} {Word(rng)} {Word(rng)}", new Point(x, y + 20), head, 1.1, ink, 2, LineTypes.AntiAlias);
                y += 70;
            }
            while (y < bottom)
            {
                // True once the next 40 pixels would touch the picture block. The block is taller
                // than any step of y, so it cannot be jumped over, and setting y below it makes
                // the test false, so it is drawn once.
                if (hasPicture && column == pictureColumn && y + 40 >= pictureTop && y < pictureTop + pictureHeight)
                {
                    // The lowest 50 pixels of the block are left for the caption: a block of 450
                    // holds a picture of 400 with the caption's baseline at 435.
                    var box = new Rect(x, pictureTop, columnWidth, pictureHeight - 50);
                    switch (rng.Next(3))
                    {
                        case 0: SyntheticPictures.Photo(page, box, rng); break;
                        case 1: SyntheticPictures.BarChart(page, box, rng, body, 1.4); break;
                        default: SyntheticPictures.Table(page, box, rng, body, 1.4, Word); break;
                    }
                    Cv2.PutText(page, $"Fig. {pageNumber}.{rng.Next(1, 4)} {Word(rng)} {Word(rng)}", new Point(x, pictureTop + pictureHeight - 15), body | HersheyFonts.Italic, 0.9, ink, 1, LineTypes.AntiAlias);
                    y = pictureTop + pictureHeight + 25;
                    continue;
                }
                // A paragraph ends on a short line and a small gap.
                var paragraphEnd = rng.Next(4, 12);
                for (var line = 0; line < paragraphEnd && y < bottom; line++)
                {
                    // Stops the paragraph early at the picture; the outer loop then draws it and
                    // starts a new paragraph below.
                    if (hasPicture && column == pictureColumn && y + 40 >= pictureTop && y < pictureTop + pictureHeight) break;
                    // The last line is cut to between 30 and 89 percent of the column, 151 to 449
                    // pixels. The 30 pixel indent of the first line is not taken off its limit, so
                    // that line may run into the gap or margin.
                    var limit = line == paragraphEnd - 1 ? columnWidth * rng.Next(30, 90) / 100 : columnWidth;
                    Cv2.PutText(page, Line(rng, limit, body), new Point(x + (line == 0 ? 30 : 0), y + 22), body, 1.0, ink, 1, LineTypes.AntiAlias);
                    y += 32;
                }
                y += 14;
            }
        }
        var number = pageNumber.ToString(CultureInfo.InvariantCulture);
        // The measured width lets odd page numbers end exactly at the right margin; even ones
        // start at the left margin.
        var size = Cv2.GetTextSize(number, head, 1.0, 2, out _);
        Cv2.PutText(page, number, new Point(pageNumber % 2 == 0 ? margin : Width - margin - size.Width, Height - 80), head, 1.0, ink, 2, LineTypes.AntiAlias);
        return page;
    }

    /// <summary>
    /// Joins one to three syllables. The generator passed in decides whether the word belongs to
    /// the book or to the page.
    /// </summary>
    private static string Word(Random rng)
    {
        var n = rng.Next(1, 4);
        var w = "";
        for (var i = 0; i < n; i++) w += Syllables[rng.Next(Syllables.Length)];
        return w;
    }

    /// <summary>
    /// Adds words until the next would be too wide; that word is dropped. The first is taken
    /// unmeasured, so the line is never empty. Scale 1.0 and thickness 1 must match the PutText
    /// call in Draw.
    /// </summary>
    private static string Line(Random rng, int width, HersheyFonts font)
    {
        var text = Word(rng);
        while (true)
        {
            var next = text + " " + Word(rng);
            if (Cv2.GetTextSize(next, font, 1.0, 1, out _).Width > width) return text;
            text = next;
        }
    }
}

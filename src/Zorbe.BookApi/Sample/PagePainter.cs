/*
 * Renders one sample book page or cover to JPEG bytes on an in-memory Skia surface. PaintPage and
 * PaintCover each build a short-lived painter around that surface, run one drawing method and
 * encode the result. Drawing works top down: the block methods take a y position, paint, and
 * return the y where the next block may start, so DrawPage and FlowColumn stack blocks by feeding
 * that value forward. The random choices here come from the painter's one seeded generator, so the
 * order and number of draws determine the picture, and an added or moved draw alters what follows
 * it.
 */
using SkiaSharp;

namespace Zorbe.BookApi.Sample;

/// <summary>
/// Draws the printed pages and the cover of a sample book. Every page gets its own layout, figures and
/// photo textures from its seed, so a camera can tell the pages apart.
/// </summary>
internal sealed partial class PagePainter
{
    public const int Width = 1240;
    public const int Height = 1754;
    private const float Margin = 90;
    /// <summary>
    /// Body content lies between these two y values, below the header stripe that ends at 114 and
    /// above the footer line at 1650.
    /// </summary>
    private const float ContentTop = 160;
    private const float ContentBottom = 1620;

    private static readonly SKColor Ink = new(34, 34, 38);
    /// <summary>
    /// Indexed modulo the length, so pages of one top section share a colour and the seventh
    /// section starts again at the first.
    /// </summary>
    private static readonly SKColor[] Accents =
    [
        new(0, 122, 135), new(196, 74, 36), new(72, 120, 40), new(120, 64, 160), new(30, 90, 170), new(170, 120, 0),
    ];

    private static readonly string[] Months = ["tammi", "helmi", "maalis", "huhti", "touko", "kesä", "heinä", "elo", "syys", "loka"];

    /// <summary>
    /// Borrowed from the surface that the static entry method owns and disposes, so a painter must
    /// not outlive that call.
    /// </summary>
    private readonly SKCanvas _canvas;
    private readonly Random _rng;
    private readonly SampleTheme _theme;
    private readonly SampleFonts _fonts = SampleFonts.Instance;
    private readonly SKColor _accent;
    private readonly int _pageNumber;
    private int _figureCount;
    private bool _hasPhoto;

    private PagePainter(SKCanvas canvas, Random rng, SampleTheme theme, SKColor accent, int pageNumber)
    {
        _canvas = canvas;
        _rng = rng;
        _theme = theme;
        _accent = accent;
        _pageNumber = pageNumber;
    }

    public static byte[] PaintPage(PagePlan page, SampleTheme theme, string bookTitle, int quality)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        // TopSectionIndex must not be negative, because % keeps the sign in C# and the array
        // lookup would throw.
        PagePainter painter = new(surface.Canvas, new Random(page.Seed), theme, Accents[page.TopSectionIndex % Accents.Length], page.Number);
        painter.DrawPage(page, bookTitle);
        return Encode(surface, quality);
    }

    public static byte[] PaintCover(string bookId, SampleTheme theme, int quality)
    {
        // The cover is half a page each way, 620 by 877, and DrawCover computes the same size for
        // its coordinates.
        using var surface = SKSurface.Create(new SKImageInfo(Width / 2, Height / 2, SKColorType.Rgba8888, SKAlphaType.Premul));
        PagePainter painter = new(surface.Canvas, new Random(StableHash.Seed(bookId, 0)), theme, Accents[StableHash.Of(bookId) % Accents.Length], 0);
        painter.DrawCover();
        return Encode(surface, quality);
    }

    private static byte[] Encode(SKSurface surface, int quality)
    {
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, quality);
        // ToArray copies the bytes into managed memory, which keeps the result valid after the
        // image and data are disposed.
        return data.ToArray();
    }

    private void DrawPage(PagePlan page, string bookTitle)
    {
        _canvas.Clear(new SKColor(252, 250, 244));
        DrawHeaderBand(page.TopSectionTitle, bookTitle);

        // Only pages that don't open a section draw a random heading, so FirstOfSection also
        // shifts the draws that choose the layout below.
        var heading = page.FirstOfSection ? page.SectionTitle : Pick(_theme.Headings);
        const float full = Width - 2 * Margin;
        switch (_rng.Next(4))
        {
            case 0:
            {
                var y = Heading(Margin, ContentTop + 40, full, heading, 54);
                y = Paragraph(Margin, y, full, ContentBottom, _rng.Next(3, 6));
                y = Figure(Margin, y + 20, full, _rng.Next(380, 500), PhotoFirst());
                y = Paragraph(Margin, y + 10, full, ContentBottom, _rng.Next(2, 5));
                FlowColumn(Margin, y + 10, full, ContentBottom);
                break;
            }
            case 1:
            {
                var y = Heading(Margin, ContentTop + 40, full, heading, 54);
                // Two columns with a 40 gap: (1060 - 40) / 2 = 510, so the second starts at 640
                // and ends at 1150, exactly on the right margin.
                var w = (full - 40) / 2;
                FlowColumn(Margin, y, w, ContentBottom);
                FlowColumn(Margin + w + 40, y, w, ContentBottom);
                break;
            }
            case 2:
            {
                // Placed at y 100 across the full page width, directly under the header band. It
                // must come after DrawHeaderBand, whose stripe occupies 100 to 114.
                var y = Figure(0, ContentTop - 60, Width, _rng.Next(460, 560), FigureKind.Photo, caption: false);
                y = Heading(Margin, y + 50, full, heading, 50);
                var w = (full - 40) / 2;
                FlowColumn(Margin, y, w, ContentBottom);
                FlowColumn(Margin + w + 40, y, w, ContentBottom);
                break;
            }
            default:
            {
                const float side = 360;
                // Heading and column get 1060 - 360 - 40 = 660 and end at 750, which leaves a 40
                // gap before the side bar at 790.
                var y = Heading(Margin, ContentTop + 40, full - side - 40, heading, 48);
                FlowColumn(Margin, y, full - side - 40, ContentBottom);
                SideBar(Width - Margin - side, ContentTop + 10, side, ContentBottom);
                break;
            }
        }
        DrawFooter(bookTitle);
    }

    private void DrawHeaderBand(string sectionTitle, string bookTitle)
    {
        using SKPaint band = new() { Color = _accent, IsAntialias = true };
        _canvas.DrawRect(0, 0, Width, 100, band);
        using SKPaint stripe = new() { Color = _accent.WithAlpha(90) };
        _canvas.DrawRect(0, 100, Width, 14, stripe);
        using SKFont title = new(_fonts.Bold, 34);
        using SKFont small = new(_fonts.Regular, 24);
        using SKPaint white = new() { Color = SKColors.White, IsAntialias = true };
        _canvas.DrawText(sectionTitle.ToUpperInvariant(), Margin, 64, SKTextAlign.Left, title, white);
        _canvas.DrawText(bookTitle, Width - Margin, 62, SKTextAlign.Right, small, white);
    }

    private void DrawFooter(string bookTitle)
    {
        using SKPaint line = new() { Color = _accent, StrokeWidth = 3, IsAntialias = true };
        _canvas.DrawLine(Margin, 1650, Width - Margin, 1650, line);
        using SKFont number = new(_fonts.Bold, 46);
        using SKFont small = new(_fonts.Italic, 22);
        using SKPaint ink = new() { Color = Ink, IsAntialias = true };
        // The number goes to the outer edge as in a bound book: page 7 has it on the right and the
        // title on the left, page 8 the reverse.
        var odd = _pageNumber % 2 == 1;
        var text = _pageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _canvas.DrawText(text, odd ? Width - Margin : Margin, 1712, odd ? SKTextAlign.Right : SKTextAlign.Left, number, ink);
        _canvas.DrawText(bookTitle, odd ? Margin : Width - Margin, 1705, odd ? SKTextAlign.Left : SKTextAlign.Right, small, ink);
    }

    private float Heading(float x, float y, float w, string text, float size)
    {
        using SKFont font = new(_fonts.Bold, size);
        using SKPaint paint = new() { Color = _accent, IsAntialias = true };
        foreach (var line in Wrap(text, font, w))
        {
            y += size * 1.15f;
            _canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
        }
        // Text is drawn on its baseline, so y moves before each line. One line of size 54 from y
        // 200 has its baseline at 262.1 and returns 294.5. Nothing checks a lower limit here, so
        // callers must leave room.
        return y + size * 0.6f;
    }

    private float Paragraph(float x, float y, float w, float bottom, int sentences)
    {
        const float size = 27, lineHeight = 39;
        using SKFont font = new(_fonts.Regular, size);
        using SKPaint paint = new() { Color = Ink, IsAntialias = true };
        // All sentences are picked before any line is placed, so the number of draws doesn't
        // depend on how much text fits.
        var text = string.Join(' ', Enumerable.Range(0, sentences).Select(_ => Pick(_theme.Sentences)));
        foreach (var line in Wrap(text, font, w))
        {
            // Lines that would pass the bottom are dropped without notice, even in mid-sentence.
            if (y + lineHeight > bottom)
                break;
            y += lineHeight;
            _canvas.DrawText(line, x, y, SKTextAlign.Left, font, paint);
        }
        return y + 18;
    }

    /// <summary>Fills a column with paragraphs, figures and boxes down to <paramref name="bottom"/>.</summary>
    private void FlowColumn(float x, float y, float w, float bottom)
    {
        // Until the first figure is placed, any pick leads to one if more than 330 is left; later
        // figures need a pick below 3.
        var figure = false;
        // Ends only because each branch moves y down. A remainder of 90 or less stays blank.
        while (bottom - y > 90)
        {
            var pick = _rng.Next(10);
            var room = bottom - y;
            if ((!figure || pick < 3) && room > 330)
            {
                // Height is 55 to 85 percent of the column width, 280 to 433 for a 510 column,
                // capped to keep 60 of the remaining room free.
                var h = Math.Min(room - 60, w * (0.55f + 0.3f * (float)_rng.NextDouble()));
                y = Figure(x, y + 10, w, h, PhotoFirst()) + 10;
                figure = true;
            }
            else if (pick < 5 && room > 300)
            {
                y = Box(x, y + 10, w, bottom, _rng.Next(2) == 0) + 16;
            }
            else if (pick < 6 && room > 160)
            {
                y = Heading(x, y, w, Pick(_theme.Headings), 34);
                y = Paragraph(x, y - 10, w, bottom, _rng.Next(2, 4));
            }
            else
            {
                y = Paragraph(x, y, w, bottom, _rng.Next(2, 6));
            }
        }
    }

    private void SideBar(float x, float y, float w, float bottom)
    {
        using SKPaint back = new() { Color = _accent.WithAlpha(38), IsAntialias = true };
        // The panel is painted first because the blocks below are drawn on top of it. Their limit
        // of bottom - 20 keeps them inside its lower edge.
        _canvas.DrawRoundRect(new SKRect(x, y, x + w, bottom), 18, 18, back);
        var cy = Heading(x + 24, y + 10, w - 48, Pick(_theme.Headings), 32);
        cy = Figure(x + 24, cy, w - 48, w - 20, RandomFigure()) + 10;
        cy = Paragraph(x + 24, cy, w - 48, bottom - 20, 2);
        Box(x + 16, cy, w - 32, bottom - 20, questions: true);
    }

    private float Box(float x, float y, float w, float bottom, bool questions)
    {
        using SKFont title = new(_fonts.Bold, 30);
        using SKFont body = new(_fonts.Regular, 25);
        // Two to four questions, or one fact. Pick may return the same question twice.
        var lines = questions
            ? Enumerable.Range(0, _rng.Next(2, 5)).Select(i => $"{i + 1}. {Pick(_theme.Questions)}").ToArray()
            : [Pick(_theme.Facts)];
        var wrapped = lines.SelectMany(l => Wrap(l, body, w - 60)).ToList();
        // 80 covers the title and padding, plus 36 per wrapped line: three lines give 188, with
        // the last baseline at 166.
        float h = 80 + wrapped.Count * 36;
        // A box that doesn't fit is left out whole. Returning bottom tells FlowColumn that the
        // column is full, which ends its loop.
        if (y + h > bottom)
            return bottom;
        using SKPaint back = new() { Color = questions ? _accent.WithAlpha(30) : new SKColor(255, 236, 170), IsAntialias = true };
        using SKPaint edge = new() { Color = _accent, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 };
        SKRect rect = new(x, y, x + w, y + h);
        _canvas.DrawRoundRect(rect, 16, 16, back);
        _canvas.DrawRoundRect(rect, 16, 16, edge);
        using SKPaint ink = new() { Color = Ink, IsAntialias = true };
        using SKPaint accent = new() { Color = _accent, IsAntialias = true };
        _canvas.DrawText(questions ? "Tehtävät" : "Tietoisku", x + 30, y + 46, SKTextAlign.Left, title, accent);
        var ty = y + 58;
        foreach (var line in wrapped)
        {
            ty += 36;
            _canvas.DrawText(line, x + 30, ty, SKTextAlign.Left, body, ink);
        }
        return y + h;
    }

    private void DrawCover()
    {
        float w = Width / 2f, h = Height / 2f;
        using (var g = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), [_accent, Darker(_accent)], null, SKShaderTileMode.Clamp))
        using (SKPaint p = new() { Shader = g })
            _canvas.DrawRect(0, 0, w, h, p);
        Figure(40, 250, w - 80, 420, FigureKind.Photo, caption: false);
        using SKFont title = new(_fonts.Bold, 56);
        using SKFont sub = new(_fonts.Regular, 28);
        using SKPaint white = new() { Color = SKColors.White, IsAntialias = true };
        float y = 80;
        // Drawn after the photo so that long titles stay visible: two lines sit at 144 and 208,
        // which puts the category at 258, just inside the photo's top edge at 250.
        foreach (var line in Wrap(_theme.Title, title, w - 80))
        {
            y += 64;
            _canvas.DrawText(line, 40, y, SKTextAlign.Left, title, white);
        }
        _canvas.DrawText(_theme.Category, 40, y + 50, SKTextAlign.Left, sub, white);
        _canvas.DrawText("Opintie-kustannus", 40, h - 40, SKTextAlign.Left, sub, white);
    }

    /// <summary>
    /// Scales each channel to 45 percent and drops the fraction, so (0, 122, 135) becomes (0, 54,
    /// 60).
    /// </summary>
    private static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.45), (byte)(c.Green * 0.45), (byte)(c.Blue * 0.45));

    /// <summary>
    /// Hue wraps around the circle, -30 to 330 and 400 to 40; the second 360 is needed because %
    /// keeps a negative sign. Saturation and value are clamped instead.
    /// </summary>
    private static SKColor Hsv(int h, int s, int v) => SKColor.FromHsv(((h % 360) + 360) % 360, Math.Clamp(s, 0, 100), Math.Clamp(v, 0, 100));

    /// <summary>
    /// Advances the shared generator on each call and throws on an empty array, so the theme lists
    /// used must have entries.
    /// </summary>
    private string Pick(string[] items) => items[_rng.Next(items.Length)];

    private static string Capitalise(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    private static List<string> Wrap(string text, SKFont font, float width)
    {
        List<string> lines = [];
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = line.Length == 0 ? word : line + " " + word;
            // Greedy filling: a word moves to a new line when it would exceed the width. A single
            // word wider than the limit gets its own line and overflows, since words are not
            // split.
            if (line.Length > 0 && font.MeasureText(candidate) > width)
            {
                lines.Add(line);
                line = word;
            }
            else
            {
                line = candidate;
            }
        }
        // Adds the unfinished last line. Blank text therefore yields one empty line, and callers
        // still advance by a line height.
        lines.Add(line);
        return lines;
    }
}

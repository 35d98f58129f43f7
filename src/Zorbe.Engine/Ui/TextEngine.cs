/*
 * Turns a string with optional rich-text tags into measured lines and then into a texture of white
 * glyphs. RichTextParser.Parse splits the string into styled spans, TextLayout.Build passes them
 * to a private Builder that wraps them into lines of positioned runs, and Rasterize draws those
 * lines. Layout is measured at scale 1 in canvas units, so one layout can be drawn at several
 * pixel scales. Both steps create fonts through MakeFont, whose faces come from UiFonts, where
 * they are loaded on first use and then shared.
 */
using System.Diagnostics;
using SkiaSharp;

using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Ui;

/// <summary>The two faces texts use, found once through fontconfig (shared, read-only).</summary>
internal static class UiFonts
{
    private const string RegularFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string BoldFallback = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>
    /// Lazy runs the search, which may start a process, once on first use; later reads from any
    /// thread get the same face.
    /// </summary>
    private static readonly Lazy<SKTypeface> RegularFace = new(() => Load("DejaVu Sans", RegularFallback, false));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Load("DejaVu Sans:bold", BoldFallback, true));

    public static SKTypeface Regular => RegularFace.Value;
    public static SKTypeface Bold => BoldFace.Value;

    /// <summary>
    /// Tries the fontconfig match, then the fixed path, skipping files that are missing or that
    /// Skia cannot open. Only when both fail does it log a warning and settle for a system default
    /// face.
    /// </summary>
    private static SKTypeface Load(string pattern, string fallback, bool bold)
    {
        foreach (var path in new[] { FcMatch(pattern), fallback })
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            var face = SKTypeface.FromFile(path);
            if (face is not null) return face;
        }
        PlatformLog.Warning($"No TTF font found for '{pattern}'; using the default face.");
        return SKTypeface.FromFamilyName(null, bold ? SKFontStyle.Bold : SKFontStyle.Normal) ?? SKTypeface.Default;
    }

    /// <summary>
    /// Asks fc-match for the file path of the best match. Null means no answer, for instance when
    /// the tool is not installed and Process.Start throws, and lets Load go on to its fallback
    /// path.
    /// </summary>
    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            // Output is read to its end before waiting, because a child blocked on a full pipe
            // would never exit.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) return null;
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

/// <summary>A run of text in one style.</summary>
internal readonly record struct TextStyle(float Size, bool Bold);

internal readonly record struct TextSpan(string Text, TextStyle Style);

/// <summary>Parses the rich-text tags <c>&lt;b&gt;</c> and <c>&lt;size=N&gt;</c> (nested); other text stays literal.</summary>
internal static class RichTextParser
{
    /// <summary>
    /// Scans once, collecting characters in sb and cutting a span at each accepted tag. With a
    /// regular base style, "a&lt;b&gt;c&lt;/b&gt;" gives "a" regular and "c" bold. Empty text gives
    /// an empty list.
    /// </summary>
    public static List<TextSpan> Parse(string text, TextStyle baseStyle, bool rich)
    {
        var spans = new List<TextSpan>();
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) spans.Add(new TextSpan(text, baseStyle));
            return spans;
        }
        var sizes = new Stack<float>();
        var boldDepth = 0;
        var sb = new System.Text.StringBuilder();
        // The innermost open size wins over the base size. A bold base style stays bold whatever
        // the tags say, since they only add to it.
        TextStyle Current() => new(sizes.Count > 0 ? sizes.Peek() : baseStyle.Size, baseStyle.Bold || boldDepth > 0);
        // Must run before a tag changes sizes or boldDepth, because the buffered text takes the
        // style that is current at this moment.
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new TextSpan(sb.ToString(), Current()));
            sb.Clear();
        }

        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<')
            {
                var close = text.IndexOf('>', i + 1);
                if (close > i)
                {
                    var tag = text.Substring(i + 1, close - i - 1).Trim();
                    if (TryApply(tag, sizes, ref boldDepth, Flush))
                    {
                        i = close + 1;
                        continue;
                    }
                }
            }
            // Reached for plain characters and for a '<' that starts no valid tag. Only that one
            // character is taken as literal, so in "<<b>x" the first '<' is kept and the scan
            // still finds "<b>" after it.
            sb.Append(text[i]);
            i++;
        }
        Flush();
        return spans;
    }

    /// <summary>
    /// Returns false with no state changed when the tag is unknown, malformed or closes something
    /// that is not open; the caller then keeps it as text. Bold and size are tracked separately, so
    /// their tags may overlap in any order.
    /// </summary>
    private static bool TryApply(string tag, Stack<float> sizes, ref int boldDepth, Action flush)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            flush();
            boldDepth++;
            return true;
        }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase))
        {
            if (boldDepth == 0) return false;
            flush();
            boldDepth--;
            return true;
        }
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase))
        {
            // Quotes come off before the unit, so size=24, size="24" and size="24px" all give 24.
            // Parsing is culture-invariant, so "1.5" reads the same on every system.
            var value = tag[5..].Trim().Trim('"', '\'');
            if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            if (!float.TryParse(value, System.Globalization.NumberStyles.Float,
                    System.Globalization.CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            flush();
            sizes.Push(size);
            return true;
        }
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            if (sizes.Count == 0) return false;
            flush();
            // Uncovers the enclosing size: in "<size=30>a<size=10>b</size>c</size>" the "c" is 30
            // again.
            sizes.Pop();
            return true;
        }
        return false;
    }
}

/// <summary>
/// A piece of a line in one style. X is measured from the line's own left edge, before alignment,
/// and both numbers are in canvas units.
/// </summary>
internal readonly record struct TextRun(string Text, TextStyle Style, float X, float Width);

internal sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();

    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; set; }
    /// <summary>
    /// Positive distance from the line's top down to the baseline that its runs share.
    /// </summary>
    public float Ascent { get; set; }
    /// <summary>
    /// Height of the tallest run, without the extra room that line spacing adds above the line.
    /// </summary>
    public float Height { get; set; }

    /// <summary>Distance of the line's top from the top of the block.</summary>
    public float Top { get; set; }
}

/// <summary>Lines of a text, measured in canvas units.</summary>
internal sealed class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    public float Width { get; set; }
    /// <summary>
    /// Equals Top plus Height of the last line, or zero when there are no lines.
    /// </summary>
    public float Height { get; set; }

    /// <summary>
    /// Breaks styled text into lines no wider than <paramref name="maxWidth"/> (infinity: only at new lines).
    /// Words move to the next line whole; a word wider than a line is broken between letters.
    /// </summary>
    public static TextLayout Build(List<TextSpan> spans, TextStyle baseStyle, float maxWidth, float lineSpacing)
    {
        // This method owns the fonts that the Builder adds here and disposes them even if layout
        // throws. The finished layout holds only strings and numbers, so it outlives them.
        var fonts = new Dictionary<TextStyle, SKFont>();
        try
        {
            return new Builder(fonts, maxWidth, lineSpacing).Run(spans, baseStyle);
        }
        finally
        {
            foreach (var f in fonts.Values) f.Dispose();
        }
    }

    /// <summary>
    /// Linear metrics without hinting keep glyph advances proportional to size, so positions
    /// measured at scale 1 still fit when Rasterize draws at another scale. The caller must dispose
    /// the font.
    /// </summary>
    internal static SKFont MakeFont(TextStyle style, float scale) =>
        new(style.Bold ? UiFonts.Bold : UiFonts.Regular, style.Size * scale)
        {
            Subpixel = true,
            LinearMetrics = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.None,
        };

    private enum PieceKind
    {
        Word,
        Space,
        NewLine,
    }

    /// <summary>
    /// The unit that Run places. A word whose style changes midway becomes several adjacent Word
    /// pieces, which Run treats as one word.
    /// </summary>
    private readonly record struct Piece(string Text, TextStyle Style, PieceKind Kind);

    private sealed class Builder
    {
        private readonly Dictionary<TextStyle, SKFont> _fonts;
        private readonly float _maxWidth;
        private readonly float _lineSpacing;
        private readonly TextLayout _layout = new();
        private TextLine _line = new();
        /// <summary>
        /// Pen position on the current line. It includes trailing spaces, unlike the line's final
        /// Width.
        /// </summary>
        private float _x;
        /// <summary>
        /// Style of the piece handled last; it gives a height to a line that has no runs.
        /// </summary>
        private TextStyle _lastStyle;

        public Builder(Dictionary<TextStyle, SKFont> fonts, float maxWidth, float lineSpacing)
        {
            _fonts = fonts;
            _maxWidth = maxWidth;
            _lineSpacing = lineSpacing;
        }

        private SKFont Font(TextStyle style)
        {
            if (!_fonts.TryGetValue(style, out var f))
            {
                f = MakeFont(style, 1f);
                _fonts[style] = f;
            }
            return f;
        }

        private float Measure(string text, TextStyle style) => Font(style).MeasureText(text);

        /// <summary>
        /// Walks the pieces, placing whole words and ending lines at newlines or when the next word
        /// does not fit. No pieces gives a layout without lines and of zero size. The Builder
        /// serves one call, since its layout and pen are never reset.
        /// </summary>
        public TextLayout Run(List<TextSpan> spans, TextStyle baseStyle)
        {
            _lastStyle = baseStyle;
            var pieces = Split(spans);
            if (pieces.Count == 0) return _layout;
            var wrap = !float.IsInfinity(_maxWidth);
            var i = 0;
            while (i < pieces.Count)
            {
                var p = pieces[i];
                _lastStyle = p.Style;
                if (p.Kind == PieceKind.NewLine)
                {
                    EndLine();
                    i++;
                    continue;
                }
                if (p.Kind == PieceKind.Space)
                {
                    // Spaces at the start of a wrapped line are dropped; spaces may hang past the edge.
                    if (!(wrap && _line.Runs.Count == 0 && _layout.Lines.Count > 0 && _wrappedLast)) Add(p.Text, p.Style, false);
                    i++;
                    continue;
                }
                // Gathers the adjacent Word pieces up to j and sums their widths, so that a style
                // change inside a word cannot become a line break.
                var j = i;
                var wordWidth = 0f;
                while (j < pieces.Count && pieces[j].Kind == PieceKind.Word)
                {
                    wordWidth += Measure(pieces[j].Text, pieces[j].Style);
                    j++;
                }
                // With a limit of 100 and the pen at 60, a word 45 wide would reach 105 and moves
                // down. The 0.01 tolerance keeps rounding from wrapping text that fits exactly.
                // The space before the word is already on the ending line, where EndLine trims it.
                if (wrap && _line.Runs.Count > 0 && _x + wordWidth > _maxWidth + 0.01f)
                {
                    EndLine();
                    _wrappedLast = true;
                }
                if (wrap && wordWidth > _maxWidth + 0.01f)
                {
                    for (var k = i; k < j; k++) AddBreakingLetters(pieces[k]);
                }
                else
                {
                    for (var k = i; k < j; k++) Add(pieces[k].Text, pieces[k].Style, true);
                }
                i = j;
            }
            // A final newline opens one more, empty line, so "a\n" has two lines.
            if (_line.Runs.Count > 0 || pieces[^1].Kind == PieceKind.NewLine) EndLine();
            return _layout;
        }

        /// <summary>
        /// Set by callers after EndLine when width forced the break, and cleared once a word is
        /// added. A newline does not set it, so spaces that indent a line after "\n" stay.
        /// </summary>
        private bool _wrappedLast;

        /// <summary>
        /// Grows a candidate from start one character at a time. With characters 10 wide and a
        /// limit of 25 on an empty line, "abcde" becomes "ab", "cd" and "e"; the last part stays on
        /// the open line, so following text continues after it.
        /// </summary>
        private void AddBreakingLetters(Piece piece)
        {
            var start = 0;
            for (var n = 1; n <= piece.Text.Length; n++)
            {
                var part = piece.Text.Substring(start, n - start);
                var w = Measure(part, piece.Style);
                // The second condition lets a single character stay on an empty line even if it is
                // too wide. Without it the loop would emit an empty line first.
                if (_x + w > _maxWidth + 0.01f && (n - start > 1 || _line.Runs.Count > 0))
                {
                    if (n - start > 1) Add(piece.Text.Substring(start, n - 1 - start), piece.Style, true);
                    EndLine();
                    _wrappedLast = true;
                    start = n - 1;
                }
            }
            if (start < piece.Text.Length) Add(piece.Text[start..], piece.Style, true);
        }

        /// <summary>
        /// Appends at the pen without checking the limit; fitting is the callers' job.
        /// </summary>
        private void Add(string text, TextStyle style, bool isWord)
        {
            var w = Measure(text, style);
            _line.Runs.Add(new TextRun(text, style, _x, w));
            _x += w;
            if (isWord)
            {
                _line.Width = _x;
                _wrappedLast = false;
            }
        }

        /// <summary>
        /// Closes the current line, stacks it under the earlier ones and resets the pen. Heights
        /// are taken before trailing spaces are removed, so a line of spaces alone keeps its
        /// height.
        /// </summary>
        private void EndLine()
        {
            var ascent = 0f;
            var height = 0f;
            if (_line.Runs.Count == 0)
            {
                Metrics(_lastStyle, out ascent, out height);
            }
            foreach (var run in _line.Runs)
            {
                Metrics(run.Style, out var a, out var h);
                ascent = Math.Max(ascent, a);
                height = Math.Max(height, h);
            }
            // Trailing spaces do not count towards the line's width.
            while (_line.Runs.Count > 0 && string.IsNullOrWhiteSpace(_line.Runs[^1].Text)) _line.Runs.RemoveAt(_line.Runs.Count - 1);
            _line.Width = _line.Runs.Count == 0 ? 0 : _line.Runs[^1].X + _line.Runs[^1].Width;
            _line.Ascent = ascent;
            _line.Top = _layout.Height;
            var advance = _layout.Lines.Count == 0 ? height : height * _lineSpacing;
            _line.Top += advance - height;
            _line.Height = height;
            _layout.Height += advance;
            _layout.Width = Math.Max(_layout.Width, _line.Width);
            _layout.Lines.Add(_line);
            _line = new TextLine();
            _x = 0;
        }

        /// <summary>
        /// Skia reports ascent as a negative number, so it is negated: ascent -18, descent 5 and
        /// leading 0 give 18 and a height of 23. Negative leading is ignored.
        /// </summary>
        private void Metrics(TextStyle style, out float ascent, out float height)
        {
            var m = Font(style).Metrics;
            ascent = -m.Ascent;
            height = -m.Ascent + m.Descent + Math.Max(0, m.Leading);
        }

        /// <summary>
        /// Cuts each span into words, space runs and newlines; "a b\n" gives Word, Space, Word,
        /// NewLine. Pieces never cross a span, so each has one style.
        /// </summary>
        private static List<Piece> Split(List<TextSpan> spans)
        {
            var pieces = new List<Piece>();
            foreach (var span in spans)
            {
                var s = span.Text;
                var i = 0;
                while (i < s.Length)
                {
                    var c = s[i];
                    // Dropping '\r' makes "\r\n" a single line break.
                    if (c == '\r')
                    {
                        i++;
                        continue;
                    }
                    if (c == '\n')
                    {
                        pieces.Add(new Piece("\n", span.Style, PieceKind.NewLine));
                        i++;
                        continue;
                    }
                    var space = c is ' ' or '\t';
                    // The piece extends while characters stay of the same kind as the first. Each
                    // tab then becomes one space.
                    var j = i;
                    while (j < s.Length && s[j] != '\n' && s[j] != '\r' && (s[j] is ' ' or '\t') == space) j++;
                    pieces.Add(new Piece(s[i..j].Replace('\t', ' '), span.Style, space ? PieceKind.Space : PieceKind.Word));
                    i = j;
                }
            }
            return pieces;
        }
    }

    /// <summary>
    /// Draws the lines (white, with coverage in alpha) at <paramref name="scale"/> pixels per canvas unit, each
    /// line aligned inside the block by <paramref name="alignX"/> (0 left, 0.5 centre, 1 right).
    /// </summary>
    public Texture2D? Rasterize(float scale, float alignX, int lineCount, Texture2D? reuse, string name)
    {
        // Returns null when there is nothing visible to draw, leaving reuse untouched. A smaller
        // lineCount cuts the block after that line, but alignment still uses the full layout's
        // Width.
        lineCount = Math.Min(lineCount, Lines.Count);
        if (lineCount == 0 || Width <= 0) return null;
        var height = lineCount == Lines.Count ? Height : Lines[lineCount - 1].Top + Lines[lineCount - 1].Height;
        // The 2 extra pixels leave a one-pixel margin on each side for antialiased edges; drawing
        // is shifted by 1 to match. A width of 10.2 at scale 2 gives 21 + 2 = 23.
        var w = Math.Max(1, (int)MathF.Ceiling(Width * scale) + 2);
        var h = Math.Max(1, (int)MathF.Ceiling(height * scale) + 2);
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            using var paint = new SKPaint { Color = SKColors.White, IsAntialias = true };
            var fonts = new Dictionary<TextStyle, SKFont>();
            try
            {
                for (var l = 0; l < lineCount; l++)
                {
                    var line = Lines[l];
                    var offset = (Width - line.Width) * alignX;
                    var baseline = (line.Top + line.Ascent) * scale + 1;
                    foreach (var run in line.Runs)
                    {
                        if (!fonts.TryGetValue(run.Style, out var font))
                        {
                            // Fonts are made at the target pixel size, so glyphs are drawn sharp
                            // instead of being stretched.
                            font = MakeFont(run.Style, scale);
                            fonts[run.Style] = font;
                        }
                        canvas.DrawText(run.Text, (offset + run.X) * scale + 1, baseline, SKTextAlign.Left, font, paint);
                    }
                }
            }
            finally
            {
                foreach (var f in fonts.Values) f.Dispose();
            }
        }
        var pixels = bitmap.Bytes;
        // White glyphs on transparent: premultiplied colour equals alpha, so straight alpha is white everywhere.
        for (var p = 0; p < pixels.Length; p += 4)
        {
            pixels[p] = 255;
            pixels[p + 1] = 255;
            pixels[p + 2] = 255;
        }
        // A texture of the same size is refilled and returned; any other is disposed. Callers must
        // therefore go on with the returned texture, not the one they passed in.
        if (reuse is not null && !reuse.IsDisposed && reuse.Width == w && reuse.Height == h)
        {
            reuse.SetPixels(pixels);
            return reuse;
        }
        reuse?.Dispose();
        return new Texture2D(w, h, pixels, name);
    }
}

/*
 * Breaks styled spans into lines and records where every run sits, in canvas units. Build creates
 * a Builder, whose Run splits the spans into words, spaces and newlines, adds them at a moving pen
 * and closes lines through EndLine, which also grows the block's size. The Builder's fonts live
 * only for the duration of Build, while the resulting lines keep the text, styles and positions
 * needed for drawing.
 */
using SkiaSharp;

namespace Zorbe.Engine.Ui;

/// <summary>
/// Width is the measured advance, so the next run on the line starts at X + Width.
/// </summary>
internal readonly record struct TextRun(string Text, TextStyle Style, float X, float Width);

internal sealed class TextLine
{
    public List<TextRun> Runs { get; } = new();

    /// <summary>Width without trailing spaces.</summary>
    public float Width { get; set; }
    /// <summary>
    /// Largest ascent among the line's runs, so that mixed sizes sit on one baseline.
    /// </summary>
    public float Ascent { get; set; }
    public float Height { get; set; }

    /// <summary>Distance of the line's top from the top of the block.</summary>
    public float Top { get; set; }
}

/// <summary>Lines of a text, measured in canvas units.</summary>
internal sealed partial class TextLayout
{
    public List<TextLine> Lines { get; } = new();
    /// <summary>
    /// Width of the widest line; a line's alignment is worked out against it.
    /// </summary>
    public float Width { get; set; }
    public float Height { get; set; }

    /// <summary>
    /// Breaks styled text into lines no wider than <paramref name="maxWidth"/> (infinity: only at new lines).
    /// Words move to the next line whole; a word wider than a line is broken between letters.
    /// </summary>
    public static TextLayout Build(List<TextSpan> spans, TextStyle baseStyle, float maxWidth, float lineSpacing)
    {
        // One font per style, shared by all measuring in this call and released in the finally
        // block.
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
    /// Layout calls this with scale 1 and drawing with the pixel scale. The settings must stay the
    /// same for both, or drawn glyphs would drift from their measured positions.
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

    private readonly record struct Piece(string Text, TextStyle Style, PieceKind Kind);

    private sealed class Builder
    {
        private readonly Dictionary<TextStyle, SKFont> _fonts;
        private readonly float _maxWidth;
        private readonly float _lineSpacing;
        private readonly TextLayout _layout = new();
        /// <summary>
        /// The open line. It joins the layout only in EndLine, which then starts a fresh one.
        /// </summary>
        private TextLine _line = new();
        private float _x;
        private TextStyle _lastStyle;

        public Builder(Dictionary<TextStyle, SKFont> fonts, float maxWidth, float lineSpacing)
        {
            _fonts = fonts;
            _maxWidth = maxWidth;
            _lineSpacing = lineSpacing;
        }

        /// <summary>
        /// Creates the font on first request for a style; the dictionary keeps it for Build to
        /// dispose.
        /// </summary>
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

        public TextLayout Run(List<TextSpan> spans, TextStyle baseStyle)
        {
            _lastStyle = baseStyle;
            var pieces = Split(spans);
            if (pieces.Count == 0) return _layout;
            // With an infinite limit only newlines end lines, and spaces are never dropped.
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
                var j = i;
                var wordWidth = 0f;
                // For "he" followed by a bold "llo" this covers both pieces, so they wrap
                // together.
                while (j < pieces.Count && pieces[j].Kind == PieceKind.Word)
                {
                    wordWidth += Measure(pieces[j].Text, pieces[j].Style);
                    j++;
                }
                if (wrap && _line.Runs.Count > 0 && _x + wordWidth > _maxWidth + 0.01f)
                {
                    EndLine();
                    _wrappedLast = true;
                }
                // A word too wide for any line has already been moved to a line of its own by the
                // check above, and is then split from there.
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
            // Closes the last open line, which no newline has ended.
            if (_line.Runs.Count > 0 || pieces[^1].Kind == PieceKind.NewLine) EndLine();
            return _layout;
        }

        private bool _wrappedLast;

        private void AddBreakingLetters(Piece piece)
        {
            var start = 0;
            for (var n = 1; n <= piece.Text.Length; n++)
            {
                var part = piece.Text.Substring(start, n - start);
                var w = Measure(part, piece.Style);
                // The tested text includes the character at n - 1. On overflow the part before it
                // is added, and that character starts the next line.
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

        private void Add(string text, TextStyle style, bool isWord)
        {
            var w = Measure(text, style);
            _line.Runs.Add(new TextRun(text, style, _x, w));
            _x += w;
            if (isWord)
            {
                _line.Width = _x;
                // Once a word stands on the line, later spaces separate words and must be kept.
                _wrappedLast = false;
            }
        }

        private void EndLine()
        {
            var ascent = 0f;
            var height = 0f;
            // An empty line, such as the middle one in "a\n\nb", takes its height from the style
            // of its newline.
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
            // Recomputed from the last remaining run, since removing runs can change where the
            // line ends.
            _line.Width = _line.Runs.Count == 0 ? 0 : _line.Runs[^1].X + _line.Runs[^1].Width;
            _line.Ascent = ascent;
            _line.Top = _layout.Height;
            var advance = _layout.Lines.Count == 0 ? height : height * _lineSpacing;
            // Moves the top down by the extra spacing; a spacing below 1 moves it up, so lines
            // overlap.
            _line.Top += advance - height;
            _line.Height = height;
            _layout.Height += advance;
            _layout.Width = Math.Max(_layout.Width, _line.Width);
            _layout.Lines.Add(_line);
            _line = new TextLine();
            _x = 0;
        }

        private void Metrics(TextStyle style, out float ascent, out float height)
        {
            var m = Font(style).Metrics;
            ascent = -m.Ascent;
            height = -m.Ascent + m.Descent + Math.Max(0, m.Leading);
        }

        /// <summary>
        /// Empty spans add nothing, and newline pieces keep their span's style for the height of
        /// empty lines.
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
                    var j = i;
                    while (j < s.Length && s[j] != '\n' && s[j] != '\r' && (s[j] is ' ' or '\t') == space) j++;
                    pieces.Add(new Piece(s[i..j].Replace('\t', ' '), span.Style, space ? PieceKind.Space : PieceKind.Word));
                    i = j;
                }
            }
            return pieces;
        }
    }
}

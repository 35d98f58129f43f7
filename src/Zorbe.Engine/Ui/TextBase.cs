using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Ui;

/// <summary>
/// A text drawn in its rectangle. Sizes are in canvas units; the text is rasterised into a texture at the screen's
/// pixel scale and redrawn only when its text, style, width or the scale change. Rich text understands
/// <c>&lt;b&gt;…&lt;/b&gt;</c> and <c>&lt;size=N&gt;…&lt;/size&gt;</c>, nested.
/// </summary>
public abstract class TextBase : Graphic, ILayoutElement
{
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle = FontStyle.Normal;
    private bool _richText = true;
    private float _lineSpacing = 1f;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private int _version;

    private TextLayout? _unwrapped;
    private int _unwrappedVersion = -1;
    private TextLayout? _wrapped;
    private int _wrappedVersion = -1;
    private float _wrappedWidth = float.NaN;

    private Texture2D? _texture;
    private (TextLayout? Layout, float Scale, int Lines, float AlignX) _rasterKey;

    protected TextBase() => Color = new Color(0.196f, 0.196f, 0.196f);

    public string Text
    {
        get => _text;
        set => SetField(ref _text, value ?? "");
    }

    public int FontSize
    {
        get => _fontSize;
        set => SetField(ref _fontSize, Math.Max(1, value));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => SetField(ref _fontStyle, value);
    }

    public bool RichText
    {
        get => _richText;
        set => SetField(ref _richText, value);
    }

    /// <summary>Distance between baselines as a multiple of the line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => SetField(ref _lineSpacing, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => SetField(ref _horizontalOverflow, value);
    }

    /// <summary>Overflow (the default) draws every line; truncate drops the lines that do not fit.</summary>
    public VerticalWrapMode VerticalOverflow { get; set; } = VerticalWrapMode.Overflow;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Width of the text on one line per paragraph (no wrapping).</summary>
    public float PreferredWidth => Unwrapped().Width;

    private float _widthHint;
    private int _widthHintPass;

    /// <summary>Height of the text wrapped at the rectangle's current width.</summary>
    public float PreferredHeight => GetPreferredHeight(
        _widthHintPass != 0 && _widthHintPass == LayoutRebuilder.ActivePass ? _widthHint : RectTransform.Width);

    /// <summary>The width the running layout pass has given this text, valid for that pass only.</summary>
    internal void SetWidthHint(float width)
    {
        _widthHint = width;
        _widthHintPass = LayoutRebuilder.ActivePass;
    }

    /// <summary>Height of the text when wrapped at a given width (canvas units).</summary>
    public float GetPreferredHeight(float width) =>
        _horizontalOverflow == HorizontalWrapMode.Wrap ? Wrapped(width).Height : Unwrapped().Height;

    /// <summary>The rasterised text of the last draw, or null when nothing was drawn.</summary>
    public Texture2D? Texture => _texture;

    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    private void SetField<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _version++;
    }

    private TextStyle BaseStyle => new(_fontSize, _fontStyle == FontStyle.Bold);

    private TextLayout Unwrapped()
    {
        if (_unwrapped is null || _unwrappedVersion != _version)
        {
            _unwrapped = TextLayout.Build(RichTextParser.Parse(_text, BaseStyle, _richText), BaseStyle,
                float.PositiveInfinity, _lineSpacing);
            _unwrappedVersion = _version;
        }
        return _unwrapped;
    }

    private TextLayout Wrapped(float width)
    {
        var unwrapped = Unwrapped();
        // Text that fits on its lines as it is needs no second layout.
        if (unwrapped.Width <= width + 0.01f) return unwrapped;
        if (_wrapped is null || _wrappedVersion != _version || _wrappedWidth != width)
        {
            _wrapped = TextLayout.Build(RichTextParser.Parse(_text, BaseStyle, _richText), BaseStyle,
                Math.Max(0, width), _lineSpacing);
            _wrappedVersion = _version;
            _wrappedWidth = width;
        }
        return _wrapped;
    }

    /// <summary>The number of lines drawn in a rectangle of the given size.</summary>
    internal int VisibleLineCount(float width, float height)
    {
        var layout = _horizontalOverflow == HorizontalWrapMode.Wrap ? Wrapped(width) : Unwrapped();
        if (VerticalOverflow == VerticalWrapMode.Overflow) return layout.Lines.Count;
        var n = 0;
        foreach (var line in layout.Lines)
        {
            if (line.Top + line.Height > height + 0.01f) break;
            n++;
        }
        return n;
    }

    internal override void Populate(in QuadSink sink, Rect rect)
    {
        if (_text.Length == 0) return;
        var layout = _horizontalOverflow == HorizontalWrapMode.Wrap ? Wrapped(rect.Width) : Unwrapped();
        var lines = VisibleLineCount(rect.Width, rect.Height);
        if (lines == 0) return;
        var alignX = (int)Alignment % 3 * 0.5f;
        var alignY = (int)Alignment / 3 * 0.5f;
        var key = (layout, sink.Scale, lines, alignX);
        if (_texture is null || _texture.IsDisposed || _rasterKey != key)
        {
            _texture = layout.Rasterize(sink.Scale, alignX, lines, _texture, SceneObject.Name);
            _rasterKey = key;
        }
        if (_texture is null) return;

        // The texture has a one-pixel margin; it is placed so that texels land on whole pixels.
        var s = sink.Scale;
        var blockW = (_texture.Width - 2) / s;
        var blockH = (_texture.Height - 2) / s;
        var x = rect.X + (rect.Width - blockW) * alignX;
        var yTop = rect.YMax - (rect.Height - blockH) * alignY;
        var px = MathF.Round(x * s) - 1;
        var pyTop = MathF.Round(yTop * s) + 1;
        sink.AddPixels(_texture, new Rect(px, pyTop - _texture.Height, _texture.Width, _texture.Height), FullUv,
            DrawColor, Material);
    }

    protected internal override void OnCloned(Component original)
    {
        _texture = null;
        _rasterKey = default;
        _unwrapped = null;
        _wrapped = null;
        _unwrappedVersion = _wrappedVersion = -1;
    }

    protected internal override void OnDestroy()
    {
        _texture?.Dispose();
        _texture = null;
    }
}

/// <summary>The standard text.</summary>
public sealed class Text : TextBase
{
}

/// <summary>The text toolkit's rich-text label; the same features as <see cref="Text"/>, a separate type.</summary>
public sealed class RichText : TextBase
{
}

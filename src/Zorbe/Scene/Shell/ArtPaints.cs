using SkiaSharp;
using Zorbe.Engine.Graphics;

namespace Zorbe.Scene.Shell;

/// <summary>The paints the drawn pictures share: the shell's art at run time and the icon tool's PNGs.</summary>
public static class ArtPaints
{
    /// <summary>An antialiased stroke with round caps and joins.</summary>
    public static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color,
        IsAntialias = true,
        Style = SKPaintStyle.Stroke,
        StrokeWidth = width,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>An antialiased fill.</summary>
    public static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKColor ToSkia(Color c) => new(c.RByte, c.GByte, c.BByte, c.AByte);
}

/*
 * Draws a finished layout into an RGBA texture of white glyphs whose alpha holds the coverage.
 * Rasterize sizes a bitmap from the layout's canvas units and the scale, draws each run at its
 * stored position, then copies the pixels into the reused texture or a new one. It only reads the
 * layout, so Build must have filled it first.
 */
using SkiaSharp;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Ui;

internal sealed partial class TextLayout
{
    /// <summary>
    /// Draws the lines (white, with coverage in alpha) at <paramref name="scale"/> pixels per canvas unit, each
    /// line aligned inside the block by <paramref name="alignX"/> (0 left, 0.5 centre, 1 right).
    /// </summary>
    public Texture2D? Rasterize(float scale, float alignX, int lineCount, Texture2D? reuse, string name)
    {
        lineCount = Math.Min(lineCount, Lines.Count);
        if (lineCount == 0 || Width <= 0) return null;
        // When lines are cut off, the height ends at the bottom of the last line drawn.
        var height = lineCount == Lines.Count ? Height : Lines[lineCount - 1].Top + Lines[lineCount - 1].Height;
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
        // Read after the canvas is disposed, so all drawing has reached the bitmap.
        var pixels = bitmap.Bytes;
        // White glyphs on transparent: premultiplied colour equals alpha, so straight alpha is white everywhere.
        for (var p = 0; p < pixels.Length; p += 4)
        {
            pixels[p] = 255;
            pixels[p + 1] = 255;
            pixels[p + 2] = 255;
        }
        if (reuse is not null && !reuse.IsDisposed && reuse.Width == w && reuse.Height == h)
        {
            reuse.SetPixels(pixels);
            return reuse;
        }
        // Ownership of reuse passes to this method once there is something to draw.
        reuse?.Dispose();
        return new Texture2D(w, h, pixels, name);
    }
}

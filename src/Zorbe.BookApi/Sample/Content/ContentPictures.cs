/*
 * Draws the textures and button face of the sample content and returns each as PNG bytes. Every
 * picture method passes its drawing steps to Draw, which owns the bitmap, runs the steps and
 * encodes the result. Random details come from generators with fixed seeds, so changing the number
 * or order of draws changes the picture.
 */
using SkiaSharp;

namespace Zorbe.BookApi.Sample.Content;

/// <summary>The pictures of the sample content, drawn in code as PNG.</summary>
internal static class ContentPictures
{
    public const int Size = 256;

    /// <summary>The character's skin: a warm base colour with soft dots and a lighter belly band.</summary>
    public static byte[] Skin(SKColor baseColor, SKColor dotColor) => Draw(canvas =>
    {
        canvas.Clear(baseColor);
        using var dot = new SKPaint { Color = dotColor, IsAntialias = true };
        var rng = new Random(7);
        for (var i = 0; i < 26; i++)
        {
            // Y stays within 20 to 235 and the radius within 8 to 15, so no dot is cut by the top
            // or bottom edge.
            float x = rng.Next(Size), y = rng.Next(20, Size - 20), r = rng.Next(8, 16);
            canvas.DrawCircle(x, y, r, dot);
            // The copies one width to the left and right make the texture wrap without a seam: a
            // dot at x 5 with radius 10 also fills the last pixels at the right edge.
            canvas.DrawCircle(x - Size, y, r, dot);
            canvas.DrawCircle(x + Size, y, r, dot);
        }
    });

    /// <summary>An eye seen from the front: white, a big iris, a pupil and two highlights; the middle looks forward.</summary>
    public static byte[] Eye(SKColor iris) => Draw(canvas =>
    {
        canvas.Clear(SKColors.White);
        using var paint = new SKPaint { IsAntialias = true };
        const float c = Size / 2f;
        using (var shader = SKShader.CreateRadialGradient(new SKPoint(c, c), 62, [iris.WithAlpha(255), Darker(iris)], SKShaderTileMode.Clamp))
        {
            paint.Shader = shader;
            canvas.DrawCircle(c, c, 62, paint);
        }
        // A shader takes precedence over Color, so it must be cleared before the plain pupil and
        // highlights are drawn.
        paint.Shader = null;
        paint.Color = new SKColor(25, 20, 35);
        canvas.DrawCircle(c, c, 32, paint);
        paint.Color = SKColors.White;
        canvas.DrawCircle(c - 20, c - 22, 14, paint);
        canvas.DrawCircle(c + 18, c + 16, 6, paint);
    });

    /// <summary>Meadow grass: green with lighter blades and a few tiny flowers.</summary>
    public static byte[] Grass(SKColor green) => Draw(canvas =>
    {
        canvas.Clear(green);
        var rng = new Random(11);
        using var blade = new SKPaint { IsAntialias = true, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round };
        for (var i = 0; i < 220; i++)
        {
            float x = rng.Next(Size), y = rng.Next(Size);
            blade.Color = rng.Next(2) == 0 ? Lighter(green) : Darker(green);
            // Y grows downwards on the canvas, so subtracting makes the blades point up, 6 to 13
            // pixels high.
            canvas.DrawLine(x, y, x + rng.Next(-4, 5), y - rng.Next(6, 14), blade);
        }
        using var bloom = new SKPaint { IsAntialias = true };
        SKColor[] colors = [SKColors.White, new(255, 220, 60), new(255, 140, 190)];
        for (var i = 0; i < 24; i++)
        {
            bloom.Color = colors[i % colors.Length];
            canvas.DrawCircle(rng.Next(Size), rng.Next(Size), 3, bloom);
        }
    });

    /// <summary>A five-petal flower on a transparent ground, for cut-out quads.</summary>
    public static byte[] Flower(SKColor petal) => Draw(canvas =>
    {
        canvas.Clear(SKColors.Transparent);
        using var paint = new SKPaint { IsAntialias = true, Color = petal };
        const float c = Size / 2f;
        for (var i = 0; i < 5; i++)
        {
            // Petals stand 72 degrees apart; the quarter turn back puts the first one at the top.
            // They reach 56 + 46 = 102 pixels from the centre, inside the 128 available.
            var a = i * 2 * MathF.PI / 5 - MathF.PI / 2;
            canvas.DrawOval(c + MathF.Cos(a) * 56, c + MathF.Sin(a) * 56, 46, 46, paint);
        }
        paint.Color = new SKColor(255, 205, 40);
        // Drawn last to cover the gap and the petal overlaps in the middle.
        canvas.DrawCircle(c, c, 34, paint);
    });

    /// <summary>A round button face with a circular arrow (restart).</summary>
    public static byte[] RestartButton() => Draw(canvas =>
    {
        canvas.Clear(new SKColor(80, 170, 255));
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 26, StrokeCap = SKStrokeCap.Round };
        const float c = Size / 2f;
        using var path = new SKPath();
        // Angles run clockwise from the right. The arc goes from -60 to 230 degrees, leaving a
        // 70-degree gap at the top, and the arrow head sits at its start.
        path.AddArc(new SKRect(c - 70, c - 70, c + 70, c + 70), -60, 290);
        canvas.DrawPath(path, paint);
        // The same paint is switched to fill; as a stroke, the head would be a thick outline.
        paint.Style = SKPaintStyle.Fill;
        using var head = new SKPath();
        head.MoveTo(c + 70, c - 120);
        head.LineTo(c + 110, c - 40);
        head.LineTo(c + 20, c - 50);
        head.Close();
        canvas.DrawPath(head, paint);
    });

    private static SKColor Darker(SKColor c) => new((byte)(c.Red * 0.7f), (byte)(c.Green * 0.7f), (byte)(c.Blue * 0.7f));
    /// <summary>
    /// Moves each channel 35 percent of the way to 255, so 100 becomes 154 and nothing overflows.
    /// The result is opaque, whatever the alpha of the input.
    /// </summary>
    private static SKColor Lighter(SKColor c) => new((byte)(c.Red + (255 - c.Red) * 0.35f), (byte)(c.Green + (255 - c.Green) * 0.35f), (byte)(c.Blue + (255 - c.Blue) * 0.35f));

    /// <summary>
    /// The callback should clear the canvas first, as the methods above do. The canvas is disposed
    /// before the image is taken from the bitmap, and ToArray copies the bytes out before the
    /// native data is released.
    /// </summary>
    internal static byte[] Draw(Action<SKCanvas> paint)
    {
        using var bitmap = new SKBitmap(new SKImageInfo(Size, Size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap)) paint(canvas);
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}

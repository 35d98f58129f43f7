/*
 * Draws the navigation screens' pictures with Skia and writes them as PNGs. WriteAll is the way
 * in: it calls one drawing method per picture with its size and shape, and hands the bitmap to
 * Program.Save, which writes and disposes it. The drawing methods start from New, which supplies a
 * transparent bitmap and its canvas; they dispose the canvas and return the bitmap. Most sizes are
 * given as fractions of the picture, so one method can serve several.
 */
using SkiaSharp;
using Zorbe.Scene.Shell;

namespace IconArt;

/// <summary>
/// The navigation screens' pictures. Shapes are white so that the screens tint them (accent colours, greys); the
/// keyboard background carries its own key plates because its size fixes the keyboard's proportions.
/// </summary>
internal static class UiPictures
{
    /// <summary>
    /// Split into 3 columns and 4 rows, this gives key cells of 360 x 190 px.
    /// </summary>
    public const int KeyboardWidth = 1080;
    public const int KeyboardHeight = 760;

    /// <summary>
    /// The folder has to exist already, since Save only creates files.
    /// </summary>
    public static void WriteAll(string dir)
    {
        Program.Save(Circle(128, fill: true), dir, "circle.png");
        Program.Save(Circle(128, fill: false), dir, "ring.png");
        // The unrotated chevron points right and the angle turns it clockwise: 90 is down, 180
        // left and 270 up.
        Program.Save(Chevron(96, 180), dir, "chevron_left.png");
        Program.Save(Chevron(96, 0), dir, "chevron_right.png");
        Program.Save(Chevron(64, 90), dir, "chevron_down.png");
        Program.Save(Chevron(64, 270), dir, "chevron_up.png");
        Program.Save(Backspace(96), dir, "backspace.png");
        Program.Save(Check(96), dir, "check.png");
        Program.Save(Keypad(64), dir, "keypad.png");
        Program.Save(Keyboard(), dir, "keyboard_bg.png");
        // Rounded panels for nine-slice drawing: the corner radius is the border, in pixels.
        Program.Save(Rounded(256, 256, 120, top: true, bottom: true), dir, "panel_single.png");
        // Twice the radius has to fit the side, or Skia scales the radii down. Here 640 - 2 * 300
        // leaves 40 px of straight edge to stretch; the single panel has 16 and the pill 8.
        Program.Save(Rounded(640, 640, 300, top: true, bottom: false), dir, "panel_top.png");
        Program.Save(Rounded(640, 640, 300, top: false, bottom: true), dir, "panel_bottom.png");
        Program.Save(Rounded(16, 16, 0, top: false, bottom: false), dir, "panel_middle.png");
        Program.Save(Rounded(128, 128, 60, top: true, bottom: true), dir, "pill.png");
        Program.Save(Rounded(96, 96, 28, top: true, bottom: true), dir, "card.png");
        Program.Save(Rounded(96, 96, 40, top: true, bottom: false), dir, "sheet_top.png");
    }

    /// <summary>
    /// Hands back two objects to dispose: the canvas goes at the end of the drawing, while the
    /// bitmap has to live on until it is saved.
    /// </summary>
    private static SKBitmap New(int w, int h, out SKCanvas c)
    {
        var bmp = new SKBitmap(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        return bmp;
    }

    private static SKBitmap Circle(int size, bool fill)
    {
        var bmp = New(size, size, out var c);
        using (c)
        {
            if (fill)
            {
                using var p = ArtPaints.Fill(SKColors.White);
                // One pixel is kept free so that the smoothed edge is not cut off at the border.
                c.DrawCircle(size / 2f, size / 2f, size / 2f - 1, p);
            }
            else
            {
                using var p = ArtPaints.Stroke(SKColors.White, 6);
                // A stroke lies half on either side of its radius: 60 + 3 = 63 for 128 px, the
                // same outer edge as the filled disc.
                c.DrawCircle(size / 2f, size / 2f, size / 2f - 4, p);
            }
        }
        return bmp;
    }

    private static SKBitmap Chevron(int size, float rotation)
    {
        var bmp = New(size, size, out var c);
        using (c)
        using (var p = ArtPaints.Stroke(SKColors.White, size * 0.12f))
        {
            // Turns about the picture's centre; about the origin the shape would swing out of
            // view.
            c.RotateDegrees(rotation, size / 2f, size / 2f);
            using var path = new SKPath();
            path.MoveTo(size * 0.38f, size * 0.2f);
            path.LineTo(size * 0.66f, size * 0.5f);
            path.LineTo(size * 0.38f, size * 0.8f);
            c.DrawPath(path, p);
        }
        return bmp;
    }

    private static SKBitmap Backspace(int size)
    {
        var bmp = New(size, size, out var c);
        using (c)
        using (var p = ArtPaints.Stroke(SKColors.White, size * 0.075f))
        {
            // Coordinates are on a 100-unit scale: at 96 px, 50 becomes 48. The key's point is at
            // the left and the cross is centred on (60, 50), the middle of its wider part.
            var s = size / 100f;
            using var path = new SKPath();
            path.MoveTo(8 * s, 50 * s); path.LineTo(32 * s, 24 * s); path.LineTo(90 * s, 24 * s);
            path.LineTo(90 * s, 76 * s); path.LineTo(32 * s, 76 * s); path.Close();
            c.DrawPath(path, p);
            c.DrawLine(48 * s, 38 * s, 72 * s, 62 * s, p);
            c.DrawLine(72 * s, 38 * s, 48 * s, 62 * s, p);
        }
        return bmp;
    }

    private static SKBitmap Check(int size)
    {
        var bmp = New(size, size, out var c);
        using (c)
        using (var p = ArtPaints.Stroke(SKColors.White, size * 0.11f))
        {
            using var path = new SKPath();
            // A short stroke down to the low point and a long one up: at 96 px roughly (19, 50),
            // (40, 71), (79, 27).
            path.MoveTo(size * 0.2f, size * 0.52f);
            path.LineTo(size * 0.42f, size * 0.74f);
            path.LineTo(size * 0.82f, size * 0.28f);
            c.DrawPath(path, p);
        }
        return bmp;
    }

    private static SKBitmap Keypad(int size)
    {
        var bmp = New(size, size, out var c);
        using (c)
        using (var p = ArtPaints.Fill(SKColors.White))
        {
            for (var row = 0; row < 4; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // The last row keeps only its middle dot, which makes ten, like the digits of
                    // a telephone keypad.
                    if (row == 3 && col != 1) continue;
                    c.DrawCircle(size * (0.26f + 0.24f * col), size * (0.14f + 0.24f * row), size * 0.075f, p);
                }
            }
        }
        return bmp;
    }

    private static SKBitmap Keyboard()
    {
        var bmp = New(KeyboardWidth, KeyboardHeight, out var c);
        using (c)
        {
            using (var bg = ArtPaints.Fill(SKColor.Parse("#D5D8E0")))
            using (var path = new SKPath())
            {
                // The shape runs 60 px past the bitmap's bottom, more than the corner radius of
                // 44, so the lower corners are cut off square and only the upper ones look round.
                path.AddRoundRect(new SKRoundRect(new SKRect(0, 0, KeyboardWidth, KeyboardHeight + 60), 44, 44));
                c.DrawPath(path, bg);
            }
            float cw = KeyboardWidth / 3f, ch = KeyboardHeight / 4f;
            using var shadow = ArtPaints.Fill(SKColor.Parse("#A9AEBB"));
            using var plate = ArtPaints.Fill(SKColors.White);
            using var dim = ArtPaints.Fill(SKColor.Parse("#C3C7D1"));
            for (var row = 0; row < 4; row++)
            {
                for (var col = 0; col < 3; col++)
                {
                    // A margin of 14 on each side leaves keys of 332 x 162 px with 28 px between
                    // neighbours.
                    var r = new SKRect(col * cw + 14, row * ch + 14, (col + 1) * cw - 14, (row + 1) * ch - 14);
                    // Moves only the top edge, so the first row's keys are 152 px tall and stand
                    // farther from the rounded upper edge.
                    if (row == 0) r.Top += 10;
                    // Drawn before its plate and 4 px lower, so a thin lip shows under the key. In
                    // the last row it ends at 750, still inside the 760.
                    c.DrawRoundRect(new SKRect(r.Left, r.Top + 4, r.Right, r.Bottom + 4), 26, 26, shadow);
                    // The backspace key sits on a darker plate, as function keys do.
                    c.DrawRoundRect(r, 26, 26, row == 3 && col == 0 ? dim : plate);
                }
            }
        }
        return bmp;
    }

    /// <summary>
    /// Fills the whole bitmap with a white panel whose upper and lower corner pairs are rounded or
    /// square independently, so panels can be stacked without gaps at their square ends.
    /// </summary>
    private static SKBitmap Rounded(int w, int h, float radius, bool top, bool bottom)
    {
        var bmp = New(w, h, out var c);
        using (c)
        using (var p = ArtPaints.Fill(SKColors.White))
        using (var path = new SKPath())
        {
            var rr = new SKRoundRect();
            var t = top ? new SKPoint(radius, radius) : SKPoint.Empty;
            var b = bottom ? new SKPoint(radius, radius) : SKPoint.Empty;
            // Skia takes the radii clockwise from the upper left: upper left, upper right, lower
            // right, lower left. Swapping the pairs would turn the top panel into the bottom one.
            rr.SetRectRadii(new SKRect(0, 0, w, h), [t, t, b, b]);
            path.AddRoundRect(rr);
            c.DrawPath(path, p);
        }
        return bmp;
    }
}

/*
 * Holds a table from icon type to a drawing method, and the methods themselves. The icon program
 * walks the table, and for each picture it moves and scales the canvas, makes a stroke paint and a
 * fill paint in one ink, and calls the method. The methods therefore work in fixed 0 to 100
 * coordinates with y pointing down. They borrow canvas and paints: a changed paint is a clone or a
 * new one, and a clip or rotation is undone before returning. The type strings also become file
 * names and index entries.
 */
using SkiaSharp;

namespace IconArt;

/// <summary>
/// The link glyphs, each drawn in a 100 x 100 design box with one ink colour. Strokes are thick enough to read at
/// 48 px once the box is scaled into a badge.
/// </summary>
internal static class Glyphs
{
    /// <summary>
    /// In design units, so it shrinks with the box: a glyph box of 50 px gives lines of 4.25 px,
    /// one of 80 px gives 6.8.
    /// </summary>
    public const float Stroke = 8.5f;

    /// <summary>Icon types in repository order; "fallback" stays last so that unknown types get it.</summary>
    public static readonly (string Type, Action<SKCanvas, SKPaint, SKPaint> Draw)[] All =
    [
        ("web", Web),
        ("other_audio", Headphones),
        ("ar", Cube),
        ("interactive", Pointer),
        ("printed_text_read_out_loud", ReadAloud),
        ("image", Picture),
        ("text", Document),
        ("vorna", Vorna),
        ("song_music", Notes),
        ("video", Video),
        ("audio", Speaker),
        ("animation", Ball),
        ("immersive_reader", Glasses),
        ("fallback", Chain),
    ];

    private static void Web(SKCanvas c, SKPaint s, SKPaint f)
    {
        c.DrawCircle(50, 50, 40, s);
        c.DrawOval(new SKRect(32, 10, 68, 90), s);
        c.DrawLine(10, 50, 90, 50, s);
        // Off the middle by 19, the circle of radius 40 is about 35 wide to either side, so lines
        // from 17 to 83 end just inside it.
        c.DrawLine(17, 31, 83, 31, s);
        c.DrawLine(17, 69, 83, 69, s);
    }

    private static void Headphones(SKCanvas c, SKPaint s, SKPaint f)
    {
        using var band = new SKPath();
        // Angles run clockwise from the right, so 180 plus a sweep of 180 goes over the top, from
        // (16, 50) to (84, 50), right above the ear pads.
        band.AddArc(new SKRect(16, 16, 84, 84), 180, 180);
        c.DrawPath(band, s);
        c.DrawRoundRect(new SKRect(8, 52, 30, 86), 8, 8, f);
        c.DrawRoundRect(new SKRect(70, 52, 92, 86), 8, 8, f);
    }

    private static void Cube(SKCanvas c, SKPaint s, SKPaint f)
    {
        using var p = new SKPath();
        p.MoveTo(50, 10); p.LineTo(86, 30); p.LineTo(86, 70); p.LineTo(50, 90); p.LineTo(14, 70); p.LineTo(14, 30); p.Close();
        // The outline is a hexagon; these inner edges meet at (50, 50) and turn it into three
        // visible faces.
        p.MoveTo(14, 30); p.LineTo(50, 50); p.LineTo(86, 30);
        p.MoveTo(50, 50); p.LineTo(50, 90);
        c.DrawPath(p, s);
        using var top = new SKPath();
        top.MoveTo(50, 10); top.LineTo(86, 30); top.LineTo(50, 50); top.LineTo(14, 30); top.Close();
        // A new paint keeps the caller's fill as it is. Alpha 90 of 255 lets about a third of the
        // ink through, which sets the top face apart in one colour.
        using var light = new SKPaint { Color = f.Color.WithAlpha(90), IsAntialias = true };
        c.DrawPath(top, light);
    }

    private static void Pointer(SKCanvas c, SKPaint s, SKPaint f)
    {
        using var p = new SKPath();
        p.MoveTo(38, 30); p.LineTo(38, 88); p.LineTo(51, 75); p.LineTo(61, 94); p.LineTo(71, 89); p.LineTo(61, 70); p.LineTo(79, 70); p.Close();
        c.DrawPath(p, f);
        // Rays leave the arrow's tip at (38, 30) upwards, to both upper sides and to the left,
        // clear of the arrow's body. They start 13 units out: at -90 the line runs from (38, 17)
        // to (38, 6).
        foreach (var deg in new[] { -90f, -140f, -40f, 180f })
        {
            var r = deg * MathF.PI / 180f;
            c.DrawLine(38 + 13 * MathF.Cos(r), 30 + 13 * MathF.Sin(r), 38 + 24 * MathF.Cos(r), 30 + 24 * MathF.Sin(r), s);
        }
    }

    /// <summary>
    /// Outlines both pages between top and bottom, then adds the spine as a second contour. Heights
    /// are fractions of h, so the book can be squeezed: with 54 and 92, h is 38 and the spine
    /// starts at about 59.3.
    /// </summary>
    private static void OpenBook(SKCanvas c, SKPaint s, float top, float bottom)
    {
        var h = bottom - top;
        using var p = new SKPath();
        p.MoveTo(50, top + h * 0.14f);
        p.CubicTo(38, top, 22, top, 8, top + h * 0.1f);
        p.LineTo(8, bottom - h * 0.1f);
        p.CubicTo(22, bottom - h * 0.2f, 38, bottom - h * 0.2f, 50, bottom);
        p.CubicTo(62, bottom - h * 0.2f, 78, bottom - h * 0.2f, 92, bottom - h * 0.1f);
        p.LineTo(92, top + h * 0.1f);
        p.CubicTo(78, top, 62, top, 50, top + h * 0.14f);
        p.Close();
        p.MoveTo(50, top + h * 0.14f);
        p.LineTo(50, bottom);
        c.DrawPath(p, s);
    }

    private static void ReadAloud(SKCanvas c, SKPaint s, SKPaint f)
    {
        OpenBook(c, s, 54, 92);
        foreach (var r in new[] { 14f, 27f, 40f })
        {
            using var arc = new SKPath();
            // From 235 a sweep of 70 is centred on 270, straight up. The arcs share the centre
            // (50, 50), so their tops lie at 36, 23 and 10, above the book.
            arc.AddArc(new SKRect(50 - r, 50 - r, 50 + r, 50 + r), 235, 70);
            c.DrawPath(arc, s);
        }
    }

    private static void Picture(SKCanvas c, SKPaint s, SKPaint f)
    {
        var frame = new SKRect(10, 18, 90, 82);
        // The hills reach the frame's square corners, so they are clipped to its rounded shape.
        // The clip must be gone before the frame is stroked, or the outer half of its line would
        // be cut away.
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddRoundRect(frame, 10, 10);
            c.ClipPath(clip, antialias: true);
        }
        c.DrawCircle(34, 38, 8, f);
        using var m = new SKPath();
        m.MoveTo(10, 82); m.LineTo(38, 52); m.LineTo(54, 68); m.LineTo(68, 54); m.LineTo(90, 78); m.LineTo(90, 82); m.Close();
        c.DrawPath(m, f);
        c.Restore();
        c.DrawRoundRect(frame, 10, 10, s);
    }

    private static void Document(SKCanvas c, SKPaint s, SKPaint f)
    {
        using var p = new SKPath();
        p.MoveTo(22, 8); p.LineTo(62, 8); p.LineTo(80, 26); p.LineTo(80, 92); p.LineTo(22, 92); p.Close();
        p.MoveTo(60, 8); p.LineTo(60, 28); p.LineTo(80, 28);
        c.DrawPath(p, s);
        c.DrawLine(34, 46, 68, 46, s);
        c.DrawLine(34, 61, 68, 61, s);
        c.DrawLine(34, 76, 56, 76, s);
    }

    private static void Vorna(SKCanvas c, SKPaint s, SKPaint f)
    {
        c.DrawRoundRect(new SKRect(10, 10, 90, 90), 22, 22, s);
        using var v = new SKPath();
        v.MoveTo(29, 32); v.LineTo(50, 72); v.LineTo(71, 32);
        // Widening the shared paint would also thicken whatever the caller draws next, so a clone
        // takes the 11.475 units.
        using var thick = s.Clone();
        thick.StrokeWidth = Stroke * 1.35f;
        c.DrawPath(v, thick);
    }

    private static void Notes(SKCanvas c, SKPaint s, SKPaint f)
    {
        // Tilts a note head about its own centre; Save and Restore keep the tilt away from the
        // stems drawn later.
        void Head(float x, float y)
        {
            c.Save();
            c.RotateDegrees(-22, x, y);
            c.DrawOval(new SKRect(x - 13, y - 9, x + 13, y + 9), f);
            c.Restore();
        }
        Head(28, 78);
        Head(72, 68);
        // Each stem stands 11 right of its head's centre, inside the half width of 13, and ends
        // within the sloping beam, so no gap shows.
        c.DrawLine(39, 74, 39, 24, s);
        c.DrawLine(83, 64, 83, 14, s);
        using var beam = new SKPath();
        beam.MoveTo(35, 20); beam.LineTo(87, 8); beam.LineTo(87, 24); beam.LineTo(35, 36); beam.Close();
        c.DrawPath(beam, f);
    }

    private static void Video(SKCanvas c, SKPaint s, SKPaint f)
    {
        c.DrawRoundRect(new SKRect(8, 20, 92, 80), 14, 14, s);
        using var t = new SKPath();
        t.MoveTo(40, 35); t.LineTo(40, 65); t.LineTo(66, 50); t.Close();
        using var rounded = f.Clone();
        // Stroking as well as filling adds 2 units all round and rounds the corners: the
        // triangle's tip at 66 reaches 68.
        rounded.Style = SKPaintStyle.StrokeAndFill;
        rounded.StrokeWidth = 4;
        rounded.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(t, rounded);
    }

    private static void Speaker(SKCanvas c, SKPaint s, SKPaint f)
    {
        using var p = new SKPath();
        p.MoveTo(10, 38); p.LineTo(28, 38); p.LineTo(50, 18); p.LineTo(50, 82); p.LineTo(28, 62); p.LineTo(10, 62); p.Close();
        using var rounded = f.Clone();
        rounded.Style = SKPaintStyle.StrokeAndFill;
        rounded.StrokeWidth = 4;
        rounded.StrokeJoin = SKStrokeJoin.Round;
        c.DrawPath(p, rounded);
        foreach (var r in new[] { 16f, 32f })
        {
            using var arc = new SKPath();
            // The sweep is centred on 0, to the right, around the middle of the cone's open edge.
            arc.AddArc(new SKRect(50 - r, 50 - r, 50 + r, 50 + r), -48, 96);
            c.DrawPath(arc, s);
        }
    }

    private static void Ball(SKCanvas c, SKPaint s, SKPaint f)
    {
        c.DrawCircle(64, 40, 20, f);
        c.DrawLine(10, 26, 34, 26, s);
        c.DrawLine(16, 42, 36, 42, s);
        c.DrawLine(22, 58, 38, 58, s);
        using var shadow = new SKPaint { Color = f.Color.WithAlpha(110), IsAntialias = true };
        // Centred on x = 64 like the ball, so it reads as lying straight below it.
        c.DrawOval(new SKRect(42, 80, 86, 92), shadow);
    }

    private static void Glasses(SKCanvas c, SKPaint s, SKPaint f)
    {
        c.DrawLine(16, 16, 84, 16, s);
        c.DrawLine(16, 32, 66, 32, s);
        c.DrawCircle(29, 66, 16, s);
        c.DrawCircle(71, 66, 16, s);
        using var bridge = new SKPath();
        // Arches upwards from 200 to 340 degrees; its ends, near x = 43.4 and 56.6, fall on the
        // inner rims of the lenses.
        bridge.AddArc(new SKRect(43, 56, 57, 70), 200, 140);
        c.DrawPath(bridge, s);
        c.DrawLine(13, 62, 6, 50, s);
        c.DrawLine(87, 62, 94, 50, s);
    }

    private static void Chain(SKCanvas c, SKPaint s, SKPaint f)
    {
        c.Save();
        // The links are laid out level, overlapping from 44 to 56, and turned together. Their
        // radius of 13 is half their height, which makes the ends half circles.
        c.RotateDegrees(-45, 50, 50);
        c.DrawRoundRect(new SKRect(10, 37, 56, 63), 13, 13, s);
        c.DrawRoundRect(new SKRect(44, 37, 90, 63), 13, 13, s);
        c.Restore();
    }
}

/*
 * Paints the figures of a page, each inside a rectangle. Figure is the way in: it clips the
 * canvas, runs the painter for the kind, restores the canvas, adds a numbered caption if asked and
 * returns the y at which the page can go on. The painters share the page's _canvas, _rng, _theme,
 * _fonts and _accent, and Photo sets _hasPhoto, which PhotoFirst reads. Random values are taken
 * from _rng in a fixed order, so an added or moved draw changes what the later ones give. Photos
 * and maps get their texture from Noise, which reuses the shared tiles of NoiseTiles.
 */
using SkiaSharp;

namespace Zorbe.BookApi.Sample;

// The figures a page holds: photos, charts, diagrams, maps and tables.
internal sealed partial class PagePainter
{
    /// <summary>
    /// RandomFigure casts a number from 0 up to the count, so the values must stay consecutive from
    /// 0. A new kind also needs a case in Figure, or it is drawn as a table.
    /// </summary>
    private enum FigureKind { Photo, BarChart, LineChart, PieChart, Diagram, Map, Table }

    /// <summary>
    /// Gives Photo until a photo has been painted; from then on any kind may come, a further photo
    /// included.
    /// </summary>
    private FigureKind PhotoFirst() => _hasPhoto ? RandomFigure() : FigureKind.Photo;

    private FigureKind RandomFigure() => (FigureKind)_rng.Next(Enum.GetValues<FigureKind>().Length);

    /// <summary>
    /// Returns y + h without a caption and y + h + 44 with one: y = 100 and h = 300 give 400 or
    /// 444.
    /// </summary>
    private float Figure(float x, float y, float w, float h, FigureKind kind, bool caption = true)
    {
        SKRect rect = new(x, y, x + w, y + h);
        // The clip keeps parts that stick out, such as trees and labels, inside the figure.
        // Restore has to come before the caption, which lies below the rectangle and would be
        // clipped away.
        _canvas.Save();
        _canvas.ClipRect(rect);
        switch (kind)
        {
            case FigureKind.Photo: Photo(rect); break;
            case FigureKind.BarChart: BarChart(rect); break;
            case FigureKind.LineChart: LineChart(rect); break;
            case FigureKind.PieChart: PieChart(rect); break;
            case FigureKind.Diagram: Diagram(rect); break;
            case FigureKind.Map: Map(rect); break;
            default: Table(rect); break;
        }
        _canvas.Restore();
        if (!caption)
            return y + h;
        using SKFont font = new(_fonts.Italic, 22);
        using SKPaint paint = new() { Color = Ink.WithAlpha(200), IsAntialias = true };
        // Only captioned figures are counted, so the printed numbers run on without gaps.
        _figureCount++;
        var text = $"Kuva {_figureCount}. {Capitalise(Pick(_theme.Labels))} ja {Pick(_theme.Labels)}";
        // Takes just the first wrapped line, since the returned height has room for one; the rest
        // of a long caption is dropped.
        _canvas.DrawText(Wrap(text, font, w)[0], x, y + h + 30, SKTextAlign.Left, font, paint);
        return y + h + 44;
    }

    private void Photo(SKRect r)
    {
        _hasPhoto = true;
        if (_rng.Next(3) == 0)
            CloseUp(r);
        else
            Landscape(r);
        // Grain and a little vignetting, as in a printed photograph.
        Noise(r, 0.9f + (float)_rng.NextDouble() * 0.6f, 3, 70, SKBlendMode.Overlay, turbulence: false);
        // Clear up to 0.55 of the radius, then darker outwards. A 400 by 300 picture has a radius
        // of 300, so its corners, 250 from the middle, get an alpha of about 57.
        using var vignette = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY), Math.Max(r.Width, r.Height) * 0.75f,
            [SKColors.Transparent, new SKColor(0, 0, 0, 90)], [0.55f, 1f], SKShaderTileMode.Clamp);
        using SKPaint v = new() { Shader = vignette };
        _canvas.DrawRect(r, v);
    }

    /// <summary>
    /// Paints from back to front, each step over the last: sky, sun, clouds, hills, trees and, half
    /// of the time, a lake. A changed order would put far things over near ones.
    /// </summary>
    private void Landscape(SKRect r)
    {
        var skyTop = Hsv(200 + _rng.Next(30), 50 + _rng.Next(30), 70 + _rng.Next(25));
        using (var sky = SKShader.CreateLinearGradient(new SKPoint(r.Left, r.Top), new SKPoint(r.Left, r.Bottom),
                   [skyTop, Hsv(30 + _rng.Next(30), 20, 98)], null, SKShaderTileMode.Clamp))
        using (SKPaint p = new() { Shader = sky })
            _canvas.DrawRect(r, p);

        using (SKPaint sun = new() { Color = new SKColor(255, 240, 190, 230), IsAntialias = true })
            _canvas.DrawCircle(r.Left + r.Width * (float)_rng.NextDouble(), r.Top + r.Height * 0.2f, r.Height * 0.08f, sun);
        // Screen can only lighten, so the noise reads as thin cloud over the sky and the sun. The
        // hills are painted later and stay clear of it.
        Noise(r, 0.004f + 0.004f * (float)_rng.NextDouble(), 4, 60, SKBlendMode.Screen, turbulence: false);

        var layers = _rng.Next(2, 5);
        for (var i = 0; i < layers; i++)
        {
            // With four layers the base lines lie at 0.35, 0.475, 0.6 and 0.725 of the height, so
            // each later hill stands lower and seems nearer.
            var baseY = r.Top + r.Height * (0.35f + 0.5f * i / layers);
            using var hill = Ridge(r, baseY, r.Height * (0.08f + 0.12f * (float)_rng.NextDouble()));
            // Brightness falls from hill to hill, as if through haze: four layers give 80, 66, 52
            // and 38. The product is formed before the integer division, because (layers - i) /
            // layers alone would be 0 for every hill but the first.
            var c = Hsv(80 + _rng.Next(70), 35 + _rng.Next(40), 25 + 55 * (layers - i) / layers);
            using var fill = SKShader.CreateLinearGradient(new SKPoint(0, baseY - r.Height * 0.2f), new SKPoint(0, r.Bottom),
                [c, c.WithRed((byte)(c.Red / 2)).WithGreen((byte)(c.Green / 2))], null, SKShaderTileMode.Clamp);
            using SKPaint p = new() { Shader = fill, IsAntialias = true };
            _canvas.DrawPath(hill, p);
            // Noise fills the whole rectangle, so it is clipped to this hill. Without the Restore
            // the clips would add up and cut into the next hills.
            _canvas.Save();
            _canvas.ClipPath(hill, SKClipOperation.Intersect, true);
            Noise(r, 0.02f + 0.05f * (float)_rng.NextDouble(), 3, 110, SKBlendMode.Multiply, turbulence: true);
            _canvas.Restore();
        }
        var trees = _rng.Next(6, 22);
        using SKPaint tree = new() { IsAntialias = true };
        for (var i = 0; i < trees; i++)
        {
            var tx = r.Left + r.Width * (float)_rng.NextDouble();
            // The foot of the tree, between 0.55 and 0.95 of the height. y grows downwards, so the
            // top is at ty - th.
            var ty = r.Top + r.Height * (0.55f + 0.4f * (float)_rng.NextDouble());
            var th = r.Height * (0.08f + 0.2f * (float)_rng.NextDouble());
            tree.Color = Hsv(110 + _rng.Next(40), 60, 15 + _rng.Next(25));
            using SKPath spruce = new();
            spruce.MoveTo(tx, ty - th);
            spruce.LineTo(tx - th * 0.28f, ty);
            spruce.LineTo(tx + th * 0.28f, ty);
            spruce.Close();
            _canvas.DrawPath(spruce, tree);
        }
        if (_rng.Next(2) == 0)
        {
            // Lake in the foreground.
            SKRect water = new(r.Left, r.Bottom - r.Height * 0.18f, r.Right, r.Bottom);
            using var w = SKShader.CreateLinearGradient(new SKPoint(0, water.Top), new SKPoint(0, water.Bottom),
                [Hsv(205, 60, 60), Hsv(215, 70, 35)], null, SKShaderTileMode.Clamp);
            using SKPaint p = new() { Shader = w };
            _canvas.DrawRect(water, p);
            _canvas.Save();
            _canvas.ClipRect(water);
            // Two different frequencies stretch the noise into streaks: the tile made at 0.06 is
            // scaled by 0.06 / 0.002 = 30 along one of its axes and by 0.75 along the other.
            Noise(water, 0.002f, 0.08f, 2, 120, SKBlendMode.Overlay);
            _canvas.Restore();
        }
    }

    private void CloseUp(SKRect r)
    {
        var baseColor = Hsv(_rng.Next(360), 30 + _rng.Next(50), 45 + _rng.Next(40));
        using (var g = SKShader.CreateRadialGradient(new SKPoint(r.MidX, r.MidY), Math.Max(r.Width, r.Height) * 0.7f,
                   [baseColor, Hsv(_rng.Next(360), 40, 30)], null, SKShaderTileMode.Clamp))
        using (SKPaint p = new() { Shader = g })
            _canvas.DrawRect(r, p);
        Noise(r, 0.01f + 0.03f * (float)_rng.NextDouble(), 4, 140, SKBlendMode.Multiply, turbulence: true);
        var blobs = _rng.Next(8, 30);
        using SKPaint blob = new() { IsAntialias = true };
        for (var i = 0; i < blobs; i++)
        {
            float cx = r.Left + r.Width * (float)_rng.NextDouble(), cy = r.Top + r.Height * (float)_rng.NextDouble();
            float rx = r.Width * (0.03f + 0.09f * (float)_rng.NextDouble()), ry = rx * (0.5f + (float)_rng.NextDouble());
            var c = Hsv(_rng.Next(360), 20 + _rng.Next(60), 30 + _rng.Next(65));
            // The gradient's centre is moved up and left by 0.3 of the radii to make a highlight,
            // and the edge has a third of each colour channel. The canvas is turned before the
            // oval is drawn, so the highlight turns with the blob.
            using var s = SKShader.CreateRadialGradient(new SKPoint(cx - rx * 0.3f, cy - ry * 0.3f), Math.Max(rx, ry) * 1.2f,
                [c.WithAlpha(255), c.WithRed((byte)(c.Red / 3)).WithGreen((byte)(c.Green / 3)).WithBlue((byte)(c.Blue / 3))], null, SKShaderTileMode.Clamp);
            blob.Shader = s;
            _canvas.Save();
            _canvas.RotateDegrees(_rng.Next(180), cx, cy);
            _canvas.DrawOval(cx, cy, rx, ry, blob);
            _canvas.Restore();
        }
        // Each pass disposes its shader, so the paint, which lives on after the loop, must not
        // keep the last one.
        blob.Shader = null;
    }

    private void Noise(SKRect r, float frequency, int octaves, byte strength, SKBlendMode mode, bool turbulence) =>
        Noise(r, frequency, frequency, octaves, strength, mode, turbulence);

    /// <summary>
    /// Picks a tile by the higher frequency, then scales it to reach the asked frequency on each
    /// axis. For 0.01 on both axes the nearest tile is the one made at 0.016, which is enlarged 1.6
    /// times. Both frequencies must be above zero, as they are divided by.
    /// </summary>
    private void Noise(SKRect r, float fx, float fy, int octaves, byte strength, SKBlendMode mode, bool turbulence = false)
    {
        (var tile, var tileFrequency) = NoiseTiles.Get(turbulence, Math.Max(fx, fy), octaves);
        // Each use takes its own part of the tile, turned and stretched, so no two figures share a texture.
        var m = SKMatrix.CreateScale(tileFrequency / fx, tileFrequency / fy)
            .PostConcat(SKMatrix.CreateRotationDegrees(90 * _rng.Next(4)))
            .PostConcat(SKMatrix.CreateTranslation(r.Left + _rng.Next(tile.Width), r.Top + _rng.Next(tile.Height)));
        // The tile is shared by the whole process, so only the shader is disposed here. Repeating
        // it lets any offset cover the rectangle.
        using var shader = tile.ToShader(SKShaderTileMode.Repeat, SKShaderTileMode.Repeat, new SKSamplingOptions(SKFilterMode.Linear), m);
        using SKPaint p = new() { Shader = shader, BlendMode = mode, Color = SKColors.Black.WithAlpha(strength) };
        // With a shader set, only the alpha of the paint's colour counts, so strength decides how
        // much noise is mixed in and the black itself is not seen.
        _canvas.DrawRect(r, p);
    }

    /// <summary>
    /// Returns a closed shape from the ridge line down to the bottom of the rectangle, which the
    /// caller must dispose. A slow and a faster sine, weighted 0.7 and 0.3, plus some jitter keep
    /// the line between baseY - 1.3 * amplitude and baseY + amplitude.
    /// </summary>
    private SKPath Ridge(SKRect r, float baseY, float amplitude)
    {
        SKPath path = new();
        path.MoveTo(r.Left, r.Bottom);
        double p1 = _rng.NextDouble() * 6, p2 = _rng.NextDouble() * 6, f1 = 2 + _rng.NextDouble() * 4, f2 = 7 + _rng.NextDouble() * 9;
        for (var i = 0; i <= 60; i++)
        {
            var t = i / 60f;
            var yy = baseY - amplitude * (float)(Math.Sin(t * f1 + p1) * 0.7 + Math.Sin(t * f2 + p2) * 0.3) - amplitude * 0.3f * (float)_rng.NextDouble();
            path.LineTo(r.Left + r.Width * t, yy);
        }
        path.LineTo(r.Right, r.Bottom);
        path.Close();
        return path;
    }

    private void BarChart(SKRect r)
    {
        // Has to come first: it paints the background and sets the plot area and the top of the
        // scale.
        ChartFrame(r, out var plot, out var max);
        var bars = _rng.Next(4, 9);
        var slot = plot.Width / bars;
        using SKPaint bar = new() { IsAntialias = true };
        using SKFont label = new(_fonts.Regular, 19);
        using SKPaint ink = new() { Color = Ink, IsAntialias = true };
        // The upper bound of Next is exclusive, so the + 1 lets the run of months end at the last
        // one. Months must hold at least 8 entries, the largest number of bars.
        var monthStart = _rng.Next(Months.Length - bars + 1);
        for (var i = 0; i < bars; i++)
        {
            // A share of the scale: 0.57 with a max of 40 gives a bar of 57 % of the plot height
            // and the label 22, cut down from 22.8.
            var v = (float)_rng.NextDouble();
            bar.Color = i % 2 == 0 ? _accent : _accent.WithAlpha(150);
            _canvas.DrawRect(plot.Left + slot * i + slot * 0.15f, plot.Bottom - plot.Height * v, slot * 0.7f, plot.Height * v, bar);
            _canvas.DrawText(Months[monthStart + i], plot.Left + slot * (i + 0.5f), plot.Bottom + 24, SKTextAlign.Center, label, ink);
            _canvas.DrawText(((int)(v * max)).ToString(System.Globalization.CultureInfo.InvariantCulture),
                plot.Left + slot * (i + 0.5f), plot.Bottom - plot.Height * v - 6, SKTextAlign.Center, label, ink);
        }
    }

    private void LineChart(SKRect r)
    {
        ChartFrame(r, out var plot, out _);
        var points = _rng.Next(6, 13);
        for (var s = 0; s < 2; s++)
        {
            using SKPaint line = new() { Color = s == 0 ? _accent : new SKColor(200, 60, 60), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
            using SKPaint dot = new() { Color = line.Color, IsAntialias = true };
            using SKPath path = new();
            var v = _rng.NextDouble();
            for (var i = 0; i < points; i++)
            {
                // A random walk with steps of at most 0.25; the clamp keeps the line off the axis
                // and the top edge.
                v = Math.Clamp(v + (_rng.NextDouble() - 0.5) * 0.5, 0.05, 0.95);
                // Dividing by points - 1 puts the last point on the right edge. There are at least
                // 6 points, so the divisor is not zero.
                SKPoint pt = new(plot.Left + plot.Width * i / (points - 1), plot.Bottom - plot.Height * (float)v);
                if (i == 0)
                    path.MoveTo(pt);
                else
                    path.LineTo(pt);
                _canvas.DrawCircle(pt, 7, dot);
            }
            _canvas.DrawPath(path, line);
        }
    }

    private void ChartFrame(SKRect r, out SKRect plot, out int max)
    {
        using SKPaint back = new() { Color = SKColors.White };
        _canvas.DrawRect(r, back);
        // The margins hold the scale on the left and the labels below. The rectangle must be wider
        // than 90 and higher than 70, or the plot has no area.
        plot = new SKRect(r.Left + 70, r.Top + 30, r.Right - 20, r.Bottom - 40);
        // Gives 10 to 90 in tens or 100 to 900 in hundreds.
        max = (_rng.Next(1, 10) * 10) * (_rng.Next(2) == 0 ? 1 : 10);
        using SKPaint grid = new() { Color = new SKColor(210, 210, 210), StrokeWidth = 1 };
        using SKPaint axis = new() { Color = Ink, StrokeWidth = 3 };
        using SKFont font = new(_fonts.Regular, 18);
        using SKPaint ink = new() { Color = Ink, IsAntialias = true };
        for (var i = 0; i <= 4; i++)
        {
            var y = plot.Bottom - plot.Height * i / 4;
            _canvas.DrawLine(plot.Left, y, plot.Right, y, grid);
            // Whole-number division cuts the labels down: a max of 10 gives 0, 2, 5, 7 and 10.
            _canvas.DrawText((max * i / 4).ToString(System.Globalization.CultureInfo.InvariantCulture), plot.Left - 10, y + 6, SKTextAlign.Right, font, ink);
        }
        _canvas.DrawLine(plot.Left, plot.Top, plot.Left, plot.Bottom, axis);
        _canvas.DrawLine(plot.Left, plot.Bottom, plot.Right, plot.Bottom, axis);
    }

    private void PieChart(SKRect r)
    {
        using SKPaint back = new() { Color = SKColors.White };
        _canvas.DrawRect(r, back);
        var radius = Math.Min(r.Height * 0.42f, r.Width * 0.3f);
        SKPoint c = new(r.Left + radius + 30, r.MidY);
        var parts = _rng.Next(3, 6);
        // The floor of 0.3 keeps every wedge visible: the smallest possible of five is 0.3 / 5.5,
        // a little over 5 %.
        var shares = Enumerable.Range(0, parts).Select(_ => 0.3 + _rng.NextDouble()).ToArray();
        var total = shares.Sum();
        float start = _rng.Next(360);
        using SKPaint wedge = new() { IsAntialias = true };
        using SKPaint edge = new() { Color = SKColors.White, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        using SKFont font = new(_fonts.Regular, 21);
        using SKPaint ink = new() { Color = Ink, IsAntialias = true };
        SKRect oval = new(c.X - radius, c.Y - radius, c.X + radius, c.Y + radius);
        for (var i = 0; i < parts; i++)
        {
            var sweep = (float)(360 * shares[i] / total);
            // Steps of 57 degrees keep the hues apart, as the last of five parts is 228 degrees
            // from the first.
            wedge.Color = Hsv((int)(_accent.ToHsvHue() + 57 * i) % 360, 55, 80);
            _canvas.DrawArc(oval, start, sweep, true, wedge);
            _canvas.DrawArc(oval, start, sweep, true, edge);
            start += sweep;
            var ly = r.Top + 40 + i * 40;
            var lx = c.X + radius + 40;
            // A figure without room to the right gets no legend. The swatch must be drawn in this
            // pass, while wedge still holds the part's colour. The percentages are cut, not
            // rounded, so they may add up to less than 100.
            if (lx + 30 < r.Right)
            {
                _canvas.DrawRect(lx, ly - 20, 24, 24, wedge);
                _canvas.DrawText($"{Pick(_theme.Labels)} {(int)(100 * shares[i] / total)} %", lx + 34, ly, SKTextAlign.Left, font, ink);
            }
        }
    }

    private void Diagram(SKRect r)
    {
        using SKPaint back = new() { Color = Hsv(50, 8, 100) };
        _canvas.DrawRect(r, back);
        var nodes = _rng.Next(3, 7);
        var rad = Math.Min(r.Width, r.Height) * 0.34f;
        SKPoint c = new(r.MidX, r.MidY);
        var phase = _rng.NextDouble() * Math.PI;
        var at = Enumerable.Range(0, nodes)
            .Select(i => new SKPoint(c.X + rad * 1.2f * (float)Math.Cos(phase + 2 * Math.PI * i / nodes), c.Y + rad * (float)Math.Sin(phase + 2 * Math.PI * i / nodes)))
            .ToArray();
        using SKPaint arrow = new() { Color = Ink, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4 };
        using SKPaint head = new() { Color = Ink, IsAntialias = true };
        for (var i = 0; i < nodes; i++)
        {
            // The remainder leads the last node back to the first, so the arrows form a ring.
            SKPoint a = at[i], b = at[(i + 1) % nodes];
            SKPoint d = new(b.X - a.X, b.Y - a.Y);
            var len = d.Length;
            SKPoint u = new(d.X / len, d.Y / len);
            // Leaves 28 % free at both ends for the boxes, so the line covers the middle 44 % of
            // the way.
            SKPoint from = new(a.X + u.X * len * 0.28f, a.Y + u.Y * len * 0.28f), to = new(b.X - u.X * len * 0.28f, b.Y - u.Y * len * 0.28f);
            _canvas.DrawLine(from, to, arrow);
            using SKPath tip = new();
            // u is the unit direction and (-u.Y, u.X) is at right angles to it, so the tip lies 14
            // beyond the line's end and the base is 20 wide.
            tip.MoveTo(to.X + u.X * 14, to.Y + u.Y * 14);
            tip.LineTo(to.X - u.Y * 10, to.Y + u.X * 10);
            tip.LineTo(to.X + u.Y * 10, to.Y - u.X * 10);
            tip.Close();
            _canvas.DrawPath(tip, head);
        }
        using SKFont font = new(_fonts.Bold, 22);
        using SKPaint box = new() { IsAntialias = true };
        using SKPaint white = new() { Color = SKColors.White, IsAntialias = true };
        foreach (var p in at)
        {
            var label = Capitalise(Pick(_theme.Labels));
            var w = font.MeasureText(label) + 30;
            // Adding 360 before the remainder keeps the hue from going negative: 10 - 30 becomes
            // 340.
            box.Color = Hsv((int)(_accent.ToHsvHue() + _rng.Next(-30, 30) + 360) % 360, 60, 55 + _rng.Next(30));
            _canvas.DrawRoundRect(new SKRect(p.X - w / 2, p.Y - 24, p.X + w / 2, p.Y + 24), 12, 12, box);
            _canvas.DrawText(label, p.X, p.Y + 8, SKTextAlign.Center, font, white);
        }
    }

    private void Map(SKRect r)
    {
        using (SKPaint sea = new() { Color = Hsv(200, 35, 92) })
            _canvas.DrawRect(r, sea);
        Noise(r, 0.01f, 2, 40, SKBlendMode.Multiply, turbulence: false);
        var lands = _rng.Next(2, 5);
        using SKPaint land = new() { IsAntialias = true };
        using SKPaint coast = new() { Color = Hsv(30, 40, 40), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 2 };
        for (var i = 0; i < lands; i++)
        {
            SKPoint c = new(r.Left + r.Width * (float)_rng.NextDouble(), r.Top + r.Height * (float)_rng.NextDouble());
            var size = Math.Min(r.Width, r.Height) * (0.25f + 0.35f * (float)_rng.NextDouble());
            using var blob = Blob(c, size);
            land.Color = Hsv(60 + _rng.Next(60), 35, 70 + _rng.Next(20));
            _canvas.DrawPath(blob, land);
            _canvas.Save();
            _canvas.ClipPath(blob, SKClipOperation.Intersect, true);
            Noise(r, 0.015f, 4, 90, SKBlendMode.Multiply, turbulence: true);
            _canvas.Restore();
            // Drawn after the clip is lifted, so the line shows in its full width and the texture
            // does not cover it.
            _canvas.DrawPath(blob, coast);
        }
        using SKFont font = new(_fonts.Regular, 20);
        using SKPaint ink = new() { Color = Ink, IsAntialias = true };
        var towns = _rng.Next(3, 7);
        for (var i = 0; i < towns; i++)
        {
            // Keeps 40 free on the left and 100 on the right, where the town's name is written.
            float x = r.Left + 40 + (r.Width - 140) * (float)_rng.NextDouble(), y = r.Top + 30 + (r.Height - 60) * (float)_rng.NextDouble();
            _canvas.DrawCircle(x, y, 6, ink);
            _canvas.DrawText(Pick(_theme.Places), x + 10, y - 6, SKTextAlign.Left, font, ink);
        }
        // Scale bar and the north arrow ("P" for north).
        using SKPaint bar = new() { Color = Ink, StrokeWidth = 4 };
        float sx = r.Left + 20, sy = r.Bottom - 24;
        _canvas.DrawLine(sx, sy, sx + 150, sy, bar);
        // The bar has a fixed length of 150; only the distance written above it varies, from 50 to
        // 250 km.
        _canvas.DrawText($"0   {_rng.Next(1, 6) * 50} km", sx, sy - 10, SKTextAlign.Left, font, ink);
        using SKFont north = new(_fonts.Bold, 28);
        _canvas.DrawText("P", r.Right - 40, r.Top + 40, SKTextAlign.Center, north, ink);
        _canvas.DrawLine(r.Right - 40, r.Top + 50, r.Right - 40, r.Top + 100, bar);
    }

    /// <summary>
    /// Returns a closed outline of 72 points, which the caller must dispose. The sines and the
    /// jitter keep the radius between 0.39 and 1.06 of size, so it stays positive and the outline
    /// does not cross itself; the factor 0.8 flattens it.
    /// </summary>
    private SKPath Blob(SKPoint c, float size)
    {
        SKPath path = new();
        var ph = Enumerable.Range(0, 4).Select(_ => _rng.NextDouble() * 6.28).ToArray();
        for (var i = 0; i < 72; i++)
        {
            var a = 2 * Math.PI * i / 72;
            var rr = size * (0.7 + 0.15 * Math.Sin(3 * a + ph[0]) + 0.1 * Math.Sin(5 * a + ph[1]) + 0.06 * Math.Sin(11 * a + ph[2]) + 0.05 * _rng.NextDouble());
            SKPoint p = new(c.X + (float)(rr * Math.Cos(a)), c.Y + (float)(rr * Math.Sin(a) * 0.8));
            if (i == 0)
                path.MoveTo(p);
            else
                path.LineTo(p);
        }
        path.Close();
        return path;
    }

    private void Table(SKRect r)
    {
        using SKPaint back = new() { Color = SKColors.White };
        _canvas.DrawRect(r, back);
        // Aims at rows about 52 high: a height of 400 gives 7. The rows are then stretched to fill
        // the rectangle, so below 3 or above 9 the clamp makes them lower or higher instead.
        int cols = _rng.Next(3, 5), rows = Math.Clamp((int)(r.Height / 52), 3, 9);
        float cw = r.Width / cols, rh = r.Height / rows;
        using SKPaint header = new() { Color = _accent };
        using SKPaint stripe = new() { Color = _accent.WithAlpha(28) };
        using SKPaint grid = new() { Color = Ink.WithAlpha(120), StrokeWidth = 2 };
        using SKFont bold = new(_fonts.Bold, 21);
        using SKFont font = new(_fonts.Regular, 21);
        using SKPaint ink = new() { Color = Ink, IsAntialias = true };
        using SKPaint white = new() { Color = SKColors.White, IsAntialias = true };
        _canvas.DrawRect(r.Left, r.Top, r.Width, rh, header);
        for (var row = 0; row < rows; row++)
        {
            // Row 0 already has the header's fill, so the striping starts at row 2.
            if (row > 0 && row % 2 == 0)
                _canvas.DrawRect(r.Left, r.Top + rh * row, r.Width, rh, stripe);
            for (var col = 0; col < cols; col++)
            {
                // Column 1 shows whole numbers and the later columns tenths: a draw of 1234 is
                // written 1234 or 123,4, with the Finnish decimal comma.
                var text = row == 0 ? Capitalise(Pick(_theme.Labels))
                    : col == 0 ? Pick(_theme.Places)
                    : (_rng.Next(5, 2000) / (col == 1 ? 1.0 : 10.0)).ToString("0.#", System.Globalization.CultureInfo.GetCultureInfo("fi-FI"));
                _canvas.DrawText(Wrap(text, font, cw - 16)[0], r.Left + cw * col + 12, r.Top + rh * row + rh * 0.65f, SKTextAlign.Left,
                    row == 0 ? bold : font, row == 0 ? white : ink);
            }
        }
        // Both loops start at 1, so only the inner lines are drawn and the table has no outer
        // frame.
        for (var col = 1; col < cols; col++)
            _canvas.DrawLine(r.Left + cw * col, r.Top, r.Left + cw * col, r.Bottom, grid);
        for (var row = 1; row < rows; row++)
            _canvas.DrawLine(r.Left, r.Top + rh * row, r.Right, r.Top + rh * row, grid);
    }
}

/*
 * Paints the shell's icons, panels, shadows, bars and brand marks at run time instead of loading
 * image files. Each public method works out a pixel size and hands a painting callback to Draw,
 * which runs it on a clear bitmap, converts the pixels and wraps them in a texture and a sprite.
 * The sliced shapes take canvas units and multiply them by oversample, while the others take final
 * pixel sizes. Nothing is cached here, so each call makes a new texture; ShellArtSet keeps the
 * results for reuse.
 */
using System.Numerics;
using SkiaSharp;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.Scene.Shell;

/// <summary>Which title bar icon to draw.</summary>
internal enum ShellIcon
{
    Back,
    Close,
    Camera,
    Contents,
    Check,
    Flash,
}

/// <summary>
/// The shell's pictures, drawn with Skia when the layout is built. Shapes are white (or neutral) so that the image
/// colour tints them; sizes are given in pixels and chosen by the layout for the screen's scale, so they stay crisp.
/// </summary>
internal static class ShellArt
{
    /// <summary>
    /// Row centres as fractions of the icon's height, evenly spaced around the middle; at 128 px
    /// they fall at about 35.8, 64 and 92.2.
    /// </summary>
    private static readonly float[] ContentsRows = [0.28f, 0.5f, 0.72f];

    /// <summary>
    /// Coordinates are fractions of px, so an icon keeps its shape at any size. A new enum member
    /// needs its own case here, because a value without one paints nothing and gives a fully clear
    /// sprite.
    /// </summary>
    public static Sprite Icon(ShellIcon icon, int px)
    {
        return Draw(px, px, $"icon-{icon}", canvas =>
        {
            var s = (float)px;
            // Shared by the outline icons so that they look equally heavy; at 128 px the line is
            // about 10.9 px wide.
            using var stroke = ArtPaints.Stroke(SKColors.White, s * 0.085f);
            switch (icon)
            {
                case ShellIcon.Back:
                    // The shaft stops at 0.25, just short of the arrow head's tip at 0.24, so the
                    // two strokes overlap there without a gap.
                    canvas.DrawLine(s * 0.78f, s * 0.5f, s * 0.25f, s * 0.5f, stroke);
                    using (var path = new SKPath())
                    {
                        path.MoveTo(s * 0.5f, s * 0.24f);
                        path.LineTo(s * 0.24f, s * 0.5f);
                        path.LineTo(s * 0.5f, s * 0.76f);
                        canvas.DrawPath(path, stroke);
                    }
                    break;
                case ShellIcon.Close:
                    canvas.DrawLine(s * 0.27f, s * 0.27f, s * 0.73f, s * 0.73f, stroke);
                    canvas.DrawLine(s * 0.73f, s * 0.27f, s * 0.27f, s * 0.73f, stroke);
                    break;
                case ShellIcon.Camera:
                    using (var body = new SKPath())
                    {
                        body.AddRoundRect(new SKRect(s * 0.13f, s * 0.32f, s * 0.87f, s * 0.8f), s * 0.09f, s * 0.09f);
                        canvas.DrawPath(body, stroke);
                    }
                    using (var top = new SKPath())
                    {
                        // Left open on purpose: both ends sit at y 0.32, the body's top edge, so
                        // the body's outline closes the hump.
                        top.MoveTo(s * 0.33f, s * 0.32f);
                        top.LineTo(s * 0.39f, s * 0.2f);
                        top.LineTo(s * 0.61f, s * 0.2f);
                        top.LineTo(s * 0.67f, s * 0.32f);
                        canvas.DrawPath(top, stroke);
                    }
                    canvas.DrawCircle(s * 0.5f, s * 0.56f, s * 0.14f, stroke);
                    // Filled rather than stroked, since half the stroke's width (0.0425) is
                    // already more than the dot's radius (0.04).
                    using (var dot = ArtPaints.Fill(SKColors.White))
                    {
                        canvas.DrawCircle(s * 0.75f, s * 0.43f, s * 0.04f, dot);
                    }
                    break;
                case ShellIcon.Check:
                    using (var path = new SKPath())
                    {
                        path.MoveTo(s * 0.24f, s * 0.52f);
                        path.LineTo(s * 0.43f, s * 0.7f);
                        path.LineTo(s * 0.77f, s * 0.32f);
                        // The tick has only two short lines, so it gets its own heavier stroke:
                        // about 15.4 px at 128 px against 10.9 for the shared one.
                        using var bold = ArtPaints.Stroke(SKColors.White, s * 0.12f);
                        canvas.DrawPath(path, bold);
                    }
                    break;
                case ShellIcon.Flash:
                    using (var bolt = new SKPath())
                    {
                        bolt.MoveTo(s * 0.58f, s * 0.1f);
                        bolt.LineTo(s * 0.26f, s * 0.56f);
                        bolt.LineTo(s * 0.48f, s * 0.56f);
                        bolt.LineTo(s * 0.4f, s * 0.9f);
                        bolt.LineTo(s * 0.74f, s * 0.42f);
                        bolt.LineTo(s * 0.52f, s * 0.42f);
                        // Joins the sixth point back to the first, which completes the zigzag
                        // outline before it is filled.
                        bolt.Close();
                        using var fill = ArtPaints.Fill(SKColors.White);
                        canvas.DrawPath(bolt, fill);
                    }
                    break;
                case ShellIcon.Contents:
                    using (var dot = ArtPaints.Fill(SKColors.White))
                    {
                        // Each row is a bullet with a line beside it. The bullet ends at 0.28 and
                        // the line starts at 0.38, which keeps them apart even with a cap on the
                        // line.
                        foreach (var y in ContentsRows)
                        {
                            canvas.DrawCircle(s * 0.22f, s * y, s * 0.06f, dot);
                            canvas.DrawLine(s * 0.38f, s * y, s * 0.82f, s * y, stroke);
                        }
                    }
                    break;
            }
        });
    }

    /// <summary>A white rounded rectangle to draw sliced: the corners keep their radius (canvas units) at any size.</summary>
    public static Sprite RoundedRect(int radius, int oversample, string name)
    {
        var r = radius * oversample;
        // The 4 extra pixels keep a straight strip between the corners. Radius 36 at oversample 2
        // gives r = 72, size 148 and a border of 73 on each side, so 2 px remain in the middle to
        // stretch. The pixels per unit grow with oversample, so the corner still measures 36
        // canvas units.
        var size = r * 2 + 4;
        return Draw(size, size, name, canvas =>
        {
            using var paint = ArtPaints.Fill(SKColors.White);
            canvas.DrawRoundRect(new SKRect(0, 0, size, size), r, r, paint);
        }, border: new Vector4(r + 1), pixelsPerUnit: 100f * oversample);
    }

    /// <summary>The box of a checkbox: a rounded outline when off, a filled rounded square when on.</summary>
    public static Sprite CheckBox(int px, bool filled)
    {
        return Draw(px, px, filled ? "checkbox-on" : "checkbox-off", canvas =>
        {
            // The inset leaves room for the outline, which is centred on the rectangle's edge. At
            // 112 px the inset is about 10.1 and half the stroke about 6, so nothing is cut off at
            // the texture's border.
            var w = px * 0.09f;
            var r = new SKRect(w, w, px - w, px - w);
            if (filled)
            {
                using var fill = ArtPaints.Fill(SKColors.White);
                canvas.DrawRoundRect(r, px * 0.2f, px * 0.2f, fill);
            }
            else
            {
                using var stroke = ArtPaints.Stroke(SKColors.White, w * 1.2f);
                canvas.DrawRoundRect(r, px * 0.2f, px * 0.2f, stroke);
            }
        });
    }

    /// <summary>A soft shadow for a rounded card, sliced; it reaches 2 × blur + 2 units past the card, a little lower.</summary>
    public static Sprite Shadow(int radius, int blur, int oversample, string name)
    {
        // With radius 36, blur 20 and oversample 2 this gives r = 72, b = 40, spill = 84, inner =
        // 148 and size = 316. The border is 84 + 72 + 1 = 157 on each side, which again leaves 2
        // px to stretch.
        var r = radius * oversample;
        var b = blur * oversample;
        // Has to agree with ShellArtSet.ShadowSpill, which repeats the sum in canvas units: 84 px
        // at oversample 2 is 42 units. Change both together, or the shadow no longer lines up with
        // its card.
        var spill = 2 * b + 2 * oversample;
        var inner = r * 2 + 4;
        var size = inner + spill * 2;
        return Draw(size, size, name, canvas =>
        {
            using var paint = ArtPaints.Fill(new SKColor(10, 10, 30, 70));
            // The second argument is the blur's sigma, here 20 px for b = 40. The shape is moved
            // down by 14 px, which leaves 70 px below it, or 3.5 sigma, so the shadow has faded
            // out before the texture ends.
            paint.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, b * 0.5f);
            canvas.DrawRoundRect(new SKRect(spill, spill + b * 0.35f, spill + inner, spill + inner + b * 0.35f), r, r, paint);
        }, border: new Vector4(spill + r + 1), pixelsPerUnit: 100f * oversample);
    }

    /// <summary>A white bar with fully rounded ends, drawn at the size it is shown.</summary>
    public static Sprite Bar(int widthPx, int heightPx, string name)
    {
        return Draw(widthPx, heightPx, name, canvas =>
        {
            using var paint = ArtPaints.Fill(SKColors.White);
            // A radius of half the height makes the ends half circles. No border is passed, so the
            // sprite is not sliced and other proportions would distort the ends.
            canvas.DrawRoundRect(new SKRect(0, 0, widthPx, heightPx), heightPx / 2f, heightPx / 2f, paint);
        });
    }

    /// <summary>Black fading from <paramref name="alpha"/> at the top to clear at the bottom.</summary>
    public static Sprite VerticalFade(int widthPx, int heightPx, float alpha, string name)
    {
        return Draw(widthPx, heightPx, name, canvas =>
        {
            // Both stops are black, so only the opacity changes on the way down. The cast drops
            // the fraction: alpha 0.18 gives 45.9 and is stored as 45. Alpha is expected to lie
            // between 0 and 1.
            using var paint = new SKPaint
            {
                Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, heightPx),
                    new[] { new SKColor(0, 0, 0, (byte)(alpha * 255)), new SKColor(0, 0, 0, 0) }, SKShaderTileMode.Clamp),
            };
            canvas.DrawRect(new SKRect(0, 0, widthPx, heightPx), paint);
        });
    }

    /// <summary>One corner of the scan viewfinder: an L with round caps, drawn for the top-left corner and mirrored.</summary>
    public static Sprite ViewfinderCorner(int px, bool right, bool bottom)
    {
        return Draw(px, px, $"viewfinder-{(bottom ? "b" : "t")}{(right ? "r" : "l")}", canvas =>
        {
            var s = (float)px;
            var w = s * 0.12f;
            // A scale of -1 around the centre mirrors the drawing within the texture, so x becomes
            // s - x. It must come before the drawing calls, as it affects only what is drawn after
            // it.
            canvas.Scale(right ? -1 : 1, bottom ? -1 : 1, s / 2, s / 2);
            using var stroke = ArtPaints.Stroke(SKColors.White, w);
            using var path = new SKPath();
            var r = s * 0.3f;
            // Half a stroke width of inset puts the line's outer edge exactly on the texture's
            // border and leaves room for the cap at the open end.
            path.MoveTo(w / 2, s - w / 2);
            path.LineTo(w / 2, w / 2 + r);
            // Starts at the circle's leftmost point (180 degrees) and turns 90 degrees clockwise
            // to its top. Passing false continues the current line instead of starting a new
            // piece, so the L stays one stroke.
            path.ArcTo(new SKRect(w / 2, w / 2, w / 2 + 2 * r, w / 2 + 2 * r), 180, 90, false);
            path.LineTo(s - w / 2, w / 2);
            canvas.DrawPath(path, stroke);
        });
    }

    /// <summary>The brand mark of a flavour for the start screen, in its own colours.</summary>
    public static Sprite BrandMark(EnumAppFlavor flavor, int widthPx)
    {
        // The mark is twice as wide as it is high, which matches the 560 x 280 rectangle the start
        // screen gives it.
        var heightPx = widthPx / 2;
        var accent = ArtPaints.ToSkia(AppFlavorColors.GetAccentColor(flavor));
        return Draw(widthPx, heightPx, $"brand-{flavor}", canvas =>
        {
            var h = (float)heightPx;
            var cx = widthPx / 2f;
            // Centre 0.34 and radius 0.3 put the symbol's disc between 0.04 and 0.64 of the
            // height, which leaves the lower part for the word.
            var symbolCentre = new SKPoint(cx, h * 0.34f);
            var r = h * 0.3f;
            using var fill = ArtPaints.Fill(accent);
            // The accent at alpha 70 of 255, a paler tone for secondary shapes that still follows
            // the flavour.
            using var light = ArtPaints.Fill(accent.WithAlpha(70));
            using var white = ArtPaints.Fill(SKColors.White);
            switch (flavor)
            {
                case EnumAppFlavor.KIVO:
                    // Three stacked pebbles.
                    canvas.DrawOval(new SKRect(cx - r * 1.1f, symbolCentre.Y + r * 0.3f, cx + r * 1.1f, symbolCentre.Y + r * 1.0f), fill);
                    // Reaches 0.05 r into the lower pebble, so the two overlap slightly, while the
                    // top pebble only touches this one, at -0.3 r.
                    canvas.DrawOval(new SKRect(cx - r * 0.8f, symbolCentre.Y - r * 0.3f, cx + r * 0.8f, symbolCentre.Y + r * 0.35f), light);
                    canvas.DrawOval(new SKRect(cx - r * 0.5f, symbolCentre.Y - r * 0.85f, cx + r * 0.5f, symbolCentre.Y - r * 0.3f), fill);
                    break;
                case EnumAppFlavor.DUNEK:
                    // Rolling dunes under a sun.
                    canvas.DrawCircle(cx + r * 0.45f, symbolCentre.Y - r * 0.25f, r * 0.42f, light);
                    // Drawn after the sun so that the dunes lie in front of it. The two curves
                    // meet in the dip at (0.3 r, 0.45 r), and Close adds the flat base.
                    using (var dune = new SKPath())
                    {
                        dune.MoveTo(cx - r * 1.3f, symbolCentre.Y + r);
                        dune.CubicTo(cx - r * 0.7f, symbolCentre.Y - r * 0.2f, cx - r * 0.1f, symbolCentre.Y - r * 0.1f, cx + r * 0.3f, symbolCentre.Y + r * 0.45f);
                        dune.CubicTo(cx + r * 0.6f, symbolCentre.Y + r * 0.1f, cx + r * 1.0f, symbolCentre.Y + r * 0.15f, cx + r * 1.3f, symbolCentre.Y + r);
                        dune.Close();
                        canvas.DrawPath(dune, fill);
                    }
                    break;
                case EnumAppFlavor.BRANTOLE_CAPTURE:
                    // A lens aperture.
                    canvas.DrawCircle(symbolCentre, r, fill);
                    // The discs go from large to small, each covering the middle of the one
                    // before, which leaves rings. Another order would hide the smaller ones.
                    canvas.DrawCircle(symbolCentre, r * 0.62f, white);
                    canvas.DrawCircle(symbolCentre, r * 0.36f, fill);
                    canvas.DrawCircle(symbolCentre.X + r * 0.12f, symbolCentre.Y - r * 0.12f, r * 0.1f, white);
                    break;
                // Serves ZORBE and any flavour without a case of its own; the word below falls
                // back in the same way.
                default:
                    // An open book in a disc.
                    canvas.DrawCircle(symbolCentre, r, fill);
                    using (var page = new SKPath())
                    {
                        var y0 = symbolCentre.Y - r * 0.38f;
                        var y1 = symbolCentre.Y + r * 0.42f;
                        // Starts at the top of the fold, runs round the left page to the bottom of
                        // the fold, then back up the right page, whose points mirror the left ones
                        // around cx.
                        page.MoveTo(cx, y0 + r * 0.1f);
                        page.CubicTo(cx - r * 0.2f, y0 - r * 0.05f, cx - r * 0.45f, y0 - r * 0.05f, cx - r * 0.62f, y0 + r * 0.02f);
                        page.LineTo(cx - r * 0.62f, y1);
                        page.CubicTo(cx - r * 0.45f, y1 - r * 0.07f, cx - r * 0.2f, y1 - r * 0.07f, cx, y1 + r * 0.05f);
                        page.CubicTo(cx + r * 0.2f, y1 - r * 0.07f, cx + r * 0.45f, y1 - r * 0.07f, cx + r * 0.62f, y1);
                        page.LineTo(cx + r * 0.62f, y0 + r * 0.02f);
                        page.CubicTo(cx + r * 0.45f, y0 - r * 0.05f, cx + r * 0.2f, y0 - r * 0.05f, cx, y0 + r * 0.1f);
                        page.Close();
                        canvas.DrawPath(page, white);
                    }
                    // Runs from -0.22 r to 0.42 r, just inside the pages' fold (-0.28 r to 0.47
                    // r), so the line does not stick out into the disc.
                    using (var spine = ArtPaints.Stroke(accent, r * 0.07f))
                    {
                        canvas.DrawLine(cx, symbolCentre.Y - r * 0.22f, cx, symbolCentre.Y + r * 0.42f, spine);
                    }
                    break;
            }

            // Kept apart from the symbol's switch, so a new flavour has to be added to both or it
            // shows the default book or name.
            var word = flavor switch
            {
                EnumAppFlavor.KIVO => "Kivo",
                EnumAppFlavor.DUNEK => "Dunek",
                EnumAppFlavor.BRANTOLE_CAPTURE => "Brantole",
                _ => "Zorbe",
            };
            using var font = new SKFont(UiFonts.Bold, h * 0.24f);
            using var text = ArtPaints.Fill(new SKColor(0x22, 0x22, 0x2A));
            // The y value is the text's baseline, not its top; at 0.93 of the height it leaves a
            // little room for descenders.
            canvas.DrawText(word, cx, h * 0.93f, SKTextAlign.Center, font, text);
        });
    }

    /// <summary>
    /// The border is in texture pixels, and the default of zero means the sprite has no sliced
    /// edges.
    /// </summary>
    private static Sprite Draw(int width, int height, string name, Action<SKCanvas> draw, Vector4 border = default, float pixelsPerUnit = 100f)
    {
        // Skia draws premultiplied; textures hold straight alpha.
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            // The shapes cover only part of the bitmap, and the loop at the end finds the
            // background by its zero alpha, so every pixel must start clear.
            canvas.Clear(SKColors.Transparent);
            draw(canvas);
        }
        // Four bytes per pixel in RGBA order with no padding between rows, which is why the read
        // below passes width * 4 as the row length.
        var pixels = new byte[width * height * 4];
        var straight = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        // ReadPixels writes through a raw address, so the array must stay pinned or the garbage
        // collector could move it during the copy.
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            using var pixmap = bitmap.PeekPixels();
            // Copying into an unpremultiplied format makes Skia divide the colour by alpha: a
            // half-covered white edge pixel goes from 128, 128, 128, 128 to 255, 255, 255, 128.
            pixmap.ReadPixels(straight, handle.AddrOfPinnedObject(), width * 4, 0, 0);
        }
        finally
        {
            // Runs even if the read throws, as a handle left behind would keep the array pinned
            // and in memory.
            handle.Free();
        }
        // Clear pixels take white, so filtering at shape edges blends towards white instead of a dark fringe (the
        // shapes are white or sit on white).
        for (var i = 0; i < pixels.Length; i += 4)
        {
            // Only pixels with zero alpha are recoloured; partly covered edge pixels keep the
            // colour Skia gave them.
            if (pixels[i + 3] != 0) continue;
            pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
        }
        var texture = new Texture2D(width, height, pixels, name);
        return new Sprite(texture, pixelsPerUnit: pixelsPerUnit, border: border, name: name);
    }
}

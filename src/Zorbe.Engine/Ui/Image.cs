using System.Numerics;

using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Ui;

public enum ImageType
{
    Simple,
    Sliced,
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
}

/// <summary>Fill origins: for a horizontal fill 0 = left, 1 = right; for a vertical fill 0 = bottom, 1 = top.</summary>
public enum FillOrigin
{
    LeftOrBottom = 0,
    RightOrTop = 1,
}

/// <summary>
/// A sprite (or a plain colour without one) drawn in the rectangle: stretched, sliced into nine parts that keep
/// their borders, or filled to a share of the rectangle.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }
    public ImageType Type { get; set; } = ImageType.Simple;
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    public FillOrigin FillOrigin { get; set; } = FillOrigin.LeftOrBottom;

    /// <summary>The share shown by a filled image; stored as given, drawn clamped to 0..1.</summary>
    public float FillAmount { get => _fillAmount; set => _fillAmount = value; }

    /// <summary>
    /// Scales the borders of a sliced image: a border of b sprite pixels is b / (PixelsPerUnit / 100 × multiplier)
    /// canvas units wide, so a sprite of 100 pixels per unit and a multiplier of 1 keeps its pixel borders.
    /// </summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Keeps the sprite's proportions inside the rectangle (simple and filled images).</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Whether a sliced image draws its centre part.</summary>
    public bool FillCenter { get; set; } = true;

    /// <summary>Canvas units per sprite pixel for sliced borders.</summary>
    public float BorderScale
    {
        get
        {
            var ppu = (Sprite?.PixelsPerUnit ?? 100f) / 100f * PixelsPerUnitMultiplier;
            return ppu > 0 ? 1f / ppu : 1f;
        }
    }

    private bool HasBorder => Sprite is { } s && s.Border != Vector4.Zero;

    // Layout: a simple image prefers its sprite's size; a sliced one needs at least its borders.
    float ILayoutElement.MinWidth => Type == ImageType.Sliced && HasBorder ? (Sprite!.Border.X + Sprite.Border.Z) * BorderScale : 0;
    float ILayoutElement.MinHeight => Type == ImageType.Sliced && HasBorder ? (Sprite!.Border.Y + Sprite.Border.W) * BorderScale : 0;
    float ILayoutElement.PreferredWidth => Sprite is null ? 0 : Sprite.Width * (Type == ImageType.Sliced ? BorderScale : 100f / Sprite.PixelsPerUnit);
    float ILayoutElement.PreferredHeight => Sprite is null ? 0 : Sprite.Height * (Type == ImageType.Sliced ? BorderScale : 100f / Sprite.PixelsPerUnit);
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    int ILayoutElement.LayoutPriority => 0;

    /// <summary>Sets the rectangle to the sprite's preferred size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        var e = (ILayoutElement)this;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(e.PreferredWidth, e.PreferredHeight);
    }

    internal override void Populate(in QuadSink sink, Rect rect)
    {
        var color = DrawColor;
        var sprite = Sprite;
        var texture = sprite?.Texture;
        var uv = sprite is null ? FullUv : SpriteUv(sprite);
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && HasBorder:
                PopulateSliced(sink, rect, sprite, color);
                break;
            case ImageType.Filled:
            {
                if (PreserveAspect && sprite is not null) rect = FitAspect(rect, sprite);
                var amount = Math.Clamp(_fillAmount, 0f, 1f);
                if (amount <= 0) return;
                if (FillMethod == FillMethod.Horizontal)
                {
                    var w = rect.Width * amount;
                    var uw = uv.Width * amount;
                    if (FillOrigin == FillOrigin.LeftOrBottom)
                    {
                        rect = rect with { Width = w };
                        uv = uv with { Width = uw };
                    }
                    else
                    {
                        rect = new Rect(rect.XMax - w, rect.Y, w, rect.Height);
                        uv = new Rect(uv.XMax - uw, uv.Y, uw, uv.Height);
                    }
                }
                else
                {
                    var h = rect.Height * amount;
                    var uh = uv.Height * amount;
                    // v grows downwards in the texture: the bottom of the quad is at Uv.YMax.
                    if (FillOrigin == FillOrigin.LeftOrBottom)
                    {
                        rect = rect with { Height = h };
                        uv = new Rect(uv.X, uv.YMax - uh, uv.Width, uh);
                    }
                    else
                    {
                        rect = new Rect(rect.X, rect.YMax - h, rect.Width, h);
                        uv = uv with { Height = uh };
                    }
                }
                sink.AddCanvas(texture, rect, uv, color, Material);
                break;
            }
            default:
                if (PreserveAspect && sprite is not null) rect = FitAspect(rect, sprite);
                sink.AddCanvas(texture, rect, uv, color, Material);
                break;
        }
    }

    private Rect FitAspect(Rect rect, Sprite sprite)
    {
        if (sprite.Width <= 0 || sprite.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        var spriteRatio = sprite.Width / sprite.Height;
        var rectRatio = rect.Width / rect.Height;
        var pivot = RectTransform.Pivot;
        if (spriteRatio > rectRatio)
        {
            var h = rect.Width / spriteRatio;
            return new Rect(rect.X, rect.Y + (rect.Height - h) * pivot.Y, rect.Width, h);
        }
        var w = rect.Height * spriteRatio;
        return new Rect(rect.X + (rect.Width - w) * pivot.X, rect.Y, w, rect.Height);
    }

    internal static Rect SpriteUv(Sprite sprite)
    {
        var t = sprite.Texture;
        var r = sprite.Region;
        return new Rect(r.X / t.Width, r.Y / t.Height, r.Width / t.Width, r.Height / t.Height);
    }

    private void PopulateSliced(in QuadSink sink, Rect rect, Sprite sprite, Color color)
    {
        var t = sprite.Texture;
        var region = sprite.Region;
        var b = sprite.Border; // left, bottom, right, top in sprite pixels
        var scale = BorderScale;
        float left = b.X * scale, bottom = b.Y * scale, right = b.Z * scale, top = b.W * scale;
        // Borders wider than the rectangle shrink together so the corners still meet.
        if (left + right > rect.Width && left + right > 0)
        {
            var k = rect.Width / (left + right);
            left *= k;
            right *= k;
        }
        if (bottom + top > rect.Height && bottom + top > 0)
        {
            var k = rect.Height / (bottom + top);
            bottom *= k;
            top *= k;
        }

        Span<float> xs = stackalloc float[] { rect.X, rect.X + left, rect.XMax - right, rect.XMax };
        Span<float> ys = stackalloc float[] { rect.Y, rect.Y + bottom, rect.YMax - top, rect.YMax };
        // Texture coordinates: u left to right, v from the top row downwards.
        Span<float> us = stackalloc float[]
        {
            region.X / t.Width, (region.X + b.X) / t.Width, (region.XMax - b.Z) / t.Width, region.XMax / t.Width,
        };
        Span<float> vs = stackalloc float[]
        {
            region.YMax / t.Height, (region.YMax - b.Y) / t.Height, (region.Y + b.W) / t.Height, region.Y / t.Height,
        };
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                var quad = new Rect(xs[col], ys[row], xs[col + 1] - xs[col], ys[row + 1] - ys[row]);
                // vs[row] is the bottom edge of the row (larger v), vs[row + 1] its top edge.
                var uv = new Rect(us[col], vs[row + 1], us[col + 1] - us[col], vs[row] - vs[row + 1]);
                sink.AddCanvas(t, quad, uv, color, Material);
            }
        }
    }
}

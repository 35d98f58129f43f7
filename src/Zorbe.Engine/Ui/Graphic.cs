using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Ui;

/// <summary>
/// Context handed to graphics while the draw list is built: the rectangle of the graphic, the canvas scale and the
/// clip rectangle in force.
/// </summary>
internal readonly struct QuadSink
{
    private readonly UiDrawList _list;

    public QuadSink(UiDrawList list, float scale, Rect? clip)
    {
        _list = list;
        Scale = scale;
        Clip = clip;
    }

    /// <summary>Screen pixels per canvas unit.</summary>
    public float Scale { get; }

    /// <summary>Clip rectangle in screen pixels, or none.</summary>
    public Rect? Clip { get; }

    /// <summary>Adds a quad given in canvas units.</summary>
    public void AddCanvas(Texture2D? texture, Rect canvasRect, Rect uv, Color color, Material? material)
    {
        if (canvasRect.Width <= 0 || canvasRect.Height <= 0) return;
        var s = Scale;
        AddPixels(texture, new Rect(canvasRect.X * s, canvasRect.Y * s, canvasRect.Width * s, canvasRect.Height * s),
            uv, color, material);
    }

    public void AddPixels(Texture2D? texture, Rect pixelRect, Rect uv, Color color, Material? material)
    {
        if (pixelRect.Width <= 0 || pixelRect.Height <= 0) return;
        // Invisible hit areas cost the renderer nothing; a material may still draw regardless of the tint.
        if (color.A <= 0 && material is null) return;
        if (Clip is { } c && (c.Width <= 0 || c.Height <= 0 || pixelRect.X >= c.XMax || pixelRect.XMax <= c.X ||
                              pixelRect.Y >= c.YMax || pixelRect.YMax <= c.Y)) return;
        _list.Add(new UiQuad(texture, pixelRect, uv, color, Clip, material));
    }
}

/// <summary>
/// Base of everything drawn on a canvas. Hit testing sees a graphic when it is active and enabled, has
/// <see cref="RaycastTarget"/> set, and the point lies in its rectangle and in every mask above it.
/// </summary>
public abstract class Graphic : Component
{
    public static readonly Rect FullUv = new(0, 0, 1, 1);

    public Color Color { get; set; } = Color.White;

    /// <summary>Null draws with the standard UI shader.</summary>
    public Material? Material { get; set; }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>Tint applied by a selectable that uses this graphic as its target (pressed, disabled).</summary>
    internal Color StateTint { get; set; } = Color.White;

    /// <summary>The colour the graphic draws with: its colour times the state tint of its selectable.</summary>
    public Color DrawColor => Color * StateTint;

    /// <summary>The graphic's rectangle in canvas units, where the last layout pass put it.</summary>
    public Rect CanvasRect => RectTransform.CanvasRect;

    /// <summary>Emits the quads of this graphic for the rectangle (canvas units) it occupies.</summary>
    internal abstract void Populate(in QuadSink sink, Rect rect);
}

using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Ui;

/// <summary>
/// A texture drawn in the rectangle, such as a camera picture. <see cref="UvRect"/> is the part of the texture
/// shown, in 0..1 units with v measured from the top row (as <see cref="UiQuad.Uv"/>).
/// </summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = FullUv;

    internal override void Populate(in QuadSink sink, Rect rect) =>
        sink.AddCanvas(Texture, rect, UvRect, DrawColor, Material);
}

using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Ui;

/// <summary>
/// One textured, tinted rectangle of the UI. <see cref="ScreenRect"/> is in screen pixels with the origin at the
/// lower left; <see cref="Uv"/> is in 0..1 texture units with v measured from the TOP row of the texture (the
/// quad's top edge samples <c>Uv.Y</c>, its bottom edge <c>Uv.YMax</c>). A null texture is a plain colour.
/// <see cref="Clip"/>, when set, is the pixel rectangle outside which nothing of the quad may show.
/// </summary>
public readonly record struct UiQuad(Texture2D? Texture, Rect ScreenRect, Rect Uv, Color Color, Rect? Clip, Material? Material);

/// <summary>The UI of one frame as quads in painter's order (first drawn first).</summary>
public sealed class UiDrawList
{
    private readonly List<UiQuad> _quads = new();

    public IReadOnlyList<UiQuad> Quads => _quads;
    public int Count => _quads.Count;
    public UiQuad this[int index] => _quads[index];

    /// <summary>Counts rebuilds, so a renderer can tell a fresh list from the one it drew last.</summary>
    public int Version { get; private set; }

    internal void Clear()
    {
        _quads.Clear();
        Version++;
    }

    internal void Add(in UiQuad quad) => _quads.Add(quad);
}

using System.Numerics;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Graphics;

/// <summary>
/// A region of a texture used by UI images. The border (left, bottom, right, top in texture pixels) is kept at its
/// size when the image is drawn sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? region = null, Vector2? pivot = null, float pixelsPerUnit = 100f,
        Vector4 border = default, string name = "")
    {
        Texture = texture;
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
        Name = name;
    }

    public static Sprite Create(Texture2D texture) => new(texture, name: texture.Name);

    public string Name { get; set; }
    public Texture2D Texture { get; }

    /// <summary>Region in texture pixels, y measured from the top row.</summary>
    public Rect Region { get; }

    public Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public Vector4 Border { get; }

    public float Width => Region.Width;
    public float Height => Region.Height;
}

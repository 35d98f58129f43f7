using System.Numerics;
using Zorbe.Engine;

namespace Zorbe.Content;

/// <summary>Texture offset and scale kept as the vector "{property}_ST" = (scale x, scale y, offset x, offset y).</summary>
public static class TextureTransform
{
    public static void Set(Material material, string property, Vector2 offset, Vector2 scale) =>
        material.SetVector(property + "_ST", new Vector4(scale.X, scale.Y, offset.X, offset.Y));
}

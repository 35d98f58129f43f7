using System.Numerics;

namespace Zorbe.Engine;

/// <summary>
/// A named shape of a mesh: how far each vertex (and its normal) moves at <see cref="FullWeight"/>. Weights scale
/// the movement linearly and are not limited, so a weight of −50 moves the vertices half way the other way.
/// </summary>
public sealed class BlendShape
{
    /// <summary>The weight at which the deltas apply in full.</summary>
    public const float FullWeight = 100f;

    public BlendShape(string name, Vector3[] deltaVertices, Vector3[]? deltaNormals = null)
    {
        ArgumentNullException.ThrowIfNull(deltaVertices);
        if (deltaNormals is not null && deltaNormals.Length != deltaVertices.Length)
        {
            throw new ArgumentException("A blend shape needs as many normal deltas as vertex deltas.", nameof(deltaNormals));
        }
        Name = name;
        DeltaVertices = deltaVertices;
        DeltaNormals = deltaNormals ?? [];
    }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }

    /// <summary>One per vertex, or empty when the shape leaves the normals alone.</summary>
    public Vector3[] DeltaNormals { get; }
}

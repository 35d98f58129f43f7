using System.Numerics;

namespace Zorbe.Engine.Scene3D;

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
        var moved = new List<int>();
        for (var i = 0; i < deltaVertices.Length; i++)
        {
            if (deltaVertices[i] != Vector3.Zero || (DeltaNormals.Length > 0 && DeltaNormals[i] != Vector3.Zero)) moved.Add(i);
        }
        MovedVertices = moved.ToArray();
    }

    /// <summary>The vertices the shape moves at all (a face shape moves a small part of a body).</summary>
    internal int[] MovedVertices { get; }

    public string Name { get; }
    public Vector3[] DeltaVertices { get; }

    /// <summary>One per vertex, or empty when the shape leaves the normals alone.</summary>
    public Vector3[] DeltaNormals { get; }
}

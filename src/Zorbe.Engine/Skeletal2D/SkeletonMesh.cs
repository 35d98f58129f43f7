using System.Numerics;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Engine.Skeletal2D;

/// <summary>
/// The quads of a posed skeleton as one mesh: quad i is the attachment of the i-th slot in draw order, a step
/// nearer the viewer (+Z) than the one before so that depth-tested materials keep the order too. A slot without an
/// attachment gets an empty quad. The arrays are made once per skeleton and rewritten in place: a frame that moves
/// bones marks positions changed, one that switches an attachment or a colour marks texture coordinates and colours
/// changed, and one that changes nothing leaves the mesh's versions alone.
/// </summary>
public sealed class SkeletonMesh
{
    /// <summary>Object units between two quads of successive draw order.</summary>
    public const float DepthStep = 0.001f;

    private Skeleton? _skeleton;

    public SkeletonMesh(string name) => Mesh = new Mesh(name);

    public Mesh Mesh { get; }

    /// <summary>The skeleton to draw; a skeleton with another slot count makes new arrays.</summary>
    public Skeleton? Skeleton
    {
        get => _skeleton;
        set
        {
            if (value is not null && value.Slots.Count * 4 != Mesh.VertexCount) Allocate(value.Slots.Count);
            _skeleton = value;
        }
    }

    private void Allocate(int slots)
    {
        var normals = new Vector3[slots * 4];
        Array.Fill(normals, Vector3.UnitZ);
        var triangles = new int[slots * 6];
        for (var q = 0; q < slots; q++)
        {
            int v = q * 4, t = q * 6;
            (triangles[t], triangles[t + 1], triangles[t + 2]) = (v, v + 1, v + 2);
            (triangles[t + 3], triangles[t + 4], triangles[t + 5]) = (v, v + 2, v + 3);
        }
        Mesh.Vertices = new Vector3[slots * 4];
        Mesh.Normals = normals;
        Mesh.Uv = new Vector2[slots * 4];
        Mesh.Colors = new Color[slots * 4];
        Mesh.Triangles = triangles;
    }

    /// <summary>Writes the skeleton's current world pose, <paramref name="scale"/> object units a skeleton unit.</summary>
    public void Write(float scale)
    {
        if (_skeleton is null) return;
        var positions = Mesh.Vertices;
        var uv = Mesh.Uv;
        var colors = Mesh.Colors;
        var atlas = _skeleton.Data.Atlas;
        var order = _skeleton.DrawOrder;
        bool moved = false, looks = false;
        for (var q = 0; q < order.Count; q++)
        {
            var slot = _skeleton.Slots[order[q]];
            var v = q * 4;
            var z = q * DepthStep;
            if (slot.Attachment is not { } a)
            {
                for (var k = 0; k < 4; k++) moved |= Put(positions, v + k, new Vector3(0, 0, z));
                continue;
            }
            var m = Bone.Local(a.X, a.Y, a.Rotation, a.ScaleX, a.ScaleY) * slot.Bone.WorldMatrix;
            // A mirrored part (a negative scale) takes its corners the other way round, so it still faces +Z.
            var (second, fourth) = m.GetDeterminant() < 0 ? (3, 1) : (1, 3);
            float hw = a.Width / 2, hh = a.Height / 2;
            moved |= Put(positions, v, Corner(-hw, -hh, m, scale, z));
            moved |= Put(positions, v + second, Corner(hw, -hh, m, scale, z));
            moved |= Put(positions, v + 2, Corner(hw, hh, m, scale, z));
            moved |= Put(positions, v + fourth, Corner(-hw, hh, m, scale, z));

            var r = atlas.Find(a.Region)!;
            float u0 = (float)r.X / atlas.Width, u1 = (float)(r.X + r.Width) / atlas.Width;
            // Atlas rows run from the top; texture coordinates grow upwards.
            float vTop = 1f - (float)r.Y / atlas.Height, vBottom = 1f - (float)(r.Y + r.Height) / atlas.Height;
            looks |= Put(uv, v, new Vector2(u0, vBottom));
            looks |= Put(uv, v + second, new Vector2(u1, vBottom));
            looks |= Put(uv, v + 2, new Vector2(u1, vTop));
            looks |= Put(uv, v + fourth, new Vector2(u0, vTop));
            for (var k = 0; k < 4; k++) looks |= Put(colors, v + k, slot.Color);
        }
        // A pose that did not change leaves the mesh as it is: nothing to upload.
        if (moved)
        {
            Mesh.RecalculateBounds();
            Mesh.MarkVerticesChanged();
        }
        if (looks) Mesh.MarkUvAndColorsChanged();
    }

    private static Vector3 Corner(float x, float y, Matrix3x2 m, float scale, float z)
    {
        var p = Vector2.Transform(new Vector2(x, y), m) * scale;
        return new Vector3(p.X, p.Y, z);
    }

    private static bool Put<T>(T[] array, int index, T value) where T : IEquatable<T>
    {
        if (array[index].Equals(value)) return false;
        array[index] = value;
        return true;
    }
}

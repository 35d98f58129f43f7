/*
 * Builds the vertex and index lists of simple shapes as MeshPart objects. Ellipsoid, Disc and Star
 * lay down vertices, join them into triangles by index arithmetic and then pass through Orient,
 * which settles the winding; Quad winds its own corners. FrontMappedSphere is an Ellipsoid with
 * new texture coordinates. Skinned has to come after all positions are in place, since it writes
 * one skin entry per vertex.
 */
using System.Numerics;

namespace Zorbe.BookApi.Sample.Content;

/// <summary>Simple closed and flat shapes for the sample models. Texture coordinates follow glTF (v from the top).</summary>
internal static class Shapes
{
    /// <summary>An ellipsoid, turned by <paramref name="rotation"/>; texture coordinates wrap around it.</summary>
    public static MeshPart Ellipsoid(Vector3 center, Vector3 radii, int rings = 16, int segments = 24, Quaternion? rotation = null)
    {
        var part = new MeshPart();
        var turn = rotation ?? Quaternion.Identity;
        for (var r = 0; r <= rings; r++)
        {
            var theta = MathF.PI * r / rings;
            // The last column repeats the first position with u = 1 instead of 0, so the picture
            // does not run backwards across the seam. The defaults give 17 * 25 = 425 vertices.
            for (var s = 0; s <= segments; s++)
            {
                var phi = 2 * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                part.Positions.Add(center + Vector3.Transform(n * radii, turn));
                // Dividing by the radii keeps the normals at right angles to a stretched surface,
                // so no radius may be zero.
                part.Normals.Add(Vector3.Transform(Vector3.Normalize(n / radii), turn));
                part.Uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // A row has segments + 1 vertices: with 24 segments, r = 1 and s = 2 give a = 27,
                // and b = 52 in the next row.
                int a = r * (segments + 1) + s, b = a + segments + 1;
                part.Indices.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return Orient(part, center);
    }

    /// <summary>A sphere whose front (+Z) is mapped flat onto the picture: the middle of the picture looks forward.</summary>
    public static MeshPart FrontMappedSphere(Vector3 center, float radius, int rings = 16, int segments = 24)
    {
        var part = Ellipsoid(center, new Vector3(radius), rings, segments);
        for (var i = 0; i < part.VertexCount; i++)
        {
            // d runs from -1 to 1, so the left edge maps to u = 0 and the top to v = 0. Z is
            // ignored, so the back half shows the picture too.
            var d = (part.Positions[i] - center) / radius;
            part.Uvs[i] = new Vector2(0.5f + d.X * 0.5f, 0.5f - d.Y * 0.5f);
        }
        return part;
    }

    /// <summary>A flat round disc facing +Y with a rim of <paramref name="height"/> below it; the picture covers the top.</summary>
    public static MeshPart Disc(Vector3 center, float radius, float height, int segments = 40, float uvRepeat = 1)
    {
        var part = new MeshPart();
        part.Positions.Add(center);
        part.Normals.Add(Vector3.UnitY);
        part.Uvs.Add(new Vector2(0.5f, 0.5f) * uvRepeat);
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            part.Positions.Add(center + d * radius);
            part.Normals.Add(Vector3.UnitY);
            part.Uvs.Add((new Vector2(0.5f, 0.5f) + new Vector2(d.X, d.Z) * 0.5f) * uvRepeat);
        }
        // Vertex 0 is the hub and the ring has segments + 1 vertices, so s + 1 stays in range on
        // the last step.
        for (var s = 1; s <= segments; s++) part.Indices.AddRange([0, s + 1, s]);
        // The rim: a band going down and in, so the island reads as a slab of earth.
        var rimTop = part.VertexCount;
        // The rim repeats the ring's positions because its normals point outwards, not up.
        for (var s = 0; s <= segments; s++)
        {
            var phi = 2 * MathF.PI * s / segments;
            var d = new Vector3(MathF.Cos(phi), 0, MathF.Sin(phi));
            part.Positions.Add(center + d * radius);
            part.Positions.Add(center + d * radius * 0.8f - new Vector3(0, height, 0));
            part.Normals.Add(Vector3.Normalize(d + new Vector3(0, -0.3f, 0)));
            part.Normals.Add(Vector3.Normalize(d + new Vector3(0, -0.6f, 0)));
            part.Uvs.Add(new Vector2((float)s / segments * uvRepeat, 0.98f));
            part.Uvs.Add(new Vector2((float)s / segments * uvRepeat, 1f));
        }
        for (var s = 0; s < segments; s++)
        {
            // The vertices come in top and bottom pairs: with 40 segments rimTop is 42, and s = 1
            // gives a = 44 and b = 46.
            int a = rimTop + s * 2, b = a + 2;
            part.Indices.AddRange([a, b, a + 1, b, b + 1, a + 1]);
        }
        return Orient(part, center - new Vector3(0, height * 0.5f, 0));
    }

    /// <summary>A quad of the given size at <paramref name="center"/>, facing along <paramref name="normal"/>.</summary>
    public static MeshPart Quad(Vector3 center, Vector2 size, Vector3 normal, Vector3 up, bool bothSides = false)
    {
        var part = new MeshPart();
        var n = Vector3.Normalize(normal);
        // up must not be parallel to the normal, or the cross product is zero and normalising it
        // gives NaN. right and top are each half of the size.
        var right = Vector3.Normalize(Vector3.Cross(up, n)) * size.X / 2;
        var top = Vector3.Normalize(Vector3.Cross(n, right)) * size.Y / 2;
        void Face(Vector3 facing, bool flip)
        {
            var start = part.VertexCount;
            // Negating r turns both the winding and the picture, so the back face is seen the
            // right way round from behind.
            var r = flip ? -right : right;
            part.Positions.AddRange([center - r - top, center + r - top, center + r + top, center - r + top]);
            part.Normals.AddRange([facing, facing, facing, facing]);
            part.Uvs.AddRange([new(0, 1), new(1, 1), new(1, 0), new(0, 0)]);
            part.Indices.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        Face(n, false);
        if (bothSides) Face(-n, true);
        return part;
    }

    /// <summary>A five-pointed star in the XY plane facing +Z, with some depth.</summary>
    public static MeshPart Star(Vector3 center, float outer, float inner, float depth)
    {
        var part = new MeshPart();
        var front = center + new Vector3(0, 0, depth);
        part.Positions.Add(front);
        part.Normals.Add(Vector3.UnitZ);
        part.Uvs.Add(new Vector2(0.5f, 0.5f));
        for (var i = 0; i <= 10; i++)
        {
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            // Even steps are points and odd steps are notches; step 10 repeats step 0 to close the
            // fan.
            var r = i % 2 == 0 ? outer : inner;
            var p = center + new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
            part.Positions.Add(p);
            part.Normals.Add(Vector3.Normalize(new Vector3(MathF.Cos(a), MathF.Sin(a), 1.5f)));
            part.Uvs.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f - MathF.Sin(a) * 0.5f));
        }
        for (var i = 1; i <= 10; i++) part.Indices.AddRange([0, i, i + 1]);
        return Orient(part, center);
    }

    public static MeshPart Skinned(MeshPart part, Func<Vector3, (Vector4 Joints, Vector4 Weights)> weights)
    {
        part.Skin.Clear();
        foreach (var p in part.Positions) part.Skin.Add(weights(p));
        return part;
    }

    /// <summary>Turns every triangle to face away from <paramref name="inside"/> (counter-clockwise seen from outside).</summary>
    private static MeshPart Orient(MeshPart part, Vector3 inside)
    {
        var idx = part.Indices;
        for (var i = 0; i + 2 < idx.Count; i += 3)
        {
            Vector3 a = part.Positions[idx[i]], b = part.Positions[idx[i + 1]], c = part.Positions[idx[i + 2]];
            var normal = Vector3.Cross(b - a, c - a);
            var outward = part.Normals[idx[i]] + part.Normals[idx[i + 1]] + part.Normals[idx[i + 2]];
            // Normals that cancel out give no direction, so the way from inside to the triangle's
            // middle is used instead.
            if (outward.LengthSquared() < 1e-8f) outward = (a + b + c) / 3 - inside;
            // Swapping two corners reverses the winding; a triangle without area gives 0 and stays
            // as it is.
            if (Vector3.Dot(normal, outward) < 0) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        }
        return part;
    }
}

using System.Numerics;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Skeletal2D;

namespace Zorbe.Engine.Tests.Skeletal2D;

public sealed class SkeletonMeshTests
{
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Each_slot_is_a_quad_of_its_attachment_placed_by_its_bone_with_the_region_of_the_atlas()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        var mesh = new SkeletonMesh("m") { Skeleton = skeleton };
        mesh.Write(0.5f);
        var m = mesh.Mesh;
        Assert.Equal(12, m.VertexCount);
        Assert.Equal([0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7, 8, 9, 10, 8, 10, 11], m.Triangles);

        // The body, 32 × 16 about the root at (10, 0), drawn first.
        Near(new Vector3(-3, -4, 0), m.Vertices[0]);
        Near(new Vector3(13, 4, 0), m.Vertices[2]);
        // The arm's 16 × 16 picture, 8 along the arm: the arm's x axis is up (two units a unit), its y axis left.
        var z = SkeletonMesh.DepthStep;
        Near(new Vector3(19, 0, z), m.Vertices[4]);
        Near(new Vector3(19, 16, z), m.Vertices[5]);
        Near(new Vector3(11, 16, z), m.Vertices[6]);
        Near(new Vector3(11, 0, z), m.Vertices[7]);
        // Region "arm" is x 32..48, y 0..16 of the 64 × 32 atlas; rows run from the top, texture coordinates up.
        Assert.Equal([new(0.5f, 0.5f), new(0.75f, 0.5f), new(0.75f, 1f), new(0.5f, 1f)], m.Uv[4..8]);
        Assert.All(m.Colors[4..8], c => Assert.Equal(Color.White, c));
        // The hand's slot shows nothing: its quad is empty.
        Assert.All(m.Vertices[8..12], v => Assert.Equal(m.Vertices[8], v));
    }

    [Fact]
    public void Quads_follow_the_draw_order_each_nearer_than_the_one_before()
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        var mesh = new SkeletonMesh("m") { Skeleton = skeleton };
        skeleton.DrawOrder = [1, 0, 2];
        mesh.Write(1);
        var m = mesh.Mesh;
        Assert.Equal(new Vector2(0.5f, 0.5f), m.Uv[0]); // the arm first now
        Assert.Equal(new Vector2(0, 0.5f), m.Uv[4]); // then the body
        Assert.True(m.Vertices[0].Z < m.Vertices[4].Z);
        Assert.True(m.Vertices[4].Z < m.Vertices[8].Z);
    }

    [Fact]
    public void Frames_rewrite_the_same_arrays_and_mark_moved_vertices_apart_from_new_pictures_and_colours()
    {
        var data = SkeletonFixture.Data();
        var skeleton = new Skeleton(data);
        var mesh = new SkeletonMesh("m") { Skeleton = skeleton };
        var state = new AnimationState(data);
        state.SetAnimation(0, "swing", true);
        state.Apply(skeleton);
        mesh.Write(1);
        var m = mesh.Mesh;
        var (vertices, uv, colors, triangles) = (m.Vertices, m.Uv, m.Colors, m.Triangles);
        var (version, vertexVersion, looks) = (m.Version, m.VertexVersion, m.UvColorVersion);
        var before = m.Vertices[4];

        state.Update(0.5f);
        state.Apply(skeleton);
        mesh.Write(1);
        Assert.NotEqual(before, m.Vertices[4]);
        Assert.Equal((version, vertexVersion + 1, looks), (m.Version, m.VertexVersion, m.UvColorVersion));

        // The same pose again: nothing for the renderer to upload.
        mesh.Write(1);
        Assert.Equal((version, vertexVersion + 1, looks), (m.Version, m.VertexVersion, m.UvColorVersion));

        state.SetAnimation(0, "dress", false);
        state.Update(0.6f);
        state.Apply(skeleton);
        mesh.Write(1);
        // A new picture on the same quads: the renderer rewrites buffers instead of building the mesh anew.
        Assert.Equal(version, m.Version);
        Assert.True(m.UvColorVersion > looks);
        Assert.Equal(new Vector2(0.75f, 0.5f), m.Uv[4]); // armUp's region
        Assert.Same(vertices, m.Vertices);
        Assert.Same(uv, m.Uv);
        Assert.Same(colors, m.Colors);
        Assert.Same(triangles, m.Triangles);
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(-1f, 1f)]
    [InlineData(1f, -1f)]
    [InlineData(-1f, -1f)]
    public void Mirrored_parts_still_face_the_viewer_and_show_their_picture_mirrored(float scaleX, float scaleY)
    {
        var skeleton = new Skeleton(SkeletonFixture.Data());
        var mesh = new SkeletonMesh("m") { Skeleton = skeleton };
        var root = skeleton.FindBone("root")!;
        (root.ScaleX, root.ScaleY) = (scaleX, scaleY);
        skeleton.UpdateWorldTransform();
        mesh.Write(1);
        var m = mesh.Mesh;
        var (a, b, c) = (m.Vertices[0], m.Vertices[1], m.Vertices[2]);
        Assert.True(Vector3.Cross(b - a, c - a).Z > 0, "the body's first triangle turns away from +Z");
        // The picture's left edge (u = 0) lies where the body's left edge went: 16 to the left of the root at 10, or mirrored to the right.
        var leftEdge = Enumerable.Range(0, 4).Where(i => m.Uv[i].X == 0).Select(i => m.Vertices[i].X).Distinct().Single();
        Assert.Equal(10 + scaleX * -16, leftEdge, 3);
    }
}

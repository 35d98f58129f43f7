/*
 * Checks how SkinnedMeshRenderer turns a shared mesh, its bones and its blend shape weights into a
 * separate deformed mesh. Each test builds a Rig, moves bones or sets weights, then calls
 * UpdateDeformation and compares vertices with values worked out by hand. The deformed mesh
 * belongs to the renderer and is reused between updates, while the shared mesh must stay as it
 * was. The tests also cover version counters, copies made from a template, and disposal.
 */
using System.Numerics;
using Zorbe.Engine.Tests.Core;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Engine.Tests.Scene3D;

public sealed class SkinningTests
{
    /// <summary>
    /// Takes X to Y and Y to -X, which the expected positions and normals below rely on.
    /// </summary>
    private static readonly Quaternion QuarterTurnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    /// <summary>
    /// A skeleton root at (10, 0, 0) holding the renderer and two bones: bone 0 at the mesh origin, bone 1 one unit
    /// up. Vertices: (1,0,0) on bone 0, (0,1,0) and (0,2,0) on bone 1, (1,1,0) half on each.
    /// </summary>
    private sealed class Rig
    {
        public Rig(TestRuntime t)
        {
            Root = t.Runtime.Scene.CreateObject("Skeleton");
            // The offset makes world space differ from the renderer's space. An expected position
            // without the 10 in x therefore shows that the result is relative to the renderer.
            Root.Transform.LocalPosition = new Vector3(10, 0, 0);
            // The renderer's object is a sibling of the hips, not a child, so moving a bone does
            // not move the space the vertices are measured in.
            var body = t.Runtime.Scene.CreateObject("Body", Root);
            Bone0 = t.Runtime.Scene.CreateObject("Hips", Root).Transform;
            Bone1 = t.Runtime.Scene.CreateObject("Spine", Bone0.SceneObject).Transform;
            Bone1.LocalPosition = new Vector3(0, 1, 0);

            // Each bind pose undoes its bone's rest position. Bone 1 rests at (0, 1, 0), so its
            // pose shifts by -1 in y: vertex 2 at (0, 2, 0) becomes (0, 1, 0) as seen from the
            // bone, and the bone at rest puts it back.
            Mesh = new Mesh("Body")
            {
                Vertices = [new(1, 0, 0), new(0, 1, 0), new(0, 2, 0), new(1, 1, 0)],
                Normals = [Vector3.UnitX, Vector3.UnitX, Vector3.UnitX, Vector3.UnitZ],
                BoneWeights = [BoneWeight.Rigid(0), BoneWeight.Rigid(1), BoneWeight.Rigid(1), new BoneWeight(0, 0.5f, 1, 0.5f)],
                BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
            };
            Mesh.Triangles = [0, 1, 2, 0, 2, 3];
            // A shape holds one offset per vertex, not a target position. Both shapes move vertex
            // 0 alone, so that vertex shows their sum.
            Mesh.AddBlendShape(new BlendShape("Smile", [new(0, 1, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero]));
            Mesh.AddBlendShape(new BlendShape("Wide", [new(2, 0, 0), Vector3.Zero, Vector3.Zero, Vector3.Zero]));

            Renderer = body.AddComponent<SkinnedMeshRenderer>();
            Renderer.SharedMesh = Mesh;
            Renderer.Bones = [Bone0, Bone1];
            Renderer.RootBone = Bone0;
        }

        public SceneObject Root { get; }
        public Transform Bone0 { get; }
        public Transform Bone1 { get; }
        public Mesh Mesh { get; }
        public SkinnedMeshRenderer Renderer { get; }
    }

    /// <summary>
    /// Rotations and blending leave rounding errors, so positions count as equal within 1e-5.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bones_move_their_vertices_and_shared_vertices_blend()
    {
        var rig = new Rig(new TestRuntime());
        var rest = rig.Renderer.UpdateDeformation()!;
        Near(new Vector3(0, 2, 0), rest.Vertices[2]); // at the bind pose nothing moves

        rig.Bone0.LocalPosition = new Vector3(0, 0, 2); // carries bone 1 along
        rig.Bone1.LocalRotation = QuarterTurnZ;
        var v = rig.Renderer.UpdateDeformation()!.Vertices;

        Near(new Vector3(1, 0, 2), v[0]);
        Near(new Vector3(0, 1, 2), v[1]); // on the pivot of bone 1
        Near(new Vector3(-1, 1, 2), v[2]); // one unit along bone 1, turned a quarter
        // Bone 1 sees this vertex at (1, 0, 0) and turns it to (0, 1, 0); its pivot at (0, 1, 2)
        // then brings it to (0, 2, 2). Bone 0 merely shifts it to (1, 1, 2), and the two results
        // are mixed at half weight each.
        Near(new Vector3(0.5f, 1.5f, 2), v[3]); // halfway between (1, 1, 2) and (0, 2, 2)

        var n = rig.Renderer.DeformedMesh!.Normals;
        Near(Vector3.UnitX, n[0]);
        Near(Vector3.UnitY, n[2]); // turned with its bone
        // This normal lies along the axis of the turn, so both bones leave it unchanged and so
        // does their blend.
        Near(Vector3.UnitZ, n[3]);
        Assert.Same(rig.Mesh.Vertices, rig.Renderer.SharedMesh!.Vertices);
        Near(new Vector3(0, 2, 0), rig.Mesh.Vertices[2]); // the asset is left alone
    }

    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(100f, 0f, 1f, 1f)]
    [InlineData(-50f, 0f, 1f, -0.5f)] // weights are not limited
    [InlineData(150f, 0f, 1f, 1.5f)]
    [InlineData(50f, 50f, 2f, 0.5f)] // shapes add up
    [InlineData(0f, -100f, -1f, 0f)]
    public void Blend_shapes_move_vertices_by_weight_before_skinning(float smile, float wide, float x, float y)
    {
        var rig = new Rig(new TestRuntime());
        rig.Bone0.LocalPosition = new Vector3(0, 0, 2);
        rig.Renderer.SetBlendShapeWeight(rig.Mesh.GetBlendShapeIndex("Smile"), smile);
        rig.Renderer.SetBlendShapeWeight(rig.Mesh.GetBlendShapeIndex("Wide"), wide);

        // Weights are percentages: x = 1 + 2 * wide / 100 and y = smile / 100. With 50 and 50 that
        // gives (2, 0.5). The 2 in z comes from moving bone 0, so shapes and skinning must both
        // have been applied.
        Near(new Vector3(x, y, 2), rig.Renderer.UpdateDeformation()!.Vertices[0]);
        Assert.Equal(smile, rig.Renderer.GetBlendShapeWeight(0));
    }

    [Fact]
    public void Moving_the_whole_rig_keeps_the_deformed_mesh_in_its_own_space()
    {
        var rig = new Rig(new TestRuntime());
        rig.Bone1.LocalRotation = QuarterTurnZ;
        // Later updates return the same mesh, so its array may be written again. Without the copy,
        // before and after could be one array and the comparison would prove nothing.
        var before = (Vector3[])rig.Renderer.UpdateDeformation()!.Vertices.Clone();

        // The root carries the renderer and the bones together, so their positions relative to
        // each other do not change, and neither may the vertices.
        rig.Root.Transform.LocalPosition = new Vector3(-3, 7, 1);
        rig.Root.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);
        var after = rig.Renderer.UpdateDeformation()!.Vertices;
        for (var i = 0; i < before.Length; i++) Near(before[i], after[i]);
    }

    [Fact]
    public void Only_vertex_data_changes_and_only_when_something_moved()
    {
        var rig = new Rig(new TestRuntime());
        var mesh = rig.Renderer.UpdateDeformation()!;
        // Two counters are kept: VertexVersion steps when the vertex data is rewritten, while
        // Version must stay put during deformation.
        var (version, vertexVersion) = (mesh.Version, mesh.VertexVersion);

        rig.Renderer.UpdateDeformation();
        Assert.Equal(vertexVersion, mesh.VertexVersion); // nothing moved

        rig.Bone1.LocalRotation = QuarterTurnZ;
        // The same mesh object must come back, with one step of the counter for one update.
        Assert.Same(mesh, rig.Renderer.UpdateDeformation());
        Assert.Equal(vertexVersion + 1, mesh.VertexVersion);
        // A changed weight must trigger an update as well, even though no bone has moved since the
        // last one.
        rig.Renderer.SetBlendShapeWeight(1, 30);
        rig.Renderer.UpdateDeformation();
        Assert.Equal(vertexVersion + 2, mesh.VertexVersion);
        Assert.Equal(version, mesh.Version); // the renderer updates buffers instead of rebuilding
        // The quarter turn has put vertex 2 at (-1, 1, 0), while at rest x ran from 0 to 1.
        // Testing -0.99 instead of -1 leaves room for rounding.
        Assert.True(mesh.Bounds.Contains(new Vector3(-0.99f, 1, 0)), $"bounds {mesh.Bounds} follow the deformation");
    }

    [Fact]
    public void Weights_outside_the_mesh_are_ignored_and_a_missing_bone_leaves_its_vertices()
    {
        var rig = new Rig(new TestRuntime());
        // The rig has shapes 0 and 1 at this point, so 7 and -1 must be dropped without an
        // exception, and reading index 7 gives 0.
        rig.Renderer.SetBlendShapeWeight(7, 100);
        rig.Renderer.SetBlendShapeWeight(-1, 100);
        Assert.Equal(0, rig.Renderer.GetBlendShapeWeight(7));
        rig.Mesh.AddBlendShape(new BlendShape("Late", [new(0, 0, 1), Vector3.Zero, Vector3.Zero, Vector3.Zero]));
        // The renderer got its mesh while there were two shapes, so it has to accept index 2 now
        // that the mesh has grown. Full weight moves vertex 0 by one in z.
        rig.Renderer.SetBlendShapeWeight(2, 100); // a shape added after the mesh was given
        Near(new Vector3(1, 0, 1), rig.Renderer.UpdateDeformation()!.Vertices[0]);

        rig.Bone1.LocalRotation = QuarterTurnZ;
        // With bone 1 in place the turn would carry vertex 2 to (-1, 1, 0). With a null entry the
        // vertex must stay at its rest position.
        rig.Renderer.Bones = [rig.Bone0, null];
        Near(new Vector3(0, 2, 0), rig.Renderer.UpdateDeformation()!.Vertices[2]);
    }

    [Fact]
    public void Copies_bind_their_own_bones_and_keep_their_own_weights()
    {
        var t = new TestRuntime();
        var rig = new Rig(t);
        rig.Renderer.SetBlendShapeWeight(0, 100);
        var template = Templates.MakeTemplate(rig.Root);
        var copy = Templates.Instantiate(template, t.Runtime.Scene.CreateObject("Holder").Transform);
        var renderer = copy.GetComponentInChildren<SkinnedMeshRenderer>()!;

        // The copied renderer must point at the bones inside the copy. If it kept the rig's bones,
        // posing the copy would do nothing and posing the rig would bend both.
        Assert.Same(copy.Find("Hips/Spine")!.Transform, renderer.Bones[1]);
        Assert.Same(copy.Find("Hips")!.Transform, renderer.RootBone);
        // The mesh itself is shared between copies, so weights and deformed vertices have to be
        // kept per renderer.
        Assert.Same(rig.Mesh, renderer.SharedMesh);
        renderer.SetBlendShapeWeight(0, -100);
        Assert.Equal(100, rig.Renderer.GetBlendShapeWeight(0));

        copy.Find("Hips/Spine")!.Transform.LocalRotation = QuarterTurnZ;
        // Smile does not touch vertex 2, so the differing weights play no part here: the copy's
        // turned bone accounts for the whole difference between the two results.
        Near(new Vector3(-1, 1, 0), renderer.UpdateDeformation()!.Vertices[2]);
        Near(new Vector3(0, 2, 0), rig.Renderer.UpdateDeformation()!.Vertices[2]);
    }

    [Fact]
    public void The_deformed_mesh_is_released_with_its_renderer_or_a_new_mesh()
    {
        var rig = new Rig(new TestRuntime());
        var first = rig.Renderer.UpdateDeformation()!;
        // Assigning another mesh must dispose the old deformed mesh at once, before the next
        // UpdateDeformation builds its successor.
        rig.Renderer.SharedMesh = new Mesh(rig.Mesh);
        Assert.True(first.IsDisposed);
        var second = rig.Renderer.UpdateDeformation()!;
        // Destroying the root takes the body and its renderer with it, and the renderer must then
        // dispose the mesh it made.
        Scene.DestroyImmediate(rig.Root);
        Assert.True(second.IsDisposed);
        Assert.False(rig.Mesh.IsDisposed); // the asset stays
    }

    [Fact]
    public void A_blend_shape_must_cover_every_vertex_and_have_a_new_name()
    {
        // The quad has four vertices, so a shape with one offset is refused and one with four is
        // accepted.
        var mesh = Mesh.CreateQuad(1, 1);
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShape(new BlendShape("Short", [Vector3.One])));
        mesh.AddBlendShape(new BlendShape("Up", new Vector3[4]));
        Assert.Throws<ArgumentException>(() => mesh.AddBlendShape(new BlendShape("Up", new Vector3[4])));
        Assert.Equal(-1, mesh.GetBlendShapeIndex("Down"));
        // Copying a mesh must bring its blend shapes along, under the same indices.
        Assert.Equal("Up", new Mesh(mesh).GetBlendShapeName(0));
    }
}

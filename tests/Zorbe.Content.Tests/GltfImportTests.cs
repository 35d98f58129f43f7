/*
 * Checks how glTF models turn into engine objects: skins, materials, blend shapes, deformation and
 * animation clips. Wrap turns a model file from the test data into a one-model bundle whose
 * template bears the file's base name, and those tests compare it with known counts or with curves
 * sampled by SharpGLTF. The last two tests use the small generated model instead, whose geometry
 * and keys are simple enough to work out the expected numbers by hand.
 */
using System.Numerics;
using Zorbe.Content.Authoring;
using Zorbe.Content.Format;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using static Zorbe.Content.Tests.TestBundles;

namespace Zorbe.Content.Tests;

public class GltfImportTests
{
    /// <summary>
    /// Each call makes its own registry, so the same model can be wrapped twice in one test without
    /// its internal name colliding.
    /// </summary>
    private static ContentBundle Wrap(string file, string name)
    {
        var registry = new BundleRegistry();
        return registry.Load(BundleAuthoring.WrapModel(TestPaths.Gltf(file)), name);
    }

    [Fact]
    public void A_rigged_robot_imports_its_skin_bones_and_every_animation()
    {
        var bundle = Wrap("robot.glb", "robot.bundle");
        var template = bundle.LoadAsset<SceneObject>("robot")!;
        var skinned = template.GetComponentsInChildren<SkinnedMeshRenderer>(includeInactive: true);
        Assert.NotEmpty(skinned);
        Assert.All(skinned, r =>
        {
            Assert.Equal(43, r.Bones.Length);
            Assert.All(r.Bones, b => Assert.NotNull(b));
            // Bind poses pair with bones by index, so their counts must agree; the next check asks
            // for one weight entry per vertex.
            Assert.Equal(43, r.SharedMesh!.BindPoses.Length);
            Assert.Equal(r.SharedMesh.VertexCount, r.SharedMesh.BoneWeights.Length);
            Assert.NotNull(r.RootBone);
        });
        // Renderers may share a mesh, so Distinct keeps it from being counted twice.
        Assert.Equal(7218, skinned.Select(r => r.SharedMesh!).Distinct().Sum(m => m.VertexCount));
        Assert.Equal(19, skinned.Select(r => r.SharedMesh!).Distinct().Sum(m => m.SubMeshCount));
        // Asked for before anything else, so nothing has built the clips yet.
        var clips = Wrap("robot.glb", "robot-clips.bundle").LoadAllAssets<AnimationClip>();
        Assert.Equal(14, clips.Length);
        Assert.All(clips, c => Assert.True(c.Length > 0 && c.Tracks.Count > 0, c.Name));
        // Every track names an object that exists below the template root.
        Assert.All(clips.SelectMany(c => c.Tracks), t => Assert.NotNull(template.Find(t.Path)));
        Assert.All(skinned.SelectMany(r => r.SharedMaterials), m => Assert.Equal("Standard", m!.ShaderName));
    }

    [Fact]
    public void A_textured_model_gets_its_picture_on_the_standard_material()
    {
        var bundle = Wrap("greenman.glb", "greenman.bundle");
        var template = bundle.LoadAsset<SceneObject>("greenman")!;
        var materials = template.GetComponentsInChildren<Renderer>(includeInactive: true).SelectMany(r => r.SharedMaterials).OfType<Material>().ToArray();
        var texture = Assert.Single(materials.Select(m => m.MainTexture).OfType<Texture2D>().Distinct());
        Assert.True(texture.Width > 1 && texture.Height > 1);
        // Pixels are four bytes each in the order red, green, blue, alpha, so i % 4 == 1 picks
        // green at 1, 5, 9 and so on. One non-zero value shows that the picture was decoded and is
        // not blank in that channel.
        Assert.Contains(texture.Pixels!.Where((_, i) => i % 4 == 1), g => g > 0);
        Assert.Equal(4, bundle.LoadAllAssets<AnimationClip>().Length);
        Assert.Equal(12, template.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!.Bones.Length);
    }

    [Fact]
    public void Morph_targets_become_blend_shapes_with_full_glTF_weight_as_100()
    {
        var bundle = Wrap("SimpleMorph.gltf", "morph.bundle");
        var template = bundle.LoadAsset<SceneObject>("SimpleMorph")!;
        var renderer = template.GetComponentInChildren<SkinnedMeshRenderer>(includeInactive: true)!;
        var mesh = renderer.SharedMesh!;
        Assert.Equal(2, mesh.BlendShapeCount);
        // The file's default weights are 0.5 and 0.5.
        Assert.Equal([50f, 50f], [renderer.GetBlendShapeWeight(0), renderer.GetBlendShapeWeight(1)]);
        var clip = Assert.Single(bundle.LoadAllAssets<AnimationClip>());
        var weights = clip.Tracks.Where(t => t.Property == AnimatedProperty.BlendShapeWeight).ToArray();
        Assert.Equal(2, weights.Length);
        // Each track must name its shape as the mesh does, in the same order, since the name links
        // the curve to the shape.
        Assert.Equal([mesh.GetBlendShapeName(0), mesh.GetBlendShapeName(1)], weights.Select(t => t.BlendShapeName));
        // The tracks follow the file's own curve (as SharpGLTF samples it), scaled to the engine's weights.
        var model = SharpGLTF.Schema2.ModelRoot.Load(TestPaths.Gltf("SimpleMorph.gltf"));
        // SharpGLTF serves as an independent reference here. Its weights run from 0 to 1 and the
        // engine's from 0 to 100, hence the factor in the loop.
        var curve = model.LogicalAnimations[0].Channels[0].GetMorphSampler().CreateCurveSampler();
        // The times include the start, points within the clip and its very end.
        foreach (var t in new[] { 0f, 0.3f, 1f, 1.7f, clip.Length })
        {
            var w = curve.GetPoint(t);
            Assert.Equal(w[0] * 100, weights[0].SampleFloat(t), 3);
            Assert.Equal(w[1] * 100, weights[1].SampleFloat(t), 3);
        }
        // Rules out a constant curve, which could let the comparison pass without showing that the
        // time is used.
        Assert.Contains(new[] { 0.3f, 1f, 1.7f }, t => weights[0].SampleFloat(t) != weights[0].SampleFloat(0));
    }

    [Fact]
    public void Skinning_and_blend_shapes_move_the_vertices_as_computed_by_hand()
    {
        var registry = new BundleRegistry();
        var manifest = Manifest("small", new AssetEntry { Type = "template", Name = "Small", File = "m.glb", Node = "Root" });
        var bundle = registry.Load(Bundle(manifest, new() { ["m.glb"] = SmallModel() }), "small.bundle");
        var runtime = new TestRuntime();
        var copy = Templates.Instantiate(bundle.LoadAsset<SceneObject>("Small")!, runtime.Scene);
        // Moves the copy away from the origin so that the results show deformed vertices staying
        // relative to the renderer, not in world space.
        copy.Transform.LocalPosition = new Vector3(5, 0, 0);
        var renderer = copy.Find("Skin")!.GetComponent<SkinnedMeshRenderer>()!;

        // At the bind pose nothing moves, wherever the copy stands.
        Assert.Equal(renderer.SharedMesh!.Vertices, renderer.UpdateDeformation()!.Vertices);

        // The arm (at x = 1) turns a quarter to the left: (2, 0) goes to (1, 1) and (2, 1) to (0, 1); the vertex at
        // half weight (1, 0) stays at (1, 0) through the arm and through the root alike.
        copy.Find("Arm")!.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        // Half of the full weight of 100 lifts each vertex by half the shape's delta of 1, which
        // is the 0.5 in every expected Z.
        renderer.SetBlendShapeWeight(0, 50);
        var v = renderer.UpdateDeformation()!.Vertices;
        Vector3[] expected = [new(0, 0, 0.5f), new(0, 1, 0.5f), new(1, 1, 0.5f), new(0, 1, 0.5f), new(1, 0, 0.5f)];
        // The tolerance absorbs float rounding from the quaternion and matrix steps; the message
        // names the vertex that is off.
        for (var i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], v[i]) < 1e-4f, $"vertex {i}: {v[i]} is not {expected[i]}");

        // Weights are not limited: -50 lowers the vertices by half the delta.
        renderer.SetBlendShapeWeight(0, -50);
        Assert.Equal(-0.5f, renderer.UpdateDeformation()!.Vertices[0].Z, 4);
    }

    [Fact]
    public void Clips_keep_the_sampling_of_their_channels_by_path_below_the_root()
    {
        var registry = new BundleRegistry();
        var manifest = Manifest("small", new AssetEntry { Type = "clip", Name = "Swing", File = "m.glb", Animation = "Swing", Root = "Root" });
        var clip = registry.Load(Bundle(manifest, new() { ["m.glb"] = SmallModel() }), "small.bundle").LoadAsset<AnimationClip>("Swing")!;
        var arm = clip.Tracks.Single(t => t.Path == "Arm");
        Assert.Equal((AnimatedProperty.Rotation, Interpolation.Linear), (arm.Property, arm.Interpolation));
        var half = arm.SampleRotation(0.5f);
        // Halfway through the linear quarter turn the arm must stand at an eighth of a turn, 45
        // degrees.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(half, expected)) > 0.9999f, half.ToString());
        var box = clip.Tracks.Single(t => t.Path == "Box");
        Assert.Equal((AnimatedProperty.Position, Interpolation.Step), (box.Property, box.Interpolation));
        // Step interpolation holds the previous key until the next one is reached: at 0.99 Y is
        // still 0, where linear sampling would give about 1.98, and at 1 it jumps to 2.
        Assert.Equal(new Vector3(0, 0, 3), box.SampleVector3(0.99f));
        Assert.Equal(new Vector3(0, 2, 3), box.SampleVector3(1f));
        Assert.Equal(1f, clip.Length);
    }
}

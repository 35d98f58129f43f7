/*
 * Checks who owns a renderer's materials and a filter's mesh, how bounds follow the transform, and
 * when components are listed for drawing. The shared properties return whatever the slot holds,
 * while the first read of Material, Materials or Mesh puts a private copy in the slot and returns
 * that. The tests change a copy and then look at the source, since an accidental share shows up
 * only as a change on the other side.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Desktop.Tests.Scene3D;

public sealed class RendererTests
{
    /// <summary>
    /// Shared by the tests of this class, so they change colours only on instances; a change here
    /// would upset the white checks elsewhere.
    /// </summary>
    private static readonly Material Asset = new("Standard", "Skin") { Color = Color.White };

    /// <summary>
    /// Instantiates the template under a root in a runtime of its own; the template itself is not
    /// added to that scene.
    /// </summary>
    private static SceneObject Copy(SceneObject template)
    {
        var runtime = new EngineRuntime(new ManualClock());
        var root = runtime.Scene.CreateObject("Root");
        return Templates.Instantiate(template, root.Transform, false);
    }

    /// <summary>
    /// The materials fill the renderer's slots in the order given.
    /// </summary>
    private static MeshRenderer MakeRenderer(SceneObject obj, params Material?[] materials)
    {
        obj.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateBox(Vector3.One);
        var r = obj.AddComponent<MeshRenderer>();
        r.SharedMaterials = materials;
        return r;
    }

    [Fact]
    public void Instance_materials_are_made_on_first_access_and_belong_to_one_renderer()
    {
        var other = new Material("Standard", "Eyes");
        var a = MakeRenderer(new SceneObject("A"), Asset, other);
        var b = MakeRenderer(new SceneObject("B"), Asset);

        Assert.Same(Asset, a.SharedMaterials[0]);
        var instances = a.Materials;
        Assert.NotSame(Asset, instances[0]);
        Assert.NotSame(other, instances[1]);
        Assert.Equal("Skin (Instance)", instances[0]!.Name);
        Assert.Same(instances[0], a.Materials[0]); // made once
        Assert.Same(instances[0], a.SharedMaterials[0]); // the slots now hold them

        instances[0]!.Color = new Color(1, 0, 0);
        Assert.Equal(Color.White, Asset.Color);
        // Nothing has read the instance properties of b, so its slot still holds the asset.
        Assert.Same(Asset, b.SharedMaterial);
    }

    [Fact]
    public void A_copied_renderer_makes_its_own_instances()
    {
        var template = new SceneObject("Content");
        var original = MakeRenderer(template, Asset);
        // Read before copying, so the template's slot already holds an instance; the copy must
        // still make another one instead of taking this one over.
        var originalInstance = original.Material!;

        var copy = Copy(template).GetComponent<MeshRenderer>()!;
        var copyInstance = copy.Material!;

        Assert.NotSame(originalInstance, copyInstance);
        copyInstance.Color = new Color(0, 1, 0);
        Assert.Equal(Color.White, originalInstance.Color);
        Assert.Same(originalInstance, original.SharedMaterial);
    }

    [Fact]
    public void A_mesh_filter_copies_its_mesh_on_first_access_and_copies_do_not_share_it()
    {
        var obj = new SceneObject("Thing");
        var shared = Mesh.CreateQuad(1, 1);
        var filter = obj.AddComponent<MeshFilter>();
        filter.SharedMesh = shared;

        var own = filter.Mesh!;
        // Doubling moves the copy's corners from 0.5 to 1, so a largest x of 0.5 in the source
        // shows that it was not touched.
        own.Vertices = [.. own.Vertices.Select(v => v * 2)];
        Assert.Equal(0.5f, shared.Vertices.Max(v => v.X));
        Assert.Same(own, filter.SharedMesh);

        var copy = Copy(obj).GetComponent<MeshFilter>()!;
        copy.Mesh!.Vertices = [];
        // If the two filters shared a mesh, emptying the copy's vertices would have left 0 here
        // instead of the quad's 4.
        Assert.Equal(4, own.VertexCount);
    }

    [Fact]
    public void World_bounds_follow_the_transform()
    {
        var obj = new SceneObject("Box");
        var r = MakeRenderer(obj, Asset);
        // Replaces the unit box with one of three different side lengths, so that a turn shows in
        // the size.
        obj.GetComponent<MeshFilter>()!.SharedMesh = Mesh.CreateBox(new Vector3(2, 4, 6));
        obj.Transform.LocalPosition = new Vector3(10, 0, 0);
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);

        var b = r.Bounds;

        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), b.Center) < 1e-4f);
        // A quarter turn about Y swaps the x and z extents, (2, 4, 6) to (6, 4, 2), and leaves the
        // height alone.
        Assert.True(Vector3.Distance(new Vector3(6, 4, 2), b.Size) < 1e-4f);
    }

    [Fact]
    public void Only_live_renderers_and_lights_are_listed()
    {
        var runtime = new EngineRuntime(new ManualClock());
        var obj = new SceneObject("Box");
        var r = MakeRenderer(obj, Asset);
        var light = obj.AddComponent<Light>();
        var graphics = SceneGraphics.For(runtime);
        // The lists depend on the object being in the runtime's scene, not on the components
        // existing.
        Assert.Empty(graphics.Renderers); // not in the scene yet

        runtime.Scene.Add(obj);
        Assert.Equal([r], graphics.Renderers);
        Assert.Equal([light], graphics.Lights);

        r.Enabled = false;
        Assert.Empty(graphics.Renderers);
        // Takes effect at once: the light leaves the list without a frame being run.
        Component.DestroyImmediate(obj);
        Assert.Empty(graphics.Lights);
    }
}

using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Animation;

namespace Zorbe.Desktop.Tests.Scene3D;

/// <summary>Skinned, animated, lit and textured meshes and the shader families, as drawn in a real window.</summary>
public sealed class SkinnedDrawingTests
{
    // At 5 units in front of a 60 degree camera, one unit is 960 / (2 · 5 · tan 30°) ≈ 166 pixels.
    private const float Distance = 5;

    /// <summary>
    /// A strip 0.5 wide and 2 high facing the camera: its lower half on the hips bone, its upper half on a spine
    /// bone one unit up. Left half of the texture red, right half blue.
    /// </summary>
    private static SceneObject Arm(SceneWindow w, AnimationClip bend)
    {
        var rig = w.Runtime.Scene.CreateObject("Rig");
        rig.Transform.LocalPosition = new Vector3(0, -1, -Distance);
        var hips = w.Runtime.Scene.CreateObject("Hips", rig);
        var spine = w.Runtime.Scene.CreateObject("Spine", hips);
        spine.Transform.LocalPosition = new Vector3(0, 1, 0);

        var vertices = new List<Vector3>();
        var uv = new List<Vector2>();
        var weights = new List<BoneWeight>();
        for (var row = 0; row <= 4; row++)
        {
            var y = row * 0.5f;
            foreach (var x in new[] { -0.25f, 0.25f })
            {
                vertices.Add(new Vector3(x, y, 0));
                uv.Add(new Vector2(x < 0 ? 0 : 1, y / 2));
                weights.Add(BoneWeight.Rigid(y < 1 ? 0 : 1));
            }
        }
        var triangles = new List<int>();
        for (var row = 0; row < 4; row++)
        {
            var a = row * 2;
            triangles.AddRange([a, a + 1, a + 3, a, a + 3, a + 2]);
        }
        var mesh = new Mesh("Arm")
        {
            Vertices = vertices.ToArray(),
            Uv = uv.ToArray(),
            Normals = Enumerable.Repeat(Vector3.UnitZ, vertices.Count).ToArray(),
            BoneWeights = weights.ToArray(),
            BindPoses = [Matrix4x4.Identity, Matrix4x4.CreateTranslation(0, -1, 0)],
        };
        mesh.Triangles = triangles.ToArray();

        var skin = w.Runtime.Scene.CreateObject("Skin", rig).AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = [hips.Transform, spine.Transform];
        skin.RootBone = hips.Transform;
        skin.SharedMaterial = new Material("Standard")
        {
            MainTexture = SceneWindow.Picture(2, 1, (x, _) => x == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)255)),
        };
        rig.AddComponent<Animator>().Controller = new AnimatorController("Arm", [], [new AnimatorState("Bend") { Clip = bend }]);
        return rig;
    }

    private static void Light(SceneWindow w, float intensity)
    {
        var light = w.Runtime.Scene.CreateObject("Sun").AddComponent<Light>();
        light.Intensity = intensity; // shines along −Z, onto the strip's face
        SceneGraphics.For(w.Runtime).AmbientLight = new Color(0.4f, 0.4f, 0.4f);
    }

    private static void Near(int expected, int actual, string what) =>
        Assert.True(Math.Abs(expected - actual) <= 3, $"{what}: expected about {expected}, got {actual}");

    [Fact]
    public void A_skinned_mesh_bends_with_its_animated_bone_lit_and_textured_and_updated_in_place()
    {
        using var w = new SceneWindow();
        Light(w, 0.5f);
        var bend = new AnimationClip("bend") { Length = 1 };
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        bend.AddTrack(new AnimationTrack("Hips/Spine", AnimatedProperty.Rotation, Interpolation.Linear, [0f, 1f],
            [0, 0, 0, 1, quarter.X, quarter.Y, quarter.Z, quarter.W]));
        var rig = Arm(w, bend);

        w.Frame();
        w.Save("skinned-rest");
        var rest = w.Pixels;
        // Upright: the upper half stands above the middle of the screen, red on its left, blue on its right.
        var left = w.At(262, 600);
        Near(229, left.R, "lit red (ambient 0.4 + light 0.5)");
        Assert.Equal(0, left.B);
        var right = w.At(278, 600);
        Near(229, right.B, "lit blue");
        Assert.Equal((0, 0, 0), w.At(150, 480)); // nothing to the left yet

        var deformed = rig.GetComponentInChildren<SkinnedMeshRenderer>()!.DeformedMesh!;
        var gpuMesh = deformed.RendererHandle;
        var vertexVersion = deformed.VertexVersion;
        for (var i = 0; i < 4; i++) w.Frame(0.3); // past the end of the clip: bent a quarter turn to the left
        w.Save("skinned-bent");

        Assert.NotEqual(rest, w.Pixels);
        Assert.Equal((0, 0, 0), w.At(270, 600)); // the upper half left its place
        var bent = w.At(150, 480);
        Assert.True(bent.R > 200 || bent.B > 200, $"the bent half lies to the left: {bent}");
        Near(229, w.At(262, 400).R, "the lower half stays"); // hips did not move
        Assert.Same(gpuMesh, deformed.RendererHandle); // the same buffers, rewritten
        Assert.True(deformed.VertexVersion > vertexVersion);
    }

    [Fact]
    public void Unknown_shaders_draw_magenta_cutout_materials_drop_thin_alpha_and_eyes_clamp_their_texture()
    {
        using var w = new SceneWindow();
        Light(w, 0.6f);
        SceneObject Quad(string name, Material material, float x, float y)
        {
            var o = w.Runtime.Scene.CreateObject(name);
            o.AddComponent<MeshFilter>().SharedMesh = Mesh.CreateQuad(1, 1);
            o.AddComponent<MeshRenderer>().SharedMaterial = material;
            o.Transform.LocalPosition = new Vector3(x, y, -Distance);
            return o;
        }

        // Texture for both: left half green and almost transparent, right half white and opaque.
        var halfClear = SceneWindow.Picture(2, 1, (x, _) => x == 0 ? ((byte)0, (byte)255, (byte)0, (byte)25) : ((byte)255, (byte)255, (byte)255, (byte)255));
        Quad("Unknown", new Material("Custom/Watercolour") { MainTexture = halfClear }, -0.8f, 1.5f);

        var cutout = new Material("Standard") { MainTexture = halfClear };
        cutout.SetFloat("_Mode", 1);
        cutout.SetOverrideTag("RenderType", "TransparentCutout");
        cutout.EnableKeyword("_ALPHATEST_ON");
        cutout.RenderQueue = 2450;
        cutout.SetFloat("_Cutoff", 0.2f);
        Quad("Cutout", cutout, 0.8f, 1.5f);

        // An iris (the middle texel of a white 3 x 3 picture) moved a third of the way to the right.
        var iris = SceneWindow.Picture(3, 3, (x, y) => x == 1 && y == 1 ? ((byte)0, (byte)0, (byte)0, (byte)255) : ((byte)255, (byte)255, (byte)255, (byte)255));
        var eye = new Material(Shader.EyeName) { MainTexture = iris, MainTextureOffset = new Vector2(-1 / 3f, 0) };
        Quad("Eye", eye, 0, -1.5f);

        w.Frame();
        w.Save("shader-families");

        // Quad centres: x = 270 ± 0.8 · 166, y = 480 ± 1.5 · 166.
        Assert.Equal((255, 0, 255), w.At(270 - 133 - 40, 480 + 249)); // magenta even where the texture is clear
        Assert.Equal((255, 0, 255), w.At(270 - 133 + 40, 480 + 249));

        Assert.Equal((0, 0, 0), w.At(270 + 133 - 40, 480 + 249)); // alpha 0.1 is below the cutoff of 0.2
        Near(255, w.At(270 + 133 + 40, 480 + 249).R, "the opaque half"); // ambient 0.4 + light 0.6

        Near(0, w.At(270 + 55, 480 - 249).R, "the iris moved right");
        Near(255, w.At(270, 480 - 249).R, "white where the iris was");
        Near(255, w.At(270 - 70, 480 - 249).R, "white from the clamped edge, not the iris wrapping round");
    }
}

/*
 * Builds a skinned, animated body in code, so that the cost of a frame with it can be measured
 * against a runtime without it. The constructor lays out a chain of bones, takes the mesh from
 * BodyMesh, and writes a clip whose tracks reach bones by path and blend shapes by name. Frame
 * then moves the manual clock, lets the runtime run the animator, and deforms the mesh. Bone
 * spacing, bone paths and shape names are each written in more than one place and have to agree.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Animation;

namespace Zorbe.Bench.Engine;

/// <summary>
/// A headless runtime with one character the size of the sample content's: a 7,000-vertex body on a chain of 20
/// bones (two bones a vertex) with 4 blend shapes, played by an animator whose looping clip turns every bone and
/// moves every shape. Each frame deforms the body the way the renderer does before drawing it.
/// </summary>
public sealed class AnimatedCharacter
{
    /// <summary>
    /// Rings times Segments gives the vertex count, 100 * 70 = 7,000.
    /// </summary>
    public const int Rings = 100, Segments = 70, BoneCount = 20, ShapeCount = 4;

    /// <summary>
    /// Stays null when the constructor is told to leave the character out; VertexCount then gives 0
    /// and Frame skips the deformation.
    /// </summary>
    private readonly SkinnedMeshRenderer? _skin;

    public AnimatedCharacter(bool withCharacter = true)
    {
        Runtime = new EngineRuntime(Clock);
        if (!withCharacter) return;
        var root = Runtime.Scene.CreateObject("Character");
        var bones = new Transform[BoneCount];
        var parent = root;
        var paths = new string[BoneCount];
        for (var b = 0; b < BoneCount; b++)
        {
            var bone = Runtime.Scene.CreateObject("Bone" + b, parent);
            // The 0.1 step is also the bone spacing that BodyMesh assumes for its weights and bind
            // poses, so all of them change together.
            bone.Transform.LocalPosition = b == 0 ? Vector3.Zero : new Vector3(0, 0.1f, 0);
            bones[b] = bone.Transform;
            // Paths start below the root, which carries the animator: the third bone is
            // Bone0/Bone1/Bone2.
            paths[b] = b == 0 ? bone.Name : paths[b - 1] + "/" + bone.Name;
            parent = bone;
        }

        var mesh = BodyMesh();
        _skin = Runtime.Scene.CreateObject("Body", root).AddComponent<SkinnedMeshRenderer>();
        _skin.SharedMesh = mesh;
        _skin.Bones = bones;
        _skin.RootBone = bones[0];

        var clip = new AnimationClip("dance") { IsLooping = true };
        const int keys = 30;
        // Dividing by keys - 1 puts the first key at 0 and the last at exactly 2 seconds.
        var times = Enumerable.Range(0, keys).Select(k => k * 2f / (keys - 1)).ToArray();
        for (var b = 0; b < BoneCount; b++)
        {
            var values = new float[keys * 4];
            for (var k = 0; k < keys; k++)
            {
                // Adding b shifts the phase from bone to bone, so the chain bends as a wave of at
                // most 0.2 radians a joint.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.2f * MathF.Sin(k * 0.4f + b));
                (values[k * 4], values[k * 4 + 1], values[k * 4 + 2], values[k * 4 + 3]) = (q.X, q.Y, q.Z, q.W);
            }
            clip.AddTrack(new AnimationTrack(paths[b], AnimatedProperty.Rotation, Interpolation.Linear, times, values));
        }
        for (var s = 0; s < ShapeCount; s++)
        {
            var values = times.Select((_, k) => 50 * MathF.Sin(k * 0.3f + s)).ToArray();
            clip.AddTrack(new AnimationTrack("Body", AnimatedProperty.BlendShapeWeight, Interpolation.Linear, times, values, "Shape" + s));
        }
        root.AddComponent<Animator>().Controller = new AnimatorController("Character", [], [new AnimatorState("Dance") { Clip = clip }]);
    }

    public ManualClock Clock { get; } = new();
    public EngineRuntime Runtime { get; }

    public int VertexCount => _skin?.SharedMesh?.VertexCount ?? 0;

    /// <summary>The character's body; null for the empty scene.</summary>
    public SkinnedMeshRenderer? Body => _skin;

    public void Frame()
    {
        Clock.Advance(1 / 60.0);
        Runtime.Frame();
        // Comes after the runtime's frame, so the mesh is deformed with the pose just set.
        _skin?.UpdateDeformation();
    }

    private static Mesh BodyMesh()
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var weights = new List<BoneWeight>();
        for (var r = 0; r < Rings; r++)
        {
            var y = r * BoneCount * 0.1f / Rings;
            var along = y / 0.1f;
            // At ring 52, y is 1.04 and along 10.4, so bone 10 weighs 0.6 and bone 11 weighs 0.4.
            // Past the last bone both indices clamp to 19 and the shares still add up to 1.
            var lower = Math.Min((int)along, BoneCount - 1);
            var upper = Math.Min(lower + 1, BoneCount - 1);
            var share = along - lower;
            for (var s = 0; s < Segments; s++)
            {
                var a = s * MathF.Tau / Segments;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                vertices.Add(n * 0.2f + new Vector3(0, y, 0));
                normals.Add(n);
                weights.Add(new BoneWeight(lower, 1 - share, upper, share));
            }
        }
        var triangles = new List<int>();
        for (var r = 0; r + 1 < Rings; r++)
        {
            for (var s = 0; s < Segments; s++)
            {
                // The modulo joins the last segment to the first, so the seam needs no doubled
                // vertices.
                int a = r * Segments + s, b = r * Segments + (s + 1) % Segments;
                triangles.AddRange([a, b, a + Segments, b, b + Segments, a + Segments]);
            }
        }
        // Each bind pose undoes its bone's rest height, b * 0.1, so the unposed chain leaves the
        // body as modelled.
        var bindPoses = Enumerable.Range(0, BoneCount).Select(b => Matrix4x4.CreateTranslation(0, -b * 0.1f, 0)).ToArray();
        var mesh = new Mesh("Body")
        {
            Vertices = vertices.ToArray(), Normals = normals.ToArray(), BoneWeights = weights.ToArray(), BindPoses = bindPoses,
        };
        mesh.Triangles = triangles.ToArray();
        for (var s = 0; s < ShapeCount; s++)
        {
            // Vertex i belongs to shape i % 4 alone, and a shape pushes its vertices out along
            // their normals.
            var deltas = normals.Select((n, i) => i % ShapeCount == s ? n * 0.05f : Vector3.Zero).ToArray();
            mesh.AddBlendShape(new BlendShape("Shape" + s, deltas, normals.Select(_ => Vector3.Zero).ToArray()));
        }
        return mesh;
    }
}

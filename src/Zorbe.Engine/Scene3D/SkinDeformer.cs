/*
 * Poses a skinned mesh on the CPU by overwriting the vertex arrays of a target mesh. Deform builds
 * one matrix per bone, stops early if matrices and weights equal those of the last run, and
 * otherwise copies the source's rest pose into the target, adds the blend shapes and skins the
 * result in place. The cache compares nothing else, so an instance must stay with one source and
 * one target. The target's version counters are not touched, which leaves the true result as the
 * caller's only sign that the arrays changed.
 */
using System.Numerics;
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Scene3D;

/// <summary>
/// The CPU deformation of one skinned renderer: blend shapes first (in the mesh's own space), then linear blend
/// skinning. Keeps the last bone matrices and weights to skip frames where nothing moved.
/// </summary>
internal sealed class SkinDeformer
{
    private readonly Matrix4x4[] _skin;
    private readonly Matrix4x4[] _lastSkin;
    private float[] _lastWeights = [];
    private bool _hasLast;

    public SkinDeformer(Mesh mesh, int boneCount)
    {
        // A bone counts only if it has a bind pose too: 3 bones with 2 poses give 2 matrices, and
        // Add treats index 2 as missing.
        _skin = new Matrix4x4[Math.Min(boneCount, mesh.BindPoses.Length)];
        _lastSkin = new Matrix4x4[_skin.Length];
    }

    /// <summary>Writes positions and normals of <paramref name="target"/>; false when they did not change.</summary>
    public bool Deform(Mesh source, float[] weights, Transform?[] bones, Transform owner, Mesh target)
    {
        Matrix4x4.Invert(owner.WorldMatrix, out var worldToOwner);
        var bindPoses = source.BindPoses;
        for (var i = 0; i < _skin.Length; i++)
        {
            // Row vectors apply the left matrix first: mesh space to bone space, to world, to the
            // owner's space. A null bone leaves its vertices where the blend shapes put them.
            _skin[i] = bones[i] is { } bone ? bindPoses[i] * bone.WorldMatrix * worldToOwner : Matrix4x4.Identity;
        }
        // Without the flag, a first call with no bones and no weights would compare equal and
        // leave the target unwritten.
        if (_hasLast && _skin.AsSpan().SequenceEqual(_lastSkin) && weights.AsSpan().SequenceEqual(_lastWeights)) return false;
        _skin.CopyTo(_lastSkin, 0);
        // Cloned because a caller may rewrite the same array, which would then always equal
        // itself.
        _lastWeights = (float[])weights.Clone();
        _hasLast = true;

        var positions = target.Vertices;
        var normals = target.Normals;
        var restPositions = source.Vertices;
        var restNormals = source.Normals;
        var hasNormals = restNormals.Length == restPositions.Length && normals.Length == positions.Length;
        // Later steps add to these values, so each run must restart from rest or the deformation
        // would pile up.
        restPositions.CopyTo(positions, 0);
        if (hasNormals) restNormals.CopyTo(normals, 0);

        ApplyBlendShapes(source, weights, positions, hasNormals ? normals : null);
        if (_skin.Length > 0 && source.BoneWeights.Length == positions.Length)
        {
            Skin(source.BoneWeights, positions, hasNormals ? normals : null);
        }
        target.RecalculateBounds();
        return true;
    }

    private static void ApplyBlendShapes(Mesh source, float[] weights, Vector3[] positions, Vector3[]? normals)
    {
        var shapes = source.BlendShapes;
        for (var s = 0; s < shapes.Count && s < weights.Length; s++)
        {
            // Not clamped: half of FullWeight adds half of each delta, and a negative weight
            // reverses it.
            var w = weights[s] / BlendShape.FullWeight;
            if (w == 0) continue;
            var shape = shapes[s];
            var dv = shape.DeltaVertices;
            var dn = normals is not null && shape.DeltaNormals.Length == normals.Length ? shape.DeltaNormals : null;
            foreach (var i in shape.MovedVertices)
            {
                positions[i] += dv[i] * w;
                if (dn is not null) normals![i] += dn[i] * w;
            }
        }
    }

    // Each bone's transform of the vertex, weighted: cheaper than blending matrices for the one or two bones most
    // vertices have.
    private void Skin(BoneWeight[] boneWeights, Vector3[] positions, Vector3[]? normals)
    {
        for (var i = 0; i < positions.Length; i++)
        {
            var bw = boneWeights[i];
            var total = bw.Weight0 + bw.Weight1 + bw.Weight2 + bw.Weight3;
            if (total <= 0) continue;
            var p = positions[i];
            var n = normals is null ? Vector3.Zero : normals[i];
            var skinnedP = Vector3.Zero;
            var skinnedN = Vector3.Zero;
            Add(bw.BoneIndex0, bw.Weight0, p, n, ref skinnedP, ref skinnedN);
            Add(bw.BoneIndex1, bw.Weight1, p, n, ref skinnedP, ref skinnedN);
            Add(bw.BoneIndex2, bw.Weight2, p, n, ref skinnedP, ref skinnedN);
            Add(bw.BoneIndex3, bw.Weight3, p, n, ref skinnedP, ref skinnedN);
            // Evens out weights that do not sum to 1: 0.5 and 0.3 total 0.8, so they act as 0.625
            // and 0.375.
            var scale = 1f / total;
            positions[i] = skinnedP * scale;
            if (normals is null) continue;
            normals[i] = skinnedN.LengthSquared() > 0 ? Vector3.Normalize(skinnedN) : n;
        }
    }

    private void Add(int bone, float weight, Vector3 p, Vector3 n, ref Vector3 skinnedP, ref Vector3 skinnedN)
    {
        if (weight == 0) return;
        // A bone the renderer does not have holds the vertex still.
        if (bone < 0 || bone >= _skin.Length)
        {
            skinnedP += p * weight;
            skinnedN += n * weight;
            return;
        }
        ref readonly var m = ref _skin[bone];
        skinnedP += Vector3.Transform(p, m) * weight;
        skinnedN += Vector3.TransformNormal(n, m) * weight;
    }
}

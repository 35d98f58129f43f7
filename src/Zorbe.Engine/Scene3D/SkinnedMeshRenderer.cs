using System.Numerics;
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Scene3D;

/// <summary>
/// Draws a mesh deformed by its blend-shape weights and by bones. The deformation runs on the CPU into a mesh of
/// this renderer's own (<see cref="DeformedMesh"/>) whose positions and normals are rewritten in place, so the
/// drawing side only updates vertex buffers. Bone i moves the vertices weighted to it by
/// BindPoses[i] · Bones[i] world · this object's world⁻¹, so the result stays in this object's own space.
/// </summary>
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _sharedMesh;
    private Transform?[] _bones = [];
    private float[] _weights = [];
    private Mesh? _deformed;
    private SkinDeformer? _deformer;

    /// <summary>The undeformed mesh asset (shared between copies).</summary>
    public Mesh? SharedMesh
    {
        get => _sharedMesh;
        set
        {
            _sharedMesh = value;
            _weights = new float[value?.BlendShapeCount ?? 0];
            ReleaseDeformed();
        }
    }

    // The deformed mesh belongs to this renderer alone: free its GPU copy with it.
    private void ReleaseDeformed()
    {
        _deformed?.Dispose();
        _deformed = null;
        _deformer = null;
    }

    /// <summary>The bones in the order of the mesh's bind poses; a missing bone leaves its vertices where they are.</summary>
    public Transform?[] Bones
    {
        get => _bones;
        set
        {
            _bones = value ?? [];
            _deformer = null;
        }
    }

    /// <summary>The top of the skeleton; bounds and content refer to it.</summary>
    public Transform? RootBone { get; set; }

    /// <summary>Weight of blend shape <paramref name="index"/>; 0 for an index the mesh does not have.</summary>
    public float GetBlendShapeWeight(int index) => index >= 0 && index < Weights.Length ? _weights[index] : 0f;

    /// <summary>Sets a weight as given (not limited); an index the mesh does not have is ignored.</summary>
    public void SetBlendShapeWeight(int index, float weight)
    {
        if (index >= 0 && index < Weights.Length) _weights[index] = weight;
    }

    // One weight per shape of the mesh, also for shapes added to the mesh after it was given to this renderer.
    private float[] Weights
    {
        get
        {
            var count = _sharedMesh?.BlendShapeCount ?? 0;
            if (_weights.Length < count) Array.Resize(ref _weights, count);
            return _weights;
        }
    }

    /// <summary>The mesh as last deformed (see <see cref="UpdateDeformation"/>); null without a mesh.</summary>
    public Mesh? DeformedMesh => _deformed;

    /// <summary>
    /// Deforms the mesh for the current bones and weights into <see cref="DeformedMesh"/>, and returns it. Skips the
    /// work when neither changed since the last call. The renderer calls it before drawing.
    /// </summary>
    public Mesh? UpdateDeformation()
    {
        if (_sharedMesh is null) return null;
        if (_deformed is null)
        {
            _deformed = new Mesh(_sharedMesh) { Name = _sharedMesh.Name + " (Deformed)" };
            _deformer = null;
        }
        _deformer ??= new SkinDeformer(_sharedMesh, _bones.Length);
        if (_deformer.Deform(_sharedMesh, Weights, _bones, Transform, _deformed)) _deformed.MarkVerticesChanged();
        return _deformed;
    }

    /// <summary>Writes the current deformation into another mesh (positions, normals and the rest of the mesh).</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var deformed = UpdateDeformation();
        if (deformed is null) return;
        target.Vertices = (Vector3[])deformed.Vertices.Clone();
        target.Normals = (Vector3[])deformed.Normals.Clone();
        target.Uv = deformed.Uv;
        target.Colors = deformed.Colors;
        target.SubMeshCount = deformed.SubMeshCount;
        for (var i = 0; i < deformed.SubMeshCount; i++) target.SetTriangles(deformed.GetTriangles(i), i);
    }

    public override Bounds Bounds
    {
        get
        {
            var local = (_deformed ?? _sharedMesh)?.Bounds ?? default;
            return local.Transformed(Transform.WorldMatrix);
        }
    }

    protected internal override void OnDestroy() => ReleaseDeformed();

    // Copies share the mesh asset and get their own weights and deformation.
    protected internal override void OnCloned(Component original)
    {
        base.OnCloned(original);
        _weights = (float[])_weights.Clone();
        _deformed = null;
        _deformer = null;
    }
}

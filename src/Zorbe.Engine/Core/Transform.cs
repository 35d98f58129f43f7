/*
 * Stores a pose as local position, rotation and scale and works out the world values on each read
 * by walking up the parent chain, so nothing is cached and no change needs to be propagated to
 * children. Parent and the parent's child list are two ends of one link, and the methods that move
 * a transform update both. A transform without a parent is instead listed as a root by its scene,
 * which SetParent keeps in step.
 */
using System.Numerics;

namespace Zorbe.Engine.Core;

/// <summary>
/// Position, rotation and scale relative to the parent (right-handed, Y up, cameras look along −Z).
/// </summary>
public class Transform
{
    private readonly List<Transform> _children = new();

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    /// <summary>
    /// A root yields 0, whatever its place among the scene's roots.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? 0;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    /// <summary>Local to world (row-vector convention of System.Numerics: v * M).</summary>
    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        // Takes the world point back into the parent's space: under an unrotated, unscaled parent
        // at (10, 0, 0), setting (12, 0, 0) stores (2, 0, 0).
        set => LocalPosition = Parent is null ? value : Vector3.Transform(value, Inverse(Parent.WorldMatrix));
    }

    public Quaternion Rotation
    {
        get => Parent is null ? LocalRotation : Quaternion.Normalize(LocalRotation * Parent.Rotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(value * Quaternion.Inverse(Parent.Rotation));
    }

    /// <summary>
    /// Multiplies the scales axis by axis up the chain and ignores rotation, so below a rotated
    /// parent with uneven scale it only approximates the real stretch.
    /// </summary>
    public Vector3 LossyScale => Parent is null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    /// <summary>
    /// Re-parents this transform. With <paramref name="worldPositionStays"/> the world pose is kept; otherwise the
    /// local values are kept and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true) => SetParent(parent, worldPositionStays, -1);

    public void SetParent(Transform? parent, bool worldPositionStays, int siblingIndex)
    {
        if (parent == this) throw new InvalidOperationException("An object cannot be its own parent.");
        // Walks from the new parent to its root; meeting this transform there would mean a cycle,
        // on which the recursive world getters would never end.
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException("An object cannot be parented to its descendant.");
        }

        // These must be read before the links change, because activity, scene and world pose can
        // all depend on the old parent.
        var owner = SceneObject;
        var wasActive = owner.ActiveInHierarchy;
        var oldScene = owner.Scene;
        var world = WorldMatrix;

        if (Parent is not null) Parent._children.Remove(this);
        else oldScene?.RemoveRoot(owner);

        Parent = parent;
        if (parent is not null)
        {
            // The count is taken after the removal above: moving one of three children within the
            // same parent sees 2, so index 2 still inserts at the end and 3 falls back to
            // appending.
            if (siblingIndex < 0 || siblingIndex > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(siblingIndex, this);
        }

        // Detaching keeps the object in its old scene as a root; attaching adopts the parent's
        // scene, which may be null.
        var newScene = parent is null ? oldScene : parent.SceneObject.Scene;
        if (parent is null && oldScene is not null && !owner.IsDestroyed) oldScene.AddRoot(owner);
        if (newScene != oldScene) Scene.SetSceneRecursive(owner, newScene);

        if (worldPositionStays && this is not RectTransform) SetWorldMatrix(world);
        OnParentChanged();

        var isActive = owner.ActiveInHierarchy;
        if (wasActive != isActive)
        {
            if (wasActive) oldScene?.OnHierarchyActiveChanged(owner, false);
            else newScene?.OnHierarchyActiveChanged(owner, true);
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        // Clamped against the list without this child: with three children int.MaxValue becomes 2,
        // the last place.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        OnParentChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    protected virtual void OnParentChanged() { }

    private void SetWorldMatrix(Matrix4x4 world)
    {
        // Solves local * parent = world for local, the reverse of WorldMatrix.
        var local = Parent is null ? world : world * Inverse(Parent.WorldMatrix);
        if (Matrix4x4.Decompose(local, out var scale, out var rotation, out var translation))
        {
            LocalScale = scale;
            LocalRotation = rotation;
            LocalPosition = translation;
        }
        else
        {
            // A sheared matrix has no scale, rotation and translation form, so only the position
            // is carried over and the old rotation and scale stay.
            LocalPosition = local.Translation;
        }
    }

    internal void MoveHierarchyTo(Transform replacement)
    {
        replacement.Parent = Parent;
        // Takes over the same slot, so the sibling order is unchanged.
        if (Parent is not null) Parent._children[Parent._children.IndexOf(this)] = replacement;
        foreach (var child in _children)
        {
            child.Parent = replacement;
            replacement._children.Add(child);
        }
        _children.Clear();
        // With the same local pose as before, the children keep their world poses although their
        // own values are untouched.
        replacement.LocalPosition = LocalPosition;
        replacement.LocalRotation = LocalRotation;
        replacement.LocalScale = LocalScale;
    }

    internal void CopyPoseFrom(Transform other)
    {
        LocalPosition = other.LocalPosition;
        LocalRotation = other.LocalRotation;
        LocalScale = other.LocalScale;
    }

    /// <summary>
    /// A parent with a zero scale axis cannot be inverted; the identity then makes callers store
    /// the world value as if it were local.
    /// </summary>
    private static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}

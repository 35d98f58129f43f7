using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Scene3D;

/// <summary>
/// Draws something with materials, one per slot (sub-mesh). <see cref="SharedMaterials"/> are the assets, possibly
/// shared with other renderers; the first read of <see cref="Materials"/> replaces every slot by a copy that belongs
/// to this renderer alone, so changes to it affect only this renderer. From then on both read the same slots (as
/// the renderer draws whatever its slots hold).
/// </summary>
public abstract class Renderer : SceneGraphicsComponent
{
    private Material?[] _slots = [];
    private HashSet<Material> _owned = new(ReferenceEqualityComparer.Instance);

    /// <summary>A copy of the slots; setting replaces them.</summary>
    public Material?[] SharedMaterials
    {
        get => (Material?[])_slots.Clone();
        set => _slots = value is null ? [] : (Material?[])value.Clone();
    }

    public Material? SharedMaterial
    {
        get => _slots.Length > 0 ? _slots[0] : null;
        set
        {
            if (_slots.Length == 0) _slots = new Material?[1];
            _slots[0] = value;
        }
    }

    /// <summary>This renderer's own material instances (made on first access from the shared ones).</summary>
    public Material?[] Materials
    {
        get
        {
            for (var i = 0; i < _slots.Length; i++) _slots[i] = Own(_slots[i]);
            return (Material?[])_slots.Clone();
        }
        set
        {
            _slots = value is null ? [] : (Material?[])value.Clone();
            foreach (var m in _slots)
            {
                if (m is not null) _owned.Add(m);
            }
        }
    }

    public Material? Material
    {
        get
        {
            if (_slots.Length == 0) return null;
            _slots[0] = Own(_slots[0]);
            return _slots[0];
        }
        set
        {
            SharedMaterial = value;
            if (value is not null) _owned.Add(value);
        }
    }

    /// <summary>Whether slot <paramref name="index"/> already holds this renderer's own instance.</summary>
    public bool HasInstanceMaterial(int index) => index < _slots.Length && _slots[index] is { } m && _owned.Contains(m);

    /// <summary>The slots as drawn, without making instances.</summary>
    public ReadOnlySpan<Material?> DrawnMaterials => _slots;

    /// <summary>The object's layer: cameras draw this renderer when their culling mask has its bit.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>World-space bounds of what this renderer draws.</summary>
    public abstract Bounds Bounds { get; }

    private Material? Own(Material? m)
    {
        if (m is null || _owned.Contains(m)) return m;
        var copy = new Material(m) { Name = m.Name + " (Instance)" };
        _owned.Add(copy);
        return copy;
    }

    // A copy starts with the original's materials as its shared ones; it makes its own instances when asked.
    protected internal override void OnCloned(Component original)
    {
        _slots = (Material?[])_slots.Clone();
        _owned = new HashSet<Material>(ReferenceEqualityComparer.Instance);
        base.OnCloned(original);
    }
}

/// <summary>Holds the mesh that a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private Mesh? _instance;

    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _instance = null;
        }
    }

    /// <summary>This filter's own copy of the mesh, made on first access.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_instance is null && _shared is not null)
            {
                _instance = new Mesh(_shared) { Name = _shared.Name + " (Instance)" };
                _shared = _instance;
            }
            return _instance;
        }
        set
        {
            _shared = value;
            _instance = value;
        }
    }

    protected internal override void OnCloned(Component original) => _instance = null;
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>: sub-mesh i with material slot i.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh to draw: the one of the object's mesh filter.</summary>
    public Mesh? DrawnMesh => SceneObject.GetComponent<MeshFilter>()?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = DrawnMesh;
            var local = mesh?.Bounds ?? default;
            return local.Transformed(Transform.WorldMatrix);
        }
    }
}

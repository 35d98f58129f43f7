using System.Numerics;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Scene3D;

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and optional colours, split into sub-meshes
/// (one per material slot of the renderer). Texture coordinates have (0, 0) at the lower left of the picture and v
/// growing upwards. The renderer uploads a mesh on first use and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh : IDisposable
{
    private Vector3[] _vertices = [];
    private Vector3[] _normals = [];
    private Vector2[] _uv = [];
    private Color[] _colors = [];
    private readonly List<int[]> _subMeshes = [[]];
    private BoneWeight[] _boneWeights = [];
    private Matrix4x4[] _bindPoses = [];
    private readonly List<BlendShape> _blendShapes = [];

    public Mesh(string name = "") => Name = name;

    /// <summary>A deep copy (the instance mesh of a mesh filter).</summary>
    public Mesh(Mesh other)
    {
        Name = other.Name;
        _vertices = (Vector3[])other._vertices.Clone();
        _normals = (Vector3[])other._normals.Clone();
        _uv = (Vector2[])other._uv.Clone();
        _colors = (Color[])other._colors.Clone();
        _subMeshes.Clear();
        foreach (var s in other._subMeshes) _subMeshes.Add((int[])s.Clone());
        _boneWeights = (BoneWeight[])other._boneWeights.Clone();
        _bindPoses = (Matrix4x4[])other._bindPoses.Clone();
        _blendShapes.AddRange(other._blendShapes); // shapes are never changed in place
        Bounds = other.Bounds;
    }

    public string Name { get; set; }

    /// <summary>
    /// Changes with anything but per-vertex values rewritten in place (see <see cref="VertexVersion"/> and
    /// <see cref="UvColorVersion"/>): the renderer builds the mesh anew.
    /// </summary>
    public int Version { get; private set; }

    /// <summary>
    /// Changes when only positions and normals were rewritten in place (<see cref="MarkVerticesChanged"/>), as a
    /// deformed mesh is every frame: the renderer updates its vertex buffers instead of building the mesh anew.
    /// </summary>
    public int VertexVersion { get; private set; }

    /// <summary>
    /// Changes when texture coordinates or colours were rewritten in place (<see cref="MarkUvAndColorsChanged"/>), as
    /// a 2D skeleton's are when a part changes its picture or colour: the renderer updates those buffers alone.
    /// </summary>
    public int UvColorVersion { get; private set; }

    /// <summary>Set by the renderer when it has uploaded the mesh; disposed with it.</summary>
    public IDisposable? RendererHandle { get; set; }

    public bool IsDisposed { get; private set; }

    public int VertexCount => _vertices.Length;

    /// <summary>Positions. Setting them recalculates the bounds.</summary>
    public Vector3[] Vertices
    {
        get => _vertices;
        set
        {
            _vertices = value ?? [];
            RecalculateBounds();
            Changed();
        }
    }

    /// <summary>One per vertex, or empty (then drawn unlit-looking, facing the light).</summary>
    public Vector3[] Normals
    {
        get => _normals;
        set
        {
            _normals = value ?? [];
            Changed();
        }
    }

    public Vector2[] Uv
    {
        get => _uv;
        set
        {
            _uv = value ?? [];
            Changed();
        }
    }

    /// <summary>Optional vertex colours that multiply the material colour; empty means white.</summary>
    public Color[] Colors
    {
        get => _colors;
        set
        {
            _colors = value ?? [];
            Changed();
        }
    }

    /// <summary>The triangles of every sub-mesh together; setting them makes a single sub-mesh.</summary>
    public int[] Triangles
    {
        get => _subMeshes.Count == 1 ? _subMeshes[0] : _subMeshes.SelectMany(s => s).ToArray();
        set
        {
            _subMeshes.Clear();
            _subMeshes.Add(value ?? []);
            Changed();
        }
    }

    public int SubMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            while (_subMeshes.Count < value) _subMeshes.Add([]);
            while (_subMeshes.Count > value) _subMeshes.RemoveAt(_subMeshes.Count - 1);
            Changed();
        }
    }

    /// <summary>Per vertex, for skinning: one per vertex or empty.</summary>
    public BoneWeight[] BoneWeights
    {
        get => _boneWeights;
        set
        {
            _boneWeights = value ?? [];
            Changed();
        }
    }

    /// <summary>
    /// Per bone: from the mesh's own space into the bone's space at the pose the mesh was modelled in (the inverse
    /// of the bone's world matrix then, relative to the mesh).
    /// </summary>
    public Matrix4x4[] BindPoses
    {
        get => _bindPoses;
        set
        {
            _bindPoses = value ?? [];
            Changed();
        }
    }

    public int BlendShapeCount => _blendShapes.Count;

    public IReadOnlyList<BlendShape> BlendShapes => _blendShapes;

    /// <summary>Adds a shape; its deltas must cover every vertex.</summary>
    public void AddBlendShape(BlendShape shape)
    {
        ArgumentNullException.ThrowIfNull(shape);
        if (shape.DeltaVertices.Length != _vertices.Length)
        {
            throw new ArgumentException(
                $"Blend shape '{shape.Name}' has {shape.DeltaVertices.Length} deltas for {_vertices.Length} vertices.", nameof(shape));
        }
        if (GetBlendShapeIndex(shape.Name) >= 0) throw new ArgumentException($"Blend shape '{shape.Name}' exists already.", nameof(shape));
        _blendShapes.Add(shape);
        Changed();
    }

    public void ClearBlendShapes()
    {
        _blendShapes.Clear();
        Changed();
    }

    public string GetBlendShapeName(int index) => _blendShapes[index].Name;

    /// <summary>The index of a shape by name, or −1.</summary>
    public int GetBlendShapeIndex(string name) => _blendShapes.FindIndex(b => b.Name == name);

    public int[] GetTriangles(int subMesh) => _subMeshes[subMesh];

    public void SetTriangles(int[] triangles, int subMesh)
    {
        if (triangles.Length % 3 != 0) throw new ArgumentException("Triangle indices come in threes.", nameof(triangles));
        if (subMesh >= _subMeshes.Count) SubMeshCount = subMesh + 1;
        _subMeshes[subMesh] = triangles;
        Changed();
    }

    /// <summary>Bounds in the mesh's own space.</summary>
    public Bounds Bounds { get; set; }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        var min = _vertices[0];
        var max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Smooth normals: the area-weighted average of the faces around each vertex.</summary>
    public void RecalculateNormals()
    {
        var normals = new Vector3[_vertices.Length];
        foreach (var tris in _subMeshes)
        {
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                var n = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                normals[a] += n;
                normals[b] += n;
                normals[c] += n;
            }
        }
        for (var i = 0; i < normals.Length; i++)
        {
            normals[i] = normals[i].LengthSquared() > 0 ? Vector3.Normalize(normals[i]) : Vector3.UnitY;
        }
        Normals = normals;
    }

    /// <summary>Tells the renderer that arrays were changed in place.</summary>
    public void MarkChanged() => Changed();

    /// <summary>Tells the renderer that only positions and normals were changed in place.</summary>
    public void MarkVerticesChanged() => VertexVersion++;

    /// <summary>Tells the renderer that only texture coordinates and colours were changed in place.</summary>
    public void MarkUvAndColorsChanged() => UvColorVersion++;

    private void Changed() => Version++;

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        RendererHandle?.Dispose();
        RendererHandle = null;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices)";

    /// <summary>A quad of the given size in the XY plane facing +Z, centred on the origin.</summary>
    public static Mesh CreateQuad(float width, float height, string name = "Quad")
    {
        float x = width / 2, y = height / 2;
        var mesh = new Mesh(name)
        {
            Vertices = [new(-x, -y, 0), new(x, -y, 0), new(x, y, 0), new(-x, y, 0)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            Uv = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>A box of the given size centred on the origin, with flat faces.</summary>
    public static Mesh CreateBox(Vector3 size, string name = "Box")
    {
        var h = size / 2;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var start = verts.Count;
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            verts.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            norms.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            tris.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        var mesh = new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Uv = uvs.ToArray() };
        mesh.Triangles = tris.ToArray();
        return mesh;
    }
}

/*
 * Turns vertex lists into the bytes of a binary glTF file, using one model that the Add methods
 * share. A caller fills a MeshPart, pairs it with a material in AddMesh and hangs the mesh on a
 * node. AddSkin reads the world matrices of nodes, so the nodes have to stand in their final
 * places before it runs. ToGlb comes last, because it writes out what the model holds at that
 * moment.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Memory;
using SharpGLTF.Schema2;

namespace Zorbe.BookApi.Sample.Content;

/// <summary>Geometry of one primitive before it is written: positions, normals, texture coordinates, triangles.</summary>
internal sealed class MeshPart
{
    public List<Vector3> Positions { get; } = [];
    /// <summary>
    /// Normals, Uvs and, when used, Skin run parallel to Positions: entry n of each belongs to
    /// vertex n.
    /// </summary>
    public List<Vector3> Normals { get; } = [];
    public List<Vector2> Uvs { get; } = [];
    public List<int> Indices { get; } = [];

    /// <summary>Per vertex: up to four joints and their weights (empty for meshes without a skin).</summary>
    public List<(Vector4 Joints, Vector4 Weights)> Skin { get; } = [];

    /// <summary>Blend shapes by name: a position delta per vertex.</summary>
    public List<(string Name, Vector3[] Deltas)> Shapes { get; } = [];

    public int VertexCount => Positions.Count;

    /// <summary>Appends another part (same attributes), shifting its indices.</summary>
    public MeshPart Add(MeshPart other)
    {
        // Taken before the positions are appended; with 4 vertices already here, index 0 of the
        // other part becomes 4. Shapes are not merged, so blend shapes are added once the part is
        // complete.
        var start = Positions.Count;
        Positions.AddRange(other.Positions);
        Normals.AddRange(other.Normals);
        Uvs.AddRange(other.Uvs);
        Skin.AddRange(other.Skin);
        Indices.AddRange(other.Indices.Select(i => i + start));
        return this;
    }
}

/// <summary>
/// Writes a glTF 2.0 binary model with SharpGLTF's schema classes: nodes, meshes with skins and morph targets,
/// materials with embedded PNG pictures, and animations. Every accessor gets its own buffer view; the writer merges
/// them into one buffer.
/// </summary>
internal sealed class GlbBuilder
{
    private readonly ModelRoot _model = ModelRoot.CreateModel();
    private readonly Scene _scene;

    public GlbBuilder()
    {
        _scene = _model.UseScene("Scene");
    }

    public Node AddNode(string name, Node? parent, Vector3 position, Quaternion? rotation = null, Vector3? scale = null)
    {
        var node = parent is null ? _scene.CreateNode(name) : parent.CreateNode(name);
        // Null stands for "no rotation" because a default Quaternion is all zeros, not the
        // identity.
        node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(scale ?? Vector3.One, rotation ?? Quaternion.Identity, position);
        return node;
    }

    public Material AddMaterial(string name, Vector4 color, byte[]? png = null, float? alphaCutoff = null)
    {
        var material = _model.CreateMaterial(name);
        material.InitializePBRMetallicRoughness();
        var baseColor = material.FindChannel("BaseColor")!.Value;
        baseColor.Color = color;
        if (png is not null)
        {
            var image = _model.CreateImage(name + "Picture");
            image.Content = new MemoryImage(png);
            baseColor.SetTexture(0, image, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT,
                TextureMipMapFilter.LINEAR_MIPMAP_LINEAR, TextureInterpolationFilter.LINEAR);
        }
        // glTF takes a missing metallic factor as 1, so it is set to 0 here to keep surfaces from
        // looking like metal.
        var metal = material.FindChannel("MetallicRoughness")!.Value;
        metal.SetFactor("MetallicFactor", 0f);
        metal.SetFactor("RoughnessFactor", 0.7f);
        // Only null leaves the material opaque; a cutoff of 0 still switches to mask mode.
        if (alphaCutoff is { } cutoff)
        {
            material.Alpha = AlphaMode.MASK;
            material.AlphaCutoff = cutoff;
        }
        return material;
    }

    public Mesh AddMesh(string name, params (MeshPart Part, Material Material)[] primitives)
    {
        var mesh = _model.CreateMesh(name);
        foreach (var (part, material) in primitives)
        {
            var p = mesh.CreatePrimitive();
            p.Material = material;
            // glTF demands minimum and maximum on positions, hence the bounds. Normals are brought
            // to unit length here, so they may come in at any length but zero, which would give
            // NaN.
            p.SetVertexAccessor("POSITION", Vertices(part.Positions.ToArray(), DimensionType.VEC3, bounds: true));
            p.SetVertexAccessor("NORMAL", Vertices(part.Normals.Select(Vector3.Normalize).ToArray(), DimensionType.VEC3));
            p.SetVertexAccessor("TEXCOORD_0", Vertices(part.Uvs.ToArray(), DimensionType.VEC2));
            // A skin is written only when it has one entry per vertex; the second test keeps an
            // empty part, where 0 equals 0, from getting empty accessors.
            if (part.Skin.Count == part.VertexCount && part.VertexCount > 0)
            {
                // Joint numbers travel as floats in a Vector4, but glTF wants integers: (1, 2, 0,
                // 0) becomes four ushorts, 8 bytes a vertex.
                var joints = part.Skin.SelectMany(s => new[] { (ushort)s.Joints.X, (ushort)s.Joints.Y, (ushort)s.Joints.Z, (ushort)s.Joints.W }).ToArray();
                var view = _model.UseBufferView(new ArraySegment<byte>(MemoryMarshal.AsBytes(joints.AsSpan()).ToArray()), 0, BufferMode.ARRAY_BUFFER);
                var accessor = _model.CreateAccessor();
                accessor.SetVertexData(view, 0, part.VertexCount, new AttributeFormat(DimensionType.VEC4, EncodingType.UNSIGNED_SHORT, false));
                p.SetVertexAccessor("JOINTS_0", accessor);
                p.SetVertexAccessor("WEIGHTS_0", Vertices(part.Skin.Select(s => s.Weights).ToArray(), DimensionType.VEC4));
            }
            // The position in Shapes is the morph target number, which ties it to the weights and
            // names set below.
            for (var i = 0; i < part.Shapes.Count; i++)
            {
                p.SetMorphTargetAccessors(i, new Dictionary<string, Accessor>
                {
                    ["POSITION"] = Vertices(part.Shapes[i].Deltas, DimensionType.VEC3, bounds: true),
                });
            }
            // 32-bit indices let a part hold more than 65535 vertices.
            var indices = part.Indices.Select(i => (uint)i).ToArray();
            var indexView = _model.UseBufferView(new ArraySegment<byte>(MemoryMarshal.AsBytes(indices.AsSpan()).ToArray()), 0,
                BufferMode.ELEMENT_ARRAY_BUFFER);
            var indexAccessor = _model.CreateAccessor();
            indexAccessor.SetIndexData(indexView, 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
            p.SetIndexAccessor(indexAccessor);
        }
        // Names and weights come from the first primitive alone, while glTF wants the same number
        // of targets on all primitives of a mesh, so give them matching Shapes.
        var shapes = primitives.Length > 0 ? primitives[0].Part.Shapes : [];
        if (shapes.Count > 0)
        {
            mesh.SetMorphWeights(new float[shapes.Count]);
            mesh.Extras = new JsonObject { ["targetNames"] = new JsonArray(shapes.Select(s => (JsonNode)JsonValue.Create(s.Name)).ToArray()) };
        }
        return mesh;
    }

    /// <summary>
    /// A skin over <paramref name="joints"/>, bound at their current pose, for meshes whose vertices are given in the
    /// space of <paramref name="meshSpace"/>: in the bind pose they sit where that node puts them, scale included.
    /// </summary>
    public Skin AddSkin(string name, Node[] joints, Node meshSpace)
    {
        var skin = _model.CreateSkin(name);
        // Inverse bind matrix: a vertex goes from mesh space to the world, then into the joint's
        // space. In the bind pose the joint's own matrix cancels its inverse and the mesh node's
        // matrix remains. A joint's place in the array is the number that vertex weights refer to.
        // A matrix without an inverse, such as one scaled to 0, falls back to the identity.
        skin.BindJoints(joints.Select(j => (j, meshSpace.WorldMatrix * (Matrix4x4.Invert(j.WorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity))).ToList());
        return skin;
    }

    public Animation AddAnimation(string name) => _model.CreateAnimation(name);

    public byte[] ToGlb() => _model.WriteGLB().ToArray();

    /// <summary>
    /// Copies the array's raw bytes into a tightly packed view, so T must consist of exactly as
    /// many floats as dimensions says: Vector3 with VEC3 is 12 bytes a vertex.
    /// </summary>
    private Accessor Vertices<T>(T[] values, DimensionType dimensions, bool bounds = false) where T : unmanaged
    {
        var view = _model.UseBufferView(new ArraySegment<byte>(MemoryMarshal.AsBytes(values.AsSpan()).ToArray()), 0, BufferMode.ARRAY_BUFFER);
        var accessor = _model.CreateAccessor();
        accessor.SetVertexData(view, 0, values.Length, new AttributeFormat(dimensions, EncodingType.FLOAT, false));
        if (bounds) accessor.UpdateBounds();
        return accessor;
    }
}

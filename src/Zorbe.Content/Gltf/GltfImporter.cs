using System.Numerics;
using SharpGLTF.Schema2;
using EngineMaterial = Zorbe.Engine.Material;
using EngineMesh = Zorbe.Engine.Mesh;
using Zorbe.Engine;

namespace Zorbe.Content;

/// <summary>
/// Turns one glTF model into engine objects: a scene object per node (name, pose, children), meshes with one
/// sub-mesh per triangle primitive, materials on "Standard" and the pictures they use. Each glTF mesh, material and
/// picture is converted once and shared by every object that uses it.
/// </summary>
public sealed class GltfImporter
{
    public const string StandardShader = "Standard";

    private readonly GltfDocument _document;
    private readonly string _bundle;
    private readonly Dictionary<int, MeshData> _meshes = new();
    private readonly Dictionary<int, EngineMaterial> _materials = new();
    private readonly Dictionary<int, Texture2D> _textures = new();

    public GltfImporter(GltfDocument document, string bundle)
    {
        _document = document;
        _bundle = bundle;
    }

    public GltfDocument Document => _document;

    /// <summary>Every texture made so far (disposed with the bundle).</summary>
    public IEnumerable<Texture2D> Textures => _textures.Values;

    public IEnumerable<EngineMesh> Meshes => _meshes.Values.Select(m => m.Mesh);

    /// <summary>A detached object tree for <paramref name="node"/> and everything below it.</summary>
    public SceneObject BuildNode(Node node)
    {
        var obj = new SceneObject(GltfDocument.NameOf(node));
        var local = node.LocalTransform;
        obj.Transform.LocalPosition = local.Translation;
        obj.Transform.LocalRotation = Quaternion.Normalize(local.Rotation);
        obj.Transform.LocalScale = local.Scale;
        if (node.Mesh is not null) AttachMesh(obj, node);
        foreach (var child in node.VisualChildren) BuildNode(child).Transform.SetParent(obj.Transform, false);
        return obj;
    }

    /// <summary>An object named <paramref name="name"/> holding the trees of the default scene's root nodes.</summary>
    public SceneObject BuildScene(string name)
    {
        var root = new SceneObject(name);
        var roots = _document.Model.DefaultScene?.VisualChildren ?? _document.Model.LogicalNodes.Where(n => n.VisualParent is null);
        foreach (var node in roots) BuildNode(node).Transform.SetParent(root.Transform, false);
        return root;
    }

    private void AttachMesh(SceneObject obj, Node node)
    {
        var data = MeshOf(node.Mesh);
        if (data.Mesh.VertexCount == 0) return;
        obj.AddComponent<MeshFilter>().SharedMesh = data.Mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterials = data.Materials;
    }

    private MeshData MeshOf(SharpGLTF.Schema2.Mesh source)
    {
        if (_meshes.TryGetValue(source.LogicalIndex, out var cached)) return cached;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Zorbe.Engine.Color>();
        var subMeshes = new List<int[]>();
        var materials = new List<EngineMaterial?>();
        var anyNormals = true;
        var anyColors = false;
        foreach (var primitive in source.Primitives)
        {
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                continue;
            var position = primitive.GetVertexAccessor("POSITION");
            if (position is null) continue;
            var start = positions.Count;
            var p = position.AsVector3Array();
            positions.AddRange(p);
            if (primitive.GetVertexAccessor("NORMAL") is { } n) normals.AddRange(n.AsVector3Array());
            else anyNormals = false;
            if (primitive.GetVertexAccessor("TEXCOORD_0") is { } t)
            {
                // glTF counts v from the top of the picture, the engine from the bottom.
                foreach (var uv in t.AsVector2Array()) uvs.Add(new Vector2(uv.X, 1 - uv.Y));
            }
            else
            {
                uvs.AddRange(Enumerable.Repeat(Vector2.Zero, p.Count));
            }
            if (primitive.GetVertexAccessor("COLOR_0") is { } c)
            {
                anyColors = true;
                foreach (var v in c.AsColorArray(1f)) colors.Add(new Zorbe.Engine.Color(v.X, v.Y, v.Z, v.W));
            }
            else
            {
                colors.AddRange(Enumerable.Repeat(Zorbe.Engine.Color.White, p.Count));
            }
            var triangles = new List<int>();
            foreach (var (a, b, cc) in primitive.GetTriangleIndices())
            {
                triangles.Add(start + a);
                triangles.Add(start + b);
                triangles.Add(start + cc);
            }
            subMeshes.Add(triangles.ToArray());
            materials.Add(MaterialOf(primitive.Material));
        }

        var mesh = new EngineMesh(source.Name ?? $"Mesh{source.LogicalIndex}") { Vertices = positions.ToArray(), Uv = uvs.ToArray() };
        if (anyColors) mesh.Colors = colors.ToArray();
        if (subMeshes.Count > 0)
        {
            mesh.SubMeshCount = subMeshes.Count;
            for (var i = 0; i < subMeshes.Count; i++) mesh.SetTriangles(subMeshes[i], i);
        }
        if (anyNormals && normals.Count == positions.Count) mesh.Normals = normals.ToArray();
        else if (positions.Count > 0) mesh.RecalculateNormals();
        var data = new MeshData(mesh, materials.ToArray());
        _meshes[source.LogicalIndex] = data;
        return data;
    }

    /// <summary>The engine material for a glTF material (a plain white one for none).</summary>
    public EngineMaterial MaterialOf(SharpGLTF.Schema2.Material? source)
    {
        var index = source?.LogicalIndex ?? -1;
        if (_materials.TryGetValue(index, out var cached)) return cached;
        var material = new EngineMaterial(StandardShader, source?.Name ?? "Default");
        if (source is not null)
        {
            var baseColor = source.FindChannel("BaseColor") ?? source.FindChannel("Diffuse");
            if (baseColor is { } channel)
            {
                var c = channel.Color;
                material.Color = new Zorbe.Engine.Color(c.X, c.Y, c.Z, c.W);
                if (channel.Texture?.PrimaryImage is { } image) material.MainTexture = TextureOf(image);
            }
            switch (source.Alpha)
            {
                case AlphaMode.MASK:
                    MaterialModes.SetCutout(material, source.AlphaCutoff);
                    break;
                case AlphaMode.BLEND:
                    MaterialModes.SetTransparent(material);
                    break;
            }
        }
        _materials[index] = material;
        return material;
    }

    private Texture2D TextureOf(Image image)
    {
        if (_textures.TryGetValue(image.LogicalIndex, out var cached)) return cached;
        var name = string.IsNullOrEmpty(image.Name) ? $"Image{image.LogicalIndex}" : image.Name;
        if (!ImageDecoder.TryDecode(image.Content.Content.Span, out var texture, out var error, name))
        {
            throw new BundleRefusedException(_bundle, $"{_document.File} image {name}", "the picture cannot be decoded: " + error);
        }
        texture!.GenerateMipmaps = true;
        _textures[image.LogicalIndex] = texture;
        return texture;
    }

    private sealed record MeshData(EngineMesh Mesh, EngineMaterial?[] Materials);
}

/*
 * Converts the nodes of a parsed glTF model into detached trees of scene objects with their
 * meshes, materials and textures. BuildNode and BuildScene both work in two passes: Build creates
 * the objects recursively and attaches the meshes, then BindSkins turns joints into transforms
 * through the node-to-object map the first pass filled. Meshes, materials and textures are
 * converted on first use and kept in dictionaries by glTF index, so further builds from the same
 * importer reuse them. Those dictionaries have no locking, so an importer serves one thread at a
 * time. Broken geometry ends a build with InvalidDataException, an undecodable picture with
 * BundleRefusedException.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Zorbe.Content.Format;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Services;
using EngineMaterial = Zorbe.Engine.Graphics.Material;
using EngineMesh = Zorbe.Engine.Scene3D.Mesh;

namespace Zorbe.Content.Gltf;

/// <summary>
/// Turns one glTF model into engine objects: a scene object per node (name, pose, children), meshes with one
/// sub-mesh per triangle primitive, bone weights and bind poses of skins, morph targets as blend shapes (glTF
/// weight 1 is the engine's full weight), materials on "Standard" and the pictures they use. Each glTF mesh,
/// material and picture is converted once and shared by every object that uses it.
/// </summary>
public sealed class GltfImporter
{
    private readonly GltfDocument _document;
    private readonly string _bundle;
    /// <summary>
    /// Keyed by mesh and skin index, with -1 for no skin: mesh 3 drawn with skin 0 and also without
    /// a skin is converted twice, under (3, 0) and (3, -1), because bone weights and bind poses are
    /// stored in the mesh.
    /// </summary>
    private readonly Dictionary<(int Mesh, int Skin), MeshData> _meshes = new();
    /// <summary>
    /// Keyed by glTF material index; -1 holds the one default material shared by primitives that
    /// name none.
    /// </summary>
    private readonly Dictionary<int, EngineMaterial> _materials = new();
    /// <summary>
    /// Keyed by image index, not glTF texture index, so two glTF textures over the same picture
    /// share one Texture2D.
    /// </summary>
    private readonly Dictionary<int, Texture2D> _textures = new();

    public GltfImporter(GltfDocument document, string bundle)
    {
        _document = document;
        _bundle = bundle;
    }

    public GltfDocument Document => _document;

    /// <summary>Every texture made so far (disposed with the bundle).</summary>
    public IEnumerable<Texture2D> Textures => _textures.Values;

    /// <summary>
    /// A live view of the cache: building more nodes while enumerating it can add an entry and
    /// break the enumeration.
    /// </summary>
    public IEnumerable<EngineMesh> Meshes => _meshes.Values.Select(m => m.Mesh);

    /// <summary>
    /// A detached object tree for <paramref name="node"/> and everything below it. Bones of skins outside the tree
    /// stay unbound (their vertices do not move).
    /// </summary>
    public SceneObject BuildNode(Node node)
    {
        // The map is new for each call, so building a node twice gives two separate trees whose
        // bones point into their own tree, while meshes and materials stay shared.
        var objects = new Dictionary<Node, SceneObject>();
        var root = Build(node, objects);
        // Runs only once the whole tree exists, since a joint may come later in the hierarchy than
        // the mesh it moves.
        BindSkins(objects);
        return root;
    }

    /// <summary>An object named <paramref name="name"/> holding the trees of the default scene's root nodes.</summary>
    public SceneObject BuildScene(string name)
    {
        var root = new SceneObject(name);
        var objects = new Dictionary<Node, SceneObject>();
        foreach (var node in _document.SceneRoots) Build(node, objects).Transform.SetParent(root.Transform, false);
        // One map covers all scene roots, so a mesh under one root can find joints that lie under
        // another.
        BindSkins(objects);
        return root;
    }

    private SceneObject Build(Node node, Dictionary<Node, SceneObject> objects)
    {
        var obj = new SceneObject(GltfDocument.NameOf(node));
        objects[node] = obj;
        var local = node.LocalTransform;
        obj.Transform.LocalPosition = local.Translation;
        // Stored rotations can be slightly off unit length through rounding, which would distort
        // the pose.
        obj.Transform.LocalRotation = Quaternion.Normalize(local.Rotation);
        obj.Transform.LocalScale = local.Scale;
        if (node.Mesh is not null) AttachMesh(obj, node);
        foreach (var child in node.VisualChildren) Build(child, objects).Transform.SetParent(obj.Transform, false);
        return obj;
    }

    private void AttachMesh(SceneObject obj, Node node)
    {
        var data = MeshOf(node.Mesh, node.Skin);
        // A mesh with no usable triangle primitive, such as one made only of lines, leaves its
        // object without any renderer.
        if (data.Mesh.VertexCount == 0) return;
        // Blend shapes need the skinned renderer even when there is no skin; only a mesh with
        // neither takes the plain filter and renderer pair.
        if (node.Skin is null && data.Mesh.BlendShapeCount == 0)
        {
            obj.AddComponent<MeshFilter>().SharedMesh = data.Mesh;
            obj.AddComponent<MeshRenderer>().SharedMaterials = data.Materials;
            return;
        }
        var skinned = obj.AddComponent<SkinnedMeshRenderer>();
        skinned.SharedMesh = data.Mesh;
        skinned.SharedMaterials = data.Materials;
        // The node's own weights take precedence over the mesh's defaults. The loop stops at the
        // shorter of weights and blend shapes, and a glTF weight of 0.5 becomes half of
        // FullWeight.
        var weights = node.MorphWeights ?? node.Mesh.MorphWeights;
        for (var i = 0; weights is not null && i < weights.Count && i < data.Mesh.BlendShapeCount; i++)
            skinned.SetBlendShapeWeight(i, weights[i] * BlendShape.FullWeight);
    }

    private static void BindSkins(Dictionary<Node, SceneObject> objects)
    {
        foreach (var (node, obj) in objects)
        {
            // The renderer is missing when the skinned node's mesh turned out empty, so both
            // checks are needed.
            if (node.Skin is not { } skin || obj.GetComponent<SkinnedMeshRenderer>() is not { } renderer) continue;
            // The array keeps the skin's joint order, because the vertices' bone indices and the
            // bind poses use the same numbering. A joint outside the tree therefore leaves a null
            // in its place; dropping it would shift every later bone.
            renderer.Bones = skin.Joints.Select(j => objects.TryGetValue(j, out var b) ? b.Transform : null).ToArray();
            // Without a declared skeleton the first joint whose parent is not itself a joint is
            // taken: for Hips with Spine below it, that is Hips. If the chosen node was not built
            // in this tree, the root bone is null.
            var top = skin.Skeleton ?? skin.Joints.FirstOrDefault(j => j.VisualParent is null || !skin.Joints.Contains(j.VisualParent));
            renderer.RootBone = top is not null && objects.TryGetValue(top, out var r) ? r.Transform : null;
        }
    }

    /// <summary>
    /// Joins the triangle primitives of a mesh into common vertex lists, with one index list and
    /// one material per primitive. Each primitive must add the same number of entries to every
    /// per-vertex list, with filler where an attribute is missing, or the data of later primitives
    /// would slide onto the wrong vertices. Normals are the exception: they get no filler and are
    /// recalculated instead.
    /// </summary>
    private MeshData MeshOf(SharpGLTF.Schema2.Mesh source, Skin? skin)
    {
        // A mesh used with and without a skin gets one converted mesh; the bind poses are per skin.
        var key = (source.LogicalIndex, skin?.LogicalIndex ?? -1);
        if (_meshes.TryGetValue(key, out var cached)) return cached;
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var colors = new List<Zorbe.Engine.Graphics.Color>();
        var subMeshes = new List<int[]>();
        var materials = new List<EngineMaterial?>();
        var boneWeights = new List<BoneWeight>();
        // The largest target count among the primitives; those with fewer targets are padded with
        // zero deltas below.
        var morphCount = source.Primitives.Count == 0 ? 0 : source.Primitives.Max(p => p.MorphTargetsCount);
        var morphPositions = Enumerable.Range(0, morphCount).Select(_ => new List<Vector3>()).ToArray();
        var morphNormals = Enumerable.Range(0, morphCount).Select(_ => new List<Vector3>()).ToArray();
        // Starts true and turns false at the first primitive without normals, so it means that all
        // primitives taken had them.
        var anyNormals = true;
        var anyColors = false;
        var anyBones = false;
        foreach (var primitive in source.Primitives)
        {
            // Skipped primitives add neither a sub-mesh nor a material, so those two lists stay
            // paired, though a sub-mesh index can be lower than its primitive's index.
            if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                continue;
            var position = primitive.GetVertexAccessor("POSITION");
            if (position is null) continue;
            // Comes before anything is appended, because the lists below rely on all attributes
            // having this count.
            CheckCounts(source, primitive, position.Count);
            // Indices in a primitive count from its own first vertex. If the first primitive has 4
            // vertices, triangle (0, 1, 2) of the second becomes (4, 5, 6).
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
                foreach (var v in c.AsColorArray(1f)) colors.Add(new Zorbe.Engine.Graphics.Color(v.X, v.Y, v.Z, v.W));
            }
            else
            {
                colors.AddRange(Enumerable.Repeat(Zorbe.Engine.Graphics.Color.White, p.Count));
            }
            var joints = primitive.GetVertexAccessor("JOINTS_0");
            var jointWeights = primitive.GetVertexAccessor("WEIGHTS_0");
            // Joints and weights only make sense together; with either one missing the vertices
            // get empty bone weights.
            if (joints is not null && jointWeights is not null)
            {
                anyBones = true;
                var j = joints.AsVector4Array();
                var w = jointWeights.AsVector4Array();
                for (var k = 0; k < p.Count; k++) boneWeights.Add(Weight(j[k], w[k]));
            }
            else
            {
                boneWeights.AddRange(Enumerable.Repeat(default(BoneWeight), p.Count));
            }
            for (var m = 0; m < morphCount; m++)
            {
                var target = m < primitive.MorphTargetsCount ? primitive.GetMorphTargetAccessors(m) : null;
                AddDeltas(morphPositions[m], target, "POSITION", p.Count);
                AddDeltas(morphNormals[m], target, "NORMAL", p.Count);
            }
            var triangles = new List<int>();
            foreach (var (a, b, cc) in primitive.GetTriangleIndices())
            {
                // The cast turns a negative index into a very large number (-1 becomes
                // 4294967295), so one comparison covers both ends. It tests the index before the
                // offset is added, as a bad one could otherwise land on another primitive's
                // vertices.
                if ((uint)a >= p.Count || (uint)b >= p.Count || (uint)cc >= p.Count)
                    throw new InvalidDataException($"mesh {source.Name ?? source.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture)} has a triangle index past its {p.Count} vertices");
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
        // The file's normals are used only if every primitive taken had them; a partial list would
        // not line up with the positions.
        if (anyNormals && normals.Count == positions.Count) mesh.Normals = normals.ToArray();
        else if (positions.Count > 0) mesh.RecalculateNormals();
        // Weights without a skin are dropped, as there are no joints for them to refer to.
        if (anyBones && skin is not null)
        {
            var bones = skin.JointsCount;
            // With 20 joints the valid indices are 0 to 19. All four slots are tested, even those
            // whose weight is zero.
            if (boneWeights.Any(w => w.BoneIndex0 >= bones || w.BoneIndex1 >= bones || w.BoneIndex2 >= bones || w.BoneIndex3 >= bones))
                throw new InvalidDataException($"mesh {mesh.Name}: a vertex names a joint past the skin's {bones}");
            mesh.BoneWeights = boneWeights.ToArray();
            mesh.BindPoses = Enumerable.Range(0, skin.JointsCount).Select(i => skin.GetJoint(i).Item2).ToArray();
        }
        var names = TargetNames(source, morphCount);
        for (var m = 0; m < morphCount; m++)
        {
            // Normal deltas that are all zero, whether stored or filled in, are passed as null.
            mesh.AddBlendShape(new BlendShape(names[m], morphPositions[m].ToArray(),
                morphNormals[m].Any(n => n != Vector3.Zero) ? morphNormals[m].ToArray() : null));
        }
        var data = new MeshData(mesh, materials.ToArray());
        // Stored only after the conversion succeeded, so a mesh that throws leaves no half-built
        // entry.
        _meshes[key] = data;
        return data;
    }

    // Models are not validated at run time: attributes that disagree on the vertex count would break drawing later.
    private static void CheckCounts(SharpGLTF.Schema2.Mesh mesh, MeshPrimitive primitive, int vertices)
    {
        var name = mesh.Name ?? mesh.LogicalIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (var (attribute, accessor) in primitive.VertexAccessors)
        {
            if (accessor.Count != vertices) throw new InvalidDataException($"mesh {name}: {attribute} has {accessor.Count} values for {vertices} vertices");
            // Tests that the last value ends within the buffer view: 10 values of 12 bytes from
            // offset 100 need 220 bytes. The product is computed as long, so a huge count cannot
            // overflow past the test.
            if (accessor.SourceBufferView is { } view && accessor.ByteOffset + (long)accessor.Count * accessor.Format.ByteSize > view.Content.Count)
                throw new InvalidDataException($"mesh {name}: {attribute} runs past its data");
        }
        for (var m = 0; m < primitive.MorphTargetsCount; m++)
        {
            foreach (var (attribute, accessor) in primitive.GetMorphTargetAccessors(m))
            {
                // AddDeltas appends the accessor's values as they are, so a differing count would
                // misplace the deltas of every later primitive.
                if (accessor.Count != vertices) throw new InvalidDataException($"mesh {name}: morph target {m} {attribute} has {accessor.Count} values for {vertices} vertices");
            }
        }
    }

    /// <summary>
    /// Scales the four weights to a sum of 1, so (2, 1, 1, 0) becomes (0.5, 0.25, 0.25, 0). A sum
    /// of zero or less gives the empty weight, which also avoids dividing by zero.
    /// </summary>
    private static BoneWeight Weight(Vector4 joints, Vector4 weights)
    {
        var sum = weights.X + weights.Y + weights.Z + weights.W;
        if (sum <= 0) return default;
        weights /= sum;
        return new BoneWeight((int)joints.X, weights.X, (int)joints.Y, weights.Y, (int)joints.Z, weights.Z, (int)joints.W, weights.W);
    }

    /// <summary>
    /// Appends one delta per vertex, with zeros when the primitive lacks this target or the target
    /// lacks the attribute, so the list keeps pace with the positions.
    /// </summary>
    private static void AddDeltas(List<Vector3> into, IReadOnlyDictionary<string, Accessor>? target, string attribute, int count)
    {
        if (target is not null && target.TryGetValue(attribute, out var accessor)) into.AddRange(accessor.AsVector3Array());
        else into.AddRange(Enumerable.Repeat(Vector3.Zero, count));
    }

    /// <summary>Morph target names from the mesh's extras ("targetNames", as exporters write them), else "Shape{i}".</summary>
    public static string[] TargetNames(SharpGLTF.Schema2.Mesh mesh, int count)
    {
        var names = new string[count];
        var stored = mesh.Extras?["targetNames"] as System.Text.Json.Nodes.JsonArray;
        for (var i = 0; i < count; i++)
        {
            var name = stored is not null && i < stored.Count ? stored[i]?.GetValue<string>() : null;
            // A missing or empty name, or one already taken by an earlier target, falls back to
            // its index: "Smile", "Smile", "" gives Smile, Shape1, Shape2.
            names[i] = string.IsNullOrEmpty(name) || names.Take(i).Contains(name) ? $"Shape{i}" : name;
        }
        return names;
    }

    /// <summary>The engine material for a glTF material (a plain white one for none).</summary>
    public EngineMaterial MaterialOf(SharpGLTF.Schema2.Material? source)
    {
        var index = source?.LogicalIndex ?? -1;
        if (_materials.TryGetValue(index, out var cached)) return cached;
        var material = new EngineMaterial(Shader.StandardName, source?.Name ?? "Default");
        if (source is not null)
        {
            // Metallic-roughness and unlit materials carry their colour in BaseColor,
            // specular-glossiness ones in Diffuse.
            var baseColor = source.FindChannel("BaseColor") ?? source.FindChannel("Diffuse");
            if (baseColor is { } channel)
            {
                var c = channel.Color;
                material.Color = new Zorbe.Engine.Graphics.Color(c.X, c.Y, c.Z, c.W);
                if (channel.Texture?.PrimaryImage is { } image) material.MainTexture = TextureOf(image);
            }
            // Opaque materials match no case and stay as they were created.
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
        // Stored after the picture was decoded, so a refused picture leaves no unfinished material
        // behind. Users share this instance, and a change to it shows on all of them.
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
        // This entry also makes the texture appear in Textures, the list through which it is
        // disposed.
        _textures[image.LogicalIndex] = texture;
        return texture;
    }

    /// <summary>
    /// Materials[i] belongs to sub-mesh i of Mesh.
    /// </summary>
    private sealed record MeshData(EngineMesh Mesh, EngineMaterial?[] Materials);
}

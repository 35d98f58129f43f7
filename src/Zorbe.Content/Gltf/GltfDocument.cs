using System.Text.Json;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Zorbe.Content.Format;

namespace Zorbe.Content.Gltf;

/// <summary>A parsed glTF 2.0 model (.glb, or .gltf with its buffers and pictures beside it in the bundle).</summary>
public sealed class GltfDocument
{
    /// <summary>Required extensions the importer handles; a file requiring any other is refused.</summary>
    public static readonly IReadOnlySet<string> SupportedRequiredExtensions =
        new HashSet<string>(StringComparer.Ordinal) { "KHR_mesh_quantization", "KHR_materials_unlit" };

    private GltfDocument(string file, ModelRoot model)
    {
        File = file;
        Model = model;
    }

    public string File { get; }
    public ModelRoot Model { get; }

    /// <summary>
    /// Parses a model. <paramref name="resolve"/> gives the bytes of a file a .gltf names (relative to it), or null.
    /// With <paramref name="validate"/> SharpGLTF checks the whole model against the glTF rules (authoring does; at
    /// run time a model that does not convert is refused when its asset is built, which costs far less).
    /// Failures are refusals that name <paramref name="bundle"/>, the file and the cause.
    /// </summary>
    public static GltfDocument Parse(string bundle, string file, byte[] data, Func<string, byte[]?>? resolve = null, bool validate = false)
    {
        var isBinary = data.Length >= 4 && data[0] == (byte)'g' && data[1] == (byte)'l' && data[2] == (byte)'T' && data[3] == (byte)'F';
        var json = isBinary ? GlbJsonChunk(bundle, file, data) : data;
        CheckRequiredExtensions(bundle, file, json);
        try
        {
            var settings = new ReadSettings { Validation = validate ? ValidationMode.TryFix : ValidationMode.Skip };
            ModelRoot model;
            if (isBinary)
            {
                model = ModelRoot.ParseGLB(data, settings);
            }
            else
            {
                var folder = Path.GetDirectoryName(file)?.Replace('\\', '/') ?? "";
                var context = ReadContext.Create(name =>
                {
                    var full = folder.Length == 0 ? name : folder + "/" + name;
                    var bytes = resolve?.Invoke(Uri.UnescapeDataString(full))
                                ?? throw new FileNotFoundException($"\"{name}\" is not in the bundle");
                    return new ArraySegment<byte>(bytes);
                }).WithSettingsFrom(settings);
                model = context.ReadTextSchema2(new MemoryStream(data, writable: false));
            }
            return new GltfDocument(file, model);
        }
        catch (Exception e) when (e is not BundleRefusedException)
        {
            throw new BundleRefusedException(bundle, file, "not a readable glTF 2.0 model: " + e.Message, e);
        }
    }

    private static byte[] GlbJsonChunk(string bundle, string file, byte[] data)
    {
        // Header: magic, version, length; then chunk length, chunk type "JSON", the JSON itself.
        if (data.Length < 20) throw new BundleRefusedException(bundle, file, "the binary glTF is cut short");
        var version = BitConverter.ToUInt32(data, 4);
        if (version != 2) throw new BundleRefusedException(bundle, file, $"binary glTF version {version} is not 2");
        var length = BitConverter.ToInt32(data, 12);
        var type = BitConverter.ToUInt32(data, 16);
        if (type != 0x4E4F534A || length < 0 || 20 + length > data.Length)
        {
            throw new BundleRefusedException(bundle, file, "the binary glTF has no JSON chunk");
        }
        return data.AsSpan(20, length).ToArray();
    }

    private static void CheckRequiredExtensions(string bundle, string file, byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("extensionsRequired", out var required) ||
                required.ValueKind != JsonValueKind.Array) return;
            foreach (var e in required.EnumerateArray())
            {
                var name = e.GetString() ?? "";
                if (!SupportedRequiredExtensions.Contains(name))
                {
                    throw new BundleRefusedException(bundle, file, $"the required glTF extension {name} is not supported");
                }
            }
        }
        catch (JsonException e)
        {
            throw new BundleRefusedException(bundle, file, "not a readable glTF 2.0 model: " + e.Message, e);
        }
    }

    /// <summary>The root nodes of the default scene (or every node without a parent when there is no scene).</summary>
    public IEnumerable<Node> SceneRoots => Model.DefaultScene?.VisualChildren ?? Model.LogicalNodes.Where(n => n.VisualParent is null);

    /// <summary>
    /// The node at a slash path of names ("Armature/Hips") below <paramref name="from"/>, or from the scene roots
    /// without it; null when there is none.
    /// </summary>
    public Node? FindNode(string path, Node? from = null)
    {
        var level = from?.VisualChildren ?? SceneRoots;
        Node? found = null;
        foreach (var part in path.Split('/'))
        {
            found = level.FirstOrDefault(n => NameOf(n) == part);
            if (found is null) return null;
            level = found.VisualChildren;
        }
        return found;
    }

    public Animation? FindAnimation(string nameOrIndex)
    {
        var byName = Model.LogicalAnimations.FirstOrDefault(a => a.Name == nameOrIndex);
        if (byName is not null) return byName;
        return int.TryParse(nameOrIndex, out var i) && i >= 0 && i < Model.LogicalAnimations.Count
            ? Model.LogicalAnimations[i]
            : null;
    }

    /// <summary>The name a node's scene object gets: its own, or "Node" and its index.</summary>
    public static string NameOf(Node node) => string.IsNullOrEmpty(node.Name) ? $"Node{node.LogicalIndex}" : node.Name;
}

/*
 * Turns bundle bytes into a ContentBundle, refusing the whole bundle at the first problem found.
 * Both Read overloads go through the static Check, which parses the manifest, tests its format
 * version and internal name, then runs a Checker over the asset list. The Checker indexes assets
 * by name, then checks each by type, resolving references against that index and object paths
 * against a NodeTree over the parsed glTF model. Models parsed on the way are kept by file name
 * and handed to the BundleAssetBuilder with the manifest and archive.
 */
using System.Globalization;
using System.Text.Json;
using Zorbe.Content.Components;
using Zorbe.Content.Format;
using Zorbe.Content.Gltf;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Services;

namespace Zorbe.Content.Runtime;

/// <summary>
/// Reads a bundle file and checks it before anything is built: format version, asset names and types, the files
/// and glTF models they name (with their required extensions), the nodes and objects paths point at, component types
/// and field names, and that every reference names something that exists. Anything wrong is a
/// <see cref="BundleRefusedException"/> naming the file, the asset and the cause.
/// </summary>
public static class BundleReader
{
    /// <summary>What a check found: the manifest, the parsed models, and component types it could not check.</summary>
    public sealed record BundleCheck(BundleManifest Manifest, IReadOnlyDictionary<string, GltfDocument> Documents,
        IReadOnlyCollection<string> UncheckedComponentTypes);

    /// <summary>
    /// Compared ordinally, so a kind must match in case too: "bool" passes and "Bool" is refused.
    /// </summary>
    private static readonly HashSet<string> ParameterKinds = new(StringComparer.Ordinal) { "bool", "int", "float", "trigger" };
    private static readonly HashSet<string> ConditionModes = new(StringComparer.Ordinal) { "if", "ifNot", "greater", "less", "equals", "notEqual" };

    public static ContentBundle Read(byte[] data, string source, BundleReaderOptions options)
    {
        var archive = BundleArchive.Read(data, source);
        return Read(archive, options);
    }

    /// <summary>
    /// Component types must all be known here, so the list of unchecked types is empty and is
    /// dropped. The parsed models go on to the builder.
    /// </summary>
    public static ContentBundle Read(BundleArchive archive, BundleReaderOptions options)
    {
        var (manifest, documents, _) = Check(archive, options, allowUnknownComponents: false);
        return new ContentBundle(manifest, archive, new BundleAssetBuilder(manifest, archive, options, documents));
    }

    /// <summary>
    /// Checks a bundle without loading it. With <paramref name="allowUnknownComponents"/> (authoring tools, which do
    /// not know the system's types) component types outside <paramref name="options"/> are listed instead of refused.
    /// </summary>
    public static BundleCheck Check(BundleArchive archive, BundleReaderOptions options, bool allowUnknownComponents)
    {
        var source = archive.Source;
        if (!archive.Contains(BundleFormat.ManifestEntry))
            throw new BundleRefusedException(source, BundleFormat.ManifestEntry, "the bundle has no manifest");
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Parse(archive.Get(BundleFormat.ManifestEntry, BundleFormat.ManifestEntry));
        }
        catch (JsonException e)
        {
            // The JSON path, when the parser gives one, tells the bundle's author which manifest
            // value failed.
            var where = e.Path is null ? "" : $" at {e.Path}";
            throw new BundleRefusedException(source, BundleFormat.ManifestEntry, $"the manifest is not readable{where}: {e.Message}", e);
        }
        // Only the exact version is accepted, so older bundles are refused as well as newer ones.
        if (manifest.Format != BundleFormat.Version)
        {
            throw new BundleRefusedException(source, BundleFormat.ManifestEntry,
                $"unknown format version {manifest.Format} (this build reads version {BundleFormat.Version})");
        }
        // References that name a bundle are compared with this name, and the registry keys loaded
        // bundles by it, so it cannot be blank.
        if (string.IsNullOrWhiteSpace(manifest.Name))
            throw new BundleRefusedException(source, BundleFormat.ManifestEntry, "the bundle has no internal name");

        // UncheckedComponentTypes is filled while Run works, so it is read after Run returns.
        var check = new Checker(archive, manifest, options, allowUnknownComponents);
        var documents = check.Run();
        return new BundleCheck(manifest, documents, check.UncheckedComponentTypes);
    }

    /// <summary>
    /// Holds the state of one check and is meant for one Run: a second would find its own names in
    /// _assets and refuse them as duplicates.
    /// </summary>
    private sealed class Checker(BundleArchive archive, BundleManifest manifest, BundleReaderOptions options, bool allowUnknownComponents)
    {
        /// <summary>
        /// A sorted set, so a type used on many objects is listed once and the order does not
        /// depend on the manifest.
        /// </summary>
        public SortedSet<string> UncheckedComponentTypes { get; } = new(StringComparer.Ordinal);

        private readonly Dictionary<string, AssetEntry> _assets = new(StringComparer.Ordinal);
        /// <summary>
        /// Parsed models by file name, filled by Document and returned from Run.
        /// </summary>
        private readonly Dictionary<string, GltfDocument> _documents = new(StringComparer.Ordinal);
        /// <summary>
        /// The asset being checked, which Refuse and Run name in their messages. It stays null
        /// until the first asset is reached.
        /// </summary>
        private AssetEntry? _current;

        /// <summary>
        /// Converts any other exception into a refusal, so callers have one exception type to
        /// handle for malformed content.
        /// </summary>
        public Dictionary<string, GltfDocument> Run()
        {
            try
            {
                return Check();
            }
            catch (Exception e) when (e is not BundleRefusedException)
            {
                // A model that was not validated can fail in the middle of a look-up.
                throw new BundleRefusedException(archive.Source, _current is null ? "(bundle)" : $"{_current.Type} \"{_current.Name}\"",
                    "the bundle is malformed: " + e.Message, e);
            }
        }

        private Dictionary<string, GltfDocument> Check()
        {
            // Names are indexed in a pass of their own because an asset may refer to one that
            // stands later in the manifest. Checking in the same pass would refuse such forward
            // references.
            foreach (var a in manifest.Assets)
            {
                _current = a;
                if (string.IsNullOrWhiteSpace(a.Name)) throw Refuse("an asset has no name");
                if (!_assets.TryAdd(a.Name, a)) throw Refuse("two assets have this name");
            }
            foreach (var a in manifest.Assets)
            {
                _current = a;
                switch (a.Type)
                {
                    case BundleFormat.AssetTypes.Texture: CheckTexture(a); break;
                    case BundleFormat.AssetTypes.Material: CheckMaterial(a); break;
                    case BundleFormat.AssetTypes.Sound: CheckSound(a); break;
                    case BundleFormat.AssetTypes.Template: CheckTemplate(a); break;
                    case BundleFormat.AssetTypes.Clip: CheckClip(a); break;
                    case BundleFormat.AssetTypes.Controller: CheckController(a); break;
                    case BundleFormat.AssetTypes.Scene: CheckScene(a); break;
                    default:
                        // For a type outside the built-in ones, having a decoder is enough here.
                        // Its content is not looked at, so errors in it can first show when the
                        // decoder runs.
                        if (!options.AssetDecoders.ContainsKey(a.Type)) throw Refuse($"unknown asset type \"{a.Type}\"");
                        break;
                }
            }
            return _documents;
        }

        private void CheckTexture(AssetEntry a)
        {
            var bytes = File(a);
            // ReadSize serves as the format test: null means the bytes are not a picture it
            // recognises. The size itself is not used.
            if (ImageDecoder.ReadSize(bytes) is null) throw Refuse($"\"{a.File}\" is not a PNG or JPEG picture");
        }

        private void CheckMaterial(AssetEntry a)
        {
            // The shader name must not be blank, but whether such a shader exists is not tested
            // here.
            if (string.IsNullOrWhiteSpace(a.Shader)) throw Refuse("the material names no shader");
            foreach (var (key, c) in a.Colors ?? [])
                if (c.Length is not (3 or 4)) throw Refuse($"the colour {key} is not [r, g, b] or [r, g, b, a]");
            foreach (var (key, t) in a.TextureTransforms ?? [])
                if (t.Length != 4) throw Refuse($"the texture transform {key} is not [offset x, offset y, scale x, scale y]");
            foreach (var (_, t) in a.Textures ?? []) Asset(t, BundleFormat.AssetTypes.Texture);
        }

        private void CheckSound(AssetEntry a)
        {
            var b = File(a);
            // The kind is told from the leading bytes, not the file name: "OggS", or "RIFF" in
            // data of at least 12 bytes. The length tests come first so that short files do not
            // cause an index error.
            var ogg = b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S';
            var wav = b.Length >= 12 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F';
            if (!ogg && !wav) throw Refuse($"\"{a.File}\" is not a WAV or Ogg Vorbis sound");
        }

        private void CheckScene(AssetEntry a)
        {
            // ContentBundle reads a scene's path and template without null checks, relying on
            // these two refusals.
            if (string.IsNullOrWhiteSpace(a.Path)) throw Refuse("the scene has no path");
            if (a.Template is null) throw Refuse("the scene names no template");
            Asset(new AssetReference(a.Template), BundleFormat.AssetTypes.Template);
        }

        private void CheckTemplate(AssetEntry a)
        {
            var doc = Document(a);
            // Without a node name the tree starts from a null root. A name that is given must be
            // found, or the asset is refused.
            var root = new NodeTree(doc, a.Node is null ? null : doc.FindNode(a.Node) ?? throw Refuse($"the node \"{a.Node}\" is not in {a.File}"));
            // Component type names by object path, gathered in the first loop and read by
            // CheckReferences in the second.
            var componentsAt = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            foreach (var (path, o) in a.Objects ?? [])
            {
                if (!root.Has(path)) throw Refuse($"the object \"{path}\" is not in {a.File}");
                if (o.Layer is { Length: 0 }) throw Refuse($"the object \"{path}\" has an empty layer name");
                // A missing scale passes. Zero, negative, NaN and infinite values are refused;
                // testing only for values of 0 or less would let NaN through. The invariant
                // culture keeps the decimal point in the message.
                if (o.Scale is { } scale && !(float.IsFinite(scale) && scale > 0)) throw Refuse($"the object \"{path}\" has a scale of {scale.ToString(CultureInfo.InvariantCulture)}; it must be above 0");
                foreach (var m in o.Materials ?? []) Asset(m, BundleFormat.AssetTypes.Material);
                var list = componentsAt[path] = [];
                foreach (var c in o.Components ?? [])
                {
                    // Added before the type is looked up, so that a reference to a component whose
                    // type is unknown still resolves when unknown types are allowed.
                    list.Add(c.Type);
                    var type = options.Components.Find(c.Type);
                    if (type is null && allowUnknownComponents)
                    {
                        UncheckedComponentTypes.Add(c.Type);
                        // Without the type there are no members to compare field names with. The
                        // references in its fields are still checked by the second loop.
                        continue;
                    }
                    if (type is null) throw Refuse($"object \"{path}\": unknown component type {c.Type}");
                    foreach (var field in (c.Fields ?? []).Keys)
                    {
                        if (FieldValues.FindMember(type, field) is null) throw Refuse($"object \"{path}\": {c.Type} has no field {field}");
                    }
                }
            }
            // References wait until componentsAt is complete, since a field may point at a
            // component of an object listed later.
            foreach (var (path, o) in a.Objects ?? [])
            {
                foreach (var c in o.Components ?? [])
                {
                    foreach (var (field, value) in c.Fields ?? [])
                    {
                        CheckReferences(value, root, componentsAt, $"object \"{path}\" component {c.Type} field {field}");
                    }
                }
            }
        }

        // Walks a stored value and checks that each reference in it names an object, a component or an asset that exists.
        private void CheckReferences(JsonElement value, NodeTree root, Dictionary<string, List<string>> componentsAt, string where)
        {
            // Arrays are walked element by element with the same description, so the message names
            // the field but not the index.
            if (value.ValueKind == JsonValueKind.Array)
            {
                foreach (var e in value.EnumerateArray()) CheckReferences(e, root, componentsAt, where);
                return;
            }
            // Numbers, strings, booleans and null cannot be references. From here on the value is
            // a JSON object and must be one, or it is refused.
            if (value.ValueKind != JsonValueKind.Object) return;
            if (FieldValues.ReadAssetReference(value) is { } asset)
            {
                // The field's type is not compared, so an asset of any type passes if it exists.
                Asset(asset, null, where);
                return;
            }
            var path = value.TryGetProperty("object", out var o) && o.ValueKind == JsonValueKind.String ? o.GetString()! : null;
            var component = value.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
            if (path is null && component is null) throw Refuse($"{where}: not a reference ({{\"object\"}}, {{\"component\"}} or {{\"asset\"}})");
            // A reference with a component but no object means the template's root, whose path is
            // empty. So {"component": "X"} looks for X on the root.
            path ??= "";
            if (!root.Has(path)) throw Refuse($"{where}: the object \"{path}\" is not in the template");
            if (component is null) return;
            // A component may be listed in the manifest or come from the importer, such as the
            // renderer of a mesh. Both count as present.
            var made = componentsAt.TryGetValue(path, out var list) && list.Contains(component);
            if (!made && !root.MadeByImporter(path, component))
                throw Refuse($"{where}: the object \"{path}\" has no component {component}");
        }

        private void CheckClip(AssetEntry a)
        {
            // A clip without a model has on/off curves and events only; their paths are checked when it plays.
            if (a.File is not null)
            {
                var doc = Document(a);
                if (a.Animation is not null && doc.FindAnimation(a.Animation) is null)
                    throw Refuse($"the animation \"{a.Animation}\" is not in {a.File}");
                if (a.Root is not null && doc.FindNode(a.Root) is null) throw Refuse($"the node \"{a.Root}\" is not in {a.File}");
                // Paths of on/off curves are taken relative to the clip's root node, or to a null
                // root when none is named.
                var root = new NodeTree(doc, a.Root is null ? null : doc.FindNode(a.Root));
                foreach (var curve in a.ActiveCurves ?? [])
                    if (!root.Has(curve.Path)) throw Refuse($"the on/off curve's object \"{curve.Path}\" is not in {a.File}");
            }
            foreach (var e in a.Events ?? [])
            {
                if (string.IsNullOrWhiteSpace(e.Function)) throw Refuse($"the event at {e.Time} s names no operation");
                // Counts the arguments that are set; none or one is allowed. An event with an int
                // and a string counts 2 and is refused.
                var arguments = (e.IntParameter is null ? 0 : 1) + (e.FloatParameter is null ? 0 : 1) + (e.StringParameter is null ? 0 : 1) + (e.Asset is null ? 0 : 1);
                if (arguments > 1) throw Refuse($"the event {e.Function} at {e.Time} s has more than one argument");
                if (e.Asset is not null) Asset(e.Asset, null, $"event {e.Function}");
            }
        }

        private void CheckController(AssetEntry a)
        {
            var parameters = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in a.Parameters ?? [])
            {
                if (!ParameterKinds.Contains(p.Kind)) throw Refuse($"the parameter {p.Name} has the unknown kind \"{p.Kind}\"");
                if (!parameters.Add(p.Name)) throw Refuse($"two parameters are called {p.Name}");
            }
            // State names are collected in full before the default state and the transitions are
            // checked, so a transition may go to a state in any position.
            var states = new HashSet<string>(StringComparer.Ordinal);
            foreach (var s in a.States ?? [])
            {
                if (!states.Add(s.Name)) throw Refuse($"two states are called {s.Name}");
                if (s.Clip is not null) Asset(s.Clip, BundleFormat.AssetTypes.Clip, $"state {s.Name}");
            }
            if (states.Count == 0) throw Refuse("the controller has no states");
            // A controller that names no default state passes.
            if (a.DefaultState is not null && !states.Contains(a.DefaultState)) throw Refuse($"the default state {a.DefaultState} is not a state");
            foreach (var t in a.Transitions ?? [])
            {
                // "*" is accepted as the source without being a state; the target must be a named
                // state.
                if (t.From != "*" && !states.Contains(t.From)) throw Refuse($"a transition leaves {t.From}, which is not a state");
                if (!states.Contains(t.To)) throw Refuse($"a transition goes to {t.To}, which is not a state");
                foreach (var c in t.Conditions)
                {
                    if (!parameters.Contains(c.Parameter)) throw Refuse($"a transition {t.From} -> {t.To} tests the unknown parameter {c.Parameter}");
                    if (!ConditionModes.Contains(c.Mode)) throw Refuse($"a transition {t.From} -> {t.To} has the unknown condition \"{c.Mode}\"");
                }
            }
        }

        /// <summary>
        /// Parses each file once and shares the result, so a template and several clips from one
        /// model use the same document. Other files the model asks for are looked up in the
        /// archive, with null for those it lacks.
        /// </summary>
        private GltfDocument Document(AssetEntry a)
        {
            var file = a.File ?? throw Refuse("the asset names no glTF file");
            if (_documents.TryGetValue(file, out var doc)) return doc;
            doc = GltfDocument.Parse(archive.Source, file, File(a), n => archive.Contains(n) ? archive.Get(n, file) : null, options.ValidateModels);
            _documents[file] = doc;
            return doc;
        }

        private byte[] File(AssetEntry a)
        {
            if (a.File is null) throw Refuse("the asset names no file");
            if (!archive.Contains(a.File)) throw Refuse($"the file \"{a.File}\" is not in the bundle");
            return archive.Get(a.File, a.Name);
        }

        /// <summary>
        /// Checks that a reference can be resolved. A null type accepts any asset type, and where,
        /// when given, is put before the message.
        /// </summary>
        private void Asset(AssetReference reference, string? type, string? where = null)
        {
            var prefix = where is null ? "" : where + ": ";
            // A reference naming this bundle itself is treated like one with no bundle. For
            // another bundle only the declared dependency is checked, because its assets are not
            // known here.
            if (reference.Bundle is not null && reference.Bundle != manifest.Name)
            {
                if (!manifest.Dependencies.Contains(reference.Bundle))
                    throw Refuse($"{prefix}\"{reference}\" is in the bundle {reference.Bundle}, which is not a dependency");
                return;
            }
            if (!_assets.TryGetValue(reference.Asset, out var target)) throw Refuse($"{prefix}the asset \"{reference}\" is not in the bundle");
            if (type is not null && target.Type != type) throw Refuse($"{prefix}the asset \"{reference}\" is a {target.Type}, not a {type}");
        }

        /// <summary>
        /// Returns the exception instead of throwing it, so callers can write throw Refuse(...)
        /// inside expressions such as ??. It needs _current, which Check sets before each asset.
        /// </summary>
        private BundleRefusedException Refuse(string cause) =>
            new(archive.Source, $"{_current!.Type} \"{_current.Name}\"", cause);
    }

    /// <summary>Object paths of a template as the importer will build them, without building anything.</summary>
    private sealed class NodeTree(GltfDocument doc, SharpGLTF.Schema2.Node? root)
    {
        /// <summary>
        /// The empty path stands for the root and exists even when root is null.
        /// </summary>
        public bool Has(string path) => path.Length == 0 || Find(path) is not null;

        /// <summary>Whether the importer gives the object this component: a renderer for a mesh, skinned when it deforms.</summary>
        public bool MadeByImporter(string path, string component)
        {
            // With an empty path and a null root there is no node, so no component is reported for
            // it.
            var node = path.Length == 0 ? root : Find(path);
            if (node?.Mesh is not { } mesh) return false;
            // A skin or morph targets on any primitive make the mesh deform. Such an object has a
            // Renderer and a SkinnedMeshRenderer but no MeshRenderer or MeshFilter; a rigid mesh
            // has the reverse.
            var deforms = node.Skin is not null || mesh.Primitives.Any(p => p.MorphTargetsCount > 0);
            return component switch
            {
                nameof(Renderer) => true,
                nameof(SkinnedMeshRenderer) => deforms,
                nameof(MeshRenderer) or nameof(MeshFilter) => !deforms,
                _ => false,
            };
        }

        private SharpGLTF.Schema2.Node? Find(string path) => doc.FindNode(path, root);
    }
}

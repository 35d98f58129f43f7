/*
 * Builds a bundle's assets on demand from manifest entries and archive bytes, and caches them by
 * name. Get is the centre: under one lock it returns the cached asset or has Build choose a
 * builder by the entry's type. Builders that refer to other assets come back through ResolveAsset,
 * which calls Get for this bundle or LoadAsset on another, so an asset's dependencies are finished
 * before it is. Failures during a build leave Get as a BundleRefusedException naming an entry.
 * After DisposeResources, Get throws instead of building again.
 */
using Zorbe.Content.Components;
using Zorbe.Content.Format;
using Zorbe.Content.Gltf;
using Zorbe.Content.Sound;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Services;

namespace Zorbe.Content.Runtime;

/// <summary>The scene entry of older content: a path content loads by, and the template that is its content.</summary>
public sealed record BundleScene(string Path, SceneObject Content);

/// <summary>Builds a bundle's assets from its manifest and files, each once; safe to call from any thread.</summary>
internal sealed class BundleAssetBuilder
{
    private readonly BundleManifest _manifest;
    private readonly BundleArchive _archive;
    private readonly BundleReaderOptions _options;
    private readonly Dictionary<string, AssetEntry> _entries;
    private readonly Dictionary<string, object> _built = new(StringComparer.Ordinal);
    /// <summary>
    /// The names whose build is under way; meeting one again in a nested Get means a circular
    /// reference.
    /// </summary>
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GltfImporter> _importers = new(StringComparer.Ordinal);
    /// <summary>
    /// Guards the cache, the set of running builds and the freed flag. The lock is re-entrant,
    /// which nested Get calls on the building thread depend on.
    /// </summary>
    private readonly object _gate = new();
    private bool _resourcesFreed;

    public BundleAssetBuilder(BundleManifest manifest, BundleArchive archive, BundleReaderOptions options,
        IReadOnlyDictionary<string, GltfDocument> documents)
    {
        _manifest = manifest;
        _archive = archive;
        _options = options;
        // Names are compared by exact case, and a duplicate name makes ToDictionary throw.
        _entries = manifest.Assets.ToDictionary(a => a.Name, StringComparer.Ordinal);
        // There is one importer per glTF file, shared by the templates and clips that use that
        // file.
        foreach (var (file, doc) in documents) _importers[file] = new GltfImporter(doc, archive.Source);
    }

    /// <summary>
    /// Must be set before the first template is built, because BuildTemplate stores it in the
    /// template's marker component.
    /// </summary>
    public ContentBundle Owner { get; set; } = null!;

    /// <summary>Finds a loaded dependency by internal name when an asset of another bundle is referred to.</summary>
    public Func<string, ContentBundle?> FindBundle { get; set; } = _ => null;

    /// <summary>Whether the entry's asset is a <typeparamref name="T"/>; assets of decoded types are built to tell.</summary>
    public bool Builds<T>(AssetEntry entry) where T : class
    {
        var type = entry.Type switch
        {
            BundleFormat.AssetTypes.Material => typeof(Material),
            BundleFormat.AssetTypes.Texture => typeof(Texture2D),
            BundleFormat.AssetTypes.Sound => typeof(AudioClip),
            BundleFormat.AssetTypes.Template => typeof(SceneObject),
            BundleFormat.AssetTypes.Scene => typeof(BundleScene),
            BundleFormat.AssetTypes.Clip => typeof(AnimationClip),
            BundleFormat.AssetTypes.Controller => typeof(AnimatorController),
            _ => null,
        };
        // Asking for a base type also matches: Builds<object> is true for a material without
        // building it. A type with no entry in the switch costs a full build, which is cached and
        // may throw.
        return type is not null ? typeof(T).IsAssignableFrom(type) : Get(entry.Name) is T;
    }

    /// <summary>
    /// Returns null only for a name the manifest does not have.
    /// </summary>
    public object? Get(string name)
    {
        lock (_gate)
        {
            if (_resourcesFreed) throw new InvalidOperationException($"The assets of {_archive.Source} are freed.");
            if (_built.TryGetValue(name, out var done)) return done;
            if (!_entries.TryGetValue(name, out var entry)) return null;
            // If A refers to B and B to A, the inner Get("A") finds A still in the set and refuses
            // it; without this the calls would recurse without end. The Add stands before the try,
            // so the inner refusal does not remove the outer call's mark.
            if (!_building.Add(name)) throw Refuse(entry, "the asset refers to itself");
            try
            {
                var asset = Build(entry);
                // Cached only after the build succeeded, so a failed asset is tried afresh on the
                // next call.
                _built[name] = asset;
                return asset;
            }
            catch (Exception e) when (e is not BundleRefusedException)
            {
                // Refusals pass through unwrapped, so the message keeps naming the nested entry
                // that failed and not each asset that refers to it.
                throw Refuse(entry, e.Message, e);
            }
            finally
            {
                // Runs after failures too; a mark left behind would make the next attempt look
                // like a circular reference.
                _building.Remove(name);
            }
        }
    }

    /// <summary>The assets of these names when every one is built already; otherwise null.</summary>
    public object[]? TryGetBuilt(string[] names)
    {
        lock (_gate)
        {
            // All or nothing: one missing name gives null. An empty list of names gives an empty
            // array, not null.
            var built = new object[names.Length];
            for (var i = 0; i < names.Length; i++)
            {
                if (!_built.TryGetValue(names[i], out var asset)) return null;
                built[i] = asset;
            }
            return built;
        }
    }

    /// <summary>
    /// Takes the same lock as Get, so it waits for a build running on another thread. The
    /// importers' textures and meshes are reached through the importers, the decoded pictures
    /// through the cache.
    /// </summary>
    public void DisposeResources()
    {
        lock (_gate)
        {
            foreach (var importer in _importers.Values)
            {
                foreach (var t in importer.Textures) t.Dispose();
                foreach (var m in importer.Meshes) m.Dispose();
            }
            foreach (var t in _built.Values.OfType<Texture2D>()) t.Dispose();
            _built.Clear();
            // Makes later Get calls throw, as a new build could otherwise hand out the importers'
            // disposed meshes and textures.
            _resourcesFreed = true;
        }
    }

    /// <summary>
    /// Built-in types are matched first, so a decoder registered under one of their names is not
    /// used. A decoder receives a resolver bound to this entry, so its failed references are
    /// reported against it.
    /// </summary>
    private object Build(AssetEntry entry) => entry.Type switch
    {
        BundleFormat.AssetTypes.Texture => BuildTexture(entry),
        BundleFormat.AssetTypes.Material => BuildMaterial(entry),
        BundleFormat.AssetTypes.Sound => SoundDecoder.Decode(_archive.Get(entry.File!, entry.Name), entry.Name),
        BundleFormat.AssetTypes.Template => BuildTemplate(entry),
        BundleFormat.AssetTypes.Scene => new BundleScene(entry.Path!, (SceneObject)Get(entry.Template!)!),
        BundleFormat.AssetTypes.Clip => AnimationImport.BuildClip(entry, new ClipContext(this, entry)),
        BundleFormat.AssetTypes.Controller => AnimationImport.BuildController(entry, new ClipContext(this, entry)),
        _ when _options.AssetDecoders.TryGetValue(entry.Type, out var decoder) =>
            decoder(entry, _archive, (reference, type) => ResolveAsset(entry, reference, type)),
        _ => throw Refuse(entry, $"unknown asset type \"{entry.Type}\""),
    };

    private Texture2D BuildTexture(AssetEntry entry)
    {
        var bytes = _archive.Get(entry.File!, entry.Name);
        if (!ImageDecoder.TryDecode(bytes, out var texture, out var error, entry.Name)) throw Refuse(entry, "the picture cannot be decoded: " + error);
        texture!.Filter = entry.Filter switch
        {
            "point" => TextureFilter.Point,
            "trilinear" => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        };
        // An explicit setting wins. Without one, mipmaps are on for bilinear and trilinear
        // filtering and off for point.
        texture.GenerateMipmaps = entry.Mipmaps ?? texture.Filter != TextureFilter.Point;
        return texture;
    }

    private Material BuildMaterial(AssetEntry entry)
    {
        var m = new Material(entry.Shader!, entry.Name);
        foreach (var k in entry.Keywords ?? []) m.EnableKeyword(k);
        foreach (var (tag, value) in entry.Tags ?? []) m.SetOverrideTag(tag, value);
        if (entry.RenderQueue is { } q) m.RenderQueue = q;
        foreach (var (key, value) in entry.Floats ?? []) m.SetFloat(key, value);
        // A colour needs at least three numbers; a missing fourth gives alpha 1. Vectors need one,
        // and their missing parts become 0, so [2] gives (2, 0, 0, 0).
        foreach (var (key, c) in entry.Colors ?? []) m.SetColor(key, new Zorbe.Engine.Graphics.Color(c[0], c[1], c[2], c.Length > 3 ? c[3] : 1f));
        foreach (var (key, v) in entry.Vectors ?? [])
            m.SetVector(key, new System.Numerics.Vector4(v[0], v.Length > 1 ? v[1] : 0, v.Length > 2 ? v[2] : 0, v.Length > 3 ? v[3] : 0));
        // Resolving builds the texture now if needed. ResolveAsset has checked the type, so the
        // cast cannot fail.
        foreach (var (key, reference) in entry.Textures ?? []) m.SetTexture(key, (Texture2D)ResolveAsset(entry, reference, typeof(Texture2D)));
        foreach (var (key, t) in entry.TextureTransforms ?? []) 
        {
            // Four numbers are needed, offset first and then scale: [0.5, 0, 2, 2] shifts by half
            // in x and tiles twice each way.
            m.SetTextureOffset(key, new(t[0], t[1]));
            m.SetTextureScale(key, new(t[2], t[3]));
        }
        return m;
    }

    /// <summary>
    /// Works in a fixed order: import the model, apply object settings and attach components, fill
    /// in the components' fields, then add the marker and make the template.
    /// </summary>
    private SceneObject BuildTemplate(AssetEntry entry)
    {
        var importer = _importers[entry.File!];
        // Without a node name the whole scene is built, otherwise only the named node.
        var root = entry.Node is null ? importer.BuildScene(entry.Name) : importer.BuildNode(importer.Document.FindNode(entry.Node)!);
        root.Name = entry.Name;
        var resolver = new TemplateResolver(this, entry, root);
        var pending = new List<(Component Component, ComponentEntry Entry, string Path)>();
        foreach (var (path, settings) in entry.Objects ?? [])
        {
            var obj = resolver.ResolveObject(path)!;
            if (settings.Layer is { } layer) obj.Layer = Layers.Register(layer);
            if (settings.Active is { } active) obj.SetActive(active);
            // Multiplies the model's own scale and does not replace it: 2 in the model with 0.5
            // here gives 1.
            if (settings.Scale is { } scale) obj.Transform.LocalScale *= scale;
            if (settings.Materials is { } slots)
            {
                var renderer = obj.GetComponent<Renderer>() ?? throw Refuse(entry, $"the object \"{path}\" has no renderer for its materials");
                // The listed slots replace the model's own from the first on; slots beyond the list keep theirs.
                var materials = renderer.SharedMaterials;
                if (materials.Length < slots.Count) Array.Resize(ref materials, slots.Count);
                for (var i = 0; i < slots.Count; i++) materials[i] = (Material)ResolveAsset(entry, slots[i], typeof(Material));
                // Array.Resize puts a longer list in a new array, so the result has to be assigned
                // back to the renderer.
                renderer.SharedMaterials = materials;
            }
            foreach (var c in settings.Components ?? [])
            {
                var type = _options.Components.Find(c.Type)!;
                // Needs a public parameterless constructor. Enabled is set before the component is
                // attached, so a disabled one is never on the object in the enabled state.
                var component = (Component)Activator.CreateInstance(type)!;
                if (c.Enabled is false) component.Enabled = false;
                obj.AddComponent(component);
                pending.Add((component, c, path));
            }
        }
        // Fields are set once every component exists, so they may refer to one another.
        foreach (var (component, c, path) in pending)
        {
            foreach (var (field, value) in c.Fields ?? [])
            {
                var member = FieldValues.FindMember(component.GetType(), field)!;
                try
                {
                    // The resolver lets a value stand for an object or component in this template,
                    // or for an asset, which may start a nested build.
                    FieldValues.Set(component, member, FieldValues.Convert(value, FieldValues.MemberType(member), resolver));
                }
                catch (Exception e) when (e is FormatException or ArgumentException or InvalidCastException)
                {
                    // Adds the object, component and field to the message; Get would name only the
                    // template.
                    throw Refuse(entry, $"object \"{path}\" component {c.Type} field {field}: {e.Message}", e);
                }
            }
        }
        // Added before MakeTemplate, so the marker is part of what becomes the template.
        root.AddComponent(new BundleInstanceMarker { Bundle = Owner });
        return Templates.MakeTemplate(root);
    }

    /// <summary>
    /// Returns an asset that is present and an instance of the requested type, or throws a refusal
    /// against the referring entry. Callers cast the result without checking because of this.
    /// </summary>
    internal object ResolveAsset(AssetEntry from, AssetReference reference, Type type)
    {
        object? asset;
        // A reference that names this bundle is treated like one without a bundle, so it does not
        // go through FindBundle.
        if (reference.Bundle is null || reference.Bundle == _manifest.Name)
        {
            asset = Get(reference.Asset);
        }
        else
        {
            var other = FindBundle(reference.Bundle)
                        ?? throw Refuse(from, $"the bundle {reference.Bundle} that \"{reference}\" is in is not loaded");
            asset = other.LoadAsset(reference.Asset);
        }
        if (asset is null) throw Refuse(from, $"the asset \"{reference}\" is not there");
        if (!type.IsInstanceOfType(asset)) throw Refuse(from, $"the asset \"{reference}\" is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    internal BundleRefusedException Refuse(AssetEntry entry, string cause, Exception? inner = null) =>
        new(_archive.Source, $"{entry.Type} \"{entry.Name}\"", cause, inner);

    /// <summary>
    /// The file must be among the documents given to the constructor; otherwise the lookup throws,
    /// which Get turns into a refusal.
    /// </summary>
    internal GltfDocument DocumentOf(string file) => _importers[file].Document;

    /// <summary>
    /// Resolves paths relative to the root of the template being built, and reports failed asset
    /// references against that template's entry.
    /// </summary>
    private sealed class TemplateResolver(BundleAssetBuilder builder, AssetEntry entry, SceneObject root) : IReferenceResolver
    {
        public SceneObject? ResolveObject(string path) => path.Length == 0 ? root : root.Find(path);

        public Component? ResolveComponent(string path, string? typeName, Type type)
        {
            var obj = ResolveObject(path);
            if (obj is null) return null;
            // The first component of a fitting type wins. A given type name must also match,
            // either as the class's simple name or as the name the component is registered under.
            return obj.Components.FirstOrDefault(c => type.IsInstanceOfType(c) && (typeName is null || c.GetType().Name == typeName ||
                                                                              builder._options.Components.Find(typeName) == c.GetType()));
        }

        /// <summary>
        /// For object or an interface the asset's type is not narrowed, so any asset that exists is
        /// returned.
        /// </summary>
        public object? ResolveAsset(AssetReference reference, Type type) =>
            builder.ResolveAsset(entry, reference, type == typeof(object) || type.IsInterface ? typeof(object) : type);
    }
}

/// <summary>What a clip or controller builder may ask of the bundle it builds for.</summary>
public sealed class ClipContext
{
    private readonly BundleAssetBuilder _builder;
    /// <summary>
    /// Bound to the context so that clip and controller builders need not pass their entry along
    /// for refusals to name it.
    /// </summary>
    private readonly AssetEntry _entry;

    internal ClipContext(BundleAssetBuilder builder, AssetEntry entry)
    {
        _builder = builder;
        _entry = entry;
    }

    public GltfDocument Document(string file) => _builder.DocumentOf(file);

    /// <summary>
    /// Runs inside the Get call that is building this entry, so a controller that needs an unbuilt
    /// clip builds it here.
    /// </summary>
    public object ResolveAsset(AssetReference reference, Type type) => _builder.ResolveAsset(_entry, reference, type);

    public BundleRefusedException Refuse(string cause) => _builder.Refuse(_entry, cause);
}

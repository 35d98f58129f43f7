using System.Text.Json;
using Zorbe.Content.Components;
using Zorbe.Content.Format;
using Zorbe.Content.Gltf;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Content.Authoring;

/// <summary>
/// Makes bundle files: from a folder (its "manifest.json" and every other file in it), or by wrapping a bare glTF
/// model (one template of its scene on the layer "RootObject", its materials on "Standard", its animations as
/// looping clips and a controller that plays the first). Every bundle made is checked as the app would check it.
/// </summary>
public static class BundleAuthoring
{
    public const string RootLayer = "RootObject";

    /// <exception cref="BundleRefusedException">The folder's content is not a valid bundle.</exception>
    public static byte[] BuildFromFolder(string folder, ComponentTypes? components = null)
    {
        var root = Path.GetFullPath(folder);
        var manifestPath = Path.Combine(root, BundleFormat.ManifestEntry);
        if (!File.Exists(manifestPath)) throw new BundleRefusedException(root, BundleFormat.ManifestEntry, "the folder has no manifest");
        BundleManifest manifest;
        try
        {
            manifest = BundleManifest.Parse(File.ReadAllBytes(manifestPath));
        }
        catch (JsonException e)
        {
            throw new BundleRefusedException(manifestPath, e.Path ?? "(manifest)", e.Message, e);
        }
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            if (relative == BundleFormat.ManifestEntry || relative.Split('/').Any(p => p.StartsWith('.'))) continue;
            files[relative] = File.ReadAllBytes(file);
        }
        var data = BundleArchive.Write(manifest, files);
        Validate(data, root, components);
        return data;
    }

    /// <param name="fitWidth">When given, the template's root is scaled so that the model's wider horizontal
    /// extent (x or z, in its rest pose) is this many metres: a model made in other units then fits its page.</param>
    /// <exception cref="BundleRefusedException">The model cannot be read or wrapped.</exception>
    public static byte[] WrapModel(string modelPath, ComponentTypes? components = null, float? fitWidth = null)
    {
        if (fitWidth is { } asked && !(float.IsFinite(asked) && asked > 0))
            throw new ArgumentOutOfRangeException(nameof(fitWidth), asked, "The width to fit must be above 0.");
        var path = Path.GetFullPath(modelPath);
        var folder = Path.GetDirectoryName(path)!;
        var fileName = Path.GetFileName(path);
        var stem = Path.GetFileNameWithoutExtension(path);
        var modelFile = "models/" + fileName;
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal) { [modelFile] = File.ReadAllBytes(path) };
        if (path.EndsWith(".gltf", StringComparison.OrdinalIgnoreCase))
        {
            foreach (var uri in ExternalUris(files[modelFile]))
            {
                var full = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(uri)));
                if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) || BundleArchive.NormalizeName(uri) is null)
                    throw new BundleRefusedException(path, uri, "the model refers to a file outside its folder");
                if (!File.Exists(full)) throw new BundleRefusedException(path, uri, "the file the model refers to is missing");
                files["models/" + BundleArchive.NormalizeName(Uri.UnescapeDataString(uri))] = File.ReadAllBytes(full);
            }
        }
        var document = GltfDocument.Parse(path, modelFile, files[modelFile], n => files.GetValueOrDefault(n), validate: true);
        var clips = new List<AssetEntry>();
        var used = new HashSet<string>(StringComparer.Ordinal);
        for (var i = 0; i < document.Model.LogicalAnimations.Count; i++)
        {
            var animation = document.Model.LogicalAnimations[i];
            var name = string.IsNullOrEmpty(animation.Name) ? $"Animation{i}" : animation.Name;
            while (!used.Add(name)) name += "_" + i;
            clips.Add(new AssetEntry
            {
                Type = BundleFormat.AssetTypes.Clip, Name = name, File = modelFile, Loop = true,
                // By index when names repeat or are missing, so the clip finds its own animation.
                Animation = name == animation.Name ? name : i.ToString(System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        var rootObject = new ObjectEntry { Layer = RootLayer };
        var manifest = new BundleManifest { Format = BundleFormat.Version, Name = stem, Assets = [.. clips] };
        if (clips.Count > 0)
        {
            var controller = stem + "Controller";
            manifest.Assets.Add(new AssetEntry
            {
                Type = BundleFormat.AssetTypes.Controller, Name = controller, DefaultState = clips[0].Name,
                States = clips.Select(c => new StateEntry { Name = c.Name, Clip = new AssetReference(c.Name) }).ToList(),
            });
            rootObject.Components =
            [
                new ComponentEntry
                {
                    Type = "Animator",
                    Fields = new() { ["Controller"] = JsonSerializer.SerializeToElement(new Dictionary<string, string> { ["asset"] = controller }) },
                },
            ];
        }
        manifest.Assets.Insert(0, new AssetEntry
        {
            Type = BundleFormat.AssetTypes.Template, Name = stem, File = modelFile,
            Objects = new() { [""] = rootObject },
        });
        var data = BundleArchive.Write(manifest, files);
        if (fitWidth is { } width)
        {
            rootObject.Scale = width / WidthOf(data, path, stem, components);
            data = BundleArchive.Write(manifest, files);
        }
        Validate(data, path, components);
        return data;
    }

    // The wider horizontal extent (x or z) of what a template draws in its rest pose, as the app builds it.
    private static float WidthOf(byte[] data, string source, string template, ComponentTypes? components)
    {
        var bundle = BundleReader.Read(data, source, new BundleReaderOptions { Components = components ?? new ComponentTypes(), ValidateModels = true });
        try
        {
            var root = bundle.LoadAsset<SceneObject>(template)!;
            Bounds? drawn = null;
            foreach (var renderer in root.GetComponentsInChildren<Renderer>(includeInactive: true))
            {
                (renderer as SkinnedMeshRenderer)?.UpdateDeformation();
                var box = renderer.Bounds;
                if (drawn is { } all) box.Encapsulate(all);
                drawn = box;
            }
            var width = drawn is { } b ? MathF.Max(b.Size.X, b.Size.Z) : 0;
            if (!(width > 0)) throw new BundleRefusedException(source, template, "the model draws nothing to measure its width by");
            return width;
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    /// <summary>
    /// Checks a bundle as the app reads it and builds every asset when all its component types are known here.
    /// Returns the component types it could not check (the system's, unknown to authoring tools).
    /// </summary>
    /// <exception cref="BundleRefusedException">The bundle is not valid.</exception>
    public static IReadOnlyCollection<string> Validate(byte[] data, string source, ComponentTypes? components = null)
    {
        var options = new BundleReaderOptions { Components = components ?? new ComponentTypes(), ValidateModels = true };
        var archive = BundleArchive.Read(data, source);
        var check = BundleReader.Check(archive, options, allowUnknownComponents: true);
        // Dependencies are not at hand here; their assets are checked by name only.
        if (check.UncheckedComponentTypes.Count == 0 && check.Manifest.Dependencies.Count == 0)
            BundleReader.Read(archive, options).LoadAllAssets();
        return check.UncheckedComponentTypes;
    }

    private static IEnumerable<string> ExternalUris(byte[] json)
    {
        using var doc = JsonDocument.Parse(json);
        foreach (var list in new[] { "buffers", "images" })
        {
            if (!doc.RootElement.TryGetProperty(list, out var items) || items.ValueKind != JsonValueKind.Array) continue;
            foreach (var item in items.EnumerateArray())
            {
                if (item.TryGetProperty("uri", out var uri) && uri.GetString() is { } u && !u.StartsWith("data:", StringComparison.Ordinal))
                    yield return u;
            }
        }
    }
}

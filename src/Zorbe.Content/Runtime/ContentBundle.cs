using Zorbe.Content.Format;
using Zorbe.Engine.Core;

namespace Zorbe.Content.Runtime;

/// <summary>
/// A loaded bundle: its internal name, dependencies and ordered assets. Assets are built when first asked for (on
/// any thread; all at once in the background through <see cref="LoadAllAssetsAsync"/>) and then kept. Templates
/// instantiate like code-built ones; every copy made from them is counted as taken from this bundle.
/// </summary>
public sealed class ContentBundle
{
    private readonly BundleAssetBuilder _builder;
    private readonly List<WeakReference<SceneObject>> _instances = new();
    private readonly object _instancesGate = new();

    internal ContentBundle(BundleManifest manifest, BundleArchive archive, BundleAssetBuilder builder)
    {
        Manifest = manifest;
        Archive = archive;
        _builder = builder;
        builder.Owner = this;
    }

    public string Name => Manifest.Name;
    public string Source => Archive.Source;
    public IReadOnlyList<string> Dependencies => Manifest.Dependencies;
    public BundleManifest Manifest { get; }
    internal BundleArchive Archive { get; }

    /// <summary>The registry that holds this bundle; null before it is added and after it is unloaded.</summary>
    public BundleRegistry? Registry { get; internal set; }

    public bool IsUnloaded { get; private set; }

    /// <summary>Raised once when the bundle is unloaded (the cache then lets its entry go).</summary>
    public event Action? Unloaded;

    /// <summary>How assets of other bundles are found by internal name (the registry's loaded bundles).</summary>
    internal Func<string, ContentBundle?> FindDependency
    {
        set => _builder.FindBundle = value;
    }

    public IReadOnlyList<string> AssetNames => Manifest.Assets.Select(a => a.Name).ToArray();

    public bool Contains(string assetName) => Manifest.Assets.Any(a => a.Name == assetName);

    /// <summary>A URL stored in the content, made absolute against the URL this bundle came from.</summary>
    public string ResolveUrl(string url) =>
        Uri.TryCreate(Source, UriKind.Absolute, out var own) && Uri.TryCreate(own, url, out var full) ? full.ToString() : url;

    /// <summary>The scene paths of older content, in asset order.</summary>
    public IReadOnlyList<string> GetAllScenePaths() =>
        Manifest.Assets.Where(a => a.Type == BundleFormat.AssetTypes.Scene).Select(a => a.Path!).ToArray();

    /// <summary>The template of the scene whose path is <paramref name="scenePath"/>; null when there is none.</summary>
    public SceneObject? LoadScene(string scenePath)
    {
        var entry = Manifest.Assets.FirstOrDefault(a => a.Type == BundleFormat.AssetTypes.Scene && a.Path == scenePath);
        return entry is null ? null : LoadAsset(entry.Template!) as SceneObject;
    }

    /// <summary>The asset named <paramref name="name"/>, built on first use; null when the bundle has none.</summary>
    /// <exception cref="BundleRefusedException">The asset cannot be built.</exception>
    public object? LoadAsset(string name)
    {
        ThrowIfUnloaded();
        return _builder.Get(name);
    }

    public T? LoadAsset<T>(string name) where T : class => LoadAsset(name) as T;

    /// <summary>Every asset of the type, built at once, in asset order (the materials of a bundle, say).</summary>
    public T[] LoadAllAssets<T>() where T : class
    {
        ThrowIfUnloaded();
        return Manifest.Assets.Where(a => _builder.Builds<T>(a)).Select(a => _builder.Get(a.Name)).OfType<T>().ToArray();
    }

    /// <summary>Every asset in asset order, built at once.</summary>
    public IReadOnlyList<object> LoadAllAssets()
    {
        ThrowIfUnloaded();
        return Manifest.Assets.Select(a => _builder.Get(a.Name)!).ToArray();
    }

    /// <summary>Builds every asset on a background thread; done at once when they are all built already.</summary>
    public AssetLoadRequest LoadAllAssetsAsync()
    {
        ThrowIfUnloaded();
        var names = Manifest.Assets.Select(a => a.Name).ToArray();
        return _builder.TryGetBuilt(names) is { } built
            ? AssetLoadRequest.Done(this, built)
            : AssetLoadRequest.Start(this, names, name => _builder.Get(name)!);
    }

    /// <summary>
    /// Builds every asset it can now, on the calling thread, so later loads find them ready. An asset that cannot be
    /// built is left for the load that asks for it to report.
    /// </summary>
    internal void PrepareAllAssets()
    {
        foreach (var asset in Manifest.Assets)
        {
            if (IsUnloaded) return;
            try
            {
                _builder.Get(asset.Name);
            }
            catch (Exception e) when (e is BundleRefusedException or InvalidOperationException)
            {
                // Refused assets are reported by the load that asks for them; freed ones are not wanted any more.
            }
        }
    }

    /// <summary>Live copies made from this bundle's templates.</summary>
    public IReadOnlyList<SceneObject> Instances
    {
        get
        {
            lock (_instancesGate)
            {
                _instances.RemoveAll(w => !w.TryGetTarget(out var o) || o.IsDestroyed);
                return _instances.Select(w => w.TryGetTarget(out var o) ? o : null).OfType<SceneObject>().ToArray();
            }
        }
    }

    internal void AddInstance(SceneObject instance)
    {
        lock (_instancesGate) _instances.Add(new WeakReference<SceneObject>(instance));
    }

    /// <summary>
    /// Takes the bundle out of its registry. With <paramref name="unloadAllLoadedObjects"/> every copy taken from
    /// it is destroyed and its pictures and meshes are freed; without, copies and already loaded assets stay usable.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (IsUnloaded) return;
        IsUnloaded = true;
        Registry?.Remove(this);
        Registry = null;
        Unloaded?.Invoke();
        if (!unloadAllLoadedObjects) return;
        foreach (var instance in Instances)
        {
            if (instance.Scene is not null) Scene.DestroyImmediate(instance);
        }
        lock (_instancesGate) _instances.Clear();
        _builder.DisposeResources();
    }

    private void ThrowIfUnloaded()
    {
        if (IsUnloaded) throw new InvalidOperationException($"The bundle {Name} is unloaded.");
    }

    public override string ToString() => $"{Name} ({Source})";
}

/// <summary>Sits on the root of each template of a bundle, so copies are known as taken from it.</summary>
public sealed class BundleInstanceMarker : Component
{
    public ContentBundle? Bundle;

    protected override void OnCloned(Component original) => Bundle?.AddInstance(SceneObject);
}

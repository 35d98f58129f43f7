using Zorbe.Content.Components;
using Zorbe.Content.Format;
using Zorbe.Engine.Core;

namespace Zorbe.Content.Runtime;

/// <summary>
/// The bundles loaded at the moment, by internal name. Loading reads and checks a bundle off the main thread and
/// refuses a second bundle under a name that is loaded already. One registry serves a runtime (a service of it).
/// </summary>
public sealed class BundleRegistry
{
    private readonly Dictionary<string, ContentBundle> _loaded = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public BundleRegistry(BundleReaderOptions? options = null) => Options = options ?? new BundleReaderOptions();

    public BundleReaderOptions Options { get; }

    /// <summary>The component types content may carry; the system adds its own.</summary>
    public ComponentTypes Components => Options.Components;

    /// <summary>A snapshot of the loaded bundles, in load order.</summary>
    public IReadOnlyList<ContentBundle> AllLoaded
    {
        get { lock (_gate) return _loaded.Values.ToArray(); }
    }

    public ContentBundle? Find(string name)
    {
        lock (_gate) return _loaded.TryGetValue(name, out var b) ? b : null;
    }

    /// <summary>Reads, checks and registers a bundle. Safe on any thread.</summary>
    /// <exception cref="BundleRefusedException">The bundle cannot be read, or its name is loaded already.</exception>
    public ContentBundle Load(byte[] data, string source) => Register(BundleReader.Read(data, source, Options));

    /// <summary>Registers a bundle that was read already.</summary>
    /// <exception cref="BundleRefusedException">A bundle of the same internal name is loaded.</exception>
    public ContentBundle Register(ContentBundle bundle)
    {
        lock (_gate)
        {
            if (_loaded.ContainsKey(bundle.Name))
            {
                throw new BundleRefusedException(bundle.Source, BundleFormat.ManifestEntry,
                    $"a bundle with the internal name {bundle.Name} is loaded already");
            }
            _loaded[bundle.Name] = bundle;
            bundle.Registry = this;
        }
        bundle.FindDependency = Find;
        return bundle;
    }

    /// <summary>Like <see cref="Load"/> on a background thread; a refusal is logged and gives null.</summary>
    public Task<ContentBundle?> LoadAsync(byte[] data, string source) => Task.Run(() =>
    {
        try
        {
            return Load(data, source);
        }
        catch (BundleRefusedException e)
        {
            PlatformLog.Error("Content bundle refused: " + e.Message);
            return null;
        }
    });

    /// <summary>Unloads every bundle; with <paramref name="unloadAllLoadedObjects"/> every object taken from them goes too.</summary>
    public void UnloadAll(bool unloadAllLoadedObjects)
    {
        foreach (var b in AllLoaded) b.Unload(unloadAllLoadedObjects);
    }

    internal void Remove(ContentBundle bundle)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(bundle.Name, out var b) && b == bundle) _loaded.Remove(bundle.Name);
        }
    }
}

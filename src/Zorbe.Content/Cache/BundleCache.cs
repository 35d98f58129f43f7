using System.Text.Json;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Content.Cache;

/// <summary>
/// The persistent bundle cache: one entry per name and version, as "{id}.bundle" (the data) and "{id}.json" (name,
/// version, size; its modification time is the entry's last use) in one folder. Both files are written under a temporary name and renamed into place, the
/// data first, so an entry is there whole or not at all. Above <see cref="SizeLimit"/> the least recently used
/// entries go, never one in use. The folder is scanned in the background at start; <see cref="IsReady"/> tells when.
/// An entry stored in the background is served from memory until it is on disk; <see cref="WaitForWrites"/> waits
/// for those writes.
/// </summary>
public sealed class BundleCache
{
    public const long DefaultSizeLimit = 1L << 30;
    public const string FolderName = "bundles";

    private const string DataExtension = ".bundle";
    private const string MetaExtension = ".json";
    private const string TempMarker = ".partial-";

    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _inUse = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Task _scan;
    private int _writesRunning;
    private long _sizeLimit;
    private long _clock;

    public BundleCache(string folder, long sizeLimit = DefaultSizeLimit)
    {
        Folder = Path.GetFullPath(folder);
        _sizeLimit = sizeLimit;
        _scan = Task.Run(Scan);
    }

    /// <summary>The XDG cache folder of the app: "$XDG_CACHE_HOME/zorbe/bundles".</summary>
    public static string DefaultFolder(AppPaths paths) => Path.Combine(paths.UnresolvedTemporaryCachePath, FolderName);

    public string Folder { get; }

    /// <summary>True once the folder has been scanned; before, every query waits for the scan.</summary>
    public bool IsReady => _scan.IsCompleted;

    /// <summary>Bytes the entries may take together; lowering it evicts at once.</summary>
    public long SizeLimit
    {
        get => Interlocked.Read(ref _sizeLimit);
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            Interlocked.Exchange(ref _sizeLimit, value);
            WaitReady();
            lock (_gate) Evict();
        }
    }

    public long TotalSize
    {
        get
        {
            WaitReady();
            lock (_gate) return _entries.Values.Sum(e => e.Size);
        }
    }

    public int Count
    {
        get
        {
            WaitReady();
            lock (_gate) return _entries.Count;
        }
    }

    public bool IsCached(BundleCacheKey key)
    {
        WaitReady();
        lock (_gate) return _entries.TryGetValue(key.FileId, out var e) && e.Name == key.Name;
    }

    public bool IsCached(string url, int version) => IsCached(BundleCacheKey.ForVersion(url, version));

    /// <summary>The data of an entry, counted as a use; null when it is not cached (or its file went away).</summary>
    public byte[]? TryRead(BundleCacheKey key)
    {
        WaitReady();
        Entry? entry;
        lock (_gate)
        {
            if (!_entries.TryGetValue(key.FileId, out entry) || entry.Name != key.Name) return null;
            entry.LastUse = ++_clock;
            if (entry.Unwritten is { } inMemory) return inMemory;
        }
        try
        {
            var data = File.ReadAllBytes(DataPath(key.FileId));
            if (data.Length != entry.Size) throw new IOException("the entry's size changed");
            // The record's modification time is the last use that survives the run.
            File.SetLastWriteTimeUtc(MetaPath(key.FileId), DateTime.UtcNow);
            return data;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            PlatformLog.Warning($"Bundle cache entry {key} is unreadable and is dropped: {e.Message}");
            lock (_gate) Remove(key.FileId);
            return null;
        }
    }

    /// <summary>Stores data under a key (replacing an older entry of the same key) and evicts above the limit.</summary>
    public void Store(BundleCacheKey key, byte[] data)
    {
        WaitReady();
        var id = key.FileId;
        var entry = NewEntry(key, data);
        WriteFiles(id, entry, data);
        lock (_gate)
        {
            entry.LastUse = ++_clock;
            _entries[id] = entry;
            Evict();
        }
    }

    /// <summary>
    /// Stores data under a key without waiting for the disk: the entry is cached at once and read from memory until
    /// it is written. A write that fails is logged and the entry dropped; the caller's data is not touched.
    /// </summary>
    public void StoreInBackground(BundleCacheKey key, byte[] data)
    {
        WaitReady();
        var id = key.FileId;
        var entry = NewEntry(key, data);
        entry.Unwritten = data;
        lock (_gate)
        {
            entry.LastUse = ++_clock;
            _entries[id] = entry;
            _writesRunning++;
        }
        Task.Run(() =>
        {
            try
            {
                WriteFiles(id, entry, data);
                lock (_gate)
                {
                    // Evicted while it was written: its files go too.
                    if (!_entries.ContainsKey(id)) Remove(id);
                    Evict();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                PlatformLog.Warning($"The bundle {key.Name} was not cached: {e.Message}");
                lock (_gate)
                {
                    if (_entries.TryGetValue(id, out var current) && current == entry) _entries.Remove(id);
                }
            }
            finally
            {
                lock (_gate)
                {
                    entry.Unwritten = null;
                    _writesRunning--;
                    Monitor.PulseAll(_gate);
                }
            }
        });
    }

    /// <summary>Waits until every entry stored in the background is on disk (or has failed).</summary>
    public void WaitForWrites()
    {
        lock (_gate)
        {
            while (_writesRunning > 0) Monitor.Wait(_gate);
        }
    }

    /// <summary>Marks an entry as in use (a loaded bundle); eviction skips it until every use is released.</summary>
    public void AcquireUse(BundleCacheKey key)
    {
        lock (_gate) _inUse[key.FileId] = _inUse.GetValueOrDefault(key.FileId) + 1;
    }

    public void ReleaseUse(BundleCacheKey key)
    {
        lock (_gate)
        {
            if (!_inUse.TryGetValue(key.FileId, out var n)) return;
            if (n <= 1) _inUse.Remove(key.FileId);
            else _inUse[key.FileId] = n - 1;
            Evict();
        }
    }

    public void Clear()
    {
        WaitReady();
        lock (_gate)
        {
            foreach (var id in _entries.Keys.Where(id => !_inUse.ContainsKey(id)).ToArray()) Remove(id);
        }
    }

    private void WaitReady() => _scan.Wait();

    private static Entry NewEntry(BundleCacheKey key, byte[] data) =>
        new(key.Name, key.Version.ToString("x32", System.Globalization.CultureInfo.InvariantCulture), data.Length);

    // The data goes first and the record second, each renamed into place: only a whole entry has a record.
    private void WriteFiles(string id, Entry entry, byte[] data)
    {
        Directory.CreateDirectory(Folder);
        WriteAtomically(DataPath(id), data);
        WriteAtomically(MetaPath(id), JsonSerializer.SerializeToUtf8Bytes(entry));
    }

    // Oldest use first until the entries fit; entries in use stay even when that leaves the cache above its limit.
    private void Evict()
    {
        var total = _entries.Values.Sum(e => e.Size);
        var limit = SizeLimit;
        if (total <= limit) return;
        foreach (var (id, entry) in _entries.OrderBy(e => e.Value.LastUse).ToArray())
        {
            if (total <= limit) break;
            if (_inUse.ContainsKey(id)) continue;
            Remove(id);
            total -= entry.Size;
        }
    }

    private void Remove(string id)
    {
        _entries.Remove(id);
        TryDelete(MetaPath(id));
        TryDelete(DataPath(id));
    }

    private void Scan()
    {
        if (!Directory.Exists(Folder)) return;
        var found = new List<(string Id, Entry Entry, DateTime Stamp)>();
        foreach (var file in Directory.EnumerateFiles(Folder))
        {
            var name = Path.GetFileName(file);
            // Left over from a write that never finished.
            if (name.Contains(TempMarker, StringComparison.Ordinal))
            {
                TryDelete(file);
                continue;
            }
            if (!name.EndsWith(MetaExtension, StringComparison.Ordinal)) continue;
            var id = name[..^MetaExtension.Length];
            try
            {
                var entry = JsonSerializer.Deserialize<Entry>(File.ReadAllBytes(file));
                var data = new FileInfo(DataPath(id));
                if (entry is null || !data.Exists || data.Length != entry.Size) throw new IOException("incomplete entry");
                found.Add((id, entry, File.GetLastWriteTimeUtc(file)));
            }
            catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
            {
                TryDelete(file);
                TryDelete(DataPath(id));
            }
        }
        // Data files whose meta file never got written.
        foreach (var file in Directory.EnumerateFiles(Folder, "*" + DataExtension))
        {
            var id = Path.GetFileName(file)[..^DataExtension.Length];
            if (!found.Any(f => f.Id == id)) TryDelete(file);
        }
        lock (_gate)
        {
            foreach (var (id, entry, _) in found.OrderBy(f => f.Stamp))
            {
                entry.LastUse = ++_clock;
                _entries[id] = entry;
            }
        }
    }

    private static void WriteAtomically(string path, byte[] data)
    {
        var temp = path + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            using (var f = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                f.Write(data);
                f.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            TryDelete(temp);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private string DataPath(string id) => Path.Combine(Folder, id + DataExtension);
    private string MetaPath(string id) => Path.Combine(Folder, id + MetaExtension);

    private sealed class Entry(string name, string version, long size)
    {
        public string Name { get; init; } = name;
        public string Version { get; init; } = version;
        public long Size { get; init; } = size;
        /// <summary>Order of use in this run; between runs the record's modification time keeps it.</summary>
        [System.Text.Json.Serialization.JsonIgnore] public long LastUse { get; set; }
        /// <summary>The data while its background write runs.</summary>
        [System.Text.Json.Serialization.JsonIgnore] public byte[]? Unwritten { get; set; }
    }
}

using System.IO.Compression;

namespace Zorbe.Content.Format;

/// <summary>
/// The files of a bundle, read from its ZIP into memory. Names are relative paths with "/" separators; an entry
/// whose name could point outside the bundle (absolute, "..", a drive) is refused, so no caller can be led out of
/// the bundle by a file name.
/// </summary>
public sealed class BundleArchive
{
    private readonly Dictionary<string, byte[]> _files;

    private BundleArchive(string source, Dictionary<string, byte[]> files)
    {
        Source = source;
        _files = files;
    }

    /// <summary>What the bundle is called in messages (its file name or URL).</summary>
    public string Source { get; }

    public IEnumerable<string> FileNames => _files.Keys;

    public static BundleArchive Read(byte[] data, string source)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            foreach (var entry in zip.Entries)
            {
                if (entry.FullName.EndsWith('/')) continue;
                var name = NormalizeName(entry.FullName)
                           ?? throw new BundleRefusedException(source, entry.FullName, "the entry name points outside the bundle");
                using var stream = entry.Open();
                var bytes = new byte[entry.Length];
                stream.ReadExactly(bytes);
                files[name] = bytes;
            }
        }
        catch (InvalidDataException e)
        {
            throw new BundleRefusedException(source, "(file)", "not a bundle: " + e.Message, e);
        }
        catch (EndOfStreamException e)
        {
            throw new BundleRefusedException(source, "(file)", "the bundle is cut short", e);
        }
        return new BundleArchive(source, files);
    }

    public static BundleArchive FromFiles(string source, IReadOnlyDictionary<string, byte[]> files) =>
        new(source, new Dictionary<string, byte[]>(files, StringComparer.Ordinal));

    public bool Contains(string name) => NormalizeName(name) is { } n && _files.ContainsKey(n);

    public byte[] Get(string name, string asset)
    {
        if (NormalizeName(name) is { } n && _files.TryGetValue(n, out var bytes)) return bytes;
        throw new BundleRefusedException(Source, asset, $"the file \"{name}\" is not in the bundle");
    }

    /// <summary>Writes a bundle: the manifest first, then the files in name order (stable bytes for equal input).</summary>
    public static byte[] Write(BundleManifest manifest, IReadOnlyDictionary<string, byte[]> files)
    {
        var stamp = new DateTimeOffset(2024, 8, 1, 8, 0, 0, TimeSpan.Zero);
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            void Add(string name, byte[] bytes, CompressionLevel level)
            {
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = stamp;
                using var s = entry.Open();
                s.Write(bytes);
            }
            Add(BundleFormat.ManifestEntry, manifest.ToJson(), CompressionLevel.Optimal);
            foreach (var (name, bytes) in files.OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                var normal = NormalizeName(name) ?? throw new ArgumentException($"Not a bundle file name: {name}");
                if (normal == BundleFormat.ManifestEntry) continue;
                // Pictures and sounds are compressed already.
                var level = normal.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ||
                            normal.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) ||
                            normal.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase)
                    ? CompressionLevel.NoCompression
                    : CompressionLevel.Optimal;
                Add(normal, bytes, level);
            }
        }
        return buffer.ToArray();
    }

    /// <summary>"a/b.png" for "a/b.png", "./a//b.png" or "a\b.png"; null for names that leave the bundle.</summary>
    internal static string? NormalizeName(string name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var parts = name.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (name.StartsWith('/') || name.StartsWith('\\') || parts.Length == 0) return null;
        foreach (var p in parts)
        {
            if (p == ".." || p.Contains(':') || p.Any(char.IsControl)) return null;
        }
        return string.Join('/', parts.Where(p => p != "."));
    }
}

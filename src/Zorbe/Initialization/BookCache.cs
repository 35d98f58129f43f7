using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Zorbe.AssetBundles;

namespace Zorbe.Initialization;

/// <summary>What came of saving and extracting a page pictures archive.</summary>
internal sealed record ArchiveOutcome(string? Failure, IReadOnlyList<string> SkippedEntries);

/// <summary>
/// The book's files in the cache folder. A book identifier is host data that becomes a file name, so it is kept
/// to one plain name inside the folder. Files and the extracted folder are written under a temporary name and
/// renamed when complete, so that something cut off half way is never taken for a cache on a later run.
/// </summary>
internal static class BookCache
{
    private const string UnfinishedMarker = ".unfinished-";
    // Of an identifier that is not kept as it is; with the hash and the longest suffix a name stays far below the
    // file systems' 255 bytes.
    private const int ReadablePartLength = 64;

    /// <summary>
    /// The name a book's cache files start with: the identifier itself when it is a plain name (letters, digits,
    /// "-", "_", and "." not in front) of up to 100 characters; otherwise its first 64 characters with every other
    /// character replaced by "_" and a hash of the whole identifier appended, so that two identifiers never share a
    /// cache, none reaches outside the folder and none makes a file name too long.
    /// </summary>
    public static string FileStem(string bookId)
    {
        if (IsPlainName(bookId)) return bookId;
        var sb = new StringBuilder(ReadablePartLength + 17);
        foreach (var c in bookId.AsSpan(0, Math.Min(bookId.Length, ReadablePartLength))) sb.Append(IsPlainChar(c) && c != '.' ? c : '_');
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(bookId));
        sb.Append('-').Append(Convert.ToHexStringLower(hash, 0, 8));
        return sb.ToString();
    }

    private static bool IsPlainName(string id) =>
        id.Length is > 0 and <= 100 && id[0] != '.' && id.All(IsPlainChar);

    private static bool IsPlainChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.';

    /// <summary>Writes a whole file or nothing; a failure is logged and reported as false.</summary>
    public static bool TryWriteFile(string path, byte[] bytes)
    {
        var temp = path + UnfinishedMarker + Guid.NewGuid().ToString("N");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLogWrapper.DebugErrorMessage($"Cannot write {path} to the cache folder: {ex.Message}");
            TryDeleteFile(temp);
            return false;
        }
    }

    public static void TryDeleteFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLogWrapper.DebugErrorMessage($"Cannot delete {path} from the cache folder: {ex.Message}");
        }
    }

    /// <summary>
    /// Deletes a stale file beside the main thread: removing an archive of a few hundred pictures takes tens of
    /// milliseconds, and nothing waits for it. A failure leaves it for the next run.
    /// </summary>
    public static Task DeleteLeftoverInBackground(string path)
    {
        if (!File.Exists(path)) return Task.CompletedTask;
        return Task.Run(() =>
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // Tried again on the next run.
            }
        });
    }

    /// <summary>Removes what a run that died half way left of this file or folder.</summary>
    public static void RemoveUnfinished(string path)
    {
        var folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        var pattern = Path.GetFileName(path) + UnfinishedMarker + "*";
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(folder, pattern)) Directory.Delete(dir, recursive: true);
            foreach (var file in Directory.EnumerateFiles(folder, pattern)) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLogWrapper.DebugErrorMessage($"Cannot clean up unfinished files of {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// Saves the archive at <paramref name="zipPath"/> and extracts it into <paramref name="extractPath"/>, both
    /// from the downloaded bytes and side by side; the pictures are written by several threads, because a book is
    /// hundreds of files. Entries that would land outside the folder are skipped; of entries with the same name the
    /// last one wins, as with any extraction. An entry or a whole over its limit fails the extraction. On failure
    /// neither the folder nor the archive file is left behind. Runs off the main thread: it logs nothing itself.
    /// </summary>
    public static ArchiveOutcome SaveAndExtractArchive(byte[] bytes, string zipPath, string extractPath, DownloadLimits limits)
    {
        var skipped = new List<string>();
        var unfinished = extractPath + UnfinishedMarker + Guid.NewGuid().ToString("N");
        var zipTemp = zipPath + UnfinishedMarker + Guid.NewGuid().ToString("N");
        var saveZip = Task.Run(() =>
        {
            File.WriteAllBytes(zipTemp, bytes);
            File.Move(zipTemp, zipPath, overwrite: true);
        });
        try
        {
            if (Directory.Exists(extractPath)) Directory.Delete(extractPath, recursive: true);
            ExtractInside(bytes, unfinished, skipped, limits);
            saveZip.GetAwaiter().GetResult();
            Directory.Move(unfinished, extractPath);
            return new ArchiveOutcome(null, skipped);
        }
        catch (Exception ex) when (Unwrap(ex) is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The archive file is kept only beside its extracted folder; wait for its save so nothing writes after this.
            try
            {
                saveZip.Wait();
            }
            catch (AggregateException)
            {
                // Its failure is this failure, or one of its causes.
            }
            RemoveQuietly(unfinished, zipTemp, zipPath);
            var cause = Unwrap(ex);
            var failure = cause switch
            {
                ArchiveTooLargeException => "the archive is too large: " + cause.Message,
                InvalidDataException => "the archive is damaged: " + cause.Message,
                _ => "it cannot be written to the cache folder: " + cause.Message,
            };
            return new ArchiveOutcome(failure, skipped);
        }
    }

    // What is left is removed by the next run (RemoveUnfinished, or the download that replaces the archive).
    private static void RemoveQuietly(string folder, params string[] files)
    {
        try
        {
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
            foreach (var file in files) File.Delete(file);
        }
        catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static Exception Unwrap(Exception ex) =>
        ex is AggregateException { InnerExceptions.Count: > 0 } agg ? Unwrap(agg.InnerExceptions[0]) : ex;

    private static void ExtractInside(byte[] zip, string folder, List<string> skipped, DownloadLimits limits)
    {
        var root = Path.GetFullPath(folder);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);

        // Where each entry goes, decided once; null for folders, for entries that are skipped and for entries that a
        // later one of the same name replaces, so no two threads ever write one file.
        string?[] targets;
        using (var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read))
        {
            var entries = archive.Entries;
            targets = new string?[entries.Count];
            var lastWriter = new Dictionary<string, int>(StringComparer.Ordinal);
            long announced = 0;
            for (var i = 0; i < entries.Count; i++)
            {
                var name = entries[i].FullName;
                var target = Path.GetFullPath(Path.Combine(root, name));
                if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal))
                {
                    skipped.Add(name);
                    continue;
                }
                if (name.EndsWith('/') || name.EndsWith('\\'))
                {
                    Directory.CreateDirectory(target);
                    continue;
                }
                CheckEntrySize(name, entries[i].Length, limits);
                if (lastWriter.TryGetValue(target, out var earlier))
                {
                    targets[earlier] = null;
                    announced -= entries[earlier].Length;
                }
                lastWriter[target] = i;
                targets[i] = target;
                announced += entries[i].Length;
                CheckTotalSize(announced, limits);
            }
        }

        // A reader is not shared between threads: each worker opens its own view of the same bytes.
        long written = 0;
        var workers = Math.Clamp(Environment.ProcessorCount, 1, 8);
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            using var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
            var entries = archive.Entries;
            var buffer = new byte[81920];
            for (var i = worker; i < entries.Count; i += workers)
            {
                if (targets[i] is not { } target) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                // Counted as written, not as the entry's header says: a header can lie about the size.
                using var source = entries[i].Open();
                using var file = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None);
                long entryBytes = 0;
                int n;
                while ((n = source.Read(buffer)) > 0)
                {
                    entryBytes += n;
                    CheckEntrySize(entries[i].FullName, entryBytes, limits);
                    CheckTotalSize(Interlocked.Add(ref written, n), limits);
                    file.Write(buffer, 0, n);
                }
            }
        });
    }

    private static void CheckEntrySize(string name, long bytes, DownloadLimits limits)
    {
        if (bytes > limits.ExtractedEntryBytes)
        {
            throw new ArchiveTooLargeException($"its entry {name} is over the limit of {limits.ExtractedEntryBytes} bytes");
        }
    }

    private static void CheckTotalSize(long bytes, DownloadLimits limits)
    {
        if (bytes > limits.ExtractedTotalBytes)
        {
            throw new ArchiveTooLargeException($"its entries are over the limit of {limits.ExtractedTotalBytes} bytes together");
        }
    }

    private sealed class ArchiveTooLargeException(string message) : IOException(message);
}

using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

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

    /// <summary>
    /// The name a book's cache files start with: the identifier itself when it is a plain name (letters, digits,
    /// "-", "_", and "." not in front); otherwise every other character replaced by "_" and a hash of the whole
    /// identifier appended, so that two identifiers never share a cache and none reaches outside the folder.
    /// </summary>
    public static string FileStem(string bookId)
    {
        if (IsPlainName(bookId)) return bookId;
        var sb = new StringBuilder(bookId.Length + 17);
        foreach (var c in bookId) sb.Append(IsPlainChar(c) && c != '.' ? c : '_');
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
    /// hundreds of files. Entries that would land outside the folder are skipped. Runs off the main thread: it logs
    /// nothing itself.
    /// </summary>
    public static ArchiveOutcome SaveAndExtractArchive(byte[] bytes, string zipPath, string extractPath)
    {
        var skipped = new List<string>();
        var unfinished = extractPath + UnfinishedMarker + Guid.NewGuid().ToString("N");
        try
        {
            var saveZip = Task.Run(() =>
            {
                var zipTemp = zipPath + UnfinishedMarker + Guid.NewGuid().ToString("N");
                File.WriteAllBytes(zipTemp, bytes);
                File.Move(zipTemp, zipPath, overwrite: true);
            });
            if (Directory.Exists(extractPath)) Directory.Delete(extractPath, recursive: true);
            ExtractInside(bytes, unfinished, skipped);
            saveZip.GetAwaiter().GetResult();
            Directory.Move(unfinished, extractPath);
            return new ArchiveOutcome(null, skipped);
        }
        catch (Exception ex) when (Unwrap(ex) is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            try
            {
                if (Directory.Exists(unfinished)) Directory.Delete(unfinished, recursive: true);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next run removes it.
            }
            var cause = Unwrap(ex);
            var what = cause is InvalidDataException ? "the archive is damaged" : "it cannot be written to the cache folder";
            return new ArchiveOutcome($"{what}: {cause.Message}", skipped);
        }
    }

    private static Exception Unwrap(Exception ex) =>
        ex is AggregateException { InnerExceptions.Count: > 0 } agg ? Unwrap(agg.InnerExceptions[0]) : ex;

    private static void ExtractInside(byte[] zip, string folder, List<string> skipped)
    {
        var root = Path.GetFullPath(folder);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);

        // Where each entry goes, decided once; null for folders and for entries that are skipped.
        string?[] targets;
        using (var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read))
        {
            var entries = archive.Entries;
            targets = new string?[entries.Count];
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
                targets[i] = target;
            }
        }

        // A reader is not shared between threads: each worker opens its own view of the same bytes.
        var workers = Math.Clamp(Environment.ProcessorCount, 1, 8);
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            using var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
            var entries = archive.Entries;
            for (var i = worker; i < entries.Count; i += workers)
            {
                if (targets[i] is not { } target) continue;
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                entries[i].ExtractToFile(target, overwrite: true);
            }
        });
    }
}

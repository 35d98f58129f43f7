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
        foreach (char c in bookId) sb.Append(IsPlainChar(c) && c != '.' ? c : '_');
        byte[] hash = SHA256.HashData(Encoding.UTF8.GetBytes(bookId));
        sb.Append('-').Append(Convert.ToHexStringLower(hash, 0, 8));
        return sb.ToString();
    }

    private static bool IsPlainName(string id) =>
        id.Length is > 0 and <= 100 && id[0] != '.' && id.All(IsPlainChar);

    private static bool IsPlainChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.';

    /// <summary>Writes a whole file or nothing; a failure is logged and reported as false.</summary>
    public static bool TryWriteFile(string path, byte[] bytes)
    {
        string temp = path + UnfinishedMarker + Guid.NewGuid().ToString("N");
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
        string? folder = Path.GetDirectoryName(path);
        if (folder is null || !Directory.Exists(folder)) return;
        string pattern = Path.GetFileName(path) + UnfinishedMarker + "*";
        try
        {
            foreach (string dir in Directory.EnumerateDirectories(folder, pattern)) Directory.Delete(dir, recursive: true);
            foreach (string file in Directory.EnumerateFiles(folder, pattern)) File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            DebugLogWrapper.DebugErrorMessage($"Cannot clean up unfinished files of {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// Saves the archive at <paramref name="zipPath"/> and extracts it into <paramref name="extractPath"/>.
    /// Entries that would land outside the folder are skipped. Runs off the main thread: it logs nothing itself.
    /// </summary>
    public static ArchiveOutcome SaveAndExtractArchive(byte[] bytes, string zipPath, string extractPath)
    {
        var skipped = new List<string>();
        string unfinished = extractPath + UnfinishedMarker + Guid.NewGuid().ToString("N");
        try
        {
            string zipTemp = zipPath + UnfinishedMarker + Guid.NewGuid().ToString("N");
            File.WriteAllBytes(zipTemp, bytes);
            File.Move(zipTemp, zipPath, overwrite: true);

            if (Directory.Exists(extractPath)) Directory.Delete(extractPath, recursive: true);
            ExtractInside(zipPath, unfinished, skipped);
            Directory.Move(unfinished, extractPath);
            return new ArchiveOutcome(null, skipped);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            try
            {
                if (Directory.Exists(unfinished)) Directory.Delete(unfinished, recursive: true);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The next run removes it.
            }
            string what = ex is InvalidDataException ? "the archive is damaged" : "it cannot be written to the cache folder";
            return new ArchiveOutcome($"{what}: {ex.Message}", skipped);
        }
    }

    private static void ExtractInside(string zipPath, string folder, List<string> skipped)
    {
        string root = Path.GetFullPath(folder);
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        Directory.CreateDirectory(root);
        using var archive = ZipFile.OpenRead(zipPath);
        foreach (var entry in archive.Entries)
        {
            string target = Path.GetFullPath(Path.Combine(root, entry.FullName));
            bool inside = target.StartsWith(rootWithSeparator, StringComparison.Ordinal) &&
                          !entry.FullName.Contains('\0', StringComparison.Ordinal);
            if (!inside)
            {
                skipped.Add(entry.FullName);
                continue;
            }
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                Directory.CreateDirectory(target);
                continue;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            entry.ExtractToFile(target, overwrite: true);
        }
    }
}

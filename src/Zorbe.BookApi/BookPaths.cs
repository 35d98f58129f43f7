namespace Zorbe.BookApi;

/// <summary>
/// Turns book identifiers and file paths taken from request URLs into paths inside the books folder.
/// Anything that could name a place outside it (dot segments, separators, drive letters, control characters)
/// is refused rather than cleaned up, and so is a file whose real path (symbolic links followed) leaves the folder.
/// </summary>
public static class BookPaths
{
    public const string DocumentFileName = "book.json";
    public const string ArchiveFileName = "pages.zip";

    /// <summary>True when <paramref name="bookId"/> can be used as one folder name.</summary>
    public static bool IsSafeBookId(string? bookId) => IsSafeSegment(bookId);

    /// <summary>
    /// One path segment: not empty, not "." or "..", no hidden names, no separators, no drive or stream colon,
    /// no control characters, no percent sign (a second decoding must not change its meaning).
    /// </summary>
    public static bool IsSafeSegment(string? segment)
    {
        if (string.IsNullOrEmpty(segment) || segment.Length > 200 || segment[0] == '.')
            return false;
        foreach (var c in segment)
        {
            if (char.IsControl(c) || c is '/' or '\\' or ':' or '%' or '*' or '?' or '"' or '<' or '>' or '|')
                return false;
        }
        return segment.Trim().Length == segment.Length;
    }

    /// <summary>The folder of a book, or null when the identifier is unsafe or the folder links out of the books folder.</summary>
    public static string? BookFolder(string booksDir, string? bookId)
    {
        if (!IsSafeBookId(bookId))
            return null;
        var root = Path.GetFullPath(booksDir);
        var folder = Path.GetFullPath(Path.Combine(root, bookId!));
        return IsInside(root, folder) && IsReallyInside(root, folder) ? folder : null;
    }

    /// <summary>
    /// A file of a book addressed by a relative path with "/" separators, or null when the book identifier
    /// or any segment of the path is unsafe.
    /// </summary>
    public static string? BookFile(string booksDir, string? bookId, string? relativePath)
    {
        var folder = BookFolder(booksDir, bookId);
        if (folder is null || string.IsNullOrEmpty(relativePath))
            return null;
        var segments = relativePath.Split('/');
        if (!segments.All(IsSafeSegment))
            return null;
        var file = Path.GetFullPath(Path.Combine([folder, .. segments]));
        return IsInside(folder, file) && IsReallyInside(booksDir, file) ? file : null;
    }

    private const int MaxLinksFollowed = 40;

    /// <summary>
    /// The path with every symbolic link along it followed, as the operating system resolves it; a part that does
    /// not exist is kept as it is. Null when the links loop or chain too far.
    /// </summary>
    public static string? RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full)!;
        var pending = new Stack<string>();
        Push(pending, full[root.Length..]);
        var current = root;
        var links = 0;
        while (pending.TryPop(out var part))
        {
            if (part == ".")
                continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            var target = new FileInfo(next).LinkTarget;
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinksFollowed)
                return null;
            // The link's own text, read from where the link lies; ".." in it climbs from the real folder.
            if (Path.IsPathRooted(target))
                current = Path.GetPathRoot(target)!;
            Push(pending, Path.IsPathRooted(target) ? target[Path.GetPathRoot(target)!.Length..] : target);
        }
        return current;
    }

    private static void Push(Stack<string> pending, string relative)
    {
        var parts = relative.Split(['/', Path.DirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
        for (var i = parts.Length - 1; i >= 0; i--)
            pending.Push(parts[i]);
    }

    private static bool IsReallyInside(string root, string candidate) =>
        RealPath(root) is { } realRoot && RealPath(candidate) is { } real && IsInside(realRoot, real);

    private static bool IsInside(string root, string candidate)
    {
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return candidate.StartsWith(prefix, StringComparison.Ordinal) && candidate.Length > prefix.Length;
    }
}

namespace Zorbe.AssetBundles;

/// <summary>
/// How large each kind of book file may be, so that memory and disk never follow whatever a server announces or
/// sends. A download over its limit fails like any other, with the limit in its error line. A setting: the
/// defaults hold unless the host puts its own into the runtime's services.
/// </summary>
public sealed record DownloadLimits
{
    private const long MiB = 1024 * 1024;

    public static DownloadLimits Default { get; } = new();

    /// <summary>The book description document.</summary>
    public long DocumentBytes { get; init; } = 8 * MiB;

    /// <summary>The dataset's XML file: a line per page.</summary>
    public long DatasetXmlBytes { get; init; } = 8 * MiB;

    /// <summary>The dataset's DAT file: the features of every page.</summary>
    public long DatasetDatBytes { get; init; } = 256 * MiB;

    /// <summary>The cover picture.</summary>
    public long CoverBytes { get; init; } = 32 * MiB;

    /// <summary>The page pictures archive; it is held in memory while it is saved and extracted.</summary>
    public long ArchiveBytes { get; init; } = 1536 * MiB;

    /// <summary>One file extracted from the archive: a page picture.</summary>
    public long ExtractedEntryBytes { get; init; } = 64 * MiB;

    /// <summary>Everything extracted from the archive together.</summary>
    public long ExtractedTotalBytes { get; init; } = 4096 * MiB;
}

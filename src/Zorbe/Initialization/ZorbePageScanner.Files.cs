/*
 * Fetches the book's dataset pair, page pictures and cover, each in a routine that records its end
 * in a flag and then calls DownloadCompleted. The dataset files and the pictures are looked for in
 * the cache folder first and stored there through BookCache, while the cover is requested anew.
 * Failures end differently: a dataset download is repeated without a limit, the picture archive
 * counts as finished even when it failed, and the cover is given up after a fixed number of
 * attempts. Checking and extracting run on tasks that the routines poll, so frames go on
 * meanwhile.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Zorbe.AssetBundles;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;

namespace Zorbe.Initialization;

// The book's files: the dataset pair, the page pictures archive and the cover.
public sealed partial class ZorbePageScanner
{
    private const int MaxCoverAttempts = 5;
    private const int MaxCacheWriteAttempts = 5;

    /// <summary>
    /// The look-behind and look-ahead keep the attribute name and the quotes out of the match, so
    /// only the value between them is replaced.
    /// </summary>
    private static readonly Regex SizeStartingWithFive = new("(?<=size=\")5.+(?=\")", RegexOptions.CultureInvariant);
    private static readonly string[] PagePictureEndings = [".png", ".jpg", ".jpeg"];

    /// <summary>Full path of a cache file or folder of the current book: the cache folder, the book's stem, a suffix.</summary>
    internal string CacheFile(string suffix) => Path.Combine(CachePath, BookCache.FileStem(BookId!) + suffix);

    private IEnumerator DownloadTrackerXmlForBook(string url, int progressBarOperationId, int retryCount) =>
        DownloadTrackerFile(url, progressBarOperationId, retryCount, ".xml", asText: true);

    private IEnumerator DownloadTrackerDatForBook(string url, int progressBarOperationId, int retryCount) =>
        DownloadTrackerFile(url, progressBarOperationId, retryCount, ".dat", asText: false);

    /// <summary>
    /// Both dataset files take this path; asText selects the size limit, the size rewriting, the
    /// kind of check and the flag that is set at the end.
    /// </summary>
    private IEnumerator DownloadTrackerFile(string url, int progressBarOperationId, int retryCount, string suffix, bool asText)
    {
        var path = CacheFile(suffix);
        BookCache.RemoveUnfinished(path);
        // Existence is enough of a test, because a file gets this name only after it was checked
        // and completely written. The cached XML already holds rewritten sizes, so a change to
        // RewriteTargetSizes does not reach books that are cached.
        if (File.Exists(path))
        {
            ProgressBar?.SetLoadProgress(1f, progressBarOperationId);
            MarkTrackerFileDone(asText);
            yield break;
        }
        // Trying again cannot mend an unusable address, so the host is told instead of entering
        // the endless retry below.
        if (HttpService.UnusableUrlReason(url) is { } unusable)
        {
            ReturnToHost($"Cannot download the dataset file {url}: {unusable}");
            yield break;
        }

        var limits = Limits;
        var download = new RoutineWithData(this,
            Downloader.DownloadFile(url, progressBarOperationId, asText, asText ? limits.DatasetXmlBytes : limits.DatasetDatBytes));
        yield return download.routine;

        // The result is the last value the download produced; anything but text or bytes counts as
        // a failed download.
        var bytes = download.result switch
        {
            string text => Encoding.UTF8.GetBytes(RewriteTargetSizes(text)),
            byte[] body => body,
            _ => null,
        };
        if (bytes is not null)
        {
            // A captive portal's page or a damaged file would otherwise be cached and trusted for ever.
            var check = Task.Run(() => DatasetFileCheck.Problem(bytes, asText));
            // Polled once a frame, so that reading Result afterwards does not block the main
            // thread.
            yield return new WaitUntil(() => check.IsCompleted);
            if (check.Result is { } problem)
            {
                DebugLogWrapper.DebugErrorMessage($"The dataset file from {url} is not usable: {problem}");
                // A rejected file takes the same retry path as a failed download.
                bytes = null;
            }
        }

        if (bytes is null)
        {
            // The wait grows with retryCount: 0 gives 1 to 2 seconds, 3 gives 8 to 9, and from 6
            // on it stays at 64.
            var delay = ScannerHelpers.GetRetryTime(retryCount);
            DebugLogWrapper.DebugErrorMessage(string.Create(CultureInfo.InvariantCulture, $"Error downloading data from url {url}, retrying in {delay} second..."));
            yield return new WaitForSecondsRealtime(delay);
            // The whole routine runs again with a higher count, cache test included; this one only
            // waits for it and ends.
            yield return DownloadTrackerFile(url, progressBarOperationId, retryCount + 1, suffix, asText);
            yield break;
        }

        // The file is in memory: a cache folder that does not take it is tried again, not the download.
        for (var attempt = 1; !BookCache.TryWriteFile(path, bytes); attempt++)
        {
            // Five writes have four waits between them, of about 1, 2, 4 and 8 seconds plus
            // jitter, so the host hears of the failure after 15 to 19 seconds of waiting.
            if (attempt >= MaxCacheWriteAttempts)
            {
                ReturnToHost($"The dataset file {path} could not be written to the cache folder in {MaxCacheWriteAttempts} attempts.");
                yield break;
            }
            var delay = ScannerHelpers.GetRetryTime(attempt - 1);
            DebugLogWrapper.DebugErrorMessage(string.Create(CultureInfo.InvariantCulture, $"Writing {path} again in {delay} second..."));
            yield return new WaitForSecondsRealtime(delay);
        }

        MarkTrackerFileDone(asText);
    }

    /// <summary>
    /// The flag is already set when DownloadCompleted runs; keep that order.
    /// </summary>
    private void MarkTrackerFileDone(bool xml)
    {
        if (xml) PageXmlDownloaded = true;
        else PageDatDownloaded = true;
        DownloadCompleted();
    }

    /// <summary>Rewrites the target sizes of a dataset XML to the printed page sizes the tracking expects.</summary>
    public static string RewriteTargetSizes(string xml)
    {
        // The exact pairs must go first, because the pattern matches them too. For example,
        // "5.000000 7.066747" becomes "0.21 0.3" and no longer starts with 5, while "5.000000 7.5"
        // is left to the pattern and becomes "0.21 0.297".
        var text = xml.Replace("5.000000 6.306795", "0.207 0.260", StringComparison.Ordinal);
        text = text.Replace("5.000000 7.066747", "0.21 0.3", StringComparison.Ordinal);
        return SizeStartingWithFive.Replace(text, "0.21 0.297");
    }

    private IEnumerator DownloadAndLoadZip(string url, int progressBarOperationId)
    {
        var extractPath = CacheFile("_allPages_unzipped");
        var tempPath = CacheFile("_allPages.zip");
        BookCache.RemoveUnfinished(extractPath);
        BookCache.RemoveUnfinished(tempPath);

        // The folder alone is the cache: it gets this name only after the extraction and the
        // saving of the archive have both succeeded. The archive beside it is then no longer
        // needed and is deleted without waiting.
        if (Directory.Exists(extractPath))
        {
            BookCache.DeleteLeftoverInBackground(tempPath);
            ListOfBookPagesPaths.Clear();
            ListOfBookPagesPaths.AddRange(FindPagePictures(extractPath));
            ProgressBar?.SetLoadProgress(1f, progressBarOperationId);
            ZipArchiveWithAllPagesDownloaded = true;
            DownloadCompleted();
            yield break;
        }

        ListOfBookPagesPaths.Clear();
        var limits = Limits;
        var download = new RoutineWithData(this,
            Downloader.DownloadFile(url, progressBarOperationId, dataAsText: false, limits.ArchiveBytes));
        yield return download.routine;

        if (download.result is byte[] bytes)
        {
            // Writing and extracting a few hundred pictures would stall frames; the work runs beside the loop.
            var unpack = Task.Run(() => BookCache.SaveAndExtractArchive(bytes, tempPath, extractPath, limits));
            yield return new WaitUntil(() => unpack.IsCompleted);
            // Reading Result of a faulted task would throw and end this routine before its flag is
            // set, so an exception that the extraction did not turn into an outcome becomes one
            // here.
            var outcome = unpack.IsFaulted
                ? new ArchiveOutcome(unpack.Exception!.GetBaseException().Message, [])
                : unpack.Result;
            foreach (var entry in outcome.SkippedEntries)
            {
                DebugLogWrapper.DebugErrorMessage("Skipped a page archive entry outside its folder: " + entry);
            }
            var failure = outcome.Failure;
            if (failure is null)
            {
                ListOfBookPagesPaths.AddRange(FindPagePictures(extractPath));
            }
            else
            {
                DebugLogWrapper.DebugErrorMessage("===== ERROR Download zip images failed: " + failure);
            }
        }
        else
        {
            DebugLogWrapper.DebugErrorMessage("===== ERROR Download zip images failed: ");
        }

        // Reached after a failure as well: the flag means finished, not succeeded, and the list of
        // pictures is then empty.
        ZipArchiveWithAllPagesDownloaded = true;
        DownloadCompleted();
    }

    /// <summary>The page pictures directly inside a folder (endings compared with letter case), in listing order.</summary>
    public static List<string> FindPagePictures(string folder)
    {
        var result = new List<string>();
        // EnumerateFiles promises no sorted order, so the position in the list is not a page
        // number.
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            var name = Path.GetFileName(file);
            if (PagePictureEndings.Any(e => name.EndsWith(e, StringComparison.Ordinal))) result.Add(file);
        }
        return result;
    }

    private IEnumerator DownloadCoverImageAsTexture() => DownloadCoverImageAsTexture(0);

    /// <summary>
    /// retryCount is the number of attempts that have failed: 0 to 4 each make a request, and 5
    /// gives up. A wait follows the fifth failure too, so giving up comes after 31 to 36 seconds of
    /// waiting plus the requests themselves.
    /// </summary>
    private IEnumerator DownloadCoverImageAsTexture(int retryCount)
    {
        if (BookInfo is null) yield break;
        if (HttpService.UnusableUrlReason(BookInfo.coverImage) is { } unusable)
        {
            DebugLogWrapper.DebugErrorMessage($"Cannot download the cover image {BookInfo.coverImage}: {unusable}; going on without it.");
            // A separate flag from CoverImageDownloaded, so that going on without a cover is not
            // mistaken for having one.
            _coverImageGivenUp = true;
            DownloadCompleted();
            yield break;
        }
        if (retryCount >= MaxCoverAttempts)
        {
            DebugLogWrapper.DebugErrorMessage(
                $"The cover image {BookInfo.coverImage} could not be loaded after {MaxCoverAttempts} attempts; going on without it.");
            _coverImageGivenUp = true;
            DownloadCompleted();
            yield break;
        }

        WebRequest? request = null;
        Texture2D? texture = null;
        string? error = null;
        // There is no catch, since C# does not allow a yield return inside a try block that has
        // one; failures are read from the request instead.
        try
        {
            var running = Runtime.Services.Require<HttpService>().GetImage(BookInfo.coverImage, maxBytes: Limits.CoverBytes);
            request = running;
            yield return new WaitUntil(() => running.IsDone);
            if (request.HasFailed) error = request.Error;
            else texture = request.Texture;
            // A request can succeed and still carry no picture; that becomes an error so it is
            // retried like a failed one.
            if (texture is null && error is null) error = "The cover image could not be decoded: " + BookInfo.coverImage;
        }
        finally
        {
            // Also runs when the routine is disposed during the wait; the texture and the error
            // were taken from the request before.
            request?.Dispose();
        }

        if (texture is not null)
        {
            BookInfoMetadataCoverImageTexture = texture;
            CoverImageDownloaded = true;
            DownloadCompleted();
            DebugLogWrapper.DebugMessage($"====== Texture downloaded {texture.Name} {texture.Width} {texture.Height}");
            yield break;
        }

        DebugLogWrapper.DebugErrorMessage(error ?? "The cover image could not be decoded.");
        var delay = ScannerHelpers.GetRetryTime(retryCount);
        DebugLogWrapper.DebugErrorMessage(string.Create(CultureInfo.InvariantCulture,
            $"Error downloading data from url {BookInfo.coverImage}, retrying in {delay} second..."));
        yield return new WaitForSecondsRealtime(delay);
        yield return DownloadCoverImageAsTexture(retryCount + 1);
    }
}

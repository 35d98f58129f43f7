/*
 * Loads one book and opens tracking once its files are there. Initialize settles the book id, sets
 * up the progress bar and starts the document routine; a usable document then starts four routines
 * side by side, for the cover, the tracker XML, the tracker DAT and the page archive. Their
 * outcomes are kept in flags that DownloadCompleted checks together, so the order in which they
 * finish does not matter. Once the gate passes, it makes the observers, then the page handlers,
 * and tells the UI. If the document cannot be fetched or read, the user is sent back to the host.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Zorbe.AssetBundles;
using Zorbe.Common;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.Interop;
using Zorbe.Model;
using Zorbe.UI.Shell;

namespace Zorbe.Initialization;

/// <summary>
/// Brings the book into the running system (document, dataset, page pictures, cover) and later decides what a
/// recognised printed page means. One per scene.
/// </summary>
public sealed partial class ZorbePageScanner : Component, IZorbeScanner
{
    public const string TestBookId = "1466";

    /// <summary>
    /// These ids tie a download to its entry in the progress bar: Initialize registers them, and
    /// the same id is handed to the matching routine.
    /// </summary>
    private const int DocumentOperationId = 0;
    private const int XmlOperationId = 1;
    private const int DatOperationId = 2;
    private const int ArchiveOperationId = 3;
    /// <summary>
    /// Document, XML, DAT and archive each take a quarter, and 4 x 0.25 fills the bar to 1. The
    /// cover has no share, so its progress does not show.
    /// </summary>
    private const float OperationWeight = 0.25f;
    /// <summary>
    /// Counts the first try too: retryCount 0 to 4 each download once, and 5 gives up.
    /// </summary>
    private const int MaxDocumentAttempts = 5;

    private static readonly SceneSingleton<ZorbePageScanner> _instance = new();

    /// <summary>The identifier of the book being loaded; names the cache files and the archive address.</summary>
    public static string? BookId;

    public BookInfo? BookInfo;

    /// <summary>Parent of every observer and page tracker (set in the scene).</summary>
    internal Transform? _dynamicObjectRoot;
    public Texture2D? BookInfoMetadataCoverImageTexture;
    public List<string> ListOfBookPagesPaths = new();

    private bool _gatePassed;
    private bool _handedBack;
    /// <summary>
    /// Counts as an outcome for the gate, so a missing cover does not block the book.
    /// </summary>
    private bool _coverImageGivenUp;
    private PageDataDownloader? _downloader;

    public static ZorbePageScanner? Instance => _instance.Instance;

    public bool PageXmlDownloaded { get; private set; }
    public bool PageDatDownloaded { get; private set; }
    public bool CoverImageDownloaded { get; private set; }
    public bool ZipArchiveWithAllPagesDownloaded { get; private set; }

    /// <summary>How long the gate took to make the page observers and trackers (a figure for benchmarks).</summary>
    public TimeSpan PageTrackerSetupTime { get; private set; }

    /// <summary>The cover could not be fetched after every attempt; loading went on without it.</summary>
    public bool CoverImageGivenUp => _coverImageGivenUp;

    protected override void Awake()
    {
        _instance.Set(this, "Multiple ZorbePageScanners in scene.");
    }

    protected override void Start()
    {
        LockedOnPage = null;
    }

    protected override void OnDestroy()
    {
        _instance.Clear(this);
    }

    /// <summary>
    /// Made on first use, when the services can be looked up. The clock goes in as a function, so
    /// the downloader reads the current time instead of the time of its creation.
    /// </summary>
    private PageDataDownloader Downloader =>
        _downloader ??= new PageDataDownloader(Runtime.Services.Require<HttpService>(), () => Runtime.Time);

    private DownloadLimits Limits => Runtime.Services.Get<DownloadLimits>() ?? DownloadLimits.Default;

    private string CachePath => Runtime.Services.Require<AppPaths>().TemporaryCachePath;

    private static ProgressBarUi? ProgressBar => UiManager.Instance?.ProgressBarUi;

    public void Initialize(object? err)
    {
        var host = ZorbeHostApiManager.Instance;
        var appFlavour = host?.GetAppFlavour() ?? "";
        UiManager.Instance?.SetAppFlavour(appFlavour);

        BookId = host?.GetBookId();
        // Null covers three cases: no host manager in the scene, a host without an id, and a host
        // call that threw, which the manager turns into null.
        if (BookId is null)
        {
            BookId = TestBookId;
            DebugLogWrapper.DebugErrorMessage("No book id defined, using test book id " + TestBookId);
        }

        var progressBar = ProgressBar;
        if (progressBar is not null)
        {
            // Cleared first, so that entries of an earlier load do not add to the four registered
            // here and push the weights past 1.
            progressBar.Clear();
            progressBar.AddProgressBarOperation(new ProgressBarOperation(DocumentOperationId, OperationWeight));
            progressBar.AddProgressBarOperation(new ProgressBarOperation(XmlOperationId, OperationWeight));
            progressBar.AddProgressBarOperation(new ProgressBarOperation(DatOperationId, OperationWeight));
            progressBar.AddProgressBarOperation(new ProgressBarOperation(ArchiveOperationId, OperationWeight));
            progressBar.SetLoadingBarVisible(true);
        }

        // Content bundles left loaded by an earlier book would be unloaded here; this build loads none.

        StartRoutine(DownloadBookInfoJsonForBook(DocumentOperationId, 0));
    }

    private IEnumerator DownloadBookInfoJsonForBook(int progressBarOperationId, int retryCount)
    {
        if (retryCount >= MaxDocumentAttempts)
        {
            HandBackToHost();
            yield break;
        }

        var url = UrlManager.GetBookJsonUrl(BookId);
        // A non-null reason means the address itself is unusable. Another try would fail the same
        // way, so this goes straight back to the host without using up the attempts.
        if (HttpService.UnusableUrlReason(url) is { } unusable)
        {
            ReturnToHost($"Cannot download the book description document: {unusable}");
            yield break;
        }
        var download = new RoutineWithData(this,
            Downloader.DownloadFile(url, progressBarOperationId, dataAsText: true, Limits.DocumentBytes));
        yield return download.routine;

        // Any result that is not a string is a failed download; it skips the parsing and ends in
        // the retry branch below.
        if (download.result is string json)
        {
            try
            {
                // JSON that parses but holds no book is thrown as an error here, so it is logged
                // and retried just like broken JSON.
                BookInfo = BookJson.ReadContainer(json)?.book
                    ?? throw new JsonException("The document has no \"book\" object.");
            }
            catch (Exception ex)
            {
                DebugLogWrapper.DebugErrorMessage($"Exception while reading book info result JSON: {ex}");
                BookInfo = null;
            }
        }

        if (BookInfo is null)
        {
            var delay = ScannerHelpers.GetRetryTime(retryCount);
            DebugLogWrapper.DebugErrorMessage(string.Create(CultureInfo.InvariantCulture, $"Error downloading data from url {url}, retrying in {delay} second..."));
            yield return new WaitForSecondsRealtime(delay);
            // The next attempt runs nested, and this routine waits for it to end.
            yield return DownloadBookInfoJsonForBook(progressBarOperationId, retryCount + 1);
            // By now the nested attempt may have filled BookInfo and started the file routines.
            // Without this exit, every waiting attempt would go on below and start them again.
            yield break;
        }

        BookInfo.ConstructAllPagesList();

        var asset = BookInfo.vuforiaAsset;
        if (asset?.xmlFile is null || asset.datFile is null)
        {
            DebugLogWrapper.DebugErrorMessage("Malformed json? Unable to find vuforia asset urls.");
            yield break;
        }

        // The host hears this once the document has named both dataset files, before any of them
        // is downloaded.
        ZorbeHostApiManager.Instance?.ZorbeInitialized();
        StartRoutine(DownloadCoverImageAsTexture());
        StartRoutine(DownloadTrackerXmlForBook(asset.xmlFile, XmlOperationId, 0));
        StartRoutine(DownloadTrackerDatForBook(asset.datFile, DatOperationId, 0));
        // BookId cannot be null here, because Initialize puts the test id in its place before it
        // starts this routine.
        StartRoutine(DownloadAndLoadZip(UrlManager.GetPagesImagesArchiveUrl(BookId!), ArchiveOperationId));
    }

    /// <summary>Loading cannot go on: the reason as an error line, then the blank screen and the way back to the host.</summary>
    private void ReturnToHost(string reason)
    {
        DebugLogWrapper.DebugErrorMessage(reason + " Returning to the host.");
        HandBackToHost();
    }

    private void HandBackToHost()
    {
        // Only the first call acts. The flag is set before the UI calls, so a call made from
        // within them returns at once.
        if (_handedBack) return;
        _handedBack = true;
        var ui = UiManager.Instance;
        if (ui is null) return;
        ui.SetUiState(UiState.ShowingBlankWhiteBackground);
        ui.BackButtonPressed();
    }

    /// <summary>The completion gate: passes once, after the last of the four file routines.</summary>
    public void DownloadCompleted()
    {
        // For example, with XML, DAT and archive done but the cover still pending, the call
        // returns; a later call passes once the cover is either downloaded or given up.
        if (BookInfo is null || !PageXmlDownloaded || !PageDatDownloaded ||
            !(CoverImageDownloaded || _coverImageGivenUp) || !ZipArchiveWithAllPagesDownloaded)
        {
            return;
        }
        // Separate from the flags above, which stay true: a further call would otherwise build the
        // observers a second time.
        if (_gatePassed) return;
        _gatePassed = true;

        ProgressBar?.SetLoadingBarVisible(false);
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // InitializeObservers logs load failures instead of throwing them, so the steps after it
        // run even when the dataset could not be loaded.
        InitializeObservers(null);
        InitializeTrackerObjects();
        PageTrackerSetupTime = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        UiManager.Instance?.DownloadBookCompleted();
    }
}

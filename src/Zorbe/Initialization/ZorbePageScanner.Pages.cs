using Zorbe.Interop;
using Zorbe.Model;
using Zorbe.PageTracking;
using Zorbe.UI.Shell;

namespace Zorbe.Initialization;

// What a recognised printed page means, by UI state and recognition flags.
public sealed partial class ZorbePageScanner
{
    private ZorbeTrackedPageHandler? _lockedOnPage;

    /// <summary>Raised when the page the 3D content waits for is recognised (camera state for 3D content only).</summary>
    public event Action<ZorbeTrackedPageHandler>? OnPageTrackOk;

    /// <summary>The page whose 3D content is being loaded or shown; while set, other recognitions are ignored.</summary>
    public ZorbeTrackedPageHandler? LockedOnPage
    {
        get => _lockedOnPage is { IsDestroyed: true } ? null : _lockedOnPage;
        set => _lockedOnPage = value;
    }

    public bool CanScanAndLockPages;
    public bool HasToScanSpecificPage;
    public int specificPageNumberToScanFor = -1;

    public void SetCanScanPages(bool valueIn) => CanScanAndLockPages = valueIn;

    public void SetHasToScanSpecificPage(bool scanSpecificPage) => HasToScanSpecificPage = scanSpecificPage;

    public void SetSpecificPageNumberToScanFor(int number) => specificPageNumberToScanFor = number;

    public bool IsLockedOnPage()
    {
        if (LockedOnPage is not null) return true;
        var dialog = UiManager.Instance?.ModalOkDialog;
        return dialog is not null && dialog.IsShowing();
    }

    /// <summary>Called by a page's handler each time its target becomes tracked or extended tracked.</summary>
    public void SetCurrentlyFocusedPage(ZorbeTrackedPageHandler page)
    {
        if (!CanScanAndLockPages) return;

        var pageId = page.PageInfo?.id;
        int? wanted = -1;
        if (HasToScanSpecificPage)
        {
            var id = pageId ?? "";
            var underscore = id.LastIndexOf('_');
            wanted = PageNumberHelperUi.ParseSimpleNumberString(underscore >= 0 ? id[(underscore + 1)..] : id);
        }

        if (IsLockedOnPage()) return;
        if (HasToScanSpecificPage && (wanted is null || wanted != specificPageNumberToScanFor)) return;

        var pageNumber = PageNumberHelperUi.ParsePageNumberFromPageId(pageId);
        var book = BookInfo ?? page.BookInfo;
        ZorbeHostApiManager.Instance?.SendPiwikEvent(new PiwikEvent(PiwikCustomEvent.SCAN_BOOK_PAGE,
            PiwikNavigatePage.PREVIOUS_PAGE, PiwikEventToc.TOC_OPENED,
            book?.publicId.ToString(System.Globalization.CultureInfo.InvariantCulture), book?.title,
            pageNumber?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-1"));

        var ui = UiManager.Instance;
        if (ui is null) return;
        switch (ui.GetUiState())
        {
            case UiState.ShowingCameraToScanPage:
                ui.pageNumberToShowOrToJumpTo = pageNumber ?? 1;
                ui.SetUiState(UiState.ShowingBookPageNavigator);
                break;
            case UiState.ShowingCameraFor3DContentAnimationWithTracker:
                OnPageTrackOk?.Invoke(page);
                break;
        }
    }
}

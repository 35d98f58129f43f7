/*
 * Shows one book page at a time and moves between pages. A page change first moves the current
 * index in _pages and then runs LoadSinglePageData, which rebuilds the link list, swaps the
 * picture, saves the page number and schedules the grid icons. Show loads the page list on first
 * use. The scanner and UI manager events are held from Start to OnDestroy, the keyboard events
 * only from OnEnable to OnDisable. _isKeyboardShown ties the keyboard handling to the link
 * buttons, which ignore presses while it is set.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Services;
using Zorbe.Engine.Ui;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.Model;
using Zorbe.PageTracking;
using Zorbe.UI.Shell;
using Zorbe.UI.Viewer;

namespace Zorbe.UI.Navigation;

/// <summary>
/// The book's main screen: one page picture at a time with the page's links as a list and as icons over the
/// picture; paging by swipes, buttons, the numeric keyboard and the table of contents. Remembers the last page per
/// book in the settings store.
/// </summary>
public sealed partial class NavigateBookPagesUi : Component, IShowHidePanel
{
    private const float KeyboardClosingDelaySeconds = 0.2f;
    private const float DelayedDisplaySeconds = 0.1f;
    public const double ArrowRepeatDelaySeconds = 0.5;
    /// <summary>
    /// Eight steps a second at most once a held arrow starts to repeat.
    /// </summary>
    public const double ArrowRepeatIntervalSeconds = 0.125;

    // Scene references.
    internal RectTransform? _mainScrollView;
    internal RectTransform? _scrollViewContentToInsertButtons;
    internal InputField? _pageNumberTextComponent;
    internal AspectRatioFitter? _pagePictureAspectRatioFitter;
    internal Material? _gaussianBlurMaterial;
    internal ButtonItemForNavigatorItemUi? _buttonToInstantiate;
    internal VirtualKeyboard? _virtualKeyboard;
    internal Canvas? _rootCanvas;
    internal ContentButtonsGridNewForPageNavigatorUi? _contentButtonsGridNewForPageNavigatorUi;
    internal RectTransform? bottomNavigator;
    internal RectTransform? bottomMenuLeftPart;
    internal RectTransform? bottomMenuRightPart;
    internal Image? leftOuterNavButton;
    internal Image? leftInnerNavButton;
    internal Image? rightOuterNavButton;
    internal Image? rightInnerNavButton;

    /// <summary>The viewer without tracking (any component offering Show/Hide and Load3DContent); may be absent.</summary>
    internal Play3DContentWithoutTracker? play3DcontentScript;

    // State.
    private readonly BookPageList _pages = new();
    private readonly SwipeDetector _swipes = new();
    private readonly KeyRepeat _arrowRepeat = new(ArrowRepeatDelaySeconds, ArrowRepeatIntervalSeconds);
    /// <summary>
    /// Made on first use through Pictures; CurrentPageSprite and ReleaseDisplayedPicture read the
    /// field itself, so they do not create a loader just to find it empty.
    /// </summary>
    private PagePictureLoader? _pictures;
    /// <summary>
    /// Set by LoadData from the scanner. While it is null, BookPublicId is 0 and the remembered
    /// page is read and saved under that number.
    /// </summary>
    private BookInfo? _localBookInfo;
    private Image? _imageHolderForSprite;
    /// <summary>
    /// Set when the keyboard opens and cleared 0.2 seconds after it closes, or at once if the
    /// screen is inactive.
    /// </summary>
    private bool _isKeyboardShown;
    /// <summary>
    /// The link last pressed for playing on its printed page; null until then, and tracking events
    /// are ignored as long as it is null.
    /// </summary>
    internal PageWithLinkHolder? _currentActivated3DButton;
    internal ZorbeTrackedPageHandler? _currentTrackedPage;
    /// <summary>
    /// Alpha values of a navigation button with nowhere to go: 150/255 is about 0.59 for the button
    /// itself, 40/255 about 0.16 for the icon on it.
    /// </summary>
    public float disabledParentAlphaValue = 150f / 255f;
    public float disabledChildAlphaValue = 40f / 255f;

    private Routine? _delayedDisplayRoutine;
    /// <summary>
    /// Not null only while a wait is pending; OnDisable relies on this to know whether the keyboard
    /// flag still has to be cleared.
    /// </summary>
    private Routine? _keyboardClosingDelay;
    /// <summary>
    /// Long side in screen pixels for which the current picture was decoded; after a window change
    /// it is compared with the size now needed to decide on a new decode.
    /// </summary>
    private float _pictureDecodedForLongSide;
    private ContainerForLinkInfoWithActions _currentContainer = new();
    /// <summary>
    /// The instances subscribed to in Start are kept, so OnDestroy unsubscribes from the same ones
    /// even if the static Instance has changed since.
    /// </summary>
    private ZorbePageScanner? _subscribedScanner;
    private UiManager? _subscribedUiManager;

    public IReadOnlyList<PageInfoWithSprite> listOfAllPages => _pages.Pages;
    public PageInfoWithSprite? CurrentEntry => _pages.Current;
    public int CurrentPageNumber => CurrentEntry?.pageNumber ?? -1;
    public bool IsKeyboardShown => _isKeyboardShown;
    public bool HasLoadedData => _pages.IsLoaded;
    public PageWithLinkHolder? CurrentActivated3DButton => _currentActivated3DButton;
    public ContainerForLinkInfoWithActions CurrentLinkRecords => _currentContainer;
    public Sprite? CurrentPageSprite => _pictures?.Current;
    public int SmallestPageNumber => _pages.SmallestPageNumber;
    public ContentButtonsGridNewForPageNavigatorUi? ContentGrid => _contentButtonsGridNewForPageNavigatorUi;
    public InputField? PageNumberField => _pageNumberTextComponent;
    public RectTransform? BottomNavigator => bottomNavigator;
    public RectTransform? MainScrollView => _mainScrollView;
    public RectTransform? LinkListContainer => _scrollViewContentToInsertButtons;
    public int LargestPageNumber => _pages.LargestPageNumber;

    private PagePictureLoader Pictures => _pictures ??= new PagePictureLoader(Runtime);

    private RememberedPage Remembered => new(Runtime.Services.Get<SettingsStore>());

    private int BookPublicId => _localBookInfo?.publicId ?? 0;

    protected override void Awake()
    {
        _imageHolderForSprite = _pagePictureAspectRatioFitter?.GetComponent<Image>();
    }

    protected override void Start()
    {
        Input.MultiTouchEnabled = true;
        _subscribedScanner = ZorbePageScanner.Instance;
        if (_subscribedScanner is not null) _subscribedScanner.OnPageTrackOk += OnPageIsTracked;
        _subscribedUiManager = UiManager.Instance;
        if (_subscribedUiManager is not null)
        {
            // Applied once by hand, since the subscription below brings only later changes.
            OnAppFlavorChanged(_subscribedUiManager.appFlavor);
            _subscribedUiManager.OnAppFlavorChanged += OnAppFlavorChanged;
        }
    }

    protected override void OnEnable()
    {
        if (_virtualKeyboard is null) return;
        // These three subscriptions mirror the removals in OnDisable; one left out there would run
        // its handler twice after the screen is shown again.
        _virtualKeyboard.OnPageSubmit += LoadPageAfterKeyboardSubmit;
        _virtualKeyboard.OnHide += RevertUIChangesAfterKeyboardHide;
        _virtualKeyboard.OnShow += MakeUIChangesAfterKeyboardShow;
    }

    protected override void OnDisable()
    {
        // The screen went away within the keyboard-closing delay: the flag must not outlive the keyboard.
        if (_keyboardClosingDelay is not null) _isKeyboardShown = false;
        _keyboardClosingDelay = null;
        if (_virtualKeyboard is null) return;
        _virtualKeyboard.OnPageSubmit -= LoadPageAfterKeyboardSubmit;
        _virtualKeyboard.OnHide -= RevertUIChangesAfterKeyboardHide;
        _virtualKeyboard.OnShow -= MakeUIChangesAfterKeyboardShow;
    }

    protected override void OnDestroy()
    {
        if (_subscribedScanner is not null) _subscribedScanner.OnPageTrackOk -= OnPageIsTracked;
        if (_subscribedUiManager is not null) _subscribedUiManager.OnAppFlavorChanged -= OnAppFlavorChanged;
        ReleaseDisplayedPicture();
    }

    protected override void Update()
    {
        switch (_swipes.Feed(Input.Touches))
        {
            case PageSwipe.Forward:
                // True marks the step as a swipe, which changes only the event reported, not the
                // page chosen.
                InnerNavigateForwardWithBookPageWithPlayableContent(true);
                break;
            case PageSwipe.Back:
                InnerNavigateBehindWithBookPageWithPlayableContent(true);
                break;
        }
        HandleArrowKeys();
        // The compared values include the picture's aspect ratio, so a page with a differently
        // shaped picture also leads to a new layout, not just a resized window.
        if (SizedForChanged()) FollowWindowSize();
    }

    // ---- Panel --------------------------------------------------------------------------------------------------

    public void Show() => Show(-1);

    /// <summary>
    /// Shows the page with the given number; -1 asks for the page remembered for this book.
    /// </summary>
    public void Show(int pageNumberToShow)
    {
        // Content on a tracked page or in the viewer is hidden first, so that it does not stay up
        // together with the navigator.
        _currentTrackedPage?.Hide3DContent();
        play3DcontentScript?.Hide();

        SceneObject.SetActive(true);
        // Must run before the page is loaded: the picture is decoded for the size of the frame
        // that this call sets.
        AdjustSizeOfLayoutElements();
        // Must come before the remembered page is read, because LoadData sets the book whose id is
        // the key. The list is kept when the screen hides, so later calls skip this.
        if (!_pages.IsLoaded) LoadData();

        var number = pageNumberToShow;
        if (number == -1) number = Remembered.Read(BookPublicId);
        _pages.ShowNumberOrFirst(number);
        LoadSinglePageData();
    }

    public void Hide() => SceneObject.SetActive(false);

    // ---- Page list ----------------------------------------------------------------------------------------------

    public void LoadData()
    {
        // Without a scanner there are no described pages and no picture paths; the load still goes
        // through rather than throwing.
        var scanner = ZorbePageScanner.Instance;
        _localBookInfo = scanner?.BookInfo;
        _pages.Load(_localBookInfo?.allPagesAsList ?? new List<PageInfo>(), scanner?.ListOfBookPagesPaths);
        if (_pages.Count > 0) CheckNavigationButtonsDisplayStatus();
    }

    // ---- Display ------------------------------------------------------------------------------------------------

    private void LoadSinglePageData()
    {
        // Displays the entry at the current index, so callers move the index first. It returns
        // quietly before the list is loaded, while a loaded but empty list is logged.
        if (!_pages.IsLoaded) return;
        if (_pages.Count == 0)
        {
            DebugLogWrapper.DebugErrorMessage("The book has no pages to show.");
            return;
        }
        var entry = _pages.Pages[_pages.CurrentIndex];

        var container = _scrollViewContentToInsertButtons?.SceneObject;
        if (container is not null)
        {
            // The list stays hidden while old buttons are destroyed and new ones added, and is
            // shown again just before the forced layout, so the half-built list is not seen.
            container.SetActive(false);
            foreach (var child in container.Children) DestroyImmediate(child);
        }

        // A picture without a description gets an empty container, so CurrentLinkRecords does not
        // go on reporting the previous page's links.
        _currentContainer = entry.pgInfo is not null ? BuildLinkListAndRecords(entry.pgInfo) : new ContainerForLinkInfoWithActions();

        // Read as the default: a page without a readable picture keeps the previous aspect ratio,
        // while a 1200 x 1600 picture replaces it with 0.75.
        var aspect = _pagePictureAspectRatioFitter?.AspectRatio ?? 1f;
        // Releasing here, not only on a successful load, leaves the frame without a picture when
        // the new entry has none.
        ReleaseDisplayedPicture();
        if (entry.spriteFullPath is not null && ShowPicture(entry.spriteFullPath) is { } sprite) aspect = sprite.Width / sprite.Height;
        if (_pagePictureAspectRatioFitter is not null) _pagePictureAspectRatioFitter.AspectRatio = aspect;

        // Saved on each display, whatever led to it, so a later Show without a number comes back
        // to this page.
        Remembered.Save(BookPublicId, entry.pageNumber);
        SetPageNumberLabel(entry.pageNumber);

        _contentButtonsGridNewForPageNavigatorUi?.SetAspectRatio(aspect);
        // The old icons go at once although the new ones come after a delay; otherwise they could
        // still be pressed over the new page.
        _contentButtonsGridNewForPageNavigatorUi?.ClearGrid();

        container?.SetActive(true);
        SceneObject.Scene?.Runtime.ForceLayout();
        // Comes after the forced layout, so that the top is that of the new content and not of the
        // old.
        ScrollToTop();

        // Only the last page's grid buttons may appear, so any pending delayed display goes.
        StopRoutine(_delayedDisplayRoutine);
        _delayedDisplayRoutine = null;
        if (entry.pgInfo is not null)
        {
            _currentContainer.pageID = entry.pgInfo.id ?? "";
            // A routine is started only on an active screen; an inactive one gets its icons when
            // Show runs this method again.
            if (IsActiveAndEnabled) _delayedDisplayRoutine = StartRoutine(DelayedDisplay(_currentContainer));
        }
        CheckNavigationButtonsDisplayStatus();
    }

    private IEnumerator DelayedDisplay(ContainerForLinkInfoWithActions container)
    {
        yield return new WaitForSeconds(DelayedDisplaySeconds);
        // Cell size follows from the grid's rectangle, which the new aspect ratio may have
        // changed, so it is worked out again before the icons are placed.
        _contentButtonsGridNewForPageNavigatorUi?.ResizeGrid();
        _contentButtonsGridNewForPageNavigatorUi?.ShowContentButtons(container);
        _delayedDisplayRoutine = null;
    }

    /// <summary>Decodes the page picture at the size it is drawn and puts it on screen; null when it cannot be read.</summary>
    private Sprite? ShowPicture(string path)
    {
        // The loader passes the picture's aspect ratio and gets back the long side to decode for;
        // the lambda also stores that value for the later sharpness check.
        var sprite = Pictures.Load(path, aspect => _pictureDecodedForLongSide = DrawnLongSidePixels(aspect));
        // A failed load puts null on the image, so no earlier picture remains under the new page's
        // links.
        if (_imageHolderForSprite is not null) _imageHolderForSprite.Sprite = sprite;
        return sprite;
    }

    /// <summary>The long side, in screen pixels, of a picture of the given aspect ratio fitted into the page frame.</summary>
    private float DrawnLongSidePixels(float aspect)
    {
        var frame = _pagePictureAspectRatioFitter?.RectTransform.Parent;
        // Without a usable frame or aspect ratio the largest float stands for no limit on the
        // size.
        if (frame is null || frame.Width <= 0 || frame.Height <= 0 || aspect <= 0) return float.MaxValue;
        // A frame of 1000 x 1200 and aspect 0.75 give height min(1200, 1333) = 1200 and width 900,
        // so the long side is 1200, or 1800 pixels at scale 1.5. Aspect 2 gives height 500 and
        // width 1000, so 1500 pixels.
        var height = Math.Min(frame.Height, frame.Width / aspect);
        var scale = _rootCanvas?.ScaleFactor ?? 1f;
        return Math.Max(height, height * aspect) * scale;
    }

    /// <summary>A newly shown page starts at its top, not where the previous page was scrolled to.</summary>
    private void ScrollToTop()
    {
        if (_mainScrollView?.SceneObject.GetComponent<ScrollRect>() is not { } scroll) return;
        // A fling still running would carry the new page away from its top again.
        scroll.StopMovement();
        scroll.VerticalNormalizedPosition = 1f;
    }

    private void ReleaseDisplayedPicture()
    {
        // Taken off the image before the loader releases it, so the image does not keep hold of a
        // released sprite.
        if (_imageHolderForSprite is not null) _imageHolderForSprite.Sprite = null;
        _pictures?.Release();
    }

    private void SetPageNumberLabel(int pageNumber)
    {
        if (_pageNumberTextComponent is not null) _pageNumberTextComponent.Text = pageNumber.ToString(CultureInfo.InvariantCulture);
    }

    // ---- Navigation ---------------------------------------------------------------------------------------------

    public void NavigateForwardWithBookPage()
    {
        // Steps to the very next entry, described or not, and reports no event; the variants for
        // playable content skip entries without a description.
        if (!_pages.HasNext) return;
        _pages.MoveTo(_pages.CurrentIndex + 1);
        LoadSinglePageData();
    }

    public void NavigateBehindWithBookPage()
    {
        if (!_pages.HasPrevious) return;
        _pages.MoveTo(_pages.CurrentIndex - 1);
        LoadSinglePageData();
    }

    public void NavigateForwardWithBookPageWithPlayableContent() => InnerNavigateForwardWithBookPageWithPlayableContent(false);

    public void NavigateBehindWithBookPageWithPlayableContent() => InnerNavigateBehindWithBookPageWithPlayableContent(false);

    public void InnerNavigateForwardWithBookPageWithPlayableContent(bool isSwipe)
    {
        if (!_pages.HasNext) return;
        var target = _pages.NextDescribedIndex(+1);
        // A negative index means no described page lies in that direction; the display stays as it
        // is and no event is sent.
        if (target < 0) return;
        // Sent before the move, because the event carries the number of the page being left, read
        // from the current index.
        SendPageChangeEvent(isSwipe, PiwikNavigatePage.NEXT_PAGE);
        _pages.MoveTo(target);
        LoadSinglePageData();
    }

    public void InnerNavigateBehindWithBookPageWithPlayableContent(bool isSwipe)
    {
        if (!_pages.HasPrevious) return;
        var target = _pages.NextDescribedIndex(-1);
        if (target < 0) return;
        SendPageChangeEvent(isSwipe, PiwikNavigatePage.PREVIOUS_PAGE);
        _pages.MoveTo(target);
        LoadSinglePageData();
    }

    private void SendPageChangeEvent(bool isSwipe, PiwikNavigatePage direction)
    {
        var left = _pages.Pages[_pages.CurrentIndex].pageNumber;
        var evt = new PiwikEvent(isSwipe ? PiwikCustomEvent.SWIPE_BOOK : PiwikCustomEvent.NAVIGATE_BOOK, direction,
            PiwikEventToc.TOC_OPENED, BookIdText(), _localBookInfo?.title, left.ToString(CultureInfo.InvariantCulture));
        ZorbeHostApiManager.Instance?.SendPiwikEvent(evt);
    }

    private string BookIdText() => BookPublicId.ToString(CultureInfo.InvariantCulture);

    public void CheckNavigationButtonsDisplayStatus()
    {
        // Only described pages count here, so at the last of them the right inner button dims even
        // if entries with just a picture follow.
        var hasNext = _pages.NextDescribedIndex(+1) >= 0;
        var hasPrevious = _pages.NextDescribedIndex(-1) >= 0;
        SetNavigationButtonOpacity(rightInnerNavButton, hasNext);
        SetNavigationButtonOpacity(leftInnerNavButton, hasPrevious);
    }

    private void SetNavigationButtonOpacity(Image? button, bool enabled)
    {
        // Only the colours change and the button can still be pressed; the navigation methods do
        // nothing when they find no target.
        if (button is null) return;
        button.Color = button.Color.WithAlpha(enabled ? 1f : disabledParentAlphaValue);
        // The icon is taken to be the button's first child; a button without children just has its
        // own colour changed.
        var icon = button.SceneObject.Children.FirstOrDefault()?.GetComponent<Image>();
        if (icon is not null) icon.Color = icon.Color.WithAlpha(enabled ? 1f : disabledChildAlphaValue);
    }

    // ---- Keyboard -----------------------------------------------------------------------------------------------

    public void ShowVirtualKeyboard() => _virtualKeyboard?.Show();

    /// <summary>Closes an open keyboard as a touch outside it does, putting the previous text back; true when it was open.</summary>
    public bool CloseVirtualKeyboard()
    {
        if (_virtualKeyboard is not { IsOpen: true } keyboard) return false;
        keyboard.HideAndRestorePreviousText();
        return true;
    }

    public void MakeUIChangesAfterKeyboardShow()
    {
        // A delay left from an earlier closing must not end the open keyboard's blocking.
        StopRoutine(_keyboardClosingDelay);
        _keyboardClosingDelay = null;
        _isKeyboardShown = true;
        RaiseBottomBarOverKeyboard();
        // Measured before the children are hidden below.
        var first = bottomMenuLeftPart?.SceneObject.Children.FirstOrDefault()?.RectTransform;
        // Keeps each half of the bar as wide as two buttons and a gap while its children are
        // hidden: a first child 120 wide gives 2 * 120 + 5 = 245.
        var w = 2f * (first?.Width ?? 0f) + 5f;
        foreach (var part in new[] { bottomMenuLeftPart, bottomMenuRightPart })
        {
            if (part is null) continue;
            foreach (var child in part.SceneObject.Children) child.SetActive(false);
            var layout = part.SceneObject.GetComponent<LayoutElement>() ?? part.SceneObject.AddComponent<LayoutElement>();
            layout.MinWidth = w;
            layout.PreferredWidth = w;
        }
    }

    private void RaiseBottomBarOverKeyboard()
    {
        if (bottomNavigator is null || _virtualKeyboard is null) return;
        // The keyboard's first child is taken as its panel, and the bar is lifted by that panel's
        // height; without one it stays at 0. A resize with the keyboard open runs this again, as
        // the height changes with the width.
        var panel = _virtualKeyboard.SceneObject.Children.FirstOrDefault()?.RectTransform;
        bottomNavigator.AnchoredPosition = new Vector2(bottomNavigator.AnchoredPosition.X, panel?.Height ?? 0f);
    }

    public void RevertUIChangesAfterKeyboardHide()
    {
        if (bottomNavigator is not null) bottomNavigator.AnchoredPosition = new Vector2(bottomNavigator.AnchoredPosition.X, 0f);
        foreach (var part in new[] { bottomMenuLeftPart, bottomMenuRightPart })
        {
            if (part is null) continue;
            if (part.SceneObject.GetComponent<LayoutElement>() is { } layout)
            {
                // Takes back the fixed width set when the keyboard opened, so the buttons shown
                // again below decide the size.
                layout.MinWidth = -1;
                layout.PreferredWidth = -1;
            }
            foreach (var child in part.SceneObject.Children) child.SetActive(true);
        }
        // The wait runs from the last closing.
        StopRoutine(_keyboardClosingDelay);
        _keyboardClosingDelay = null;
        // On an inactive screen the wait would not run and the flag would stay set, blocking the
        // links, so it is cleared directly.
        if (IsActiveAndEnabled) _keyboardClosingDelay = StartRoutine(KeyboardClosingDelay());
        else _isKeyboardShown = false;
    }

    private IEnumerator KeyboardClosingDelay()
    {
        // Keeps the flag up a moment longer, so that the touch that closes the keyboard does not
        // also press a link beneath it.
        yield return new WaitForSeconds(KeyboardClosingDelaySeconds);
        _isKeyboardShown = false;
        _keyboardClosingDelay = null;
    }

    public void LoadPageAfterKeyboardSubmit(string txt)
    {
        if (!_pages.IsLoaded) return;
        var number = PageNumberHelperUi.ParseSimpleNumberString(txt);
        if (number is null)
        {
            // Text that is not a number is replaced by the current page's number, so the field
            // does not go on showing it.
            if (CurrentEntry is { } current) SetPageNumberLabel(current.pageNumber);
            return;
        }
        var index = _pages.IndexOfTypedNumber(number.Value);
        if (index < 0) return;
        _pages.MoveTo(index);
        LoadSinglePageData();
    }

    // ---- Flavour ------------------------------------------------------------------------------------------------

    public void OnAppFlavorChanged(EnumAppFlavor param)
    {
        if (_imageHolderForSprite is null) return;
        // ZORBE and KIVO draw the page picture with _gaussianBlurMaterial; for other flavours null
        // removes it, which also undoes an earlier choice when the flavour changes.
        _imageHolderForSprite.Material = param is EnumAppFlavor.ZORBE or EnumAppFlavor.KIVO ? _gaussianBlurMaterial : null;
    }

    // ---- Keys ----------------------------------------------------------------------------------------

    /// <summary>
    /// Desktop: the arrow keys press the inner buttons, as a tap on them would; a held arrow repeats after the
    /// desktop's usual delay, at a calmer pace than typing because each step decodes a page picture.
    /// </summary>
    private void HandleArrowKeys()
    {
        if (!Input.KeyboardPresent || _virtualKeyboard is { IsOpen: true }) return;
        // Alt with an arrow is the desktop's back and forward, not paging.
        if (Input.IsKeyDown(Key.LeftAlt) || Input.IsKeyDown(Key.RightAlt)) return;
        var now = Time.RealtimeSinceStartup;
        // Both keys are looked at every frame, so each keeps its own repeat timing.
        var right = _arrowRepeat.Fires(Input, Key.Right, now);
        var left = _arrowRepeat.Fires(Input, Key.Left, now);
        // When both arrows fire in one frame the right one wins, so a frame takes one page step at
        // most from the keys.
        if (right) PressButton(rightInnerNavButton);
        else if (left) PressButton(leftInnerNavButton);
    }

    private static void PressButton(Image? buttonImage)
    {
        // Going through the button's own click runs the same listeners as a tap, and the check
        // keeps a key from working where the button is not interactable.
        var button = buttonImage?.GetComponent<Button>();
        if (button is not null && button.IsInteractable()) button.OnClick.Invoke();
    }

    // ---- Links ----------------------------------------------------------------------------------------------------

    public void LoadExternalContent(LinkInfo linkInfo, PageInfo pageInfo) =>
        ZorbeHostApiManager.Instance?.PlayContent(linkInfo, pageInfo);

    public void OnPageIsTracked(ZorbeTrackedPageHandler pg)
    {
        // Until a link has been pressed for playing on its printed page, events are dropped and
        // _currentTrackedPage stays as it was.
        if (_currentActivated3DButton is null) return;
        DebugLogWrapper.DebugMessage("==== page is now tracked A loading content a ");
        // Kept so that Show can hide this page's content, and so that PlayOnPrintedPage can start
        // at once while the page is still tracked.
        _currentTrackedPage = pg;
        LoadExternalContent(_currentActivated3DButton.linkInfo, _currentActivated3DButton.pageInfo);
        pg.Load3DContent(_currentActivated3DButton.linkInfo.content.GetUrlForCurrentPlatform());
    }
}

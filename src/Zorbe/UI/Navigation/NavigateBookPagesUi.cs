using System.Collections;
using System.Globalization;
using System.Numerics;
using Zorbe.Engine;
using Zorbe.Engine.Ui;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.Model;
using Zorbe.PageTracking;

namespace Zorbe.UI;

/// <summary>
/// The book's main screen: one page picture at a time with the page's links as a list and as icons over the
/// picture; paging by swipes, buttons, the numeric keyboard and the table of contents. Remembers the last page per
/// book in the settings store.
/// </summary>
public sealed partial class NavigateBookPagesUi : Component, IShowHidePanel
{
    private const float SwipeThresholdPixels = 200f;
    private const float KeyboardClosingDelaySeconds = 0.2f;
    private const float DelayedDisplaySeconds = 0.1f;
    internal const string LastPageKeyFormat = "book{0}lastpage";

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
    internal Component? play3DcontentScript;

    // State.
    private readonly List<PageInfoWithSprite> listOfAllPagesInner = new();
    private int _smallestPageNumber = -1;
    private int _largestPageNumber = -1;
    private int _currentPageIndexFromList;
    private bool _hasLoadedData;
    private BookInfo? _localBookInfo;
    private Sprite? _previousSpriteUsedForDisplay;
    private Image? _imageHolderForSprite;
    private bool _isKeyboardShown;
    internal PageWithLinkHolder? _currentActivated3DButton;
    internal ZorbeTrackedPageHandler? _currentTrackedPage;
    private Vector2 lastSingleTouchPosition;
    private bool isTouching;
    private int prevTouchCount;
    public float disabledParentAlphaValue = 150f / 255f;
    public float disabledChildAlphaValue = 40f / 255f;

    private Routine? _delayedDisplayRoutine;
    private Routine? _keyboardClosingDelay;
    private (int, int, float) _sizedFor;
    private ContainerForLinkInfoWithActions _currentContainer = new();
    private ZorbePageScanner? _subscribedScanner;
    private UiManager? _subscribedUiManager;

    public IReadOnlyList<PageInfoWithSprite> listOfAllPages => listOfAllPagesInner;
    public PageInfoWithSprite? CurrentEntry =>
        _hasLoadedData && _currentPageIndexFromList < listOfAllPagesInner.Count ? listOfAllPagesInner[_currentPageIndexFromList] : null;
    public int CurrentPageNumber => CurrentEntry?.pageNumber ?? -1;
    public bool IsKeyboardShown => _isKeyboardShown;
    public bool HasLoadedData => _hasLoadedData;
    public PageWithLinkHolder? CurrentActivated3DButton => _currentActivated3DButton;
    public ContainerForLinkInfoWithActions CurrentLinkRecords => _currentContainer;
    public Sprite? CurrentPageSprite => _previousSpriteUsedForDisplay;
    public int SmallestPageNumber => _smallestPageNumber;
    public ContentButtonsGridNewForPageNavigatorUi? ContentGrid => _contentButtonsGridNewForPageNavigatorUi;
    public InputField? PageNumberField => _pageNumberTextComponent;
    public RectTransform? BottomNavigator => bottomNavigator;
    public RectTransform? MainScrollView => _mainScrollView;
    public RectTransform? LinkListContainer => _scrollViewContentToInsertButtons;
    public int LargestPageNumber => _largestPageNumber;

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
            OnAppFlavorChanged(_subscribedUiManager.appFlavor);
            _subscribedUiManager.OnAppFlavorChanged += OnAppFlavorChanged;
        }
    }

    protected override void OnEnable()
    {
        if (_virtualKeyboard is null) return;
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
        DetectSwipe();
        HandleArrowKeys();
        // A desktop window can change size while the screen is up; the layout sizes follow it.
        if ((Screen.Width, Screen.Height, Screen.SafeArea.Height) != _sizedFor) AdjustSizeOfLayoutElements();
    }

    // ---- Panel --------------------------------------------------------------------------------------------------

    public void Show() => Show(-1);

    public void Show(int pageNumberToShow)
    {
        _currentTrackedPage?.Hide3DContent();
        (play3DcontentScript as IShowHidePanel)?.Hide();

        SceneObject.SetActive(true);
        AdjustSizeOfLayoutElements();
        if (!_hasLoadedData) LoadData();

        var number = pageNumberToShow;
        if (number == -1) number = ReadRememberedPage();

        _currentPageIndexFromList = 0;
        for (var i = 0; i < listOfAllPagesInner.Count; i++)
        {
            if (listOfAllPagesInner[i].pageNumber == number)
            {
                _currentPageIndexFromList = i;
                break;
            }
        }
        LoadSinglePageData();
    }

    public void Hide() => SceneObject.SetActive(false);

    // ---- Page list ----------------------------------------------------------------------------------------------

    public void LoadData()
    {
        listOfAllPagesInner.Clear();
        var scanner = ZorbePageScanner.Instance;
        _localBookInfo = scanner?.BookInfo;
        var allPages = _localBookInfo?.allPagesAsList ?? new List<PageInfo>();
        var paths = scanner?.ListOfBookPagesPaths;

        if (paths is { Count: > 0 })
        {
            // The page number text of every described page, once; a page id without a number gives "".
            var pageNumberTexts = allPages
                .Select(p => PageNumberHelperUi.ParsePageNumberFromPageId(p.id)?.ToString(CultureInfo.InvariantCulture) ?? "")
                .ToList();
            var ordered = paths
                .Select(path => (path, text: NumberTextOfPath(path)))
                .OrderBy(x => PageNumberHelperUi.ParseSimpleNumberString(x.text) ?? 0)
                .ToList();
            foreach (var (path, text) in ordered)
            {
                var match = pageNumberTexts.IndexOf(text);
                listOfAllPagesInner.Add(new PageInfoWithSprite
                {
                    spriteFullPath = path,
                    pageNumber = PageNumberHelperUi.ParseSimpleNumberString(text) ?? 0,
                    pgInfo = match >= 0 ? allPages[match] : null,
                });
            }
        }
        else
        {
            var entries = allPages.Select(p => new PageInfoWithSprite
            {
                pgInfo = p,
                spriteFullPath = null,
                pageNumber = PageNumberHelperUi.ParsePageNumberFromPageId(p.id) ?? 0,
            });
            listOfAllPagesInner.AddRange(entries.OrderBy(e => e.pageNumber).ToList());
        }

        if (listOfAllPagesInner.Count > 0)
        {
            _smallestPageNumber = listOfAllPagesInner[0].pageNumber;
            _largestPageNumber = listOfAllPagesInner[^1].pageNumber;
            _currentPageIndexFromList = 0;
            CheckNavigationButtonsDisplayStatus();
        }
        else
        {
            _smallestPageNumber = 0;
            _largestPageNumber = 0;
        }
        _currentPageIndexFromList = 0;
        _hasLoadedData = true;
    }

    /// <summary>The text between the last "_" and the last "." of a path.</summary>
    internal static string NumberTextOfPath(string path)
    {
        var start = path.LastIndexOf('_') + 1;
        var dot = path.LastIndexOf('.');
        var end = dot >= start ? dot : path.Length;
        return path[start..end];
    }

    // ---- Display ------------------------------------------------------------------------------------------------

    private void LoadSinglePageData()
    {
        if (!_hasLoadedData) return;
        if (listOfAllPagesInner.Count == 0)
        {
            DebugLogWrapper.DebugErrorMessage("The book has no pages to show.");
            return;
        }
        var entry = listOfAllPagesInner[_currentPageIndexFromList];

        var container = _scrollViewContentToInsertButtons?.SceneObject;
        if (container is not null)
        {
            container.SetActive(false);
            foreach (var child in container.Children) DestroyImmediate(child);
        }

        _currentContainer = entry.pgInfo is not null ? BuildLinkListAndRecords(entry.pgInfo) : new ContainerForLinkInfoWithActions();

        var aspect = _pagePictureAspectRatioFitter?.AspectRatio ?? 1f;
        ReleaseDisplayedPicture();
        if (entry.spriteFullPath is not null)
        {
            var sprite = LoadPagePicture(entry.spriteFullPath);
            if (sprite is not null)
            {
                _previousSpriteUsedForDisplay = sprite;
                if (_imageHolderForSprite is not null) _imageHolderForSprite.Sprite = sprite;
                aspect = sprite.Width / sprite.Height;
            }
        }
        if (_pagePictureAspectRatioFitter is not null) _pagePictureAspectRatioFitter.AspectRatio = aspect;

        SaveRememberedPage(entry.pageNumber);
        SetPageNumberLabel(entry.pageNumber);

        _contentButtonsGridNewForPageNavigatorUi?.SetAspectRatio(aspect);
        _contentButtonsGridNewForPageNavigatorUi?.ClearGrid();

        container?.SetActive(true);
        SceneObject.Scene?.Runtime.ForceLayout();

        // Only the last page's grid buttons may appear, so any pending delayed display goes.
        StopRoutine(_delayedDisplayRoutine);
        _delayedDisplayRoutine = null;
        if (entry.pgInfo is not null)
        {
            _currentContainer.pageID = entry.pgInfo.id ?? "";
            if (IsActiveAndEnabled) _delayedDisplayRoutine = StartRoutine(DelayedDisplay(_currentContainer));
        }
        CheckNavigationButtonsDisplayStatus();
    }

    private IEnumerator DelayedDisplay(ContainerForLinkInfoWithActions container)
    {
        yield return new WaitForSeconds(DelayedDisplaySeconds);
        _contentButtonsGridNewForPageNavigatorUi?.ResizeGrid();
        _contentButtonsGridNewForPageNavigatorUi?.ShowContentButtons(container);
        _delayedDisplayRoutine = null;
    }

    private Sprite? LoadPagePicture(string path)
    {
        try
        {
            var bytes = File.ReadAllBytes(path);
            var texture = PageImageDecoding.Decode(Runtime, bytes, Path.GetFileName(path), DrawnLongSidePixels);
            if (texture is null)
            {
                DebugLogWrapper.DebugErrorMessage("Cannot decode the page picture " + path);
                return null;
            }
            return new Sprite(texture, pivot: new Vector2(0.5f, 0.5f), name: Path.GetFileName(path));
        }
        catch (IOException e)
        {
            DebugLogWrapper.DebugErrorMessage("Cannot read the page picture " + path + ": " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            DebugLogWrapper.DebugErrorMessage("Cannot read the page picture " + path + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The long side, in screen pixels, of a picture of the given aspect ratio fitted into the page frame.</summary>
    private float DrawnLongSidePixels(float aspect)
    {
        var frame = _pagePictureAspectRatioFitter?.RectTransform.Parent;
        if (frame is null || frame.Width <= 0 || frame.Height <= 0 || aspect <= 0) return float.MaxValue;
        var height = Math.Min(frame.Height, frame.Width / aspect);
        var scale = _rootCanvas?.ScaleFactor ?? 1f;
        return Math.Max(height, height * aspect) * scale;
    }

    private void ReleaseDisplayedPicture()
    {
        if (_imageHolderForSprite is not null) _imageHolderForSprite.Sprite = null;
        _previousSpriteUsedForDisplay?.Texture.Dispose();
        _previousSpriteUsedForDisplay = null;
    }

    private void SetPageNumberLabel(int pageNumber)
    {
        if (_pageNumberTextComponent is not null) _pageNumberTextComponent.Text = pageNumber.ToString(CultureInfo.InvariantCulture);
    }

    private string LastPageKey() =>
        string.Format(CultureInfo.InvariantCulture, LastPageKeyFormat, _localBookInfo?.publicId ?? 0);

    private int ReadRememberedPage()
    {
        var store = Runtime.Services.Get<SettingsStore>();
        return store?.GetInt(LastPageKey(), -1) ?? -1;
    }

    private void SaveRememberedPage(int pageNumber)
    {
        var store = Runtime.Services.Get<SettingsStore>();
        if (store is null) return;
        store.SetInt(LastPageKey(), pageNumber);
        store.Save();
    }

    // ---- Navigation ---------------------------------------------------------------------------------------------

    public void NavigateForwardWithBookPage()
    {
        if (!_hasLoadedData || _currentPageIndexFromList >= listOfAllPagesInner.Count - 1) return;
        _currentPageIndexFromList++;
        LoadSinglePageData();
    }

    public void NavigateBehindWithBookPage()
    {
        if (!_hasLoadedData || _currentPageIndexFromList <= 0) return;
        _currentPageIndexFromList--;
        LoadSinglePageData();
    }

    public void NavigateForwardWithBookPageWithPlayableContent() => InnerNavigateForwardWithBookPageWithPlayableContent(false);

    public void NavigateBehindWithBookPageWithPlayableContent() => InnerNavigateBehindWithBookPageWithPlayableContent(false);

    public void InnerNavigateForwardWithBookPageWithPlayableContent(bool isSwipe)
    {
        if (!_hasLoadedData || _currentPageIndexFromList >= listOfAllPagesInner.Count - 1) return;
        var target = NextDescribedIndex(_currentPageIndexFromList, +1);
        if (target < 0) return;
        SendPageChangeEvent(isSwipe, PiwikNavigatePage.NEXT_PAGE);
        _currentPageIndexFromList = target;
        LoadSinglePageData();
    }

    public void InnerNavigateBehindWithBookPageWithPlayableContent(bool isSwipe)
    {
        if (!_hasLoadedData || _currentPageIndexFromList <= 0) return;
        var target = NextDescribedIndex(_currentPageIndexFromList, -1);
        if (target < 0) return;
        SendPageChangeEvent(isSwipe, PiwikNavigatePage.PREVIOUS_PAGE);
        _currentPageIndexFromList = target;
        LoadSinglePageData();
    }

    private int NextDescribedIndex(int from, int step)
    {
        for (var i = from + step; i >= 0 && i < listOfAllPagesInner.Count; i += step)
        {
            if (listOfAllPagesInner[i].pgInfo is not null) return i;
        }
        return -1;
    }

    private void SendPageChangeEvent(bool isSwipe, PiwikNavigatePage direction)
    {
        var left = listOfAllPagesInner[_currentPageIndexFromList].pageNumber;
        var evt = new PiwikEvent(isSwipe ? PiwikCustomEvent.SWIPE_BOOK : PiwikCustomEvent.NAVIGATE_BOOK, direction,
            PiwikEventToc.TOC_OPENED, BookIdText(), _localBookInfo?.title, left.ToString(CultureInfo.InvariantCulture));
        ZorbeHostApiManager.Instance?.SendPiwikEvent(evt);
    }

    private string BookIdText() => (_localBookInfo?.publicId ?? 0).ToString(CultureInfo.InvariantCulture);

    public void CheckNavigationButtonsDisplayStatus()
    {
        var hasNext = NextDescribedIndex(_currentPageIndexFromList, +1) >= 0;
        var hasPrevious = NextDescribedIndex(_currentPageIndexFromList, -1) >= 0;
        SetNavigationButtonOpacity(rightInnerNavButton, hasNext);
        SetNavigationButtonOpacity(leftInnerNavButton, hasPrevious);
    }

    private void SetNavigationButtonOpacity(Image? button, bool enabled)
    {
        if (button is null) return;
        button.Color = button.Color.WithAlpha(enabled ? 1f : disabledParentAlphaValue);
        var icon = button.SceneObject.Children.FirstOrDefault()?.GetComponent<Image>();
        if (icon is not null) icon.Color = icon.Color.WithAlpha(enabled ? 1f : disabledChildAlphaValue);
    }

    // ---- Layout -------------------------------------------------------------------------------------------------

    public void AdjustSizeOfLayoutElements()
    {
        var runtime = SceneObject.Scene?.Runtime;
        runtime?.ForceLayout();
        if (_mainScrollView is null) return;
        var w = _mainScrollView.Width;
        var scale = _rootCanvas?.ScaleFactor ?? 1f;
        var safeHeight = runtime?.Screen.SafeArea.Height ?? 1920f;
        var h = (safeHeight / scale - 160f) * 0.8f;
        if (runtime is not null) _sizedFor = (runtime.Screen.Width, runtime.Screen.Height, runtime.Screen.SafeArea.Height);

        if (_scrollViewContentToInsertButtons?.SceneObject.GetComponent<LayoutElement>() is { } listLayout)
        {
            listLayout.MinWidth = w;
            listLayout.PreferredWidth = w;
        }
        var pictureParent = _pagePictureAspectRatioFitter?.RectTransform.Parent;
        if (pictureParent?.Parent?.SceneObject.GetComponent<LayoutElement>() is { } areaLayout)
        {
            areaLayout.MinWidth = w;
            areaLayout.PreferredWidth = w;
            areaLayout.MinHeight = h;
            areaLayout.PreferredHeight = h;
        }
        if (pictureParent is not null)
        {
            pictureParent.SetSizeWithCurrentAnchors(Axis.Horizontal, w);
            pictureParent.SetSizeWithCurrentAnchors(Axis.Vertical, h - 40f);
        }
        runtime?.ForceLayout();
    }

    // ---- Keyboard -----------------------------------------------------------------------------------------------

    public void ShowVirtualKeyboard() => _virtualKeyboard?.Show();

    public void MakeUIChangesAfterKeyboardShow()
    {
        // A delay left from an earlier closing must not end the open keyboard's blocking.
        StopRoutine(_keyboardClosingDelay);
        _keyboardClosingDelay = null;
        _isKeyboardShown = true;
        if (bottomNavigator is not null && _virtualKeyboard is not null)
        {
            var panel = _virtualKeyboard.SceneObject.Children.FirstOrDefault()?.RectTransform;
            bottomNavigator.AnchoredPosition = new Vector2(bottomNavigator.AnchoredPosition.X, panel?.Height ?? 0f);
        }
        var first = bottomMenuLeftPart?.SceneObject.Children.FirstOrDefault()?.RectTransform;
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

    public void RevertUIChangesAfterKeyboardHide()
    {
        if (bottomNavigator is not null) bottomNavigator.AnchoredPosition = new Vector2(bottomNavigator.AnchoredPosition.X, 0f);
        foreach (var part in new[] { bottomMenuLeftPart, bottomMenuRightPart })
        {
            if (part is null) continue;
            if (part.SceneObject.GetComponent<LayoutElement>() is { } layout)
            {
                layout.MinWidth = -1;
                layout.PreferredWidth = -1;
            }
            foreach (var child in part.SceneObject.Children) child.SetActive(true);
        }
        // The wait runs from the last closing.
        StopRoutine(_keyboardClosingDelay);
        _keyboardClosingDelay = null;
        if (IsActiveAndEnabled) _keyboardClosingDelay = StartRoutine(KeyboardClosingDelay());
        else _isKeyboardShown = false;
    }

    private IEnumerator KeyboardClosingDelay()
    {
        yield return new WaitForSeconds(KeyboardClosingDelaySeconds);
        _isKeyboardShown = false;
        _keyboardClosingDelay = null;
    }

    public void LoadPageAfterKeyboardSubmit(string txt)
    {
        if (!_hasLoadedData) return;
        var number = PageNumberHelperUi.ParseSimpleNumberString(txt);
        if (number is null)
        {
            if (CurrentEntry is { } current) SetPageNumberLabel(current.pageNumber);
            return;
        }
        var clamped = Math.Clamp(number.Value, _smallestPageNumber, Math.Max(_smallestPageNumber, _largestPageNumber));
        var index = listOfAllPagesInner.FindIndex(e => e.pageNumber == clamped);
        if (index < 0) return;
        _currentPageIndexFromList = index;
        LoadSinglePageData();
    }

    // ---- Flavour ------------------------------------------------------------------------------------------------

    public void OnAppFlavorChanged(EnumAppFlavor param)
    {
        if (_imageHolderForSprite is null) return;
        _imageHolderForSprite.Material = param is EnumAppFlavor.ZORBE or EnumAppFlavor.KIVO ? _gaussianBlurMaterial : null;
    }

    // ---- Swipes and keys ----------------------------------------------------------------------------------------

    private void DetectSwipe()
    {
        var touches = Input.Touches;
        if (touches.Count == 1 && prevTouchCount <= 1)
        {
            var t = touches[0];
            switch (t.Phase)
            {
                case TouchPhase.Began:
                    lastSingleTouchPosition = t.Position;
                    isTouching = true;
                    break;
                case TouchPhase.Moved when isTouching:
                    var d = t.Position.X - lastSingleTouchPosition.X;
                    if (d < -SwipeThresholdPixels)
                    {
                        lastSingleTouchPosition = t.Position;
                        isTouching = false;
                        InnerNavigateForwardWithBookPageWithPlayableContent(true);
                    }
                    else if (d > SwipeThresholdPixels)
                    {
                        lastSingleTouchPosition = t.Position;
                        isTouching = false;
                        InnerNavigateBehindWithBookPageWithPlayableContent(true);
                    }
                    break;
                case TouchPhase.Ended:
                case TouchPhase.Canceled:
                    isTouching = false;
                    break;
            }
        }
        if (touches.Count != 1) isTouching = false;
        prevTouchCount = touches.Count;
    }

    /// <summary>Desktop: the arrow keys press the inner buttons, as a tap on them would.</summary>
    private void HandleArrowKeys()
    {
        if (!Input.KeyboardPresent || _virtualKeyboard is { IsOpen: true }) return;
        // Alt with an arrow is the desktop's back and forward, not paging.
        if (Input.IsKeyDown(Key.LeftAlt) || Input.IsKeyDown(Key.RightAlt)) return;
        if (Input.WasKeyPressed(Key.Right)) PressButton(rightInnerNavButton);
        else if (Input.WasKeyPressed(Key.Left)) PressButton(leftInnerNavButton);
    }

    private static void PressButton(Image? buttonImage)
    {
        var button = buttonImage?.GetComponent<Button>();
        if (button is not null && button.IsInteractable()) button.OnClick.Invoke();
    }

    // ---- Links ----------------------------------------------------------------------------------------------------

    public void LoadExternalContent(LinkInfo linkInfo, PageInfo pageInfo) =>
        ZorbeHostApiManager.Instance?.PlayContent(linkInfo, pageInfo);

    public void OnPageIsTracked(ZorbeTrackedPageHandler pg)
    {
        if (_currentActivated3DButton is null) return;
        DebugLogWrapper.DebugMessage("==== page is now tracked A loading content a ");
        _currentTrackedPage = pg;
        LoadExternalContent(_currentActivated3DButton.linkInfo, _currentActivated3DButton.pageInfo);
        pg.Load3DContent(_currentActivated3DButton.linkInfo.content.GetUrlForCurrentPlatform());
    }
}

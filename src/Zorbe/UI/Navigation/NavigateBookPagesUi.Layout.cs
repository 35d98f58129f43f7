using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.UI.Navigation;

/// <summary>
/// Sizing the navigator to the window: in a tall window the page picture sits above its link list; where the
/// window is wide enough for the page at the full visible height with a readable list beside it, they stand side by
/// side. The keyboard panel keeps to a width at which the raised bottom bar still fits above it.
/// </summary>
public sealed partial class NavigateBookPagesUi
{
    /// <summary>Narrowest link list that still reads well beside the page.</summary>
    public const float MinSideListWidth = 640f;

    /// <summary>Widest link list beside the page; wider cards only spread their short titles apart.</summary>
    public const float MaxSideListWidth = 1080f;

    /// <summary>Widest keyboard panel: the keys of a phone-sized keyboard, also in a wide window.</summary>
    public const float MaxKeyboardWidth = 1080f;

    private const float PictureFrameInset = 40f;
    private const float SidePageMargin = 24f;

    // Scene references: the two arrangements of the scroll view's content, one of them enabled.
    internal VerticalLayoutGroup? _pageAboveLinks;
    internal HorizontalLayoutGroup? _pageBesideLinks;

    private (int, int, float, float) _sizedFor;

    public bool PageBesideLinks => _pageBesideLinks is { Enabled: true };

    private (int, int, float, float) SizeInputs() =>
        (Screen.Width, Screen.Height, Screen.SafeArea.Height, _pagePictureAspectRatioFitter?.AspectRatio ?? 1f);

    private bool SizedForChanged() => SizeInputs() != _sizedFor;

    public void AdjustSizeOfLayoutElements()
    {
        var runtime = SceneObject.Scene?.Runtime;
        runtime?.ForceLayout();
        if (_mainScrollView is null) return;
        _sizedFor = SizeInputs();
        var w = _mainScrollView.Width;
        var scale = _rootCanvas?.ScaleFactor ?? 1f;
        var safeHeight = runtime?.Screen.SafeArea.Height ?? 1920f;
        var aspect = _pagePictureAspectRatioFitter?.AspectRatio ?? 1f;

        // Beside the list the page takes the whole visible height.
        var sideAreaHeight = _mainScrollView.Height - 2 * SidePageMargin;
        var sideAreaWidth = (sideAreaHeight - PictureFrameInset) * aspect + PictureFrameInset;
        var beside = w - sideAreaWidth >= MinSideListWidth;
        if (_pageAboveLinks is not null) _pageAboveLinks.Enabled = !beside;
        if (_pageBesideLinks is not null) _pageBesideLinks.Enabled = beside;

        float areaWidth, areaHeight, listWidth;
        if (beside)
        {
            areaWidth = sideAreaWidth;
            areaHeight = sideAreaHeight;
            listWidth = Math.Min(w - sideAreaWidth, MaxSideListWidth);
        }
        else
        {
            areaWidth = w;
            // A narrow window fits the page to its width: no empty band above and below it.
            areaHeight = Math.Min((safeHeight / scale - TitleBarUi.Height) * 0.8f, w / aspect + PictureFrameInset);
            listWidth = w;
        }

        if (_scrollViewContentToInsertButtons?.SceneObject.GetComponent<LayoutElement>() is { } listLayout)
        {
            listLayout.MinWidth = listWidth;
            listLayout.PreferredWidth = listWidth;
        }
        var pictureParent = _pagePictureAspectRatioFitter?.RectTransform.Parent;
        if (pictureParent?.Parent?.SceneObject.GetComponent<LayoutElement>() is { } areaLayout)
        {
            areaLayout.MinWidth = areaWidth;
            areaLayout.PreferredWidth = areaWidth;
            areaLayout.MinHeight = areaHeight;
            areaLayout.PreferredHeight = areaHeight;
        }
        if (pictureParent is not null)
        {
            pictureParent.SetSizeWithCurrentAnchors(Axis.Horizontal, areaWidth);
            pictureParent.SetSizeWithCurrentAnchors(Axis.Vertical, areaHeight - PictureFrameInset);
        }
        RefitLinkButtons();
        FitKeyboardPanel();
        runtime?.ForceLayout();
        // The link icons keep to their cells of the page as it changes size.
        _contentButtonsGridNewForPageNavigatorUi?.ResizeGrid();
        runtime?.ForceLayout();
    }

    /// <summary>The window changed size while the screen is up: the layout follows it, and the picture stays sharp.</summary>
    private void FollowWindowSize()
    {
        AdjustSizeOfLayoutElements();
        ReloadPictureDrawnLargerThanDecoded();
    }

    /// <summary>
    /// A page picture is decoded no larger than it is drawn; when the window grows past that, the same picture is
    /// decoded again so the page stays sharp.
    /// </summary>
    private void ReloadPictureDrawnLargerThanDecoded()
    {
        if (_pictures?.Current is not { } sprite || CurrentEntry?.spriteFullPath is not { } path) return;
        var needed = DrawnLongSidePixels(sprite.Width / sprite.Height);
        if (needed <= _pictureDecodedForLongSide || Math.Max(sprite.Width, sprite.Height) >= needed) return;
        ShowPicture(path);
    }

    /// <summary>As wide as the window allows while the bottom bar, raised over the panel, stays in view.</summary>
    private void FitKeyboardPanel()
    {
        var panel = _virtualKeyboard?.Panel;
        var texture = _virtualKeyboard?.keyboardImage?.Sprite?.Texture;
        if (panel?.Parent is not { } area || texture is null || bottomNavigator is null) return;
        var a = texture.Width / (float)texture.Height;
        var width = Math.Min(Math.Min(area.Width, MaxKeyboardWidth), (area.Height - bottomNavigator.Height) * a);
        panel.SetSizeWithCurrentAnchors(Axis.Horizontal, Math.Max(width, 0f));
        if (_virtualKeyboard is not { IsOpen: true } keyboard) return;
        keyboard.SetSizeOfKeyboard();
        RaiseBottomBarOverKeyboard();
    }
}

/*
 * Builds the table of contents panel and holds the helpers its rows use. Show makes the panel
 * visible, reports the opening and, until a build has run, calls DisplayTOC. That method reloads
 * the book from the page scanner, empties the scroll content and has MakeRow clone a template per
 * top-level section. A new row must get its section first, then its descendants, then its corner
 * state. DisplayTOC does not test _hasConstructedTOC itself, so a direct call rebuilds the tree.
 */
using System.Globalization;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.Initialization;
using Zorbe.Interop;
using Zorbe.Model;
using Zorbe.UI.Shell;

namespace Zorbe.UI.Navigation;

/// <summary>
/// The book's sections as a tree of rows: expandable rows open their subsections in place, end rows show the start
/// page and content icons and open the navigator. Built once per run, on the first showing.
/// </summary>
public sealed class TableOfContentsUi : Component, IShowHidePanel
{
    internal SectionItemExpandableForTableOfContentsUi? expandableUnitToInstantiate;
    internal SectionItemEndForTableOfContentsUi? endUnitToInstantiate;
    internal RectTransform? scrollViewContent;

    private BookInfo? _bookInfo;
    internal bool _hasConstructedTOC;

    public bool HasConstructedTOC => _hasConstructedTOC;
    public RectTransform? Content => scrollViewContent;

    protected override void Start() => SetWidthOfScrollableContent();

    public void Show()
    {
        // Returning here keeps a repeated Show on a visible panel from reporting a second opening.
        if (SceneObject.ActiveSelf && SceneObject.ActiveInHierarchy) return;
        SceneObject.SetActive(true);
        // The scanner's current book wins over the one kept by the last LoadData. With neither,
        // the event carries the id "0" and no title.
        var book = ZorbePageScanner.Instance?.BookInfo ?? _bookInfo;
        ZorbeHostApiManager.Instance?.SendPiwikEvent(new PiwikEvent(PiwikCustomEvent.TABLE_CONTENTS_BOOK, PiwikEventToc.TOC_OPENED,
            (book?.publicId ?? 0).ToString(CultureInfo.InvariantCulture), book?.title, "-1"));
        if (!_hasConstructedTOC) DisplayTOC();
    }

    public void Hide() => SceneObject.SetActive(false);

    public void DisplayTOC()
    {
        LoadData();
        if (scrollViewContent is not null)
        {
            // Rows of an earlier build go first, so a rebuild does not list the sections twice.
            foreach (var child in scrollViewContent.SceneObject.Children) DestroyImmediate(child);
        }
        foreach (var section in _bookInfo?.sections ?? new List<SectionInfo>())
        {
            var row = TableOfContentsRows.MakeRow(section, expandableUnitToInstantiate, endUnitToInstantiate, scrollViewContent);
            // A missing template costs only the sections that need it; the loop goes on with the
            // next one.
            if (row is null) continue;
            row.SetSection(section);
            row.CreateDescendants(0);
            row.SearchAndSetImagePanelToBottomRoundedCornersState();
        }
        _hasConstructedTOC = true;
        SceneObject.Scene?.Runtime.ForceLayout();
    }

    public void LoadData()
    {
        SetWidthOfScrollableContent();
        _bookInfo = ZorbePageScanner.Instance?.BookInfo;
    }

    /// <summary>
    /// Takes the width from the content's grandparent: its width times its horizontal anchor span,
    /// plus SizeDelta.X. A width of 800, anchors 0 to 1 and a SizeDelta.X of -40 give 760; with
    /// equal anchors only SizeDelta.X remains. Without a grandparent nothing changes.
    /// </summary>
    public void SetWidthOfScrollableContent()
    {
        var r = scrollViewContent?.Parent?.Parent;
        if (r is null || scrollViewContent is null) return;
        var width = r.Width * (r.AnchorMax.X - r.AnchorMin.X) + r.SizeDelta.X;
        // An existing layout element is reused, so repeated calls do not pile up components.
        var layout = scrollViewContent.SceneObject.GetComponent<LayoutElement>() ?? scrollViewContent.SceneObject.AddComponent<LayoutElement>();
        layout.MinWidth = width;
        layout.PreferredWidth = width;
    }
}

/// <summary>The operations both row kinds offer, in the order the tree builder calls them.</summary>
public interface ISectionItemGeneralForTableOfContentsUi
{
    void SetSection(SectionInfo section);
    void CreateDescendants(int depthLevel);
    void SearchAndSetImagePanelToBottomRoundedCornersState();
}

/// <summary>A content icon of an end row: its position in the icon repository and its picture.</summary>
public sealed class IndexWithSprite
{
    public IndexWithSprite(int index, Sprite? sprite)
    {
        this.index = index;
        this.sprite = sprite;
    }

    public int index;
    public Sprite? sprite;
}

/// <summary>Background states of a row and the row factory shared by the tree and the expandable rows.</summary>
internal static class TableOfContentsRows
{
    public const float SingleMultiplier = 6f;
    public const float TopBottomMultiplier = 15f;
    public const float IndentPerLevel = 20f;

    /// <summary>
    /// A section with a null or empty subsection list becomes an end row, any other an expandable
    /// one. The result is null when the template of the chosen kind is not set.
    /// </summary>
    public static ISectionItemGeneralForTableOfContentsUi? MakeRow(SectionInfo section,
        SectionItemExpandableForTableOfContentsUi? expandableTemplate, SectionItemEndForTableOfContentsUi? endTemplate,
        Transform? parent)
    {
        if (section.subsections is { Count: > 0 })
        {
            return expandableTemplate is null ? null : Component.Instantiate(expandableTemplate, parent);
        }
        return endTemplate is null ? null : Component.Instantiate(endTemplate, parent);
    }

    public static void SetSliced(Image? image, Sprite? sprite, float multiplier)
    {
        if (image is null) return;
        image.Sprite = sprite;
        image.Type = ImageType.Sliced;
        image.PixelsPerUnitMultiplier = multiplier;
    }

    /// <summary>
    /// Resets the multiplier to 1 as well, since an earlier SetSliced may have left another value
    /// on the same image.
    /// </summary>
    public static void SetPlain(Image? image, Sprite? sprite)
    {
        if (image is null) return;
        image.Sprite = sprite;
        image.Type = ImageType.Simple;
        image.PixelsPerUnitMultiplier = 1f;
    }

    /// <summary>
    /// With three children, index 2 equals 3 - 1 and gives true. An object without a parent gives
    /// false.
    /// </summary>
    public static bool IsLastChildOfParent(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        return parent is not null && obj.Transform.GetSiblingIndex() == parent.ChildCount - 1;
    }

    /// <summary>
    /// Adds to the present position, so calls accumulate: two shifts by 20 move the rect 40. Y is
    /// kept.
    /// </summary>
    public static void ShiftRight(RectTransform? rect, float by)
    {
        if (rect is null) return;
        rect.AnchoredPosition = rect.AnchoredPosition with { X = rect.AnchoredPosition.X + by };
    }
}

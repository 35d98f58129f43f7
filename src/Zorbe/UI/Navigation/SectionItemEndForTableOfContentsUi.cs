/*
 * Drives a table-of-contents row that has no child rows, from filling in its texts to answering a
 * press. SetSection has to come first, because CreateDescendants reads the stored section for the
 * icons and the panel colour. The bottom-corner pass follows CreateDescendants, since it needs the
 * depth stored there and replaces the panel sprite set there. OnItemPressed then works from the
 * section alone and hands the chosen page number to the UiManager.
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
/// A section without subsections: its title, start page and the icons of the kinds of content its pages link to;
/// pressing it opens the navigator at the section's first page with links.
/// </summary>
public sealed class SectionItemEndForTableOfContentsUi : Component, ISectionItemGeneralForTableOfContentsUi
{
    private const float IconStep = 14f;
    public static readonly Color colorPanelWithLinks = new(1, 1, 1, 1);
    public static readonly Color colorPanelWithoutLinks = new(250f / 255f, 250f / 255f, 250f / 255f, 1);

    internal Sprite? panelIconForMiddleState;
    internal Sprite? panelIconForBottomState;
    internal Sprite? panelIconForSingleItemFirstDepthState;
    internal Image? contentIconTemplate;
    internal Text? chapterTitleText;
    internal Text? chapterStartPageText;
    internal RectTransform? panelForIcons;
    internal Image? panelImage;

    private SectionInfo? _bookSection;
    public int createdDepthLevel;
    public int offsetForIcons;
    public List<IndexWithSprite> listOfIcons = new();
    private List<Image> _shownIcons = new();
    private bool _hasBottomState;

    public SectionInfo? Section => _bookSection;
    public IReadOnlyList<Image> ShownIcons => _shownIcons;
    public bool HasBottomState => _hasBottomState;
    public Sprite? PanelSprite => panelImage?.Sprite;
    public Color PanelColor => panelImage?.Color ?? Color.White;

    /// <summary>
    /// Gives the copy lists of its own, so icons added to one row cannot turn up in the row it was
    /// cloned from.
    /// </summary>
    protected override void OnCloned(Component original)
    {
        listOfIcons = new List<IndexWithSprite>();
        _shownIcons = new List<Image>();
    }

    public void SetSection(SectionInfo section)
    {
        _bookSection = section;
        if (chapterTitleText is not null) chapterTitleText.Text = section.title ?? "";
        if (chapterStartPageText is not null) chapterStartPageText.Text = section.fromPage.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Run it once per row: the title indent is added to the present offset, and new icons are
    /// appended to those already shown.
    /// </summary>
    public void CreateDescendants(int depthLevel)
    {
        createdDepthLevel = depthLevel;
        if (depthLevel >= 2)
        {
            if (chapterTitleText is not null)
            {
                var rect = chapterTitleText.RectTransform;
                rect.OffsetMin = rect.OffsetMin with { X = rect.OffsetMin.X + TableOfContentsRows.IndentPerLevel * (depthLevel - 1) };
            }
            // Moves the icons along with the indented title: 20 at depth 2, 40 at depth 3. Depths
            // 0 and 1 keep the field's 0.
            offsetForIcons = 20 * depthLevel - 20;
        }
        CreateContentIcons();
        if (depthLevel != 0) TableOfContentsRows.SetPlain(panelImage, panelIconForMiddleState);
        else TableOfContentsRows.SetSliced(panelImage, panelIconForSingleItemFirstDepthState, TableOfContentsRows.SingleMultiplier);
        if (panelImage is not null) panelImage.Color = SectionHasLinks() ? colorPanelWithLinks : colorPanelWithoutLinks;
    }

    /// <summary>
    /// A missing section, a null page list and empty link lists all count as having no links.
    /// </summary>
    private bool SectionHasLinks() => _bookSection?.pages?.Any(p => p.links is { Count: > 0 }) ?? false;

    /// <summary>
    /// Reduces the links of all pages to one icon per distinct index. Without a repository each
    /// link gets index -1, so they collapse into a single entry with no sprite.
    /// </summary>
    private void CreateContentIcons()
    {
        var repository = UiManager.Icons;
        foreach (var page in _bookSection?.pages ?? new List<PageInfo>())
        {
            foreach (var link in page.links ?? new List<LinkInfo>())
            {
                var index = repository?.GetIndexForName(link.iconType) ?? -1;
                if (listOfIcons.Any(i => i.index == index)) continue;
                listOfIcons.Add(new IndexWithSprite(index, repository?.GetContentIconForName(link.iconType, IconTypeToChose.ORANGE_ICON)));
            }
        }
        // Sorting by index makes the icon order independent of the pages: links with indexes 5, 2,
        // 5 show as 2, 5.
        var ordered = listOfIcons.OrderBy(i => i.index).ToList();
        if (contentIconTemplate is not null && panelForIcons is not null)
        {
            var origin = contentIconTemplate.RectTransform.AnchoredPosition;
            for (var k = 0; k < ordered.Count; k++)
            {
                var icon = Instantiate(contentIconTemplate, panelForIcons);
                icon.SceneObject.SetActive(true);
                icon.Sprite = ordered[k].sprite;
                // At depth 2 the third icon sits 20 + 14 * 2 = 48 to the right of the template.
                icon.RectTransform.AnchoredPosition = origin with { X = origin.X + offsetForIcons + IconStep * k };
                _shownIcons.Add(icon);
            }
        }
        // The list is only working storage; the result stays in _shownIcons.
        listOfIcons.Clear();
    }

    public void SearchAndSetImagePanelToBottomRoundedCornersState()
    {
        if (TableOfContentsRows.IsLastChildOfParent(SceneObject) && createdDepthLevel > 0)
        {
            TableOfContentsRows.SetSliced(panelImage, panelIconForBottomState, TableOfContentsRows.TopBottomMultiplier);
            _hasBottomState = true;
        }
    }

    /// <summary>Bound to the row's button.</summary>
    public void OnItemPressed()
    {
        // Sorting by parsed number makes the target independent of list order: with links on pages
        // 14 and 13, listed that way round, 13 opens.
        var pages = (_bookSection?.pages ?? new List<PageInfo>())
            .Select(p => (page: p, number: PageNumberHelperUi.ParsePageNumberFromPageId(p.id) ?? -1))
            .OrderBy(x => x.number)
            .ToList();
        var first = pages.FirstOrDefault(x => x.page.links is { Count: > 0 });
        // The default tuple has a null page, which here means that no page has links.
        if (first.page is null) return;
        var number = PageNumberHelperUi.ParsePageNumberFromPageId(first.page.id);
        if (number is null || number < 0) return;

        var book = ZorbePageScanner.Instance?.BookInfo;
        ZorbeHostApiManager.Instance?.SendPiwikEvent(new PiwikEvent(PiwikCustomEvent.TABLE_CONTENTS_BOOK, PiwikEventToc.TOC_ITEM_SELECTED,
            (book?.publicId ?? 0).ToString(CultureInfo.InvariantCulture), book?.title, number.Value.ToString(CultureInfo.InvariantCulture)));
        var manager = UiManager.Instance;
        if (manager is null) return;
        // Set before the state changes, so whatever reacts to the change already finds its target
        // page.
        manager.pageNumberToShowOrToJumpTo = number.Value;
        manager.SetUiState(UiState.ShowingBookPageNavigator);
    }
}

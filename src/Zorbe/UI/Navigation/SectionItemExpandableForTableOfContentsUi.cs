/*
 * Builds the whole tree of rows below a section in advance, hidden, so that a press only has to
 * switch the direct children on or off and restyle the header. SetSection comes before
 * CreateDescendants, which reads the section and recurses into each new row one depth further
 * down. The bottom-corner pass runs after that, as it relies on the stored depth and the child
 * list. Expand and Collapse then use the flag it leaves to pick the right panel sprite. The accent
 * colour follows the UiManager's flavour event from Start until OnDestroy.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.Model;
using Zorbe.UI.Shell;

namespace Zorbe.UI.Navigation;

/// <summary>A section with subsections: a header row that opens and closes its child rows in place.</summary>
public sealed class SectionItemExpandableForTableOfContentsUi : Component, ISectionItemGeneralForTableOfContentsUi
{
    internal Sprite? iconForCollapsedState;
    internal Sprite? iconForExpandedState;
    internal Sprite? panelIconForTopState;
    internal Sprite? panelIconForMiddleState;
    internal Sprite? panelIconForBottomState;
    internal Sprite? panelIconForSingleItemFirstDepthState;
    internal Text? chapterTitleText;
    internal Image? imageToSetInTheRightPart;
    internal SectionItemExpandableForTableOfContentsUi? expandableUnitToInstantiate;
    internal SectionItemEndForTableOfContentsUi? endUnitToInstantiate;
    internal SceneObject? spacerHorizontalSpawnBetweenTwoItems;
    internal Image? panelImage;

    /// <summary>
    /// Direct children only, in display order: the rows and, at depth 0, the spacers between them.
    /// Expand and Collapse switch exactly these.
    /// </summary>
    public List<SceneObject> listOfChildrenUnits = new();
    private bool _isItemExpanded;
    private bool _createdDescendants;
    /// <summary>
    /// Stays true while the row is open, so Collapse knows to bring the rounded bottom back.
    /// </summary>
    private bool _hasSetBottomRoundCornersState;
    private SectionInfo? _bookSection;
    public int createdDepthLevel;

    public static readonly Color colorWhite = new(1, 1, 1, 1);
    public static readonly Color colorDarkGray = new(0.2f, 0.2f, 0.2f, 1);
    public Color colorAccentIfPressed = AppFlavorColors.GetAccentColor(EnumAppFlavor.ZORBE).WithAlpha(1);

    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the same manager Start subscribed to, even if
    /// UiManager.Instance has changed since.
    /// </summary>
    private UiManager? _subscribedUiManager;

    public bool IsItemExpanded => _isItemExpanded;
    public bool CreatedDescendants => _createdDescendants;
    public bool HasBottomState => _hasSetBottomRoundCornersState;
    public SectionInfo? Section => _bookSection;
    public Image? PanelImage => panelImage;

    protected override void OnCloned(Component original)
    {
        // With a shared list, opening one row would also switch the children of the row it was
        // cloned from.
        listOfChildrenUnits = new List<SceneObject>();
        // The template names itself as the template of nested rows; a copy must keep pointing at the template,
        // not at itself.
        var source = (SectionItemExpandableForTableOfContentsUi)original;
        expandableUnitToInstantiate = source.expandableUnitToInstantiate;
    }

    protected override void Start()
    {
        _subscribedUiManager = UiManager.Instance;
        // Without a manager the row keeps the accent colour from the field initializer and
        // subscribes to nothing.
        if (_subscribedUiManager is null) return;
        colorAccentIfPressed = AppFlavorColors.GetAccentColor(_subscribedUiManager.appFlavor).WithAlpha(1);
        _subscribedUiManager.OnAppFlavorChanged += OnAppFlavorChanged;
    }

    protected override void OnDestroy()
    {
        if (_subscribedUiManager is not null) _subscribedUiManager.OnAppFlavorChanged -= OnAppFlavorChanged;
    }

    /// <summary>
    /// Changes only the stored colour; a header is painted with it the next time Expand runs at
    /// depth 0.
    /// </summary>
    public void OnAppFlavorChanged(EnumAppFlavor appFlavour) =>
        colorAccentIfPressed = AppFlavorColors.GetAccentColor(appFlavour).WithAlpha(1);

    public void SetSection(SectionInfo section)
    {
        _bookSection = section;
        if (chapterTitleText is not null) chapterTitleText.Text = section.title ?? "";
    }

    public void CreateDescendants(int depthLevel)
    {
        listOfChildrenUnits.Clear();
        createdDepthLevel = depthLevel;
        // The depth 0 header is left out because Expand and Collapse set its icon colour
        // themselves.
        if (depthLevel > 0 && imageToSetInTheRightPart is not null)
        {
            var flavour = UiManager.Instance?.appFlavor ?? EnumAppFlavor.ZORBE;
            imageToSetInTheRightPart.Color = AppFlavorColors.Tint(imageToSetInTheRightPart.Color, flavour);
        }

        var children = SceneObject.Children.ToList();
        // Keeps the first child and removes the rest at once, so rows from an earlier build are
        // gone before new ones are added and before sibling positions are checked.
        for (var i = 1; i < children.Count; i++) DestroyImmediate(children[i]);

        var subsections = _bookSection?.subsections ?? new List<SectionInfo>();
        for (var i = 0; i < subsections.Count; i++)
        {
            var sub = subsections[i];
            var row = TableOfContentsRows.MakeRow(sub, expandableUnitToInstantiate, endUnitToInstantiate, Transform);
            if (row is Component rowComponent)
            {
                // Starts hidden to match _isItemExpanded, which is false until the first press.
                rowComponent.SceneObject.SetActive(false);
                listOfChildrenUnits.Add(rowComponent.SceneObject);
                row.SetSection(sub);
                // The recursion ends at rows without subsections, which create only their icons.
                row.CreateDescendants(depthLevel + 1);
            }
            // Spacers go between rows, never after the last: three subsections give row, spacer,
            // row, spacer, row. That leaves a row at the end of the list for the bottom-corner
            // pass.
            if (depthLevel == 0 && i < subsections.Count - 1 && spacerHorizontalSpawnBetweenTwoItems is not null)
            {
                var spacer = Instantiate(spacerHorizontalSpawnBetweenTwoItems, Transform);
                spacer.SetActive(false);
                listOfChildrenUnits.Add(spacer);
            }
        }

        if (depthLevel == 0) TableOfContentsRows.SetSliced(panelImage, panelIconForSingleItemFirstDepthState, TableOfContentsRows.SingleMultiplier);
        else TableOfContentsRows.SetPlain(panelImage, panelIconForMiddleState);

        // Depth 1 keeps the template's offset; depth 2 is indented by one IndentPerLevel, depth 3
        // by two.
        if (depthLevel > 1 && chapterTitleText is not null)
        {
            var rect = chapterTitleText.RectTransform;
            rect.OffsetMin = rect.OffsetMin with { X = rect.OffsetMin.X + TableOfContentsRows.IndentPerLevel * (depthLevel - 1) };
        }
        _createdDescendants = true;
    }

    /// <summary>
    /// Walks down the last rows of the tree: this row, its last child, that child's last child and
    /// so on. Each of them can be the lowest visible row, depending on what is open. A depth 0 row
    /// is not marked itself but still passes the call on.
    /// </summary>
    public void SearchAndSetImagePanelToBottomRoundedCornersState()
    {
        if (createdDepthLevel != 0 && TableOfContentsRows.IsLastChildOfParent(SceneObject))
        {
            TableOfContentsRows.SetSliced(panelImage, panelIconForBottomState, TableOfContentsRows.TopBottomMultiplier);
            _hasSetBottomRoundCornersState = true;
        }
        if (listOfChildrenUnits.Count == 0) return;
        var last = listOfChildrenUnits[^1];
        last.GetComponents<ISectionItemGeneralForTableOfContentsUi>().FirstOrDefault()?.SearchAndSetImagePanelToBottomRoundedCornersState();
    }

    /// <summary>Bound to the header's button.</summary>
    public void OnItemPressed()
    {
        if (_isItemExpanded) Collapse();
        else Expand();
        _isItemExpanded = !_isItemExpanded;
        // Showing or hiding children changes the space this row takes up, so the layout is
        // recomputed right after the switch.
        SceneObject.Scene?.Runtime.ForceLayout();
    }

    /// <summary>
    /// At depth 0 the header becomes the coloured top of an opened block. Deeper rows change only
    /// their icon, font style and, if marked as bottom, their panel.
    /// </summary>
    private void Expand()
    {
        if (imageToSetInTheRightPart is not null) imageToSetInTheRightPart.Sprite = iconForExpandedState;
        if (chapterTitleText is not null) chapterTitleText.FontStyle = FontStyle.Bold;
        if (createdDepthLevel == 0)
        {
            if (panelImage is not null) panelImage.Color = colorAccentIfPressed;
            if (imageToSetInTheRightPart is not null) imageToSetInTheRightPart.Color = colorWhite;
            if (chapterTitleText is not null) chapterTitleText.Color = colorWhite;
            TableOfContentsRows.SetSliced(panelImage, panelIconForTopState, TableOfContentsRows.TopBottomMultiplier);
        }
        // The children now lie below this row, so the rounded bottom belongs to the last of them.
        // The flag is set only at depths other than 0, so this never overrides the top sprite
        // chosen above.
        if (_hasSetBottomRoundCornersState) TableOfContentsRows.SetPlain(panelImage, panelIconForMiddleState);
        foreach (var child in listOfChildrenUnits) child.SetActive(true);
    }

    /// <summary>
    /// Returns to fixed colours and sprites rather than saved ones. Only direct children are
    /// switched off; a nested row keeps its own expanded flag and so is still open when this row is
    /// expanded again.
    /// </summary>
    private void Collapse()
    {
        if (imageToSetInTheRightPart is not null) imageToSetInTheRightPart.Sprite = iconForCollapsedState;
        if (createdDepthLevel == 0)
        {
            if (panelImage is not null) panelImage.Color = colorWhite;
            if (imageToSetInTheRightPart is not null) imageToSetInTheRightPart.Color = colorDarkGray;
            if (chapterTitleText is not null) chapterTitleText.Color = colorDarkGray;
            TableOfContentsRows.SetSliced(panelImage, panelIconForSingleItemFirstDepthState, TableOfContentsRows.SingleMultiplier);
        }
        if (chapterTitleText is not null) chapterTitleText.FontStyle = FontStyle.Normal;
        if (_hasSetBottomRoundCornersState) TableOfContentsRows.SetSliced(panelImage, panelIconForBottomState, TableOfContentsRows.TopBottomMultiplier);
        foreach (var child in listOfChildrenUnits) child.SetActive(false);
    }

    /// <summary>The background picture in use, for tests and the screenshot checks.</summary>
    public Sprite? PanelSprite => panelImage?.Sprite;
}

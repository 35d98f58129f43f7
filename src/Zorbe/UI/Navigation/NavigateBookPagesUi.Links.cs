/*
 * Turns a page's links into list buttons and link records, and runs the action behind each link.
 * BuildLinkListAndRecords chooses one action per link and gives it both to the list button and to
 * the record from which the grid icon is later made, so both do the same. An action hands the link
 * to the host, opens the viewer without a camera, or switches to the camera view. The camera route
 * shares _currentActivated3DButton and _currentTrackedPage with OnPageIsTracked, which takes over
 * when the page is recognised after the press.
 */
using Zorbe.Engine.Ui;
using Zorbe.Model;
using Zorbe.UI.Shell;

namespace Zorbe.UI.Navigation;

/// <summary>
/// A viewer that shows 3D content on screen without the camera. Declared here so the navigator can hand it a link
/// before that viewer is part of the layout.
/// </summary>
public interface IPlay3DContentWithoutTracker
{
    void Load3DContent(string? commonContentUrl, string? contentUrl);
}

public sealed partial class NavigateBookPagesUi
{
    /// <summary>The link list buttons and link records of a described page.</summary>
    private ContainerForLinkInfoWithActions BuildLinkListAndRecords(PageInfo page)
    {
        var records = new ContainerForLinkInfoWithActions();
        var links = page.links ?? new List<LinkInfo>();
        // One link with a title or description is enough to list them all; when no link has any
        // text the list stays empty and the links appear as grid icons alone.
        var showList = CheckIfAnyOfLinkButtonsHasProperty(links);
        var minWidth = LinkButtonMinWidth();

        foreach (var link in links)
        {
            var action = ChooseAction(link, page);
            if (showList && _buttonToInstantiate is not null && _scrollViewContentToInsertButtons is not null)
            {
                var button = Instantiate(_buttonToInstantiate, _scrollViewContentToInsertButtons);
                FillLinkButton(button, link, minWidth);
                if (action is not null)
                {
                    button.SetButtonClickCallback(() =>
                    {
                        // The flag is read at press time, not when the button is built, so presses
                        // are ignored while the keyboard is open and for the short delay after it
                        // closes.
                        if (!_isKeyboardShown) action();
                    });
                }
            }
            // Recorded even when no list button was made, because the grid icons are drawn from
            // the records.
            records.listOfLinksWithActions.Add(new LinkInfoWithAction(link, action));
        }
        return records;
    }

    internal static bool CheckIfAnyOfLinkButtonsHasProperty(List<LinkInfo> links) =>
        links.Any(l => !string.IsNullOrEmpty(l.title) || !string.IsNullOrEmpty(l.description));

    private static void FillLinkButton(ButtonItemForNavigatorItemUi button, LinkInfo link, float minWidth)
    {
        var (title, subtitle) = TitleAndSubtitle(link);
        button.SetTitle(title);
        if (subtitle is not null) button.SetSubtitle(subtitle);
        button.SetIconType(link.iconType);
        button.SetMinWidthOfButtonAndItsElements(minWidth);
    }

    /// <summary>The list button's title and, only when both texts are given, its subtitle (else none: left as is).</summary>
    internal static (string Title, string? Subtitle) TitleAndSubtitle(LinkInfo link)
    {
        // Title "ocean" with description "waves" gives ("Ocean", "Waves"); the description alone
        // gives ("Waves", null); with neither, icon type "ar" gives its label ("AR", null).
        var hasTitle = !string.IsNullOrEmpty(link.title);
        var hasDescription = !string.IsNullOrEmpty(link.description);
        if (hasTitle)
        {
            return (LinkActions.FirstLetterToUpper(link.title),
                hasDescription ? LinkActions.FirstLetterToUpper(link.description) : null);
        }
        if (hasDescription) return (LinkActions.FirstLetterToUpper(link.description), null);
        return (LinkActions.FirstLetterToUpper(LinkActions.GetLabelForIconType(link.iconType)), null);
    }

    private float LinkButtonMinWidth()
    {
        var r = _scrollViewContentToInsertButtons?.Parent?.Parent;
        if (r is null) return 0f;
        // Stretched anchors (0 to 1) with a width of 1000 and a size delta of -20 give 1000 - 20 -
        // 22 = 958; equal anchors drop the first term and leave the size delta less 22.
        var width = r.Width * (r.AnchorMax.X - r.AnchorMin.X) + r.SizeDelta.X - 22f;
        // Beside the page the list has only part of the scroll view.
        var list = _scrollViewContentToInsertButtons?.SceneObject.GetComponent<LayoutElement>();
        // AdjustSizeOfLayoutElements sets the preferred width: with 1878 from above and a list 700
        // wide, the result is 678.
        return list is { PreferredWidth: > 0 } ? Math.Min(width, list.PreferredWidth - 22f) : width;
    }

    /// <summary>The shown link buttons take the list's new width.</summary>
    private void RefitLinkButtons()
    {
        if (_scrollViewContentToInsertButtons is null) return;
        var minWidth = LinkButtonMinWidth();
        foreach (var child in _scrollViewContentToInsertButtons.SceneObject.Children)
        {
            child.GetComponent<ButtonItemForNavigatorItemUi>()?.SetMinWidthOfButtonAndItsElements(minWidth);
        }
    }

    private Action? ChooseAction(LinkInfo link, PageInfo page) => LinkActions.GetActionKind(link) switch
    {
        LinkActionKind.HandToHost => () => LoadExternalContent(link, page),
        LinkActionKind.PlayWithoutCamera => () => PlayWithoutCamera(link),
        LinkActionKind.PlayOnPrintedPage => () => PlayOnPrintedPage(link, page),
        _ => null,
    };

    private void PlayWithoutCamera(LinkInfo link)
    {
        UiManager.Instance?.SetUiState(UiState.Showing3DContentAnimationWithoutTracker);
        var commonUrl = _localBookInfo?.commonContent.GetUrlForCurrentPlatform();
        var contentUrl = link.content.GetUrlForCurrentPlatform();
        if (play3DcontentScript is IPlay3DContentWithoutTracker viewer)
        {
            viewer.Load3DContent(commonUrl, contentUrl);
        }
        else
        {
            DebugLogWrapper.DebugMessage("==== no viewer without tracking in the scene, content not loaded: " + contentUrl);
        }
    }

    private void PlayOnPrintedPage(LinkInfo link, PageInfo page)
    {
        var manager = UiManager.Instance;
        if (manager is not null)
        {
            // A page id from which no number can be read falls back to page 1.
            manager.pageNumberToShowOrToJumpTo = PageNumberHelperUi.ParsePageNumberFromPageId(page.id) ?? 1;
            manager.SetUiState(UiState.ShowingCameraFor3DContentAnimationWithTracker);
        }
        // Stored before the check below, so that OnPageIsTracked finds the link if the page is
        // recognised only later.
        _currentActivated3DButton = new PageWithLinkHolder(page, link);
        // The handler kept from the last tracking event serves at once if it belongs to this page
        // and is still tracked; otherwise the content waits for the next event.
        if (_currentTrackedPage is { } tracked && tracked.PageInfo?.id == page.id && tracked.IsTracked)
        {
            LoadExternalContent(link, page);
            tracked.Load3DContent(link.content.GetUrlForCurrentPlatform());
        }
    }
}

using Zorbe.Model;

namespace Zorbe.UI.Navigation;

/// <summary>A link of the displayed page and the action its buttons run; none for links that do nothing.</summary>
public sealed class LinkInfoWithAction
{
    public LinkInfoWithAction(LinkInfo linkInfo, Action? callback)
    {
        this.linkInfo = linkInfo;
        this.callback = callback;
    }

    public LinkInfo linkInfo;
    public Action? callback;
}

/// <summary>The link records of one page, in the page's link order.</summary>
public sealed class ContainerForLinkInfoWithActions
{
    public string pageID = "";
    public List<LinkInfoWithAction> listOfLinksWithActions = new();
}

/// <summary>The link whose 3D content waits for its printed page to be recognised.</summary>
public sealed class PageWithLinkHolder
{
    public PageWithLinkHolder(PageInfo pageInfo, LinkInfo linkInfo)
    {
        this.pageInfo = pageInfo;
        this.linkInfo = linkInfo;
    }

    public PageInfo pageInfo;
    public LinkInfo linkInfo;
}

/// <summary>One entry of the navigator: a page picture, a described page, or both.</summary>
public sealed class PageInfoWithSprite
{
    public PageInfo? pgInfo;
    public string? spriteFullPath;
    public int pageNumber;

    public override string ToString() => $"page {pageNumber} ({pgInfo?.id ?? "no description"}, {spriteFullPath ?? "no picture"})";
}

/// <summary>What pressing a link does, by its content and icon type.</summary>
public enum LinkActionKind
{
    None,
    HandToHost,
    PlayWithoutCamera,
    PlayOnPrintedPage,
}

/// <summary>The link label and action tables.</summary>
public static class LinkActions
{
    public static string GetLabelForIconType(string? iconType) => iconType switch
    {
        "web" => "Web",
        "other_audio" => "Audio",
        "ar" => "AR",
        "interactive" => "Interactive",
        "printed_text_read_out_loud" => "Printed text read out loud",
        "image" => "Image",
        "text" => "Text",
        "vorna" => "Vorna",
        "song_music" => "Song music",
        "video" => "Video",
        "audio" => "Audio",
        "animation" => "Animation",
        "immersive_reader" => "Immersive reader",
        _ => "",
    };

    public static LinkActionKind GetActionKind(LinkInfo link)
    {
        if (link.contentType != "animation") return LinkActionKind.HandToHost;
        return link.iconType switch
        {
            "animation" => LinkActionKind.PlayWithoutCamera,
            "ar" => LinkActionKind.PlayOnPrintedPage,
            _ => LinkActionKind.None,
        };
    }

    /// <summary>The text with its first character in upper case; empty or missing text gives the empty text.</summary>
    public static string FirstLetterToUpper(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        return char.ToUpper(text[0], System.Globalization.CultureInfo.InvariantCulture) + text[1..];
    }
}

using System.Text.Json.Serialization;

namespace Zorbe.Model;

// The records of the book description document. Field names are the document's keys; the declaration order is
// the order of the keys in the JSON handed to the host.

public sealed class BookInfoContainer
{
    public BookInfo? book;
}

public sealed class BookInfo
{
    public int publicId;
    public string? title;
    public string? coverImage;
    public string? category;
    public TrackerAssetInfo? vuforiaAsset;
    public ContentInfo? commonContent;
    public List<SectionInfo>? sections;

    /// <summary>Every page of every section, depth first; rebuilt by <see cref="ConstructAllPagesList"/>.</summary>
    [JsonIgnore]
    public List<PageInfo> allPagesAsList = new();

    public void ConstructAllPagesList()
    {
        allPagesAsList = new List<PageInfo>();
        if (sections is null) return;
        foreach (var section in sections) AddPagesOf(section);
    }

    private void AddPagesOf(SectionInfo? section)
    {
        if (section is null) return;
        if (section.pages is { Count: > 0 })
        {
            foreach (var page in section.pages)
            {
                if (page is not null) allPagesAsList.Add(page);
            }
        }
        if (section.subsections is null) return;
        foreach (var sub in section.subsections) AddPagesOf(sub);
    }

    public PageInfo? GetPage(string? pageId)
    {
        if (pageId is null) return null;
        foreach (var page in allPagesAsList)
        {
            if (string.Equals(page.id, pageId, StringComparison.Ordinal)) return page;
        }
        return null;
    }
}

public sealed class TrackerAssetInfo
{
    public string? xmlFile;
    public string? datFile;
}

public sealed class ContentInfo
{
    public string? android;
    public string? ios;
}

public sealed class SectionInfo
{
    public string? title;
    public List<PageInfo>? pages;
    public int fromPage;
    public int toPage;
    public List<SectionInfo>? subsections;
}

public sealed class PageInfo
{
    public string? id;
    public List<LinkInfo>? links;
}

public sealed class LinkInfo
{
    public string? contentType;
    public string? iconType;
    public string? title;
    public string? description;
    public int locationX;
    public int locationY;
    public string? url;
    public ContentInfo? content;
}

public static class ContentInfoExtensions
{
    /// <summary>The address for this platform: the Android one (the desktop plays the Android host's part).</summary>
    public static string? GetUrlForCurrentPlatform(this ContentInfo? contentInfo) => contentInfo?.android;
}

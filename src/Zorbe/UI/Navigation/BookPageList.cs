using System.Globalization;
using Zorbe.Model;

namespace Zorbe.UI.Navigation;

/// <summary>
/// The navigator's pages in reading order and which one is shown. With page pictures, the pictures make the list
/// (each with the description of the same number, if any); without, the described pages do.
/// </summary>
public sealed class BookPageList
{
    private readonly List<PageInfoWithSprite> _pages = new();

    public IReadOnlyList<PageInfoWithSprite> Pages => _pages;
    public int Count => _pages.Count;
    public bool IsLoaded { get; private set; }

    /// <summary>The index of the page shown.</summary>
    public int CurrentIndex { get; private set; }

    public PageInfoWithSprite? Current => IsLoaded && CurrentIndex < _pages.Count ? _pages[CurrentIndex] : null;

    /// <summary>The first and last page numbers; −1 before loading, 0 for a book without pages.</summary>
    public int SmallestPageNumber { get; private set; } = -1;
    public int LargestPageNumber { get; private set; } = -1;

    public void Load(IReadOnlyList<PageInfo> describedPages, IReadOnlyList<string>? picturePaths)
    {
        _pages.Clear();
        if (picturePaths is { Count: > 0 })
        {
            // The page number text of every described page, once; a page id without a number gives "".
            var describedNumberTexts = describedPages
                .Select(p => PageNumberHelperUi.ParsePageNumberFromPageId(p.id)?.ToString(CultureInfo.InvariantCulture) ?? "")
                .ToList();
            var ordered = picturePaths
                .Select(path => (path, text: NumberTextOfPath(path)))
                .OrderBy(x => PageNumberHelperUi.ParseSimpleNumberString(x.text) ?? 0);
            foreach (var (path, text) in ordered)
            {
                var match = describedNumberTexts.IndexOf(text);
                _pages.Add(new PageInfoWithSprite
                {
                    spriteFullPath = path,
                    pageNumber = PageNumberHelperUi.ParseSimpleNumberString(text) ?? 0,
                    pgInfo = match >= 0 ? describedPages[match] : null,
                });
            }
        }
        else
        {
            _pages.AddRange(describedPages
                .Select(p => new PageInfoWithSprite
                {
                    pgInfo = p,
                    spriteFullPath = null,
                    pageNumber = PageNumberHelperUi.ParsePageNumberFromPageId(p.id) ?? 0,
                })
                .OrderBy(e => e.pageNumber));
        }
        SmallestPageNumber = _pages.Count > 0 ? _pages[0].pageNumber : 0;
        LargestPageNumber = _pages.Count > 0 ? _pages[^1].pageNumber : 0;
        CurrentIndex = 0;
        IsLoaded = true;
    }

    /// <summary>The text between the last "_" and the last "." of a path.</summary>
    internal static string NumberTextOfPath(string path)
    {
        var start = path.LastIndexOf('_') + 1;
        var dot = path.LastIndexOf('.');
        var end = dot >= start ? dot : path.Length;
        return path[start..end];
    }

    /// <summary>Shows the page with this number, or the first page when the book has none of that number.</summary>
    public void ShowNumberOrFirst(int pageNumber)
    {
        var index = _pages.FindIndex(e => e.pageNumber == pageNumber);
        CurrentIndex = index >= 0 ? index : 0;
    }

    public bool HasNext => IsLoaded && CurrentIndex < _pages.Count - 1;
    public bool HasPrevious => IsLoaded && CurrentIndex > 0;

    /// <summary>The index of the nearest page with a description in the direction of <paramref name="step"/> (+1 or −1); −1 when none.</summary>
    public int NextDescribedIndex(int step)
    {
        for (var i = CurrentIndex + step; i >= 0 && i < _pages.Count; i += step)
        {
            if (_pages[i].pgInfo is not null) return i;
        }
        return -1;
    }

    /// <summary>
    /// The index of a typed page number, brought into the book's range first (a number past the last page means the
    /// last page); −1 when the book has no page of the resulting number.
    /// </summary>
    public int IndexOfTypedNumber(int pageNumber)
    {
        var clamped = Math.Clamp(pageNumber, SmallestPageNumber, Math.Max(SmallestPageNumber, LargestPageNumber));
        return _pages.FindIndex(e => e.pageNumber == clamped);
    }

    public void MoveTo(int index)
    {
        if (index < 0 || index >= _pages.Count) throw new ArgumentOutOfRangeException(nameof(index), index, "No page at this index.");
        CurrentIndex = index;
    }
}

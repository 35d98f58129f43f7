/*
 * Plans a sample book before anything is drawn or written: which sections it has, which pages
 * belong to them and which links sit on each page. Create picks a section tree, has AllocatePages
 * share out the pages, builds sections and pages in one walk, and then lets LinkMaker fill the
 * link lists. The walk and AllocatePages must visit sections in the same order, because page
 * counts are matched by position alone. One seeded random generator drives the link layout, so an
 * added or moved draw changes everything drawn after it.
 */
namespace Zorbe.BookApi.Sample;

/// <summary>
/// Links is the same list object as in the matching DocPage, so a link added here also shows up in
/// the document.
/// </summary>
internal sealed record PagePlan(
    int Number,
    string Id,
    int TopSectionIndex,
    string TopSectionTitle,
    string SectionTitle,
    bool FirstOfSection,
    List<DocLink> Links,
    int Seed);

/// <summary>The layout of a sample book: sections with their pages, and the links of every page.</summary>
internal sealed class BookPlan
{
    public const int GridWidth = 4;
    public const int GridHeight = 6;
    public const string PagePrefix = "page";

    /// <summary>Every icon type the link list knows a label for.</summary>
    public static readonly string[] IconTypes =
    [
        "web", "other_audio", "ar", "interactive", "printed_text_read_out_loud", "image", "text", "vorna",
        "song_music", "video", "audio", "animation", "fallback", "immersive_reader",
    ];

    public required string BookId { get; init; }
    public required SampleTheme Theme { get; init; }
    public required List<DocSection> Sections { get; init; }
    public required List<PagePlan> Pages { get; init; }

    /// <summary>
    /// Page numbers start at 1, so the first id is page_1.
    /// </summary>
    public static string PageId(int n) => $"{PagePrefix}_{n}";

    public static BookPlan Create(string bookId, int pageCount, SampleTheme theme)
    {
        // From 24 pages the theme's whole tree is used; AllocatePages still throws if that tree
        // has more end sections than there are pages.
        var tree = pageCount >= 24 ? theme.Sections : SmallTree(theme.Sections);
        var own = AllocatePages(tree, pageCount);
        // Page seeds use the numbers from 1 up, so -1 keeps this input apart from theirs.
        Random rng = new(StableHash.Seed(bookId, -1));

        List<PagePlan> pages = [];
        var slot = 0;
        List<DocSection> sections = [];
        for (var t = 0; t < tree.Length; t++)
            sections.Add(BuildSection(tree[t], t, tree[t].Title, depth: 0));

        // Has to follow the section walk, since it needs the complete page list to spread the
        // links.
        new LinkMaker(bookId, theme, rng).AddLinks(pages);
        return new BookPlan { BookId = bookId, Theme = theme, Sections = sections, Pages = pages };

        DocSection BuildSection(SectionTemplate template, int topIndex, string topTitle, int depth)
        {
            // Taken before any page is added. A section without own pages thus starts at the first
            // page of its first subsection.
            var from = pages.Count + 1;
            List<DocPage> sectionPages = [];
            for (var i = 0; i < own[slot]; i++)
            {
                var n = pages.Count + 1;
                pages.Add(new PagePlan(n, PageId(n), topIndex, topTitle, template.Title, i == 0, [], StableHash.Seed(bookId, n)));
                // Hands over the list that is still empty at this point; AddLinks fills it later
                // through the PagePlan.
                sectionPages.Add(new DocPage(PageId(n), pages[^1].Links));
            }
            // Moves on before the recursion, so that each subsection reads its own entry of the
            // pre-order counts.
            slot++;
            var subsections = template.Subsections
                .Select(s => BuildSection(s, topIndex, topTitle, depth + 1)).ToList();
            // Top-level sections always carry the list, nested end sections leave it out: readers must take both.
            var written = subsections.Count > 0 || depth == 0 ? subsections : null;
            // By now ToList has forced the recursion, so pages.Count is the last page of the whole
            // subtree, not just of the section's own pages.
            return new DocSection(template.Title, sectionPages, from, pages.Count, written);
        }
    }

    /// <summary>The first two levels of the tree, cut down so that a handful of pages still nests three deep.</summary>
    private static SectionTemplate[] SmallTree(SectionTemplate[] tree)
    {
        // The theme must have a top-level section with a nested child and a second child, and two
        // top-level end sections; otherwise First or the indexing below throws.
        var nested = tree.First(s => s.Subsections.Any(c => c.Subsections.Count > 0));
        var middle = nested.Subsections.First(c => c.Subsections.Count > 0);
        var sibling = nested.Subsections.First(c => c != middle);
        var leaves = tree.Where(s => s.Subsections.Count == 0).Take(2).ToArray();
        // Middle keeps one child and sibling loses its children, which leaves two parents above
        // the end sections.
        return
        [
            leaves[0],
            nested with { Subsections = [middle with { Subsections = [middle.Subsections[0]] }, sibling with { Subsections = [] }] },
            leaves[1],
        ];
    }

    /// <summary>
    /// Pages per section in document order (pre-order, own pages first). Every end section gets at least one
    /// page, sections with subsections one introduction page when there are enough, the rest by weight.
    /// </summary>
    private static int[] AllocatePages(SectionTemplate[] tree, int pageCount)
    {
        List<SectionTemplate> slots = [];
        void Walk(SectionTemplate s)
        {
            slots.Add(s);
            foreach (var c in s.Subsections)
                Walk(c);
        }
        foreach (var s in tree)
            Walk(s);

        var isLeaf = slots.Select(s => s.Subsections.Count == 0).ToArray();
        var leaves = isLeaf.Count(l => l);
        if (pageCount < leaves)
            throw new ArgumentOutOfRangeException(nameof(pageCount), $"A sample book has at least {leaves} pages.");
        var counts = isLeaf.Select(l => l ? 1 : 0).ToArray();
        var left = pageCount - leaves;
        // Introduction pages go to all parent sections or to none. With four end sections and two
        // parents, 5 pages leave 1 over and no parent gets a page; 6 pages leave 2 and both do.
        if (left >= slots.Count - leaves)
        {
            for (var i = 0; i < slots.Count; i++)
                if (!isLeaf[i])
                    counts[i] = 1;
            left -= slots.Count - leaves;
        }
        var totalWeight = slots.Where((_, i) => isLeaf[i]).Sum(s => s.Weight);
        double carry = 0;
        var given = 0;
        var lastLeaf = Array.LastIndexOf(isLeaf, true);
        for (var i = 0; i < slots.Count; i++)
        {
            if (!isLeaf[i])
                continue;
            // The carry passes the lost fraction on to the next end section. With 5 pages left and
            // three equal weights, the exact values are 1.67 and 2.33, giving shares of 1 and 2,
            // and the last section takes the remaining 2.
            var exact = (double)left * slots[i].Weight / totalWeight + carry;
            // The last end section takes whatever is left, so rounding can't make the counts miss
            // pageCount.
            var share = i == lastLeaf ? left - given : (int)Math.Floor(exact);
            carry = exact - share;
            counts[i] += share;
            given += share;
        }
        return counts;
    }

    private sealed class LinkMaker(string bookId, SampleTheme theme, Random rng)
    {
        private int _linkIndex;
        private int _iconCursor;
        /// <summary>
        /// Shuffled once. The cursor then runs through this order and wraps around, so no icon type
        /// repeats until all 14 have been used.
        /// </summary>
        private readonly string[] _iconOrder = IconTypes.OrderBy(_ => rng.Next()).ToArray();

        public void AddLinks(List<PagePlan> pages)
        {
            foreach (var page in pages)
            {
                // Every fifth page (the last one in a book shorter than that) has nothing to open.
                if (page.Number % 5 == 0 || (pages.Count < 5 && page.Number == pages.Count))
                    continue;
                var textless = page.Number == 3;
                // The upper bound is exclusive, so a page gets 2 to 5 links.
                var count = rng.Next(2, 6);
                // Shuffling the 24 cell numbers and taking the first few gives distinct cells, so
                // no two links of a page overlap.
                var cells = Enumerable.Range(0, GridWidth * GridHeight).OrderBy(_ => rng.Next()).Take(count).ToArray();
                foreach (var cell in cells)
                    page.Links.Add(MakeLink(page, _iconOrder[_iconCursor++ % _iconOrder.Length], cell, textless));
            }
            // Small books: top up until every icon type appears at least once.
            var linked = pages.Where(p => p.Links.Count > 0).ToArray();
            var next = 0;
            foreach (var icon in IconTypes.Where(i => !pages.Any(p => p.Links.Any(l => l.IconType == i))).ToArray())
            {
                // Takes the linked pages in turn. In a 4-page book, pages 1 to 3 hold at least 6
                // links, so at most 8 types are missing and no page comes near filling its 24
                // cells.
                var page = linked[next++ % linked.Length];
                var cell = Enumerable.Range(0, GridWidth * GridHeight)
                    .First(c => !page.Links.Any(l => l.LocationX == c % GridWidth + 1 && l.LocationY == c / GridWidth + 1));
                page.Links.Add(MakeLink(page, icon, cell, page.Number == 3));
            }
        }

        private DocLink MakeLink(PagePlan page, string icon, int cell, bool textless)
        {
            // Counts links over the whole book; it makes the slug unique and picks the text
            // variant below.
            var k = _linkIndex++;
            var topic = page.SectionTitle.ToLowerInvariant();
            (var title, var description) = Texts(icon, topic, page.Number);
            // Varies the texts by link number: remainder 4 leaves both empty, 1 gives a lower-case
            // title without description, 2 a description without title, and 0, 3 and 5 keep both.
            // On a textless page both are always empty.
            if (textless || k % 6 == 4)
                (title, description) = ("", "");
            else if (k % 6 == 1)
                (title, description) = (char.ToLowerInvariant(title[0]) + title[1..], "");
            else if (k % 6 == 2)
                title = "";

            var slug = $"{page.Id}_{k}";
            (var contentType, var content, var url) = icon switch
            {
                "animation" or "ar" => ("animation",
                    new DocContent($"{{base}}/bundles/android/{slug}_{icon}.bundle", $"{{base}}/bundles/ios/{slug}_{icon}.bundle"),
                    ""),
                "web" => Same("web", $"https://www.example.org/{Slug(theme.Category)}/{bookId}/{slug}"),
                "interactive" => Same("interactive", $"https://tehtavat.example.org/{bookId}/{slug}"),
                "immersive_reader" => Same("immersive_reader", $"https://lukija.example.org/{bookId}/{slug}"),
                "video" => Same("video", $"https://media.example.org/{bookId}/video/{slug}.mp4"),
                "image" => Same("image", $"https://media.example.org/{bookId}/images/{slug}.jpg"),
                "text" => Same("text", $"https://media.example.org/{bookId}/texts/{slug}.html"),
                "vorna" => Same("vorna", $"https://vorna.example.org/{bookId}/{slug}"),
                "fallback" => Same("other", $"https://media.example.org/{bookId}/other/{slug}"),
                _ => Same("audio", $"https://media.example.org/{bookId}/audio/{slug}.mp3"),
            };
            // Cells count row by row from 0, while locations start at 1: cell 13 becomes X 2, Y 4.
            return new DocLink(contentType, icon, title, description, cell % GridWidth + 1, cell / GridWidth + 1, url, content);

            // Gives both platforms and Url one address. The animation case differs: it has a
            // bundle per platform and an empty Url.
            static (string, DocContent, string) Same(string type, string address) => (type, new DocContent(address, address), address);
        }

        private (string Title, string Description) Texts(string icon, string topic, int page)
        {
            // MakeLink has already raised _linkIndex, so this uses the number after the current
            // link's; the modulo keeps it inside Places.
            var place = theme.Places[(page + _linkIndex) % theme.Places.Length];
            return icon switch
            {
                "web" => ("Lisätietoa verkossa", $"Verkkosivu aiheesta {topic}"),
                "other_audio" => ("Kuuntele äänite", $"Äänimaisema: {place}"),
                "ar" => ("Herätä sivu eloon", "Osoita kameralla kirjan sivua"),
                "interactive" => ("Harjoittele", $"Tehtäviä aiheesta {topic}"),
                "printed_text_read_out_loud" => ("Kuuntele teksti", $"Sivu {page} luettuna ääneen"),
                "image" => ("Kuvagalleria", $"Kuvia: {place}"),
                "text" => ("Lue lisää", $"Lisäteksti aiheesta {topic}"),
                "vorna" => ("Vorna-tehtävä", "Pelillinen harjoitus"),
                "song_music" => ("Laulu", $"Laulu aiheesta {topic}"),
                "video" => ("Katso video", $"Video: {topic}"),
                "audio" => ("Ääneen luettu sanasto", "Sanat ja selitykset"),
                "animation" => ("Katso 3D-malli", $"Malli aiheesta {topic}"),
                "fallback" => ("Muu sisältö", "Avautuu sovelluksessa"),
                _ => ("Avaa lukijassa", "Teksti selkeämmin luettavana"),
            };
        }

        /// <summary>
        /// Lower-casing comes first, so only the small letters need replacing. Spaces and other
        /// signs are dropped, not turned into dashes.
        /// </summary>
        private static string Slug(string text) =>
            new(text.ToLowerInvariant().Replace('ä', 'a').Replace('ö', 'o').Replace('å', 'a').Where(char.IsAsciiLetterOrDigit).ToArray());
    }
}

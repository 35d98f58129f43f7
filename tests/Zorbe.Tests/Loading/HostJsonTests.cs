/*
 * Pins the exact JSON text that BookJson.Write gives for links, pages and analytics records, and
 * how BookJson.Read takes in a page. Expected strings are compared whole, by their start or end,
 * or by a fragment, so property order, the defaults for unset members and the number format are
 * all part of what is checked.
 */
using Zorbe.Model;

namespace Zorbe.Tests.Loading;

public sealed class HostJsonTests
{
    [Fact]
    public void A_link_is_written_in_declaration_order_with_empty_texts_and_content_for_missing_values()
    {
        // The title mixes non-ASCII letters with quotes: the letters must come out unescaped and
        // only the quotes get a backslash. Members left unset here must still appear in the
        // output.
        var link = new LinkInfo { contentType = "web", title = "Äänikirja \"1\"", locationX = 2, locationY = 3 };
        Assert.Equal(
            """{"contentType":"web","iconType":"","title":"Äänikirja \"1\"","description":"","locationX":2,"locationY":3,"url":"","content":{"android":"","ios":""}}""",
            BookJson.Write(link));
    }

    [Fact]
    public void A_page_with_missing_links_is_written_with_an_empty_list_and_links_unchanged()
    {
        Assert.Equal("""{"id":"","links":[]}""", BookJson.Write(new PageInfo()));

        // "ID" must fill id although the case differs, the unknown "extra" must vanish, and the
        // missing ios text must come back as an empty string.
        var read = BookJson.Read<PageInfo>("""
            {"links":[{"url":"https://example.org/a","content":{"android":"and.bundle"},"extra":1}],"ID":"p_4"}
            """)!;
        Assert.Equal(
            """{"id":"p_4","links":[{"contentType":"","iconType":"","title":"","description":"","locationX":0,"locationY":0,"url":"https://example.org/a","content":{"android":"and.bundle","ios":""}}]}""",
            BookJson.Write(read));
    }

    [Fact]
    public void Analytics_records_are_written_with_integer_enums_and_a_real_value()
    {
        // An unset value must be written as 0.0, not 0, so that it stays recognisable as a real
        // number.
        var scan = new PiwikEvent(PiwikCustomEvent.SCAN_BOOK_PAGE, "57", "Book", "12");
        Assert.Equal(
            """{"eventName":3,"navigatePage":0,"tocStatus":0,"bookID":"57","bookTitle":"Book","pageNumber":"12","note":"","value":0.0}""",
            BookJson.Write(scan));

        var untitled = new PiwikEvent(PiwikCustomEvent.SWIPE_BOOK, PiwikNavigatePage.NEXT_PAGE, "57", null, "3");
        Assert.Contains("\"navigatePage\":1,\"tocStatus\":0,", BookJson.Write(untitled));
        Assert.Contains("\"bookTitle\":\"\"", BookJson.Write(untitled));

        var toc = new PiwikEvent(PiwikCustomEvent.TABLE_CONTENTS_BOOK, PiwikEventToc.TOC_ITEM_SELECTED, "57", "Book", "9");
        Assert.StartsWith("""{"eventName":2,"navigatePage":0,"tocStatus":1,""", BookJson.Write(toc));

        var full = new PiwikEvent(PiwikCustomEvent.NAVIGATE_BOOK, PiwikNavigatePage.NEXT_PAGE, PiwikEventToc.TOC_ITEM_SELECTED, "1", "T", "-1")
        {
            value = 2.5f,
        };
        Assert.EndsWith("\"pageNumber\":\"-1\",\"note\":\"\",\"value\":2.5}", BookJson.Write(full));
    }
}

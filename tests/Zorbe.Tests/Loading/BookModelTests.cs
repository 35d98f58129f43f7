/*
 * Checks how a book document becomes the in-memory model and how page ids give page numbers. Model
 * tests parse a short JSON literal through Read, then call ConstructAllPagesList before they look
 * at allPagesAsList or GetPage. Number tests call the PageNumberHelperUi parsers directly; where
 * the log matters, a LogCapture is opened before the call so that its lines are recorded.
 */
using Zorbe.Engine.Core;
using Zorbe.Model;
using Zorbe.Tests.Harness;

namespace Zorbe.Tests.Loading;

public sealed class BookModelTests
{
    /// <summary>
    /// The null-forgiving marks check nothing at run time: a document without a "book" key would
    /// come back as null and fail later, in the test that uses it.
    /// </summary>
    private static BookInfo Read(string json) => BookJson.ReadContainer(json)!.book!;

    [Fact]
    public void All_pages_list_is_depth_first_with_a_sections_own_pages_before_its_subsections()
    {
        // Subsection B is listed before A's own pages: A's pages still come first.
        var book = Read("""
            {"book":{"sections":[
              {"title":"A","subsections":[{"title":"B","pages":[{"id":"p_3"}]}],"pages":[{"id":"p_1"},{"id":"p_2"}]},
              {"title":"Empty"},
              {"title":"C","pages":[{"id":"p_4"}],"subsections":[{"title":"D","pages":[],"subsections":[{"pages":[{"id":"p_5"}]}]}]}
            ]}}
            """);
        book.ConstructAllPagesList();
        // A gives its own p_1 and p_2, then B's p_3. "Empty" has neither pages nor subsections and
        // adds nothing. C gives p_4, then the walk passes through D's empty page list to the
        // untitled section below it for p_5.
        Assert.Equal(["p_1", "p_2", "p_3", "p_4", "p_5"], book.allPagesAsList.Select(p => p.id));

        // Rebuilding does not append twice.
        book.ConstructAllPagesList();
        Assert.Equal(5, book.allPagesAsList.Count);
    }

    [Fact]
    public void A_book_without_sections_has_no_pages()
    {
        var book = Read("""{"book":{"title":"T"}}""");
        book.ConstructAllPagesList();
        Assert.Empty(book.allPagesAsList);
    }

    [Fact]
    public void GetPage_is_exact_and_returns_the_first_of_duplicates()
    {
        var book = Read("""
            {"book":{"sections":[{"pages":[{"id":"x_1","links":[{"title":"first"}]},{"id":"x_1","links":[{"title":"second"}]},{"id":"Page_2"}]}]}}
            """);
        book.ConstructAllPagesList();
        // Both pages have the id x_1, so the link title is what tells which one was returned.
        Assert.Equal("first", book.GetPage("x_1")!.links![0].title);
        // Page ids are compared with case, unlike the JSON keys. A miss or a null id gives null,
        // not an exception.
        Assert.Null(book.GetPage("page_2"));
        Assert.Null(book.GetPage("X_1"));
        Assert.NotNull(book.GetPage("Page_2"));
        Assert.Null(book.GetPage(null));
    }

    [Fact]
    public void Keys_match_without_regard_to_case_unknown_keys_are_ignored_and_missing_ones_stay_empty()
    {
        var book = Read("""
            {"Book":{"PUBLICID":57,"Title":"Book","unknown":{"deep":[1,2]},"VuforiaAsset":{"XMLFILE":"x.xml"},
              "sections":[{"pages":[{"ID":"a_1","LINKS":[{"ContentType":"web","locationx":2}]}]}]}}
            """);
        Assert.Equal(57, book.publicId);
        Assert.Equal("Book", book.title);
        Assert.Equal("x.xml", book.vuforiaAsset!.xmlFile);
        Assert.Null(book.vuforiaAsset.datFile);
        Assert.Null(book.coverImage);
        Assert.Null(book.commonContent);
        book.ConstructAllPagesList();
        var link = book.allPagesAsList[0].links![0];
        Assert.Equal("web", link.contentType);
        Assert.Equal(2, link.locationX);
        // A missing number reads as 0, so it can't be told from a written 0; missing objects and
        // texts read as null.
        Assert.Equal(0, link.locationY);
        Assert.Null(link.content);
        Assert.Null(link.content.GetUrlForCurrentPlatform());
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{"book":{"publicId":"fifty-seven"}}""")]
    [InlineData("""{"book":{"sections":{"not":"a list"}}}""")]
    [InlineData("[1,2,3]")]
    public void Unreadable_documents_throw(string json)
    {
        // ThrowsAny also accepts subclasses of JsonException, which the JSON reader may throw for
        // malformed text. The other cases are valid JSON of the wrong shape: a word for a number,
        // an object for a list, an array for the root object.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => BookJson.ReadContainer(json));
    }

    [Fact]
    public void The_platform_address_is_the_android_one()
    {
        var content = new ContentInfo { android = "a.bundle", ios = "i.bundle" };
        Assert.Equal("a.bundle", content.GetUrlForCurrentPlatform());
        Assert.Null(((ContentInfo?)null).GetUrlForCurrentPlatform());
    }

    /// <summary>
    /// The number is the text after the last underscore, so a_b_5 gives 5. An id without an
    /// underscore gives null even when it is all digits, as "12" shows. Signs, spaces around the
    /// number and leading zeros are accepted; 99999999999 is above the int limit of 2147483647 and
    /// gives null.
    /// </summary>
    [Theory]
    [InlineData("x_12", 12)]
    [InlineData("x_007", 7)]
    [InlineData("x_-3", -3)]
    [InlineData("a_b_5", 5)]
    [InlineData("x_ 4 ", 4)]
    [InlineData("x_+8", 8)]
    [InlineData("x_12a", null)]
    [InlineData("x_", null)]
    [InlineData("12", null)]
    [InlineData("page5", null)]
    [InlineData("x_99999999999", null)]
    [InlineData("x_1.5", null)]
    public void Page_number_from_page_id(string id, int? expected)
    {
        Assert.Equal(expected, PageNumberHelperUi.ParsePageNumberFromPageId(id));
    }

    /// <summary>
    /// The logged text is the part after the underscore ("12a"), or the whole id when there is no
    /// underscore or nothing follows it.
    /// </summary>
    [Theory]
    [InlineData("page5", "page5")]
    [InlineData("x_12a", "12a")]
    [InlineData("x_", "x_")]
    public void A_page_id_without_a_number_logs_the_text_that_failed(string id, string failedText)
    {
        using var log = new LogCapture();
        Assert.Null(PageNumberHelperUi.ParsePageNumberFromPageId(id));
        Assert.Contains((LogKind.Error, "Cannot parse page number from page id " + failedText), log.Lines);
    }

    /// <summary>
    /// This parser takes the whole string as the number and stays silent on failure, so null or
    /// empty text is an ordinary input here.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData(" -4", -4)]
    [InlineData("12a", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Plain_number_strings_log_nothing(string? text, int? expected)
    {
        using var log = new LogCapture();
        Assert.Equal(expected, PageNumberHelperUi.ParseSimpleNumberString(text));
        Assert.Empty(log.Lines);
    }
}

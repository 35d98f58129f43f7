/*
 * Checks how BookPageList joins picture paths with page descriptions and how it moves through the
 * result. Load comes first: it builds the ordered list and puts the current index at 0, and the
 * queries and moves then work on indices, not page numbers. A result of -1 from a lookup means
 * that no such page exists.
 */
using Zorbe.Model;
using Zorbe.UI.Navigation;

namespace Zorbe.Tests.Navigation;

public sealed class BookPageListTests
{
    private static List<PageInfo> Described(params int[] numbers) => numbers.Select(n => new PageInfo { id = $"x_{n}" }).ToList();

    /// <summary>Pictures p_1 .. p_count; only the <paramref name="described"/> numbers have a description.</summary>
    private static BookPageList Loaded(int count, params int[] described)
    {
        var list = new BookPageList();
        // Picture p_n ends up at index n - 1, because the numbers run from 1 without gaps.
        list.Load(Described(described), Enumerable.Range(1, count).Select(i => $"/pics/p_{i}.jpg").ToList());
        return list;
    }

    [Fact]
    public void Pictures_make_the_list_in_number_order_each_with_the_description_of_its_exact_number_text()
    {
        var list = new BookPageList();
        // The paths are given out of order, and sorting must be by number: sorted as text, 10
        // would come before 2.
        list.Load(Described(1, 2, 7, 10), ["/b/p_2.jpg", "/b/p_10.jpg", "/b/p_1.jpg", "/b/p_007.jpg"]);

        Assert.Equal([1, 2, 7, 10], list.Pages.Select(e => e.pageNumber));
        // "007" is not the text "7": that picture stays without a description.
        Assert.Equal(["x_1", "x_2", null, "x_10"], list.Pages.Select(e => e.pgInfo?.id));
        Assert.Equal((1, 10), (list.SmallestPageNumber, list.LargestPageNumber));
        Assert.Equal(0, list.CurrentIndex);
    }

    [Fact]
    public void Without_pictures_the_described_pages_make_the_list_in_number_order()
    {
        var list = new BookPageList();
        // Null pictures make the descriptions the source of the list, and 0 counts as an ordinary
        // page number.
        list.Load(Described(5, 0, 3, 1), null);

        Assert.Equal([0, 1, 3, 5], list.Pages.Select(e => e.pageNumber));
        Assert.All(list.Pages, e => Assert.Null(e.spriteFullPath));
    }

    [Fact]
    public void Before_loading_and_for_an_empty_book_there_is_no_current_page_and_no_way_on()
    {
        var list = new BookPageList();
        // The bounds tell the two states apart: -1 before any load, 0 after loading an empty book.
        Assert.Equal((false, -1, -1), (list.IsLoaded, list.SmallestPageNumber, list.LargestPageNumber));
        Assert.Null(list.Current);
        Assert.False(list.HasNext);

        list.Load([], []);
        Assert.Equal((true, 0, 0), (list.IsLoaded, list.SmallestPageNumber, list.LargestPageNumber));
        Assert.Null(list.Current);
        Assert.Equal((false, false), (list.HasNext, list.HasPrevious));
        Assert.Equal(-1, list.NextDescribedIndex(+1));
        Assert.Equal(-1, list.IndexOfTypedNumber(1));
    }

    [Theory]
    [InlineData(0, +1, 2)]
    [InlineData(2, +1, 5)]
    [InlineData(5, +1, -1)]
    [InlineData(5, -1, 2)]
    [InlineData(2, -1, -1)]
    [InlineData(3, -1, 2)]
    public void Next_described_page_skips_pictures_without_a_description(int from, int step, int expected)
    {
        // Indices 2 and 5 (pages 3 and 6) are described.
        var list = Loaded(7, 3, 6);
        // The search starts beside the current page, not on it: from index 2 forward the answer is
        // 5, although 2 is described itself. Index 3 has no description and still finds 2 when
        // going back.
        list.MoveTo(from);
        Assert.Equal(expected, list.NextDescribedIndex(step));
    }

    [Theory]
    [InlineData(5, 2)]
    [InlineData(3, 0)]
    [InlineData(1, 0)]
    [InlineData(-4, 0)]
    [InlineData(99, 4)]
    [InlineData(6, -1)]
    public void A_typed_number_is_clamped_into_the_book_before_it_is_looked_up(int typed, int expectedIndex)
    {
        var list = new BookPageList();
        // The book runs from 3 to 8 with 6 missing. 99 becomes 8 and gives index 4, -4 becomes 3
        // and gives index 0, but 6 is already in range, so it stays and yields -1.
        list.Load(Described(3, 4, 5, 7, 8), null);
        Assert.Equal(expectedIndex, list.IndexOfTypedNumber(typed));
    }

    [Theory]
    [InlineData(4, 3)]
    [InlineData(42, 0)]
    [InlineData(-1, 0)]
    public void Showing_a_number_goes_to_its_page_or_to_the_first(int number, int expectedIndex)
    {
        var list = Loaded(5, 1, 2, 3, 4, 5);
        // Starting away from index 0 makes the fallback to the first page visible as a real move.
        list.MoveTo(2);
        list.ShowNumberOrFirst(number);
        Assert.Equal(expectedIndex, list.CurrentIndex);
        Assert.Same(list.Pages[expectedIndex], list.Current);
    }

    [Fact]
    public void Moving_stays_inside_the_list()
    {
        var list = Loaded(3, 1, 2, 3);
        Assert.Equal((true, false), (list.HasNext, list.HasPrevious));
        list.MoveTo(2);
        Assert.Equal((false, true), (list.HasNext, list.HasPrevious));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.MoveTo(3));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.MoveTo(-1));
        // A refused move must leave the current page where it was.
        Assert.Equal(2, list.CurrentIndex);
    }

    [Fact]
    public void Loading_again_starts_at_the_first_page()
    {
        var list = Loaded(4, 1);
        // Index 3 does not exist in the two-page list loaded next, so the position has to be reset
        // and cannot be carried over.
        list.MoveTo(3);
        list.Load(Described(1), ["/p_8.jpg", "/p_9.jpg"]);
        Assert.Equal(0, list.CurrentIndex);
        Assert.Equal([8, 9], list.Pages.Select(e => e.pageNumber));
    }

    /// <summary>
    /// Without an underscore the text starts at the beginning of the path, and without a dot it
    /// runs to the end. An underscore in a folder name counts too, so "/a_b/page" gives "b/page".
    /// </summary>
    [Theory]
    [InlineData("/a/book_12.jpg", "12")]
    [InlineData("/a/book_x_007.png", "007")]
    [InlineData("/a/12.jpg", "/a/12")]
    [InlineData("/a_b/page", "b/page")]
    [InlineData("/a/p_3", "3")]
    public void The_number_text_of_a_path_lies_between_the_last_underscore_and_the_last_dot(string path, string expected) =>
        Assert.Equal(expected, BookPageList.NumberTextOfPath(path));
}

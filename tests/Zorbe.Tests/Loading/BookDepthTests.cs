using System.Text;
using System.Text.Json;
using Zorbe.Model;

namespace Zorbe.Tests.Loading;

/// <summary>Sections nest to any depth a book needs; a document deeper than the reader's limit is refused cleanly.</summary>
public sealed class BookDepthTests
{
    // Sections nested <paramref name="levels"/> deep, each with one page numbered by its level.
    private static string Nested(int levels)
    {
        var json = new StringBuilder("{\"book\":{\"sections\":[");
        for (var level = 1; level <= levels; level++)
        {
            json.Append("{\"title\":\"s").Append(level).Append("\",\"pages\":[{\"id\":\"p_").Append(level).Append("\"}]");
            if (level < levels) json.Append(",\"subsections\":[");
        }
        for (var level = levels; level >= 1; level--) json.Append(level < levels ? "]}" : "}");
        return json.Append("]}}").ToString();
    }

    [Theory]
    [InlineData(32)]
    [InlineData(40)]
    [InlineData(250)]
    public void Deeply_nested_sections_are_read_with_every_page_in_order(int levels)
    {
        var book = BookJson.ReadContainer(Nested(levels))!.book!;
        book.ConstructAllPagesList();
        Assert.Equal(Enumerable.Range(1, levels).Select(n => "p_" + n), book.allPagesAsList.Select(p => p.id));
    }

    [Fact]
    public void A_document_nested_past_the_limit_is_a_json_error_not_a_crash()
    {
        var ex = Assert.Throws<JsonException>(() => BookJson.ReadContainer(Nested(BookJson.MaxDepth)));
        Assert.Contains("depth", ex.Message, StringComparison.OrdinalIgnoreCase);
    }
}

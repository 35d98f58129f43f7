/*
 * Holds the records that are serialized as the book description, from the container down through
 * book, sections and pages to links. System.Text.Json writes the properties in the order of the
 * record parameters, so moving or renaming a parameter changes the stored document.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorbe.BookApi.Sample;

// The stored form of the book description document; keys and their order are what the client reads.

internal sealed record DocContainer(DocBook Book);

internal sealed record DocBook(
    int PublicId,
    string Title,
    string CoverImage,
    string Category,
    DocTrackerAsset VuforiaAsset,
    DocContent CommonContent,
    List<DocSection> Sections);

internal sealed record DocTrackerAsset(string XmlFile, string DatFile);

internal sealed record DocContent(string Android, string Ios);

/// <summary>
/// A null Subsections drops the key from the JSON, while an empty list is written as []. FromPage
/// and ToPage are inclusive and span the pages of the subsections too.
/// </summary>
internal sealed record DocSection(
    string Title,
    List<DocPage> Pages,
    int FromPage,
    int ToPage,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] List<DocSection>? Subsections);

internal sealed record DocPage(string Id, List<DocLink> Links);

internal sealed record DocLink(
    string ContentType,
    string IconType,
    string Title,
    string Description,
    int LocationX,
    int LocationY,
    string Url,
    DocContent Content);

internal static class BookDocumentJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

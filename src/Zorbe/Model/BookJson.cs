using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zorbe.Model;

/// <summary>
/// Reading the book description document and writing records for the host. Reading matches keys without regard
/// to case and ignores unknown ones; writing keeps declaration order and never writes null, because the host
/// reads every key as present.
/// </summary>
public static class BookJson
{
    /// <summary>
    /// How deeply a document may nest: a section level takes two (its object and the list of subsections), so this
    /// allows 250 section levels, far beyond any book, and still keeps a hostile document from exhausting the stack.
    /// </summary>
    public const int MaxDepth = 512;

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        MaxDepth = MaxDepth,
        PropertyNameCaseInsensitive = true,
        IncludeFields = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        Converters = { new EmptyForNullString(), new EmptyForNullContent(), new EmptyForNullLinks() },
    };

    /// <summary>Reads a document; throws <see cref="JsonException"/> when it is not JSON of the right shape.</summary>
    public static BookInfoContainer? ReadContainer(string json) =>
        JsonSerializer.Deserialize<BookInfoContainer>(json, ReadOptions);

    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, ReadOptions);

    public static string Write(LinkInfo linkInfo) => JsonSerializer.Serialize(linkInfo, WriteOptions);

    public static string Write(PageInfo pageInfo) => JsonSerializer.Serialize(pageInfo, WriteOptions);

    public static string Write(PiwikEvent piwikEvent) => JsonSerializer.Serialize(piwikEvent, WriteOptions);

    private sealed class EmptyForNullString : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            reader.TokenType == JsonTokenType.Null ? null : reader.GetString();

        public override void Write(Utf8JsonWriter writer, string? value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value ?? "");
    }

    private sealed class EmptyForNullContent : JsonConverter<ContentInfo>
    {
        public override bool HandleNull => true;

        public override ContentInfo? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("Only used for writing.");

        public override void Write(Utf8JsonWriter writer, ContentInfo? value, JsonSerializerOptions options)
        {
            writer.WriteStartObject();
            writer.WriteString("android", value?.android ?? "");
            writer.WriteString("ios", value?.ios ?? "");
            writer.WriteEndObject();
        }
    }

    private sealed class EmptyForNullLinks : JsonConverter<List<LinkInfo>>
    {
        public override bool HandleNull => true;

        public override List<LinkInfo>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            throw new NotSupportedException("Only used for writing.");

        public override void Write(Utf8JsonWriter writer, List<LinkInfo>? value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (var link in value ?? [])
            {
                if (link is null) writer.WriteNullValue();
                else JsonSerializer.Serialize(writer, link, options);
            }
            writer.WriteEndArray();
        }
    }
}

/// <summary>Writes a float the way the host's reader expects a real number: always with a decimal point (0.0).</summary>
public sealed class DecimalPointFloatConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        reader.GetSingle();

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options)
    {
        if (!float.IsFinite(value))
        {
            writer.WriteNumberValue(0);
            return;
        }
        var text = value.ToString("R", CultureInfo.InvariantCulture);
        if (!text.Contains('.') && !text.Contains('E')) text += ".0";
        writer.WriteRawValue(text, skipInputValidation: false);
    }
}

/*
 * Turns target descriptions into dataset XML text and back, with string building and two regular
 * expressions instead of an XML parser. Writing escapes each name and formats both sizes
 * independently of culture. Reading first finds ImageTarget elements, then picks attributes out of
 * each one's text, undoes the escaping and checks the values. Bad content ends in a
 * DatasetFormatException, so a caller gets either the complete list or none.
 */
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zorbe.Tracking.Datasets;

/// <summary>A target as the dataset XML lists it: its name and its printed size in metres.</summary>
public sealed record TargetDescription(string Name, float WidthMetres, float HeightMetres);

/// <summary>
/// The dataset's XML file. Written one target element per line with <c>size</c> last on its line, because the book
/// loader rewrites size values with a greedy per-line pattern that runs up to the last quote of the line.
/// </summary>
public static partial class DatasetXml
{
    public static string Write(IEnumerable<TargetDescription> targets)
    {
        // Fixed "\n" endings and invariant formatting make the text the same on every platform and
        // culture; a decimal comma would make Read reject the size.
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append("<ZorbeDataset version=\"1\">\n");
        sb.Append("  <Targets>\n");
        foreach (var t in targets)
        {
            sb.Append("    <ImageTarget name=\"").Append(EscapeAttribute(t.Name)).Append("\" size=\"")
              .Append(t.WidthMetres.ToString("F6", CultureInfo.InvariantCulture)).Append(' ')
              .Append(t.HeightMetres.ToString("F6", CultureInfo.InvariantCulture)).Append("\" />\n");
        }
        sb.Append("  </Targets>\n");
        sb.Append("</ZorbeDataset>\n");
        return sb.ToString();
    }

    /// <summary>
    /// The false argument leaves out the byte order mark, so the file begins directly with the XML
    /// declaration.
    /// </summary>
    public static void WriteFile(string path, IEnumerable<TargetDescription> targets) =>
        File.WriteAllText(path, Write(targets), new UTF8Encoding(false));

    /// <summary>
    /// A missing file is reported as a DatasetFormatException, like bad content; other I/O errors
    /// pass through unchanged.
    /// </summary>
    public static IReadOnlyList<TargetDescription> ReadFile(string path)
    {
        if (!File.Exists(path)) throw new DatasetFormatException($"The dataset XML file '{path}' does not exist.");
        return Read(File.ReadAllText(path));
    }

    /// <summary>
    /// Reads the targets element by element. Attributes are read by name, so that their order and the exact text of
    /// a rewritten size ("0.21 0.297", "0.207 0.260") do not matter.
    /// </summary>
    public static IReadOnlyList<TargetDescription> Read(string xml)
    {
        var result = new List<TargetDescription>();
        // Ordinal comparison makes names case-sensitive: "Page1" and "page1" are two targets.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match element in TargetElement().Matches(xml))
        {
            string? name = null, size = null;
            foreach (Match attr in Attribute().Matches(element.Groups[1].Value))
            {
                // Unescaping comes after the attribute match, because a decoded quote would
                // otherwise end the value early.
                var value = UnescapeAttribute(attr.Groups[2].Value);
                if (attr.Groups[1].Value == "name") name = value;
                else if (attr.Groups[1].Value == "size") size = value;
            }
            if (string.IsNullOrEmpty(name)) throw new DatasetFormatException("An ImageTarget element of the dataset XML has no name.");
            if (size is null) throw new DatasetFormatException($"The ImageTarget '{name}' of the dataset XML has no size.");
            // A null separator splits on any white space and empty parts are dropped, so "0.21
            // 0.297" still gives two numbers.
            var parts = size.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 2
                || !float.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var w)
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var h)
                || !(w > 0) || !(h > 0) || float.IsInfinity(w) || float.IsInfinity(h))
            {
                throw new DatasetFormatException($"The ImageTarget '{name}' of the dataset XML has an invalid size \"{size}\".");
            }
            if (!names.Add(name)) throw new DatasetFormatException($"The dataset XML lists the target '{name}' twice.");
            result.Add(new TargetDescription(name, w, h));
        }
        // The root element is looked for only when no target was found: a dataset without targets
        // is valid and gives an empty list.
        if (result.Count == 0 && !xml.Contains("<ZorbeDataset", StringComparison.Ordinal))
        {
            throw new DatasetFormatException("The file is not a dataset XML (no ZorbeDataset element).");
        }
        return result;
    }

    /// <summary>
    /// The ampersand goes first, or the ones added by the other replacements would be escaped
    /// again. Escaping "&gt;" matters to TargetElement, which ends an element at the first "&gt;".
    /// </summary>
    private static string EscapeAttribute(string s) =>
        s.Replace("&", "&amp;", StringComparison.Ordinal).Replace("\"", "&quot;", StringComparison.Ordinal)
         .Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);

    /// <summary>
    /// The ampersand goes last: "&amp;amp;lt;" must become the text "&amp;lt;", but decoding it
    /// first would turn it into "&lt;".
    /// </summary>
    private static string UnescapeAttribute(string s) =>
        s.Replace("&quot;", "\"", StringComparison.Ordinal).Replace("&lt;", "<", StringComparison.Ordinal)
         .Replace("&gt;", ">", StringComparison.Ordinal).Replace("&apos;", "'", StringComparison.Ordinal)
         .Replace("&amp;", "&", StringComparison.Ordinal);

    /// <summary>
    /// The word boundary keeps longer element names such as ImageTargets from matching.
    /// </summary>
    [GeneratedRegex("<ImageTarget\\b([^>]*?)/?>", RegexOptions.CultureInvariant)]
    private static partial Regex TargetElement();

    [GeneratedRegex("([A-Za-z_][\\w.-]*)\\s*=\\s*\"([^\"]*)\"", RegexOptions.CultureInvariant)]
    private static partial Regex Attribute();
}

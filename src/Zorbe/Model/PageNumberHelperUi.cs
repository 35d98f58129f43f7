/*
 * Turns a page identifier into a number by cutting out the text after its last underscore and
 * parsing that without regard to the device's culture. A failure is logged and returned as null,
 * so callers must handle a missing number.
 */
using System.Globalization;

namespace Zorbe.Model;

/// <summary>Page numbers from page identifiers: the decimal text after the last "_".</summary>
public static class PageNumberHelperUi
{
    private const NumberStyles PlainInteger =
        NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;

    /// <summary>
    /// Takes "book_2_034" to 34. An id that is null, has no underscore or ends in one skips the
    /// parse.
    /// </summary>
    public static int? ParsePageNumberFromPageId(string? pageId)
    {
        var failed = pageId ?? "";
        if (pageId is not null)
        {
            var underscore = pageId.LastIndexOf('_');
            if (underscore >= 0 && underscore < pageId.Length - 1)
            {
                // From here the log names just the piece that failed to parse instead of the whole
                // id.
                failed = pageId[(underscore + 1)..];
                var number = ParseSimpleNumberString(failed);
                if (number.HasValue) return number;
            }
        }
        DebugLogWrapper.DebugErrorMessage("Cannot parse page number from page id " + failed);
        return null;
    }

    public static int? ParseSimpleNumberString(string? parseable) =>
        int.TryParse(parseable, PlainInteger, CultureInfo.InvariantCulture, out var n) ? n : null;
}

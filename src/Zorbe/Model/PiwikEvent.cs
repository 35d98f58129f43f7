/*
 * Holds the data of one analytics event and the enums that classify it. Callers pick the
 * constructor that fits the event, and BookJson.Write turns the fields into JSON in declaration
 * order, with null strings written as empty ones.
 */
using System.Text.Json.Serialization;

namespace Zorbe.Model;

/// <summary>
/// Enums go into the JSON as their numbers, since the write options have no enum converter, so
/// renumbering a member changes what the host receives.
/// </summary>
public enum PiwikCustomEvent
{
    SWIPE_BOOK = 0,
    NAVIGATE_BOOK = 1,
    TABLE_CONTENTS_BOOK = 2,
    SCAN_BOOK_PAGE = 3,
}

public enum PiwikNavigatePage
{
    PREVIOUS_PAGE = 0,
    NEXT_PAGE = 1,
}

public enum PiwikEventToc
{
    TOC_OPENED = 0,
    TOC_ITEM_SELECTED = 1,
}

/// <summary>One analytics event, handed to the host as JSON; the host forwards it to the analytics service.</summary>
public sealed class PiwikEvent
{
    public PiwikCustomEvent eventName;
    public PiwikNavigatePage navigatePage;
    public PiwikEventToc tocStatus;
    public string? bookID;
    public string? bookTitle;
    public string? pageNumber;
    /// <summary>
    /// No constructor sets this; left null, it is written as "".
    /// </summary>
    public string? note;

    /// <summary>
    /// Stays 0 unless set after construction, and the converter then writes 0.0 instead of 0.
    /// </summary>
    [JsonConverter(typeof(DecimalPointFloatConverter))]
    public float value;

    public PiwikEvent(PiwikCustomEvent evt, PiwikNavigatePage nvpg, PiwikEventToc tocStatus, string? bookID,
        string? bookTitle, string? pageNumber)
    {
        eventName = evt;
        navigatePage = nvpg;
        this.tocStatus = tocStatus;
        this.bookID = bookID;
        this.bookTitle = bookTitle;
        this.pageNumber = pageNumber;
    }

    public PiwikEvent(PiwikCustomEvent evt, PiwikNavigatePage nvpg, string? bookID, string? bookTitle, string? pageNumber)
        : this(evt, nvpg, PiwikEventToc.TOC_OPENED, bookID, bookTitle, pageNumber)
    {
    }

    /// <summary>
    /// The page direction does not apply here, so its zero member is sent as a filler because the
    /// host expects the key.
    /// </summary>
    public PiwikEvent(PiwikCustomEvent evt, PiwikEventToc tocStatus, string? bookID, string? bookTitle, string? pageNumber)
        : this(evt, PiwikNavigatePage.PREVIOUS_PAGE, tocStatus, bookID, bookTitle, pageNumber)
    {
    }

    public PiwikEvent(PiwikCustomEvent evt, string? bookID, string? bookTitle, string? pageNumber)
        : this(evt, PiwikNavigatePage.PREVIOUS_PAGE, PiwikEventToc.TOC_OPENED, bookID, bookTitle, pageNumber)
    {
    }
}

/*
 * Holds the host shell's wording as one immutable set per language and builds the line that names
 * what happens to a played link. For picks one of three shared static sets, and Opening then
 * combines that set's phrase for the content type with the link's title. HostNotice goes through
 * both when it takes up a pending request, and adds the address and OpenedInBrowser itself. The
 * text members are required, so a new one does not compile until all three sets fill it in.
 */
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Host;

/// <summary>
/// The host shell's own texts in English, Finnish and Swedish (any other language gets English). The system's
/// translations are the system's; the host, like a real host app, carries its own.
/// </summary>
public sealed record HostTexts
{
    /// <summary>What the host does with a link, by the link's content type; the fallback for any other type.</summary>
    public required IReadOnlyDictionary<string, string> OpeningByContentType { get; init; }
    /// <summary>
    /// Opening falls back to this when the content type is not a key, which includes the empty
    /// string PlayContent passes on for a link without a content type.
    /// </summary>
    public required string OpeningOther { get; init; }
    /// <summary>
    /// HostNotice puts this after the address and a " · " on the same line, hence the lower-case
    /// start in each language.
    /// </summary>
    public required string OpenedInBrowser { get; init; }

    /// <summary>{0}: page number; {1}: an arrow; {2}: the keys to hold.</summary>
    public required string PageOnDeskThatWay { get; init; }

    /// <summary>{0}: page number.</summary>
    public required string PageInView { get; init; }
    /// <summary>
    /// Plain text with no placeholder, unlike the two page texts above.
    /// </summary>
    public required string NoPageOnDesk { get; init; }
    /// <summary>
    /// Carries &lt;b&gt; markup, so it has to be drawn by something that reads rich text tags.
    /// </summary>
    public required string KeysHint { get; init; }
    /// <summary>
    /// One string with its own line breaks: a bold heading, a blank line, one row per key with its
    /// action, a blank line, then the F1 row.
    /// </summary>
    public required string KeyList { get; init; }

    /// <summary>
    /// HostNotice asks again for each request, so a changed language shows from the next notice on.
    /// </summary>
    public static HostTexts For(SystemLanguage language) => language switch
    {
        SystemLanguage.Finnish => Finnish,
        SystemLanguage.Swedish => Swedish,
        _ => English,
    };

    /// <summary>The notice for a link the host was asked to play: "Opening video: Katso video".</summary>
    public string Opening(string contentType, string title)
    {
        // The lookup is case-sensitive: "video" finds its phrase, while "Video" gets OpeningOther.
        var doing = OpeningByContentType.TryGetValue(contentType, out var text) ? text : OpeningOther;
        // Without a title the colon is dropped too: in Swedish, "audio" with the title "Laulu"
        // gives "Spelar upp ljud: Laulu", and with an empty title just "Spelar upp ljud".
        return title.Length == 0 ? doing : $"{doing}: {title}";
    }

    /// <summary>
    /// Also the set for languages without their own. The dictionary keys are content types matched
    /// against the link's data, not words to translate.
    /// </summary>
    public static readonly HostTexts English = new()
    {
        OpeningByContentType = new Dictionary<string, string>
        {
            ["web"] = "Opening web page",
            ["video"] = "Opening video",
            ["audio"] = "Playing audio",
            ["image"] = "Opening image",
            ["text"] = "Opening text",
            ["interactive"] = "Opening exercise",
            ["immersive_reader"] = "Opening in the reader",
            ["vorna"] = "Opening Vorna exercise",
        },
        OpeningOther = "Opening content",
        OpenedInBrowser = "opened in the browser",
        PageOnDeskThatWay = "Page {0} lies on the desk {1} hold {2}",
        PageInView = "Page {0} is in the view",
        NoPageOnDesk = "No page on the desk",
        KeysHint = "<b>F1</b> keys",
        KeyList =
            "<b>Simulated camera</b>\n\n" +
            "W A S D   move over the desk\n" +
            "Shift   move faster\n" +
            "Q E   turn\n" +
            "R F   tilt\n" +
            "Z X   tilt to another side\n" +
            "mouse wheel   lift or lower\n" +
            "PgUp PgDn   another page on the desk\n" +
            "Home   straight above the page\n\n" +
            "F1   hide this",
    };

    /// <summary>
    /// Keep the same content type keys as in English: a key missing here compiles, but its links
    /// would show the general OpeningOther phrase.
    /// </summary>
    public static readonly HostTexts Finnish = new()
    {
        OpeningByContentType = new Dictionary<string, string>
        {
            ["web"] = "Avataan verkkosivu",
            ["video"] = "Avataan video",
            ["audio"] = "Toistetaan ääni",
            ["image"] = "Avataan kuva",
            ["text"] = "Avataan teksti",
            ["interactive"] = "Avataan tehtävä",
            ["immersive_reader"] = "Avataan lukijassa",
            ["vorna"] = "Avataan Vorna-tehtävä",
        },
        OpeningOther = "Avataan sisältö",
        OpenedInBrowser = "avattu selaimessa",
        PageOnDeskThatWay = "Sivu {0} on pöydällä {1} pidä {2}",
        PageInView = "Sivu {0} näkyy kuvassa",
        NoPageOnDesk = "Pöydällä ei ole sivua",
        KeysHint = "<b>F1</b> näppäimet",
        KeyList =
            "<b>Simuloitu kamera</b>\n\n" +
            "W A S D   liiku pöydän yllä\n" +
            "Shift   liiku nopeammin\n" +
            "Q E   käännä\n" +
            "R F   kallista\n" +
            "Z X   kallista toiseen suuntaan\n" +
            "hiiren rulla   nosta tai laske\n" +
            "PgUp PgDn   toinen sivu pöydälle\n" +
            "Home   suoraan sivun yläpuolelle\n\n" +
            "F1   piilota tämä",
    };

    /// <summary>
    /// Translations may move {0}, {1} and {2} within a sentence, but each number must keep its
    /// meaning. The rows of KeyList follow the same order in all three sets, so a changed key has
    /// to be edited in each.
    /// </summary>
    public static readonly HostTexts Swedish = new()
    {
        OpeningByContentType = new Dictionary<string, string>
        {
            ["web"] = "Öppnar webbsida",
            ["video"] = "Öppnar video",
            ["audio"] = "Spelar upp ljud",
            ["image"] = "Öppnar bild",
            ["text"] = "Öppnar text",
            ["interactive"] = "Öppnar övning",
            ["immersive_reader"] = "Öppnar i läsaren",
            ["vorna"] = "Öppnar Vorna-övning",
        },
        OpeningOther = "Öppnar innehåll",
        OpenedInBrowser = "öppnad i webbläsaren",
        PageOnDeskThatWay = "Sidan {0} ligger på bordet {1} håll {2}",
        PageInView = "Sidan {0} syns i bilden",
        NoPageOnDesk = "Ingen sida på bordet",
        KeysHint = "<b>F1</b> tangenter",
        KeyList =
            "<b>Simulerad kamera</b>\n\n" +
            "W A S D   flytta över bordet\n" +
            "Shift   flytta snabbare\n" +
            "Q E   vrid\n" +
            "R F   luta\n" +
            "Z X   luta åt ett annat håll\n" +
            "mushjulet   höj eller sänk\n" +
            "PgUp PgDn   en annan sida på bordet\n" +
            "Home   rakt ovanför sidan\n\n" +
            "F1   dölj detta",
    };
}

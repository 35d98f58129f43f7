/*
 * Supplies the fixed Finnish texts and section trees that sample books are built from, and the
 * hash that keeps choices repeatable. SampleBookGenerator asks For for a theme, gives it to
 * BookPlan.Create, then takes the default title and the category from it and passes it to
 * PagePainter. No clock or random source is read, so an identifier gets the same theme and seeds
 * on each run. Changing a text, a weight or a hash constant can change the books, so raise
 * SampleBookGenerator.Edition with it; otherwise EnsureDefaults keeps default books already on
 * disk.
 */
namespace Zorbe.BookApi.Sample;

/// <summary>A section of a sample book before pages are given to it.</summary>
internal sealed record SectionTemplate(string Title, int Weight, IReadOnlyList<SectionTemplate> Subsections)
{
    /// <summary>
    /// Makes a leaf: the empty list, rather than null, lets code that walks the tree loop over
    /// Subsections without a null check.
    /// </summary>
    public SectionTemplate(string title, int weight) : this(title, weight, []) { }
}

/// <summary>What a sample book is about: its title, section tree and the words its pages are made of.</summary>
internal sealed record SampleTheme(
    string Title,
    string Category,
    SectionTemplate[] Sections,
    string[] Sentences,
    string[] Headings,
    string[] Questions,
    string[] Facts,
    string[] Labels,
    string[] Places)
{
    /// <summary>
    /// The two default identifiers are named outright because the hash would give each the other
    /// theme. Its lowest bit starts at 1 and flips for each character with an odd code: "1944" has
    /// two such characters ('1' and '9'), so its hash is odd and would mean Geography, while "1466"
    /// has one, so its hash is even and would mean Nature. Other identifiers follow the parity: "7"
    /// gets Nature and "8" gets Geography. A null identifier throws inside StableHash.Of.
    /// </summary>
    public static SampleTheme For(string bookId) =>
        bookId == "1466" || (bookId != "1944" && StableHash.Of(bookId) % 2 == 1) ? Geography : Nature;

    /// <summary>
    /// One instance serves every book with this theme, and pages are painted from it in parallel,
    /// so treat its arrays as read-only although their elements can be written. Weights differ by
    /// level: branches carry 1, while the nine leaves carry 2, 3, 3, 3, 3, 5, 4, 3 and 2, which add
    /// up to 28. The arguments are positional and five neighbouring ones are string arrays, so the
    /// compiler does not notice if two of them are swapped.
    /// </summary>
    public static readonly SampleTheme Nature = new(
        "Luonnon ilmiöt 5",
        "Ympäristöoppi",
        [
            new("Tervetuloa tutkimaan", 2),
            new("Elollinen luonto", 1,
            [
                new("Kasvit ympärillämme", 1, [new("Metsän puut", 3), new("Kukat ja pölyttäjät", 3)]),
                new("Eläinten elämää", 1, [new("Nisäkkäät talvella", 3), new("Lintujen muutto", 3)]),
            ]),
            new("Vesi ja sää", 5),
            new("Aine ja energia", 1,
            [
                new("Lämpö ja lämpötila", 4),
                new("Sähkö", 1, [new("Virtapiiri ja johteet", 3)]),
            ]),
            new("Kertaus ja pohdinta", 2),
        ],
        [
            "Kasvit tarvitsevat kasvaakseen valoa, vettä ja ravinteita.",
            "Lehtien viherhiukkaset sitovat auringon energiaa yhteyttämisessä.",
            "Metsässä kasvaa eri kerroksissa sammalia, varpuja, pensaita ja puita.",
            "Mänty viihtyy kuivalla kankaalla, kun taas kuusi suosii kosteampaa maata.",
            "Koivun valkoinen tuohi heijastaa auringon valoa ja suojaa runkoa.",
            "Mehiläiset ja kimalaiset kuljettavat siitepölyä kukasta toiseen.",
            "Pölyttäjien ansiosta monet kasvit tekevät siemeniä ja hedelmiä.",
            "Orava kerää syksyllä käpyjä ja pähkinöitä talven varalle.",
            "Karhu nukkuu talviunta pesässään, ja sen sydän lyö silloin hitaasti.",
            "Jänis vaihtaa syksyllä ruskean turkkinsa valkoiseen talviturkkiin.",
            "Muuttolinnut lentävät syksyllä etelään, koska ravintoa on talvella niukasti.",
            "Kurjet ja joutsenet palaavat keväällä pesimään Suomen soille ja järville.",
            "Vesi kiertää luonnossa: se haihtuu, tiivistyy pilviksi ja sataa maahan.",
            "Kun ilma jäähtyy, vesihöyry tiivistyy pieniksi pisaroiksi.",
            "Lämpömittari näyttää lämpötilan celsiusasteina; vesi jäätyy nollassa asteessa.",
            "Tuuli syntyy, kun ilma virtaa korkeasta paineesta kohti matalaa painetta.",
            "Sääennuste kertoo, millaista säätä on odotettavissa lähipäivinä.",
            "Aine voi olla kiinteää, nestemäistä tai kaasua lämpötilasta riippuen.",
            "Lämpö siirtyy aina lämpimämmästä kylmempään kappaleeseen.",
            "Villasukka pitää jalat lämpiminä, koska sen kuidut sitovat ilmaa.",
            "Sähkövirta kulkee vain suljetussa virtapiirissä.",
            "Metallit johtavat sähköä hyvin, mutta muovi ja puu ovat eristeitä.",
            "Paristossa on kaksi napaa, plusnapa ja miinusnapa.",
            "Tutki ympäristöäsi tarkasti ja kirjaa havaintosi vihkoon.",
            "Hyvä tutkija esittää kysymyksiä ja tekee kokeita huolellisesti.",
            "Säästä energiaa sammuttamalla valot, kun poistut huoneesta.",
            "Järven jää kestää kävelijää vasta, kun se on vähintään viisi senttiä paksua.",
            "Öisin lämpötila laskee, ja aamulla nurmikolla voi näkyä kuuraa.",
            "Åland eli Ahvenanmaa on tunnettu kallioistaan ja merituulistaan.",
            "Pöllö saalistaa hämärässä, sillä sen kuulo ja näkö ovat erinomaiset.",
        ],
        ["Mitä tiedämme jo?", "Havainnoi ja tutki", "Tutkimustehtävä", "Miten se toimii?", "Ilmiö lähempää",
         "Vertaile", "Koe kotona", "Luonnon kierto", "Pohdi ja keskustele", "Yhteenveto"],
        ["Mitä kasvi tarvitsee kasvaakseen?", "Miksi jänis vaihtaa turkkinsa väriä?", "Piirrä veden kiertokulku.",
         "Mittaa ulkolämpötila kolmena päivänä.", "Keksi kolme sähköä johtavaa esinettä.", "Miksi linnut muuttavat?",
         "Vertaa männyn ja kuusen neulasia.", "Mistä tuuli syntyy?", "Nimeä kolme pölyttäjää.", "Miten säästät energiaa?"],
        ["Tiesitkö? Vanhin suomalainen mänty on yli 800 vuotta vanha.", "Tiesitkö? Kimalainen lentää myös viileällä säällä.",
         "Tiesitkö? Lumihiutaleessa on aina kuusi sakaraa.", "Tiesitkö? Salama on kuumempi kuin auringon pinta."],
        ["juuri", "varsi", "lehti", "kukka", "siemen", "aurinko", "pilvi", "sade", "haihtuminen", "paristo", "lamppu",
         "johdin", "kytkin", "pesä", "muna", "poikanen", "lämpö", "jää", "höyry", "tuuli"],
        ["Helsinki", "Oulu", "Kuopio", "Rovaniemi", "Turku", "Vaasa", "Joensuu", "Maarianhamina"]);

    /// <summary>
    /// The section tree has the same shape and weights as Nature's, nine leaves adding up to 28, so
    /// only the wording differs there. The word lists mostly match in length too, but Places has
    /// ten entries here against eight in Nature: an index into a list must come from that list's
    /// own length, not from a number that fits one theme.
    /// </summary>
    public static readonly SampleTheme Geography = new(
        "Maailma ja minä 6",
        "Maantieto",
        [
            new("Kartta ja mittakaava", 2),
            new("Pohjoismaat", 1,
            [
                new("Suomi", 1, [new("Järvi-Suomi", 3), new("Lappi ja tunturit", 3)]),
                new("Ruotsi ja Norja", 1, [new("Vuonot ja vuoret", 3), new("Ahvenanmaan saaristo", 3)]),
            ]),
            new("Ilmasto ja kasvillisuus", 5),
            new("Eurooppa", 1,
            [
                new("Keski-Euroopan joet", 4),
                new("Välimeren maat", 1, [new("Tulivuoret ja maanjäristykset", 3)]),
            ]),
            new("Kertaus", 2),
        ],
        [
            "Kartta on pienennetty kuva maapallon pinnasta ylhäältä päin katsottuna.",
            "Mittakaava kertoo, kuinka paljon todellisuutta on pienennetty kartalla.",
            "Karttamerkit selitetään kartan reunassa olevassa selitteessä.",
            "Suomessa on lähes 190 000 järveä, ja suurin niistä on Saimaa.",
            "Järvi-Suomen maisemaa hallitsevat harjut, saaret ja kapeat salmet.",
            "Lapissa aurinko ei laske kesällä moneen viikkoon, ja talvella on kaamos.",
            "Tunturit ovat puuttomia vaaroja, joiden laella kasvaa vain varpuja ja jäkälää.",
            "Norjan rannikolla vuonot ulottuvat syvälle vuorten väliin.",
            "Jääkausi muovasi Pohjolan maiseman ja jätti jälkeensä harjuja ja siirtolohkareita.",
            "Ahvenanmaalla puhutaan ruotsia, ja saaristossa on tuhansia luotoja.",
            "Ruotsin pääkaupunki Tukholma on rakennettu neljälletoista saarelle.",
            "Ilmastoon vaikuttavat leveyspiiri, merivirrat ja etäisyys merestä.",
            "Golfvirta lämmittää Pohjois-Euroopan rannikoita talvella.",
            "Havumetsävyöhyke ulottuu Skandinaviasta Siperian halki.",
            "Välimeren ilmastossa kesät ovat kuumia ja kuivia, talvet leutoja ja sateisia.",
            "Rein ja Tonava ovat Keski-Euroopan tärkeitä kauppareittejä.",
            "Joet kuljettavat vettä, hiekkaa ja savea kohti merta.",
            "Italiassa Etna on yksi Euroopan aktiivisimmista tulivuorista.",
            "Maanjäristykset syntyvät, kun maankuoren laatat liikkuvat toistensa suhteen.",
            "Kreikassa on yli kuusituhatta saarta, joista vain osa on asuttuja.",
            "Väestö keskittyy usein jokilaaksoihin ja rannikoille.",
            "Satelliittikuvista voidaan seurata metsien ja jäätiköiden muutoksia.",
            "Kompassin neula osoittaa aina kohti pohjoista.",
            "Pääkaupungit merkitään kartalle usein tähdellä tai neliöllä.",
            "Öljy, kalastus ja vesivoima ovat Norjan tärkeitä elinkeinoja.",
            "Suomen korkein kohta on Haltin rinteellä, 1 324 metrin korkeudessa.",
            "Åbo on Turun ruotsinkielinen nimi, ja se on Suomen vanhin kaupunki.",
            "Maapallo pyörii akselinsa ympäri kerran vuorokaudessa.",
            "Aikavyöhykkeet jakavat maapallon 24 osaan.",
            "Ympäristön suojelu on tärkeää, jotta luonto säilyy tuleville sukupolville.",
        ],
        ["Kartan kieli", "Tutki karttaa", "Maisema muuttuu", "Ihmiset ja elinkeinot", "Luonnonvarat",
         "Vertaile maita", "Tilastot kertovat", "Matkalla", "Pohdi", "Yhteenveto"],
        ["Mittaa kartalta kahden kaupungin etäisyys.", "Mikä on Suomen suurin järvi?", "Miksi Lapissa on kaamos?",
         "Nimeä kolme Pohjoismaiden pääkaupunkia.", "Miten Golfvirta vaikuttaa ilmastoon?", "Piirrä oma karttasi koulumatkasta.",
         "Mitä jääkausi jätti jälkeensä?", "Etsi kartastosta Tonava.", "Mikä aiheuttaa maanjäristyksen?", "Vertaa kahden maan ilmastoa."],
        ["Tiesitkö? Saimaan rantaviivaa on lähes 15 000 kilometriä.", "Tiesitkö? Norjan pisin vuono on yli 200 km pitkä.",
         "Tiesitkö? Islannissa on sekä jäätiköitä että tulivuoria.", "Tiesitkö? Tonava virtaa kymmenen maan halki."],
        ["pohjoinen", "etelä", "itä", "länsi", "joki", "järvi", "vuori", "saari", "kaupunki", "satama", "metsä",
         "pelto", "tunturi", "vuono", "raja", "rannikko", "laakso", "jäätikkö", "tulivuori", "meri"],
        ["Tukholma", "Oslo", "Kööpenhamina", "Reykjavík", "Tromsø", "Göteborg", "Bergen", "Århus", "Malmö", "Åbo"]);
}

/// <summary>A string hash that stays the same across runs and machines (string.GetHashCode does not).</summary>
internal static class StableHash
{
    /// <summary>
    /// Computes 32-bit FNV-1a over UTF-16 code units instead of bytes, which gives the standard
    /// result for ASCII text: "a" becomes 0xE40C292C. Themes, seeds and the document number of a
    /// book whose identifier is not an integer depend on these values, so a change here reaches all
    /// three.
    /// </summary>
    public static uint Of(string text)
    {
        // The literal is too large for int, so var makes this a uint; the wrapping below depends
        // on that 32-bit width.
        var hash = 2166136261;
        foreach (var c in text)
        {
            // The character goes in before the multiplication, which then spreads it to higher
            // bits. Swapping the two steps gives a different hash.
            hash ^= c;
            // The product is meant to overflow and keep its low 32 bits, as C# does by default; in
            // a checked context it would throw. The multiplier is odd, so the lowest bit passes
            // through unchanged, and SampleTheme.For sees that bit as the parity.
            hash *= 16777619;
        }
        return hash;
    }

    /// <summary>
    /// Gives a book a separate non-negative seed for each n. An int times this uint literal is
    /// computed as a long, which cannot overflow here, and the cast keeps the low 32 bits. The mask
    /// clears the top bit so that the result fits a non-negative int. For "a", n = 0 gives
    /// 0x640C292C, the hash without its top bit, and n = 1 gives 0xE40C292C ^ 0x9E3779B1 =
    /// 0x7A3B509D. Because the multiplier is odd, two different non-negative n never share a seed
    /// within one book.
    /// </summary>
    public static int Seed(string bookId, int n) => (int)((Of(bookId) ^ (uint)(n * 0x9E3779B1)) & 0x7FFFFFFF);
}

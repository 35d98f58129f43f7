/*
 * Looks up four typefaces through UiFonts.Find and hands them out as one shared set through
 * Instance.
 */
using SkiaSharp;
using Zorbe.Engine.Ui;

namespace Zorbe.BookApi.Sample;

/// <summary>The typefaces of the sample pages, found through fontconfig.</summary>
internal sealed class SampleFonts
{
    /// <summary>
    /// The lookup runs on the first read of Instance, and Lazy's default locking gives concurrent
    /// painters the same set. Callers must not dispose these typefaces.
    /// </summary>
    private static readonly Lazy<SampleFonts> Shared = new(() => new SampleFonts());

    public static SampleFonts Instance => Shared.Value;

    public SKTypeface Regular { get; }
    public SKTypeface Bold { get; }
    public SKTypeface Serif { get; }
    public SKTypeface Italic { get; }

    private SampleFonts()
    {
        Regular = UiFonts.Find("DejaVu Sans", "DejaVuSans.ttf", SKFontStyle.Normal);
        Bold = UiFonts.Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf", SKFontStyle.Bold);
        Serif = UiFonts.Find("DejaVu Serif", "DejaVuSerif.ttf", SKFontStyle.Normal);
        Italic = UiFonts.Find("DejaVu Sans:oblique", "DejaVuSans-Oblique.ttf", SKFontStyle.Italic);
    }
}

using System.Diagnostics;
using SkiaSharp;

namespace Zorbe.BookApi.Sample;

/// <summary>The typefaces of the sample pages, loaded from the system's font files.</summary>
internal sealed class SampleFonts
{
    private static readonly Lazy<SampleFonts> Shared = new(() => new SampleFonts());

    public static SampleFonts Instance => Shared.Value;

    public SKTypeface Regular { get; }
    public SKTypeface Bold { get; }
    public SKTypeface Serif { get; }
    public SKTypeface Italic { get; }

    private SampleFonts()
    {
        Regular = Load("DejaVu Sans", "DejaVuSans.ttf", SKFontStyle.Normal);
        Bold = Load("DejaVu Sans:bold", "DejaVuSans-Bold.ttf", SKFontStyle.Bold);
        Serif = Load("DejaVu Serif", "DejaVuSerif.ttf", SKFontStyle.Normal);
        Italic = Load("DejaVu Sans:oblique", "DejaVuSans-Oblique.ttf", SKFontStyle.Italic);
    }

    private static SKTypeface Load(string pattern, string fileName, SKFontStyle style)
    {
        foreach (var path in new[] { FontConfigMatch(pattern), Path.Combine("/usr/share/fonts/truetype/dejavu", fileName) })
        {
            if (path is not null && File.Exists(path) && SKTypeface.FromFile(path) is { } face)
                return face;
        }
        return SKTypeface.FromFamilyName(pattern.Split(':')[0], style) ?? SKTypeface.Default;
    }

    private static string? FontConfigMatch(string pattern)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (p is null)
                return null;
            var file = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(5000);
            return p.ExitCode == 0 && file.Length > 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            return null;
        }
    }
}

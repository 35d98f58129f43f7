using System.Diagnostics;
using SkiaSharp;
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>Typefaces found through fontconfig, with a DejaVu file as the fallback (shared, read-only).</summary>
public static class UiFonts
{
    private const string DejaVuFolder = "/usr/share/fonts/truetype/dejavu";

    private static readonly Lazy<SKTypeface> RegularFace = new(() => Find("DejaVu Sans", "DejaVuSans.ttf", SKFontStyle.Normal));
    private static readonly Lazy<SKTypeface> BoldFace = new(() => Find("DejaVu Sans:bold", "DejaVuSans-Bold.ttf", SKFontStyle.Bold));

    /// <summary>The face texts use.</summary>
    public static SKTypeface Regular => RegularFace.Value;

    /// <summary>The bold face texts use.</summary>
    public static SKTypeface Bold => BoldFace.Value;

    /// <summary>
    /// The face fontconfig matches for <paramref name="pattern"/> (for example "DejaVu Sans:bold"), else the DejaVu
    /// file <paramref name="fallbackFile"/>, else the family of the pattern in <paramref name="style"/>.
    /// </summary>
    public static SKTypeface Find(string pattern, string fallbackFile, SKFontStyle style)
    {
        foreach (var path in new[] { FcMatch(pattern), Path.Combine(DejaVuFolder, fallbackFile) })
        {
            if (string.IsNullOrEmpty(path) || !File.Exists(path)) continue;
            var face = SKTypeface.FromFile(path);
            if (face is not null) return face;
        }
        PlatformLog.Warning($"No TTF font found for '{pattern}'; using the default face.");
        return SKTypeface.FromFamilyName(pattern.Split(':')[0], style) ?? SKTypeface.Default;
    }

    private static string? FcMatch(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(5000)) return null;
            return p.ExitCode == 0 ? output.Trim() : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}

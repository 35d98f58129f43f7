/*
 * Generates the icon PNGs and their index as a console program. Main goes through the glyph table
 * and the flavour list, composes a bitmap with Badge or Plain, saves it and notes its file name;
 * the index is written once the loop has collected the names. Badge and Plain both place their
 * glyph through DrawGlyph. Save closes the path of each bitmap: it writes the file and disposes
 * the bitmap. UiPictures then adds its own pictures, using the same Save.
 */
using System.Text.Json;
using SkiaSharp;
using Zorbe.Scene.Shell;
using Zorbe.UI.Shell;

namespace IconArt;

/// <summary>
/// Writes the link icons (per icon type: four page-overlay badges, one per app flavour, a black-and-white glyph and an
/// orange badge), their JSON index, and the navigation screens' own pictures (keys, panels, chevrons) as PNGs.
/// Usage: dotnet run --project tools/IconArt -- [output folder, default src/Zorbe/Assets/Icons]
/// </summary>
internal static class Program
{
    private static readonly JsonSerializerOptions IndentedJson = new() { WriteIndented = true };

    private const int IconSize = 96;

    // Page-overlay badges, one per app flavour, named as the app's icon repository asks for them.
    private static readonly (string Name, SKColor Color)[] Flavours =
    [
        ("zorbe", BadgeColor(EnumAppFlavor.ZORBE)),
        ("kivo", BadgeColor(EnumAppFlavor.KIVO)),
        ("dunek", BadgeColor(EnumAppFlavor.DUNEK)),
        ("brantole", BadgeColor(EnumAppFlavor.BRANTOLE_CAPTURE)),
    ];

    private static readonly SKColor Ink = SKColor.Parse("#1E1E24");
    private static readonly SKColor Orange = SKColor.Parse("#F28C00");

    public static int Main(string[] args)
    {
        // The default is relative to the working directory, so without an argument the tool has to
        // be run from the folder that holds src.
        var outDir = Path.GetFullPath(args.Length > 0 ? args[0] : Path.Combine("src", "Zorbe", "Assets", "Icons"));
        Directory.CreateDirectory(outDir);
        // File.Create makes no folders, so Ui has to exist before UiPictures writes into it. An
        // existing folder is left as it is.
        Directory.CreateDirectory(Path.Combine(outDir, "Ui"));

        var index = new List<object>();
        foreach (var (type, draw) in Glyphs.All)
        {
            var overlay = new Dictionary<string, string>();
            foreach (var (flavour, color) in Flavours)
            {
                var file = $"{type}_overlay_{flavour}.png";
                Save(Badge(draw, color, SKColors.White, ring: 5, shadow: true, glyphBox: 50), outDir, file);
                overlay[flavour] = file;
            }
            var bw = $"{type}_bw.png";
            Save(Plain(draw, Ink, glyphBox: 80), outDir, bw);
            var orange = $"{type}_orange.png";
            Save(Badge(draw, Orange, SKColors.White, ring: 6, shadow: false, glyphBox: 52), outDir, orange);
            // The property names become JSON keys as written, including overlay and orange, which
            // are taken from the local variables: renaming those locals would change the index.
            // The values are bare file names, relative to the index.
            index.Add(new { iconType = type, overlay, blackWhite = bw, orange });
        }
        var json = JsonSerializer.Serialize(new { icons = index }, IndentedJson);
        File.WriteAllText(Path.Combine(outDir, "icons.json"), json + "\n");

        UiPictures.WriteAll(Path.Combine(outDir, "Ui"));
        Console.WriteLine($"Wrote {Glyphs.All.Length} icon types and the UI pictures to {outDir}");
        return 0;
    }

    private static SKColor BadgeColor(EnumAppFlavor flavor) => ArtPaints.ToSkia(AppFlavorColors.GetLinkBadgeColor(flavor));

    /// <summary>
    /// Draws a 100-unit glyph into a square of the given side centred on (cx, cy), and leaves the
    /// canvas transform as it was.
    /// </summary>
    private static void DrawGlyph(SKCanvas c, Action<SKCanvas, SKPaint, SKPaint> draw, SKColor ink, float box, float cx, float cy)
    {
        c.Save();
        // Shift first, then scale: the other way round the shift would be shrunk too. For a box of
        // 50 around (48, 46) the origin moves to (23, 21) and the glyph's middle, 50 * 0.5, lands
        // on (48, 46).
        c.Translate(cx - box / 2, cy - box / 2);
        c.Scale(box / 100f);
        using var s = ArtPaints.Stroke(ink, Glyphs.Stroke);
        using var f = ArtPaints.Fill(ink);
        draw(c, s, f);
        c.Restore();
    }

    /// <summary>
    /// Stacks shadow, white disc, coloured disc and glyph. The caller owns the returned bitmap.
    /// </summary>
    private static SKBitmap Badge(Action<SKCanvas, SKPaint, SKPaint> draw, SKColor fill, SKColor ink, float ring, bool shadow, float glyphBox)
    {
        var bmp = new SKBitmap(IconSize, IconSize, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        // The shadow needs room below, so the disc moves up and shrinks: centre 46 and radius 42
        // instead of 48 and 46. The shadow, 3 px lower, then ends at 91 and leaves 5 px of the 96
        // for its blur.
        float cx = IconSize / 2f, cy = IconSize / 2f - (shadow ? 2 : 0), r = IconSize / 2f - (shadow ? 6 : 2);
        if (shadow)
        {
            using var sh = new SKPaint
            {
                Color = new SKColor(0, 0, 0, 90),
                IsAntialias = true,
                MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 2.5f),
            };
            c.DrawCircle(cx, cy + 3, r, sh);
        }
        using (var white = ArtPaints.Fill(SKColors.White)) c.DrawCircle(cx, cy, r, white);
        // Smaller by ring, so the white disc beneath stays visible as a rim; drawn first, it would
        // be covered.
        using (var body = ArtPaints.Fill(fill)) c.DrawCircle(cx, cy, r - ring, body);
        DrawGlyph(c, draw, ink, glyphBox, cx, cy);
        return bmp;
    }

    private static SKBitmap Plain(Action<SKCanvas, SKPaint, SKPaint> draw, SKColor ink, float glyphBox)
    {
        var bmp = new SKBitmap(IconSize, IconSize, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var c = new SKCanvas(bmp);
        c.Clear(SKColors.Transparent);
        DrawGlyph(c, draw, ink, glyphBox, IconSize / 2f, IconSize / 2f);
        return bmp;
    }

    /// <summary>
    /// Takes over the bitmap and disposes it, so callers must pass one they no longer need. An
    /// existing file of that name is replaced.
    /// </summary>
    internal static void Save(SKBitmap bmp, string dir, string file)
    {
        using (bmp)
        using (var img = SKImage.FromBitmap(bmp))
        using (var data = img.Encode(SKEncodedImageFormat.Png, 100))
        using (var fs = File.Create(Path.Combine(dir, file)))
        {
            data.SaveTo(fs);
        }
    }
}

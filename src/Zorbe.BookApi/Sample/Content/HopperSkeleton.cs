/*
 * Produces a 2D skeletal clip as two files, an atlas picture and a JSON document, together with
 * the asset entries that refer to them. Atlas draws the parts into the boxes of the Regions table
 * and RegionsJson writes the same boxes into the document, so moving a box there moves both. Files
 * and Assets share the path constants, and the asset names are built from Name. The files are
 * drawn and formatted anew on each call to Files.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkiaSharp;
using Zorbe.Content.Format;
using Zorbe.Engine.Graphics;

namespace Zorbe.BookApi.Sample.Content;

/// <summary>
/// The sample 2D skeletal clip: "Hopper", a round bunny cut into parts on one atlas (drawn here), with a skeleton
/// (body, head, ears, paws, feet, tail) and the animations Idle (breathing, ear wiggles, blinks; looping), Hop and
/// Wave. Units are atlas pixels, y up, the feet at the origin.
/// </summary>
internal static class HopperSkeleton
{
    /// <summary>
    /// Also the stem of the names "HopperAtlas" and "HopperMaterial", by which the entries in
    /// Assets find one another.
    /// </summary>
    public const string Name = "Hopper";
    /// <summary>
    /// Serves as the key in Files and as the File of the texture entry, so the entry leads to the
    /// right bytes.
    /// </summary>
    public const string AtlasFile = "textures/hopper.png";
    /// <summary>
    /// In this document names are the links: a slot names its bone and attachment, the attachments
    /// are grouped by slot name, and their keys match names in Regions. Renaming a region therefore
    /// means changing the attachments too. In Idle the last bone keys equal the first, so the loop
    /// closes without a jump.
    /// </summary>
    public const string DataFile = "skeletons/hopper.json";

    /// <summary>Object units an atlas pixel: the bunny stands about 0.6 units tall.</summary>
    public const float Scale = 0.0022f;

    /// <summary>
    /// The palette is shared between parts: Belly also colours the tail, Pink the nose, inner ear
    /// and blush, and Dark both the open and the closed eyes.
    /// </summary>
    private static readonly SKColor Fur = new(236, 218, 196);
    private static readonly SKColor Belly = new(255, 250, 240);
    private static readonly SKColor Line = new(120, 88, 70);
    private static readonly SKColor Pink = new(255, 168, 190);
    private static readonly SKColor Dark = new(45, 32, 45);

    // Atlas regions: x, y, width, height from the top-left of the 256 × 256 picture.
    private static readonly (string Name, SKRectI Box)[] Regions =
    [
        ("body", new SKRectI(0, 0, 96, 112)),
        ("head", new SKRectI(96, 0, 200, 92)),
        ("ear", new SKRectI(200, 0, 236, 92)),
        ("eyesOpen", new SKRectI(96, 92, 160, 116)),
        ("eyesClosed", new SKRectI(160, 92, 224, 116)),
        ("paw", new SKRectI(0, 112, 32, 164)),
        ("foot", new SKRectI(32, 112, 80, 140)),
        ("tail", new SKRectI(80, 116, 120, 156)),
        ("blush", new SKRectI(120, 116, 196, 136)),
    ];

    /// <summary>
    /// GetBytes writes no byte order mark, so the JSON starts directly with its brace.
    /// </summary>
    public static Dictionary<string, byte[]> Files() => new()
    {
        [AtlasFile] = Atlas(),
        [DataFile] = Encoding.UTF8.GetBytes(Data()),
    };

    /// <summary>The atlas picture, the material that draws it and the skeleton asset.</summary>
    public static AssetEntry[] Assets()
    {
        var skeleton = new AssetEntry { Type = BundleFormat.AssetTypes.Skeleton2D, Name = Name, File = DataFile };
        // The material is given by name as a JSON value, and must equal the Name of the material
        // entry below. That entry in turn names the texture, so the chain runs skeleton, material,
        // atlas.
        skeleton.Extra = new() { ["material"] = JsonSerializer.SerializeToElement(Name + "Material") };
        return
        [
            new AssetEntry { Type = BundleFormat.AssetTypes.Texture, Name = Name + "Atlas", File = AtlasFile, Mipmaps = false },
            new AssetEntry
            {
                Type = BundleFormat.AssetTypes.Material, Name = Name + "Material", Shader = Shader.SkeletonName,
                Textures = new() { ["_MainTex"] = new AssetReference(Name + "Atlas") },
            },
            skeleton,
        ];
    }

    /// <summary>
    /// Draws with y pointing down, unlike the skeleton data. Ear, paw and foot are drawn once and
    /// used twice; the data mirrors the right ear and right foot with a scaleX of -1.
    /// </summary>
    public static byte[] Atlas() => ContentPictures.Draw(canvas =>
    {
        // What the shapes leave uncovered has to stay clear, or a part would show its whole
        // rectangle over the ones behind it.
        canvas.Clear(SKColors.Transparent);
        // One paint for all fills: its colour stays as the last drawing left it, so set it before
        // each direct draw.
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = Line };
        // Shrinks a box on all sides to keep outlines out of the neighbouring region. The body box
        // 0, 0, 96, 112 becomes 3, 3, 93, 109; half of the 3 pixel line lies outside that edge,
        // which leaves 1.5 pixels spare.
        SKRect Inset(string region, float by = 3) { var r = (SKRect)Box(region); r.Inflate(-by, -by); return r; }
        // Fills first and strokes second, so the inner half of the outline is not painted over.
        void Oval(SKRect r, SKColor c, bool outlined = true)
        {
            fill.Color = c;
            canvas.DrawOval(r, fill);
            if (outlined) canvas.DrawOval(r, line);
        }

        var body = Inset("body");
        Oval(body, Fur);
        // Lands at 21, 33 to 75, 101, nearer the bottom than the top, so the light patch sits low
        // on the body.
        Oval(new SKRect(body.Left + 18, body.Top + 30, body.Right - 18, body.Bottom - 8), Belly, outlined: false);

        var head = Inset("head");
        Oval(head, Fur);
        // Nose and a small smile under the eyes' place.
        fill.Color = Pink;
        // With the head inset to 99, 3, 197, 89 the middle is 148, 46, so the nose spans 141 to
        // 155 across and 52 to 61 down.
        canvas.DrawOval(new SKRect(head.MidX - 7, head.MidY + 6, head.MidX + 7, head.MidY + 15), fill);
        using (var smile = new SKPath())
        {
            // Two curves sag towards control points at y 74 and meet in the middle at 148, 64,
            // slightly above the outer ends at y 66, which gives the small peak under the nose.
            smile.MoveTo(head.MidX - 12, head.MidY + 20);
            smile.QuadTo(head.MidX - 6, head.MidY + 28, head.MidX, head.MidY + 18);
            smile.QuadTo(head.MidX + 6, head.MidY + 28, head.MidX + 12, head.MidY + 20);
            canvas.DrawPath(smile, line);
        }

        var ear = Inset("ear");
        Oval(ear, Fur);
        Oval(new SKRect(ear.Left + 8, ear.Top + 12, ear.Right - 8, ear.Bottom - 14), Pink, outlined: false);

        var eyes = Inset("eyesOpen", 2);
        // The centres fall at x 112 and 144, which is 16 and 48 pixels from the region's left
        // edge.
        foreach (var x in new[] { eyes.Left + 14, eyes.Right - 14 })
        {
            fill.Color = Dark;
            canvas.DrawCircle(x, eyes.MidY, 9, fill);
            fill.Color = SKColors.White;
            // The highlight is drawn over the dark disc, up and to the left in both eyes, as if
            // lit from one side.
            canvas.DrawCircle(x - 3, eyes.MidY - 3, 3, fill);
        }
        // The box has the same size as that of the open eyes and the lids sit at the same 16 and
        // 48 pixels from its left edge, so swapping the attachment in a blink does not shift the
        // eyes.
        var closed = Inset("eyesClosed", 2);
        using (var lid = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Dark, StrokeCap = SKStrokeCap.Round })
        {
            foreach (var x in new[] { closed.Left + 14, closed.Right - 14 })
            {
                // Skia measures angles clockwise from the right, so 20 to 160 degrees is the lower
                // part of the oval and the lid bends downwards. Without the centre it stays an
                // open line.
                canvas.DrawArc(new SKRect(x - 9, closed.MidY - 8, x + 9, closed.MidY + 6), 20, 140, false, lid);
            }
        }

        var paw = Inset("paw");
        fill.Color = Fur;
        // Same order as in Oval, fill and then outline, written out because the shape is a rounded
        // rectangle.
        canvas.DrawRoundRect(paw, 13, 13, fill);
        canvas.DrawRoundRect(paw, 13, 13, line);
        Oval(Inset("foot"), Fur);
        Oval(Inset("tail"), Belly);

        var blush = Inset("blush", 2);
        // Both cheeks share one region, with 28 clear pixels between the ovals. The slot's colour
        // starts fully transparent and only Wave fades it in, so the cheeks are hidden otherwise.
        fill.Color = Pink.WithAlpha(230);
        canvas.DrawOval(new SKRect(blush.Left, blush.Top, blush.Left + 22, blush.Bottom), fill);
        canvas.DrawOval(new SKRect(blush.Right - 22, blush.Top, blush.Right, blush.Bottom), fill);
    });

    /// <summary>
    /// First throws on a name that is not in the table, so a misspelt region stops the drawing
    /// instead of leaving a part blank.
    /// </summary>
    private static SKRectI Box(string region) => Regions.First(r => r.Name == region).Box;

    /// <summary>
    /// Turns edges into sizes: the head's 96, 0, 200, 92 is written as [96, 0, 104, 92]. Names go
    /// in unescaped, so they must not contain quotes or backslashes. The invariant culture keeps
    /// the numbers independent of the machine's settings. Data places the result between single
    /// braces, which are plain text in its literal; only double braces insert a value.
    /// </summary>
    private static string RegionsJson() => string.Join(", ", Regions.Select(r =>
        string.Create(CultureInfo.InvariantCulture, $"\"{r.Name}\": [{r.Box.Left}, {r.Box.Top}, {r.Box.Width}, {r.Box.Height}]")));

    /// <summary>The skeleton data: back to front tail, ears, feet, body, left paw, head, eyes, blush, waving paw.</summary>
    public static string Data() => $$"""
    {
      "format": 1,
      "name": "{{Name}}",
      "atlas": { "width": {{ContentPictures.Size}}, "height": {{ContentPictures.Size}}, "regions": { {{RegionsJson()}} } },
      "bones": [
        { "name": "root" },
        { "name": "body", "parent": "root", "y": 24 },
        { "name": "head", "parent": "body", "y": 100 },
        { "name": "earL", "parent": "head", "x": -22, "y": 60, "rotation": 14 },
        { "name": "earR", "parent": "head", "x": 22, "y": 60, "rotation": -14 },
        { "name": "pawL", "parent": "body", "x": -38, "y": 72, "rotation": -25 },
        { "name": "pawR", "parent": "body", "x": 38, "y": 72, "rotation": 25 },
        { "name": "footL", "parent": "root", "x": -24, "y": 12 },
        { "name": "footR", "parent": "root", "x": 24, "y": 12 },
        { "name": "tail", "parent": "body", "x": 44, "y": 24 }
      ],
      "slots": [
        { "name": "tail", "bone": "tail", "attachment": "tail" },
        { "name": "earL", "bone": "earL", "attachment": "ear" },
        { "name": "earR", "bone": "earR", "attachment": "ear" },
        { "name": "footL", "bone": "footL", "attachment": "foot" },
        { "name": "footR", "bone": "footR", "attachment": "foot" },
        { "name": "body", "bone": "body", "attachment": "body" },
        { "name": "pawL", "bone": "pawL", "attachment": "paw" },
        { "name": "head", "bone": "head", "attachment": "head" },
        { "name": "eyes", "bone": "head", "attachment": "eyesOpen" },
        { "name": "blush", "bone": "head", "attachment": "blush", "color": "#FFFFFF00" },
        { "name": "pawR", "bone": "pawR", "attachment": "paw" }
      ],
      "attachments": {
        "tail": { "tail": {} },
        "earL": { "ear": { "y": 40 } },
        "earR": { "ear": { "y": 40, "scaleX": -1 } },
        "footL": { "foot": {} },
        "footR": { "foot": { "scaleX": -1 } },
        "body": { "body": { "y": 52 } },
        "pawL": { "paw": { "y": -20 } },
        "head": { "head": { "y": 30 } },
        "eyes": { "eyesOpen": { "y": 36 }, "eyesClosed": { "region": "eyesClosed", "y": 36 } },
        "blush": { "blush": { "y": 18 } },
        "pawR": { "paw": { "y": -20 } }
      },
      "animations": {
        "Idle": {
          "duration": 2,
          "bones": {
            "body": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 1, "x": 1.02, "y": 1.04 }, { "time": 2, "x": 1, "y": 1 } ] },
            "earL": { "rotate": [ { "time": 0 }, { "time": 0.5, "value": 10 }, { "time": 1 }, { "time": 2 } ] },
            "earR": { "rotate": [ { "time": 0 }, { "time": 1 }, { "time": 1.5, "value": -10 }, { "time": 2 } ] }
          },
          "slots": {
            "eyes": { "attachment": [ { "time": 0, "name": "eyesOpen" }, { "time": 1.7, "name": "eyesClosed" }, { "time": 1.85, "name": "eyesOpen" } ] }
          }
        },
        "Hop": {
          "duration": 0.8,
          "bones": {
            "root": { "translate": [ { "time": 0 }, { "time": 0.15 }, { "time": 0.4, "y": 70 }, { "time": 0.65 }, { "time": 0.8 } ] },
            "body": { "scale": [ { "time": 0, "x": 1, "y": 1 }, { "time": 0.15, "x": 1.12, "y": 0.88 }, { "time": 0.4, "x": 0.94, "y": 1.08 }, { "time": 0.65, "x": 1.1, "y": 0.9 }, { "time": 0.8, "x": 1, "y": 1 } ] },
            "earL": { "rotate": [ { "time": 0 }, { "time": 0.4, "value": -20 }, { "time": 0.8 } ] },
            "earR": { "rotate": [ { "time": 0 }, { "time": 0.4, "value": 20 }, { "time": 0.8 } ] },
            "pawL": { "rotate": [ { "time": 0 }, { "time": 0.4, "value": -60 }, { "time": 0.8 } ] },
            "pawR": { "rotate": [ { "time": 0 }, { "time": 0.4, "value": 60 }, { "time": 0.8 } ] }
          },
          "slots": {
            "eyes": { "attachment": [ { "time": 0.15, "name": "eyesClosed" }, { "time": 0.3, "name": "eyesOpen" } ] }
          }
        },
        "Wave": {
          "duration": 1.6,
          "bones": {
            "pawR": { "rotate": [ { "time": 0 }, { "time": 0.3, "value": 125 }, { "time": 0.55, "value": 95 }, { "time": 0.8, "value": 125 }, { "time": 1.05, "value": 95 }, { "time": 1.3, "value": 125 }, { "time": 1.6 } ] },
            "head": { "rotate": [ { "time": 0 }, { "time": 0.4, "value": -8 }, { "time": 1.2, "value": -8 }, { "time": 1.6 } ] }
          },
          "slots": {
            "blush": { "color": [ { "time": 0, "color": "#FFFFFF00" }, { "time": 0.4, "color": "#FFFFFFFF" }, { "time": 1.2, "color": "#FFFFFFFF" }, { "time": 1.6, "color": "#FFFFFF00" } ] }
          }
        }
      }
    }
    """;
}

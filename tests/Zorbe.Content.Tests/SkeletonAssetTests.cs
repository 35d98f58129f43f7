/*
 * Covers 2D skeletons as bundle assets, using a tiny figure whose pose can be worked out by hand.
 * FigureBundle makes a manifest and its files: an atlas picture, a material that uses it, the
 * skeleton data, and a template with a component that plays the skeleton. One test plays the
 * template and checks a corner of the drawn mesh. The other damages one part of the bundle at a
 * time and expects the asset to be refused with a cause that names the problem.
 */
using System.Text;
using System.Text.Json;
using Zorbe.Content.Format;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Engine.Services;
using Zorbe.Engine.Skeletal2D;
using static Zorbe.Content.Tests.TestBundles;

namespace Zorbe.Content.Tests;

public sealed class SkeletonAssetTests
{
    // One bone with one 4 × 2 picture, waving a quarter turn over a second.
    private const string Figure = """
    {
      "format": 1,
      "atlas": { "width": 4, "height": 2, "regions": { "flag": [0, 0, 4, 2] } },
      "bones": [ { "name": "pole" } ],
      "slots": [ { "name": "flag", "bone": "pole", "attachment": "flag" } ],
      "attachments": { "flag": { "flag": {} } },
      "animations": { "Wave": { "bones": { "pole": { "rotate": [ { "time": 0 }, { "time": 1, "value": 90 } ] } } } }
    }
    """;

    /// <summary>
    /// Returns a new manifest and new files on each call, so a test may change them freely. The
    /// skeleton must stay third among the assets, because a refusal case reaches it by index.
    /// </summary>
    private static (BundleManifest, Dictionary<string, byte[]>) FigureBundle(int pictureWidth = 4)
    {
        var skeleton = new AssetEntry { Type = BundleFormat.AssetTypes.Skeleton2D, Name = "Figure", File = "figure.json" };
        // The skeleton names its material by asset name in the extra fields; the material in turn
        // refers to the atlas picture.
        skeleton.Extra = new() { ["material"] = JsonSerializer.SerializeToElement("FigureMaterial") };
        var manifest = Manifest("figure",
            new AssetEntry { Type = "texture", Name = "FigureAtlas", File = "atlas.png" },
            new AssetEntry { Type = "material", Name = "FigureMaterial", Shader = Shader.SkeletonName, Textures = new() { ["_MainTex"] = new AssetReference("FigureAtlas") } },
            skeleton,
            new AssetEntry
            {
                Type = "template", Name = "Thing", File = "m.glb", Node = "Root",
                Objects = new() { ["Arm"] = new ObjectEntry { Components = [Component("SkeletonAnimation", ("SkeletonData", AssetRef("Figure")), ("AnimationName", "Wave"), ("Scale", 0.5f))] } },
            });
        var files = new Dictionary<string, byte[]>
        {
            ["m.glb"] = SmallModel(),
            ["atlas.png"] = ImageEncoder.EncodePng(new Texture2D(pictureWidth, 2)),
            ["figure.json"] = Encoding.UTF8.GetBytes(Figure),
        };
        return (manifest, files);
    }

    [Fact]
    public void A_template_plays_a_2d_skeleton_of_its_bundle_drawn_with_the_bundle_material()
    {
        var (manifest, files) = FigureBundle();
        var bundle = BundleReader.Read(Bundle(manifest, files), "figure.bundle", new BundleReaderOptions());
        var runtime = new TestRuntime();
        var thing = Templates.Instantiate(bundle.LoadAsset<SceneObject>("Thing")!, runtime.Scene);
        // Fifteen steps of 1/30 s bring the one-second animation to its middle.
        runtime.Steps(15);

        var figure = thing.Find("Arm")!.GetComponent<SkeletonAnimation>()!;
        Assert.Same(bundle.LoadAsset("Figure"), figure.SkeletonData);
        Assert.Same(bundle.LoadAsset("FigureMaterial"), figure.GetComponent<MeshRenderer>()!.SharedMaterial);
        Assert.Equal("Wave", figure.AnimationState!.GetCurrent(0)!.Animation.Name);
        // Half a second in the flag has turned 45 degrees: its lower right corner (2, -1) is drawn at half size.
        var corner = figure.Mesh!.Vertices[1];
        // Turning (2, -1) by an angle gives (2 cos + sin, 2 sin - cos). At 45 degrees and scale
        // 0.5 that is about (1.061, 0.354).
        var turn = MathF.PI / 4;
        Assert.Equal(0.5f * (2 * MathF.Cos(turn) + MathF.Sin(turn)), corner.X, 3);
        Assert.Equal(0.5f * (2 * MathF.Sin(turn) - MathF.Cos(turn)), corner.Y, 3);
    }

    /// <summary>
    /// Each row holds a label, a change that spoils the bundle, and a piece of the expected cause.
    /// The first gives the only bone a parent that does not exist. Its Replace depends on the exact
    /// spacing in Figure: if that text changes, nothing is replaced and the case fails because no
    /// exception comes. The second removes the skeleton's link to its material, and the third
    /// supplies a picture twice as wide as the atlas states.
    /// </summary>
    public static TheoryData<string, Action<BundleManifest, Dictionary<string, byte[]>>, string> Refusals => new()
    {
        { "bad data", (_, f) => f["figure.json"] = Encoding.UTF8.GetBytes(Figure.Replace("\"pole\" } ]", "\"pole\", \"parent\": \"mast\" } ]", StringComparison.Ordinal)), "figure.json: $.bones[0].parent: \"mast\" is not a bone listed before it" },
        { "no material", (m, _) => m.Assets[2].Extra = null, "a 2D skeleton names its \"material\"" },
        { "wrong picture", (_, f) => f["atlas.png"] = ImageEncoder.EncodePng(new Texture2D(8, 2)), "has a 8 × 2 picture for a 4 × 2 atlas" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_2d_skeleton_that_cannot_be_built_refuses_its_asset_with_the_cause(
        string what, Action<BundleManifest, Dictionary<string, byte[]>> spoil, string cause)
    {
        var (manifest, files) = FigureBundle();
        spoil(manifest, files);
        // Reading the archive succeeds even with the damage in it. The refusal comes only when the
        // asset itself is asked for.
        var bundle = BundleReader.Read(Bundle(manifest, files), "figure.bundle", new BundleReaderOptions());
        var e = Assert.Throws<BundleRefusedException>(() => bundle.LoadAsset("Figure"));
        // The exception keeps apart which asset was refused and why. The label is put in front of
        // the message so that a failure tells which case it was.
        Assert.Contains("skeleton2d \"Figure\"", e.Asset);
        Assert.True(e.Cause.Contains(cause, StringComparison.Ordinal), what + ": " + e.Message);
    }
}

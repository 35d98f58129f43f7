/*
 * Builds a page bundle in memory around the sample character's generated model, instantiates it in
 * a SceneWindow and judges the result by counting pixels. The common bundle goes into the registry
 * ahead of the page bundle, which lists it as a dependency and takes its materials from it. Two
 * frames are read back, one in the idle and one partway through the jump. Their difference proves
 * motion, while the idle frame alone is tested for magenta, skin colour, dots and shading.
 */
using System.Numerics;
using System.Text.Json;
using Zorbe.BookApi.Sample.Content;
using Zorbe.Content.Format;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Desktop.Tests.Scene3D;

/// <summary>The sample books' character from a content bundle, drawn in a real window.</summary>
public sealed class SampleCharacterWindowTests
{
    [Fact]
    public void The_sample_character_is_drawn_lit_and_textured_and_moves()
    {
        // The sample page content with the common bundle's materials (eye shader, cut-out flowers), its screen-space
        // part and confetti switched off, and a controller of its own clips.
        var registry = new BundleRegistry();
        var common = SampleBundles.Common("1944");
        registry.Load(common, "common.bundle");
        var shared = SampleBundles.CommonName("1944");
        // Both clips are cut from the same glb by animation name, and only Idle loops.
        AssetEntry Clip(string name) => new()
        {
            Type = BundleFormat.AssetTypes.Clip, Name = name, File = "pelmiko.glb", Animation = name, Root = PelmikoModel.Character, Loop = name == "Idle",
        };
        ObjectEntry Uses(string material) => new() { Materials = [new AssetReference(material, shared)] };
        var objects = new Dictionary<string, ObjectEntry>
        {
            [PelmikoModel.Pelmiko] = new()
            {
                Components = [new ComponentEntry { Type = "Animator", Fields = new() { ["Controller"] = JsonSerializer.SerializeToElement(new { asset = "Moves" }) } }],
            },
            [PelmikoModel.Body] = Uses("PelmikoSkin"),
            [PelmikoModel.EyeLeft] = Uses("PelmikoEye"),
            [PelmikoModel.EyeRight] = Uses("PelmikoEye"),
            [PelmikoModel.Island] = Uses("Grass"),
            [PelmikoModel.Confetti] = new() { Active = false },
            [PelmikoModel.ScreenSpace] = new() { Active = false },
        };
        for (var i = 1; i <= 6; i++) objects[$"{PelmikoModel.Island}/Flower{i}"] = Uses("Flower");
        // Names tie the entries together: the Animator's Controller field says "Moves", its states
        // point at the two clips, and File must equal the key under which the model's bytes are
        // archived below.
        var manifest = new BundleManifest
        {
            Format = BundleFormat.Version, Name = "page", Dependencies = [shared],
            Assets =
            [
                Clip("Idle"), Clip("Jump"),
                new AssetEntry { Type = BundleFormat.AssetTypes.Controller, Name = "Moves", States = [new StateEntry { Name = "Idle", Clip = new AssetReference("Idle") }, new StateEntry { Name = "Jump", Clip = new AssetReference("Jump") }] },
                new AssetEntry { Type = BundleFormat.AssetTypes.Template, Name = "Page", File = "pelmiko.glb", Node = PelmikoModel.Root, Objects = objects },
            ],
        };
        var model = PelmikoModel.Build(SampleBundles.LookFor("1944"));
        var bundle = registry.Load(BundleArchive.Write(manifest, new Dictionary<string, byte[]> { ["pelmiko.glb"] = model }), "page.bundle");

        using var w = new SceneWindow();
        var sun = w.Runtime.Scene.CreateObject("Sun");
        // Lights shine along −Z by default, so this turn sends the light downwards and to the
        // right, leaving some skin in shade for the last assertion to measure.
        sun.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(-0.5f, -0.6f, 0);
        sun.AddComponent<Light>().Intensity = 0.9f;
        SceneGraphics.For(w.Runtime).AmbientLight = new Color(0.35f, 0.35f, 0.4f);
        var content = Templates.Instantiate(bundle.LoadAsset<SceneObject>("Page")!, w.Runtime.Scene);
        content.Transform.LocalPosition = new Vector3(0, -1.1f, -3.6f);
        // Shown at its modelled size rather than its page's.
        content.Transform.LocalScale = Vector3.One;
        // About 14 degrees, tipping the top towards the camera at the origin.
        content.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.25f);

        for (var i = 0; i < 10; i++) w.Frame(1 / 30.0);
        w.Save("sample-character-idle");
        var idle = w.Pixels;
        content.Find(PelmikoModel.Pelmiko)!.GetComponent<Animator>()!.Play("Jump");
        // Sixteen frames of 1/30 s put the clock about 0.53 s into the jump. The idle array is a
        // copy, so these frames do not overwrite it.
        for (var i = 0; i < 16; i++) w.Frame(1 / 30.0);
        w.Save("sample-character-jump");
        var jump = w.Pixels;

        var changed = 0;
        var magenta = 0;
        var orange = new List<int>();
        var dots = 0;
        for (var i = 0; i < idle.Length; i += 4)
        {
            // The three channel differences are summed: 20 in each gives 60 and does not count, 61
            // does.
            if (Math.Abs(idle[i] - jump[i]) + Math.Abs(idle[i + 1] - jump[i + 1]) + Math.Abs(idle[i + 2] - jump[i + 2]) > 60) changed++;
            int r = idle[i], g = idle[i + 1], b = idle[i + 2];
            if (r > 200 && g < 40 && b > 200) magenta++;
            // The skin's orange and its lighter yellow dots.
            if (r > 60 && r > g * 1.3 && g > b * 1.5) orange.Add(r);
            // For example (200, 170, 80) is a dot, as 170 > 150 and 80 < 102, while the orange
            // (200, 120, 40) fails on its green.
            if (r > 150 && g > 120 && g > r * 0.75 && b < g * 0.6) dots++;
        }
        Assert.True(changed > 2000, $"only {changed} pixels changed between the idle and the jump");
        Assert.Equal(0, magenta);
        Assert.True(orange.Count > 3000, $"the orange skin covers {orange.Count} pixels only");
        Assert.True(dots > 100, $"the skin's dots cover {dots} pixels only");
        // Lit: the same orange is brighter where the light falls than where it does not.
        orange.Sort();
        // Compares the 5th and 95th percentiles so that a few stray pixels cannot decide: with
        // 4000 values, entries 200 and 3800. The count asserted above keeps the index from the end
        // above zero.
        Assert.True(orange[^(orange.Count / 20)] - orange[orange.Count / 20] > 40, $"the skin's red runs from {orange[0]} to {orange[^1]} only");
    }
}

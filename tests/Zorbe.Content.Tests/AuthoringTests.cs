/*
 * Runs the authoring path from source files to loaded bundle: a bare model or a folder with a
 * manifest is turned into bundle bytes, and a BundleRegistry loads them so that the assertions can
 * look at real templates, clips and controllers. The same work is then driven through
 * ContentCommands, where the exit code, the text on the two writers and the files left on disk are
 * the result. Refusals are checked for their place and cause, not just for happening. The last
 * test hands generated models to an external validator run by node. Tests that write files do so
 * in a TempDir of their own.
 */
using System.Diagnostics;
using System.Text.Json;
using Zorbe.BookApi.Sample.Content;
using Zorbe.Content.Authoring;
using Zorbe.Content.Format;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Content.Tests;

public class AuthoringTests
{
    [Fact]
    public void A_bare_model_becomes_one_root_template_with_its_animations_and_a_controller_playing_the_first()
    {
        var registry = new BundleRegistry();
        var bundle = registry.Load(BundleAuthoring.WrapModel(TestPaths.Gltf("greenman.glb")), "greenman.bundle");
        var templates = bundle.LoadAllAssets<SceneObject>();
        var template = Assert.Single(templates);
        Assert.Equal(BundleAuthoring.RootLayer, Layers.LayerToName(template.Layer));
        var clips = bundle.LoadAllAssets<AnimationClip>();
        var controller = Assert.Single(bundle.LoadAllAssets<AnimatorController>());
        Assert.Equal(clips[0].Name, controller.DefaultState);
        // The states must follow the order of the clips, which is why the default state above can
        // be compared with the first clip.
        Assert.Equal(clips.Select(c => c.Name), controller.States.Select(s => s.Name));
        Assert.Same(controller, template.GetComponent<Animator>()!.Controller);
        Assert.All(template.GetComponentsInChildren<Renderer>(true).SelectMany(r => r.SharedMaterials), m => Assert.Equal("Standard", m!.ShaderName));

        var runtime = new TestRuntime();
        var copy = Templates.Instantiate(template, runtime.Scene);
        // The node count is taken before stepping and compared afterwards: playing the animation
        // has to move existing nodes, without adding or removing any.
        var before = Walk(copy).Count();
        var pose = Poses(copy);
        runtime.Steps(10);
        Assert.NotEqual(pose, Poses(copy));
        Assert.Equal(before, Walk(copy).Count());
    }

    /// <summary>
    /// Joins the local rotation and position of each node into one string, so two poses can be
    /// compared with a single assertion. This relies on Walk giving the nodes in the same order
    /// both times.
    /// </summary>
    private static string Poses(SceneObject root) =>
        string.Join(";", Walk(root).Select(o => o.Transform.LocalRotation.ToString() + o.Transform.LocalPosition));

    /// <summary>
    /// Yields a node before its descendants, depth first: a root with children A and B, where A has
    /// a child A1, gives root, A, A1, B.
    /// </summary>
    private static IEnumerable<SceneObject> Walk(SceneObject o) => o.Children.SelectMany(Walk).Prepend(o);

    [Fact]
    public void A_gltf_with_an_external_buffer_is_wrapped_with_it_and_a_path_out_of_its_folder_is_refused()
    {
        using var dir = new TempDir();
        var gltf = JsonDocument.Parse(File.ReadAllText(TestPaths.Gltf("SimpleMorph.gltf"))).RootElement;
        var uri = gltf.GetProperty("buffers")[0].GetProperty("uri").GetString()!;
        // The sample embeds its buffer as a data URI, and the base64 payload starts after the
        // first comma. Decoding it gives the bytes for morph.bin, and the same URI is then
        // replaced by that file name in the text.
        var bytes = Convert.FromBase64String(uri[(uri.IndexOf(',') + 1)..]);
        File.WriteAllBytes(Path.Combine(dir.Path, "morph.bin"), bytes);
        var text = File.ReadAllText(TestPaths.Gltf("SimpleMorph.gltf")).Replace(uri, "morph.bin");
        File.WriteAllText(Path.Combine(dir.Path, "morph.gltf"), text);
        var bundle = new BundleRegistry().Load(BundleAuthoring.WrapModel(Path.Combine(dir.Path, "morph.gltf")), "morph.bundle");
        Assert.Equal(2, bundle.LoadAsset<SceneObject>("morph")!.GetComponentInChildren<SkinnedMeshRenderer>(true)!.SharedMesh!.BlendShapeCount);

        File.WriteAllText(Path.Combine(dir.Path, "escape.gltf"), text.Replace("\"morph.bin\"", "\"../morph.bin\""));
        var e = Assert.Throws<BundleRefusedException>(() => BundleAuthoring.WrapModel(Path.Combine(dir.Path, "escape.gltf")));
        // The cause is checked as well as the exception type, so a refusal for some other reason
        // does not pass for the folder rule.
        Assert.Contains("outside its folder", e.Cause);
    }

    [Fact]
    public void A_folder_becomes_a_bundle_and_a_mistake_is_reported_with_the_file_and_the_path_in_it()
    {
        using var dir = new TempDir();
        var models = Directory.CreateDirectory(Path.Combine(dir.Path, "models")).FullName;
        File.WriteAllBytes(Path.Combine(models, "m.glb"), TestBundles.SmallModel());
        var manifest = TestBundles.Manifest("folder", new AssetEntry { Type = "template", Name = "Small", File = "models/m.glb", Node = "Root" });
        File.WriteAllBytes(Path.Combine(dir.Path, "manifest.json"), manifest.ToJson());
        var bundle = new BundleRegistry().Load(BundleAuthoring.BuildFromFolder(dir.Path), "folder.bundle");
        Assert.Equal("Small", Assert.Single(bundle.LoadAllAssets<SceneObject>()).Name);

        // The name is a number where a string belongs, so the mistake is reported by its JSON
        // path, with the asset index counted from zero.
        File.WriteAllText(Path.Combine(dir.Path, "manifest.json"), "{\"format\": 1, \"name\": \"x\", \"assets\": [{\"type\": \"template\", \"name\": 5}]}");
        var e = Assert.Throws<BundleRefusedException>(() => BundleAuthoring.BuildFromFolder(dir.Path));
        Assert.Equal(Path.Combine(dir.Path, "manifest.json"), e.File);
        Assert.Equal("$.assets[0].name", e.Asset);

        // The manifest object still holds the valid content from the first build, so changing Node
        // leaves one mistake. It parses well and fails against the model, and the place is now the
        // asset's type and name instead of a JSON path.
        manifest.Assets[0].Node = "Nope";
        File.WriteAllBytes(Path.Combine(dir.Path, "manifest.json"), manifest.ToJson());
        e = Assert.Throws<BundleRefusedException>(() => BundleAuthoring.BuildFromFolder(dir.Path));
        Assert.Equal(("template \"Small\"", "the node \"Nope\" is not in models/m.glb"), (e.Asset, e.Cause));
    }

    [Fact]
    public void The_commands_write_a_checked_bundle_and_report_a_refusal_with_its_place()
    {
        using var dir = new TempDir();
        var output = Path.Combine(dir.Path, "out", "greenman.bundle");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Assert.Equal(0, Zorbe.BookApi.ContentCommands.Build(TestPaths.Gltf("greenman.glb"), output, stdout, stderr));
        Assert.Equal(0, Zorbe.BookApi.ContentCommands.Validate(output, stdout, stderr));
        Assert.Contains("valid bundle", stdout.ToString());
        // The test does not create the out folder, so Build has to. No temporary file may stay
        // beside the finished bundle.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(output)!, "*.partial"));

        var refused = Path.Combine(dir.Path, "draco.bundle");
        Assert.Equal(1, Zorbe.BookApi.ContentCommands.Build(TestPaths.Gltf("BoxTextured.glb"), refused, stdout, stderr));
        Assert.Contains("BoxTextured.glb: models/BoxTextured.glb: the required glTF extension KHR_draco_mesh_compression is not supported", stderr.ToString());
        // A refused build leaves no output file, so the same path is free to take three junk bytes
        // for the validation that follows.
        Assert.False(File.Exists(refused));
        File.WriteAllBytes(refused, [1, 2, 3]);
        Assert.Equal(1, Zorbe.BookApi.ContentCommands.Validate(refused, stdout, stderr));
        Assert.Contains("draco.bundle: (file): not a bundle", stderr.ToString());
    }

    [Fact]
    public void A_model_wrapped_to_fit_a_page_width_is_that_wide()
    {
        using var dir = new TempDir();
        var output = Path.Combine(dir.Path, "greenman.bundle");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Assert.Equal(0, Zorbe.BookApi.ContentCommands.Build(TestPaths.Gltf("greenman.glb"), output, stdout, stderr, fitWidth: 0.21f));
        // Each bundle gets a fresh registry, since a registry can refuse a bundle as loaded
        // already and both are made from the same model.
        var fitted = new BundleRegistry().Load(File.ReadAllBytes(output), "fitted.bundle").LoadAsset<SceneObject>("greenman")!;
        var own = new BundleRegistry().Load(BundleAuthoring.WrapModel(TestPaths.Gltf("greenman.glb")), "own.bundle").LoadAsset<SceneObject>("greenman")!;
        Assert.Equal(0.21f, Width(fitted), 3);
        // Guards the assertion above against passing by chance: the model's own width must lie
        // outside roughly 0.16 to 0.26, so the fitted width must come from scaling.
        Assert.True(Math.Abs(Width(own) - 0.21f) > 0.05f, $"the model is {Width(own)} wide of itself");
    }

    /// <summary>
    /// NaN has its own row because comparisons such as width &lt;= 0 are false for it, so a check
    /// written that way would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f, false, "must be above 0")]
    [InlineData(-0.21f, false, "must be above 0")]
    [InlineData(float.NaN, false, "must be above 0")]
    [InlineData(0.21f, true, "is for a bare model")]
    public void A_width_to_fit_that_is_not_above_0_or_given_with_a_folder_is_refused(float width, bool folder, string cause)
    {
        using var dir = new TempDir();
        var input = TestPaths.Gltf("greenman.glb");
        if (folder)
        {
            input = Path.Combine(dir.Path, "content");
            Directory.CreateDirectory(input);
        }
        var output = Path.Combine(dir.Path, "out.bundle");
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        Assert.Equal(1, Zorbe.BookApi.ContentCommands.Build(input, output, stdout, stderr, width));
        Assert.Contains(cause, stderr.ToString());
        Assert.False(File.Exists(output));
    }

    // The wider horizontal extent of what the template draws in its rest pose.
    private static float Width(SceneObject template)
    {
        var renderers = template.GetComponentsInChildren<Renderer>(true);
        // Skinned meshes are deformed first so that their bounds describe the rest pose when they
        // are read below.
        foreach (var skinned in renderers.OfType<SkinnedMeshRenderer>()) skinned.UpdateDeformation();
        // The box starts from the first renderer, not from an empty box, which would pull the
        // origin into the extent. A template without renderers fails here.
        var box = renderers[0].Bounds;
        foreach (var r in renderers.Skip(1)) box.Encapsulate(r.Bounds);
        return MathF.Max(box.Size.X, box.Size.Z);
    }

    [Fact]
    public void Validation_lists_the_system_types_it_cannot_check_and_refuses_what_it_can()
    {
        var page = SampleBundles.Page("1944", "p", PelmikoModel.Build(SampleBundles.LookFor("1944")), 1);
        // The result lists component types that could not be checked; it is not a list of errors.
        // Passing the contract's component types in the last call empties it.
        var unchecked_ = BundleAuthoring.Validate(page, "p.bundle");
        Assert.Contains("SceneMasterPelmiko", unchecked_);
        Assert.DoesNotContain("Animator", unchecked_);
        Assert.Empty(BundleAuthoring.Validate(page, "p.bundle", ContractTypes.Options().Components));
    }

    /// <summary>Every model the sample generator writes passes the Khronos glTF validator without an error.</summary>
    [Fact]
    public void The_sample_models_pass_the_khronos_gltf_validator()
    {
        using var dir = new TempDir();
        var files = new List<string>();
        foreach (var book in new[] { "1944", "1466" })
        {
            var path = Path.Combine(dir.Path, book + ".glb");
            File.WriteAllBytes(path, PelmikoModel.Build(SampleBundles.LookFor(book)));
            files.Add(path);
        }
        var script = Path.Combine(TestPaths.RepoRoot, "tools", "gltf-validator", "validate.mjs");
        // Tested before node is started, so a missing install fails with instructions instead of a
        // script error.
        Assert.True(Directory.Exists(Path.Combine(TestPaths.RepoRoot, "tools", "gltf-validator", "node_modules", "gltf-validator")),
            "The validator is not installed: run ./test.sh (or npm ci in tools/gltf-validator).");
        var start = new ProcessStartInfo("node") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(script);
        foreach (var f in files) start.ArgumentList.Add(f);
        using var node = Process.Start(start)!;
        var output = node.StandardOutput.ReadToEnd();
        var errors = node.StandardError.ReadToEnd();
        node.WaitForExit();
        // The script prints one JSON report per line for each model. The count is compared first
        // because Assert.All passes on an empty array.
        var reports = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(files.Count, reports.Length);
        Assert.All(reports, r => Assert.True(r.GetProperty("errors").GetInt32() == 0, r.ToString()));
        Assert.True(node.ExitCode == 0, output + errors);
    }
}

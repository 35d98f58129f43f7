/*
 * Checks what a BundleRegistry does with several bundles: internal names are unique while loaded,
 * unloading either keeps or destroys instantiated copies, and references reach into other loaded
 * bundles. SmallBundle makes a bundle under a chosen name, and each test loads such bundles into
 * its own registry. Copies are placed in a TestRuntime scene, which must be stepped before their
 * destruction is checked.
 */
using Zorbe.Content.Format;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;
using static Zorbe.Content.Tests.TestBundles;

namespace Zorbe.Content.Tests;

public class BundleRegistryTests
{
    /// <summary>
    /// The override on "Box" makes the template use the bundle's own "Red", which gives the tests a
    /// reference to follow after unloading.
    /// </summary>
    private static byte[] SmallBundle(string name) => Bundle(
        Manifest(name,
            new AssetEntry { Type = "material", Name = "Red", Shader = "Standard" },
            new AssetEntry { Type = "template", Name = "Small", File = "m.glb", Node = "Root", Objects = new() { ["Box"] = new ObjectEntry { Materials = [new AssetReference("Red")] } } }),
        new() { ["m.glb"] = SmallModel() });

    [Fact]
    public void A_second_bundle_under_a_loaded_name_is_refused_until_the_first_is_unloaded()
    {
        var registry = new BundleRegistry();
        var first = registry.Load(SmallBundle("page"), "a.bundle");
        // The file names differ, so it is the manifest's internal name that collides. The refusal
        // reports the newcomer's file.
        var e = Assert.Throws<BundleRefusedException>(() => registry.Load(SmallBundle("page"), "b.bundle"));
        Assert.Equal("b.bundle", e.File);
        Assert.Contains("internal name page is loaded already", e.Cause);
        Assert.Same(first, Assert.Single(registry.AllLoaded));

        // Unloading alone frees the name; the same bytes load again below.
        first.Unload(false);
        Assert.Empty(registry.AllLoaded);
        Assert.Equal("page", registry.Load(SmallBundle("page"), "b.bundle").Name);
    }

    [Fact]
    public void Unloading_one_bundle_keeps_its_copies_and_unloading_all_takes_every_copy_away()
    {
        var registry = new BundleRegistry();
        var runtime = new TestRuntime();
        var kept = registry.Load(SmallBundle("kept"), "kept.bundle");
        var keptCopy = Templates.Instantiate(kept.LoadAsset<SceneObject>("Small")!, runtime.Scene);
        kept.Unload(unloadAllLoadedObjects: false);
        // The step gives any pending destruction a chance to run, so that survival means
        // something.
        runtime.Step();
        Assert.False(keptCopy.IsDestroyed);
        Assert.True(kept.IsUnloaded);
        // Assets already loaded stay usable after the bundle went.
        Assert.Equal("Red", keptCopy.Find("Box")!.GetComponent<Renderer>()!.SharedMaterial!.Name);

        var a = registry.Load(SmallBundle("a"), "a.bundle");
        var b = registry.Load(SmallBundle("b"), "b.bundle");
        var copies = new[]
        {
            Templates.Instantiate(a.LoadAsset<SceneObject>("Small")!, runtime.Scene),
            Templates.Instantiate(a.LoadAsset<SceneObject>("Small")!, runtime.Scene),
            Templates.Instantiate(b.LoadAsset<SceneObject>("Small")!, runtime.Scene),
        };
        var plain = runtime.Scene.CreateObject("Not from a bundle");
        // The bundle counts the copies made from its own templates: two from a, while the copy
        // from b and the plain object do not count.
        Assert.Equal(2, a.Instances.Count);
        registry.UnloadAll(unloadAllLoadedObjects: true);
        runtime.Step();
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.False(plain.IsDestroyed);
        // Its bundle had left the registry before UnloadAll, so the sweep must not reach this
        // copy.
        Assert.False(keptCopy.IsDestroyed);
        Assert.Empty(registry.AllLoaded);
        // Even an asset loaded earlier can no longer be requested once the bundle is unloaded.
        Assert.Throws<InvalidOperationException>(() => a.LoadAsset("Small"));
    }

    [Fact]
    public async Task An_asset_of_a_dependency_needs_that_bundle_loaded()
    {
        var registry = new BundleRegistry();
        var manifest = Manifest("page", new AssetEntry { Type = "template", Name = "Small", File = "m.glb", Node = "Root", Objects = new() { ["Box"] = new ObjectEntry { Materials = [new AssetReference("Red", "common")] } } });
        manifest.Dependencies = ["common"];
        var page = registry.Load(Bundle(manifest, new() { ["m.glb"] = SmallModel() }), "page.bundle");
        // Loading page succeeds without common, and the gap shows only when assets are requested.
        // The operation then completes with an empty result and an Error text instead of throwing
        // from the await.
        var failed = page.LoadAllAssetsAsync();
        // The limit turns a load that never completes into a test failure rather than a hang.
        await failed.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(failed.IsDone);
        Assert.Empty(failed.AllAssets);
        Assert.Contains("the bundle common that \"common/Red\" is in is not loaded", failed.Error);

        var common = registry.Load(Bundle(Manifest("common", new AssetEntry { Type = "material", Name = "Red", Shader = "Standard" })), "common.bundle");
        var loaded = page.LoadAllAssetsAsync();
        await loaded.Completion.WaitAsync(TimeSpan.FromSeconds(30));
        var template = Assert.IsType<SceneObject>(Assert.Single(loaded.AllAssets));
        // The same page object succeeds on a second attempt, so the earlier failure must not be
        // remembered, and the material must be the instance that common itself hands out.
        Assert.Same(common.LoadAsset("Red"), template.Find("Box")!.GetComponent<Renderer>()!.SharedMaterial);
    }
}

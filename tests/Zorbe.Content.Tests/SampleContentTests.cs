/*
 * Checks the sample bundles as built in memory, with no server or cache between. Load puts the
 * common bundle and then a page bundle into one registry, and the tests look at the page's content
 * in three ways: as a loaded template, as a measured size, and as a copy running under a
 * hand-stepped clock. The clock moves only through the runtime's Step and Steps, so animation
 * states are read after a known number of frames. The last test covers the bundle of whole scenes
 * that the older content points to.
 */
using Zorbe.Animations;
using Zorbe.BookApi.Sample.Content;
using Zorbe.Content.Components;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Content.Tests;

/// <summary>The sample books' bundles against the content contract (with the system's content types).</summary>
public class SampleContentTests
{
    /// <summary>
    /// Built once and shared by the tests, which pass it on as input to the bundle builders. It has
    /// the look of book 1944, and the scenes of book 1466 are built from it too.
    /// </summary>
    private static readonly byte[] Model = PelmikoModel.Build(SampleBundles.LookFor("1944"));

    private static (BundleRegistry Registry, ContentBundle Common, ContentBundle Page) Load(string page = "book1944-page_2_4_animation")
    {
        // Each call makes a new registry, so no test sees bundles loaded by another. The common
        // bundle goes in before the page because the page depends on it and takes materials from
        // it.
        var registry = new BundleRegistry(ContractTypes.Options());
        var common = registry.Load(SampleBundles.Common("1944"), "common.bundle");
        var bundle = registry.Load(SampleBundles.Page("1944", page, Model, assignment: 2, scenesUrl: SampleBundles.ScenesBundleFile), page + ".bundle");
        return (registry, common, bundle);
    }

    [Fact]
    public async Task A_page_bundle_loads_in_the_background_and_its_references_land_on_the_right_objects()
    {
        var (_, common, page) = Load();
        var request = page.LoadAllAssetsAsync();
        await request.Completion.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(1f, request.Progress);
        // One asset is expected for each name in the bundle, so an asset that was skipped without
        // an error would show up here.
        Assert.Equal(page.AssetNames.Count, request.AllAssets.Count);

        var root = Assert.Single(request.AllAssets.OfType<SceneObject>());
        Assert.Equal("RootObject", Layers.LayerToName(root.Layer));
        var master = root.GetComponent<SceneMasterPelmiko>()!;
        var pelmiko = root.Find(PelmikoModel.Pelmiko)!;
        // Same rather than Equal: a reference in the manifest must resolve to the very component
        // in this hierarchy, not to a second one that looks alike. The assignment ID 2 checked
        // next is the value Load passed in.
        Assert.Same(pelmiko.GetComponent<Animator>(), master.AnimatorToTrigger);
        Assert.Equal((2, false, false), (master.AssignmentID, master.CharacterIntroducedBefore, master.AssignmentGiven));
        Assert.Same(root.Find(PelmikoModel.ScreenSpace), master.ObjectToEnable);
        Assert.False(master.ObjectToEnable!.ActiveSelf);
        Assert.Same(root.Find(PelmikoModel.MiniPelmiko)!.GetComponent<Animator>(), master.ScreenSpaceCharacterAnimator);
        Assert.Same(root.Find(PelmikoModel.Flash)!.GetComponent<Animator>(), master.CameraFlashAnimator);
        // The comparison is by position, so the order of the references in the bundle must be kept
        // as well.
        Assert.Equal([root.Find(PelmikoModel.Island)!, pelmiko, root.Find(PelmikoModel.RestartButton)!], master.ObjectsToDisable);

        var listener = pelmiko.GetComponent<AnimationEventListener>()!;
        Assert.Same(pelmiko.GetComponent<AudioSource>(), listener.source);
        Assert.Equal([root.Find(PelmikoModel.Confetti)!], listener.ObjectsToActivate);

        var eye = root.Find(PelmikoModel.EyeLeft)!;
        var eyeMaterial = eye.GetComponent<Renderer>()!.SharedMaterial!;
        // The eye's material lives in the common bundle. Getting the same instance shows that the
        // page refers across bundles instead of carrying its own material.
        Assert.Same(common.LoadAsset<Material>("PelmikoEye"), eyeMaterial);
        Assert.Equal(Shader.EyeName, eyeMaterial.ShaderName);
        Assert.NotNull(eyeMaterial.MainTexture);
        Assert.Same(root.Find(PelmikoModel.Head + "/EyeRest_L/EyeLook_L"), eye.GetComponent<EyeUVOffset>()!.DEF_eyeBone);

        var face = root.Find(PelmikoModel.Face)!;
        var driver = face.GetComponent<ShapeKeyDriver>()!;
        Assert.Same(face.GetComponent<SkinnedMeshRenderer>(), driver.skinnedMeshRenderer);
        // Checks the order of the shape names, since the mesh is asked by index: 0 is Smile and 1
        // is Open.
        Assert.Equal(["Smile", "Open"], Enumerable.Range(0, 2).Select(i => driver.skinnedMeshRenderer!.SharedMesh!.GetBlendShapeName(i)));
        Assert.Equal(-100f, driver.ScaleMultiplier);

        var flower = common.LoadAsset<Material>("Flower")!;
        Assert.Equal((2450, "TransparentCutout", 1f), (flower.RenderQueue, flower.GetTag("RenderType"), flower.GetFloat("_Mode")));
        Assert.Equal(["book1944-common"], page.Dependencies);

        // The controls of a copy in a running scene call the system's operations.
        var runtime = new TestRuntime();
        // An empty scene is registered and built before the copy is made, so that the scene loader
        // has a scene by the time the restart button is pressed.
        var app = SceneLoader.For(runtime.Runtime);
        app.Register("app", _ => { });
        app.BuildNow("app");
        var copy = Templates.Instantiate(root, runtime.Scene);
        runtime.Step();
        var older = copy.GetComponent<AssetBundleLoader>()!;
        Assert.Equal([SampleBundles.ScenesBundleFile], older.BundleURLs);
        // Pressing the island hands a scene name to the older content's loader, which is why the
        // name is read only after the press.
        Assert.True(copy.Find(PelmikoModel.Island)!.GetComponent<ContentControl>()!.Press());
        Assert.Equal("Meadow", older.SceneName);
        Assert.True(copy.Find(PelmikoModel.RestartButton)!.GetComponent<ContentControl>()!.Press());
        // No step follows the press, so the load is still waiting and can be seen as pending.
        Assert.True(app.IsLoadPending);
    }

    /// <summary>
    /// The content stands on an A4 page (0.21 x 0.297 m, y out of the page) as it comes from its template: the
    /// island as wide as the page, the character (skinned, so its skin must follow the root's scale) nearly half as
    /// tall as the page, on the island.
    /// </summary>
    [Fact]
    public void The_page_content_is_sized_to_its_printed_page()
    {
        var (_, _, page) = Load();
        var root = page.LoadAsset<SceneObject>("PelmikoContent")!;
        // Gives one box around all renderers under a path. It starts from the first renderer's
        // box, not from an empty one, so that the origin is not drawn in by mistake; a path with
        // no renderers therefore throws. The confetti is left out so that its pieces do not count
        // towards the figure's size.
        Bounds Drawn(string path)
        {
            var renderers = root.Find(path)!.GetComponentsInChildren<Renderer>(true).Where(r => r.SceneObject.Name != "Confetti").ToList();
            // No frame runs in this test, so the skinned meshes are deformed by hand before their
            // bounds are read.
            foreach (var skinned in renderers.OfType<SkinnedMeshRenderer>()) skinned.UpdateDeformation();
            var box = renderers[0].Bounds;
            foreach (var r in renderers.Skip(1)) box.Encapsulate(r.Bounds);
            return box;
        }
        var island = Drawn(PelmikoModel.Island);
        var character = Drawn(PelmikoModel.Pelmiko);
        // Compared to two decimals, so a width from about 0.205 to 0.215 passes.
        Assert.Equal(0.21f, island.Size.X, 2);
        Assert.Equal(0.21f, island.Size.Z, 2);
        Assert.InRange(island.Max.Y, -0.01f, 0.03f);
        // 40 to 55 percent of the page height, which is about 0.119 to 0.163 m.
        Assert.InRange(character.Size.Y, 0.4f * 0.297f, 0.55f * 0.297f);
        Assert.InRange(character.Min.Y, -0.01f, 0.02f);
        Assert.InRange(character.Size.X, 0.1f, 0.21f);
    }

    /// <summary>
    /// The two cases differ only in the flag set before the jump: without an earlier introduction
    /// the jump leads to Wave and then Idle, with one it leads straight back to Idle.
    /// </summary>
    [Theory]
    [InlineData(false, "Wave")]
    [InlineData(true, "Idle")]
    public void The_character_jumps_on_its_trigger_and_its_events_reach_the_listener(bool introducedBefore, string after)
    {
        var (_, _, page) = Load();
        var runtime = new TestRuntime();
        var copy = Templates.Instantiate(page.LoadAsset<SceneObject>("PelmikoContent")!, runtime.Scene);
        var pelmiko = copy.Find(PelmikoModel.Pelmiko)!;
        var animator = pelmiko.GetComponent<Animator>()!;
        Assert.NotNull(pelmiko.GetComponent<AnimationEventListener>());
        var hips = copy.Find(PelmikoModel.Pelmiko + "/Armature/Hips")!.Transform;
        runtime.Steps(3);
        Assert.Equal("Idle", animator.StateMachine!.CurrentState.Name);

        // The flag is set before the trigger so that it already holds when the jump's end picks
        // the next state. The parameter name has to match the bundle's spelling exactly.
        animator.SetBool("InctoductionDone", introducedBefore);
        animator.SetTrigger("Jump");
        var highest = 0f;
        // Thirty steps of 1/30 s make one second. The peak is kept over all of them because the
        // hips may already be on the way down at the last one.
        for (var i = 0; i < 30; i++)
        {
            runtime.Step();
            highest = MathF.Max(highest, hips.LocalPosition.Y);
        }
        Assert.Equal("Jump", animator.StateMachine.CurrentState.Name);
        Assert.True(highest > 0.9f, $"the hips rose to {highest} only");
        Assert.True(copy.Find(PelmikoModel.Confetti)!.ActiveSelf);

        // Now two seconds after the trigger the jump is over, and the 60 further steps take it to
        // four seconds, by which time the wave has ended too.
        runtime.Steps(30);
        Assert.Equal(after, animator.StateMachine.CurrentState.Name);
        runtime.Steps(60);
        Assert.Equal("Idle", animator.StateMachine.CurrentState.Name);
        // Only the introduction's wave gives the assignment, through the listener to the scene master above it.
        Assert.Equal(!introducedBefore, copy.GetComponent<SceneMasterPelmiko>()!.AssignmentGiven);
    }

    [Fact]
    public void The_older_content_bundle_names_its_scenes_and_builds_each()
    {
        var registry = new BundleRegistry(ContractTypes.Options());
        // The scenes bundle is loaded after the common bundle of the same book, into the same
        // registry.
        registry.Load(SampleBundles.Common("1466"), "common.bundle");
        var scenes = registry.Load(SampleBundles.Scenes("1466", Model), "scenes.bundle");
        Assert.Equal(["scenes/Meadow", "scenes/Night"], scenes.GetAllScenePaths());
        var night = scenes.LoadScene("scenes/Night")!;
        Assert.Equal("NightScene", night.Name);
        // The scene's island must use the material held by the scenes bundle itself, as the same
        // instance.
        Assert.Same(scenes.LoadAsset<Material>("NightGrass"), night.Find(PelmikoModel.Island)!.GetComponent<Renderer>()!.SharedMaterial);
        Assert.False(night.Find(PelmikoModel.ScreenSpace)!.ActiveSelf);
    }
}

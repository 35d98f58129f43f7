/*
 * Plays 3D content of a sample book in the headless app's viewer and checks what that content can
 * cause: a restart of the app, a photo handed to the host, and a swap to an older scene. Each test
 * starts its own harness, loads the book, and calls ShowInViewer, which takes a link from Link and
 * steps frames until the content has spawned. Order matters, since the viewer is used only once
 * loading has ended.
 */
using Zorbe.Animations;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Model;
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Content;

public class ViewerOnRealSceneTests
{
    // The first 3D link's content (the one that also offers older content's scenes), or the first without the camera.
    private static (string? Common, string Url) Link(ZorbeHarness h, bool firstOfAll)
    {
        var book = h.Scanner.BookInfo!;
        // Sorting by the number parsed from the page id makes the choice follow page order. With
        // firstOfAll the contentType alone decides; otherwise iconType must match too. First
        // throws if no link qualifies.
        var link = book.allPagesAsList.OrderBy(p => PageNumberHelperUi.ParsePageNumberFromPageId(p.id)).SelectMany(p => p.links ?? [])
            .First(l => l.contentType == "animation" && (firstOfAll || l.iconType == "animation"));
        return (book.commonContent.GetUrlForCurrentPlatform(), link.content.GetUrlForCurrentPlatform()!);
    }

    private static SceneObject ShowInViewer(ZorbeHarness h, bool firstOfAll = false)
    {
        var (common, url) = Link(h, firstOfAll);
        h.Ui.SetUiState(UiState.Showing3DContentAnimationWithoutTracker);
        var viewer = h.Scene.Viewer!;
        viewer.Load3DContent(common, url);
        h.RunUntil(() => viewer.currentSpawnedObject is not null, what: "the content in the viewer");
        // The spawned object is a wrapper; its single child is the content itself.
        return Assert.Single(viewer.currentSpawnedObject!.Children);
    }

    [Fact]
    public void Restart_builds_a_fresh_app_on_the_same_book_and_leaves_no_scene_bundle_or_observer_behind()
    {
        using var h = ZorbeHarness.Start();
        h.RunUntilLoaded();
        var first = h.Scene;
        // Must be above zero, or the equal count after the second loading would prove nothing.
        var pages = h.Engine!.Observers.Count;
        Assert.True(pages > 0);

        var content = ShowInViewer(h);
        var registry = h.Runtime.Services.Require<BundleRegistry>();
        Assert.NotEmpty(registry.AllLoaded);
        var restart = content.GetComponentInChildren<Restart>(includeInactive: true)!;
        Assert.NotNull(restart);
        // The wait for the second loading searches the whole log, so the first loading's message
        // has to go or that wait would end at once.
        h.Log.Clear();

        restart.RestartGame();
        h.Step();

        Assert.NotSame(first, h.Scene);
        Assert.True(first.SystemRoot.IsDestroyed);
        Assert.True(first.UiRoot.IsDestroyed);
        Assert.True(content.IsDestroyed);
        Assert.Empty(registry.AllLoaded);
        Assert.DoesNotContain(h.Runtime.Scene.Roots, r => r.IsDestroyed);

        h.RunUntil(() => h.Log.Has("==== Loading has finished "), what: "the second loading");
        Assert.Equal(UiState.ShowingBookPageNavigator, h.Ui.GetUiState());
        Assert.Equal(pages, h.Engine.Observers.Count);
        Assert.Equal(first.PageScanner!.BookInfo!.title, h.Scanner.BookInfo!.title);

        // Content played again comes from the bundle cache.
        ShowInViewer(h);
        // The first check proves that a cached load was logged, the second that no load since the
        // clear missed the cache.
        Assert.True(h.Log.Contains(", in cache: True"));
        Assert.False(h.Log.Contains(", in cache: False"));
    }

    [Fact]
    public void A_photo_of_viewer_content_is_saved_to_the_album_and_reported_to_the_host()
    {
        using var h = ZorbeHarness.Start();
        h.RunUntilLoaded();
        var content = ShowInViewer(h);
        var master = content.GetComponentInChildren<SceneMasterPelmiko>()!;
        h.Step();
        Assert.Null(h.Log.Errors.FirstOrDefault(e => e.Contains("Zorbe 3D Api not in scene!", StringComparison.Ordinal)));

        // Headless there is no screen to capture: a small picture stands in for the drawn frame.
        h.Services.Screenshots.Capture = () => new Texture2D(8, 8);
        master.photoTaken();
        h.RunUntil(() => h.Host.CallsTo("onImageCaptured").Any(), what: "the photo reported to the host");

        // Single also fails if the photo was reported twice; the first argument is the saved
        // file's path.
        var path = h.Host.CallsTo("onImageCaptured").Single().Args[0];
        Assert.True(File.Exists(path), path);
        Assert.Equal("Zorben kuvat", Path.GetFileName(Path.GetDirectoryName(path)));
        Assert.EndsWith(".jpg", path, StringComparison.Ordinal);
        Assert.False(master.CameraUI!.ActiveSelf);
    }

    [Fact]
    public void Older_content_opens_its_named_scene_in_place_of_the_content_and_the_app_stays()
    {
        using var h = ZorbeHarness.Start();
        h.RunUntilLoaded();
        var app = h.Scene;
        var content = ShowInViewer(h, firstOfAll: true);
        var wrapper = h.Scene.Viewer!.currentSpawnedObject!;
        var older = content.GetComponent<AssetBundleLoader>();
        Assert.NotNull(older);

        older.AssetBundleDownload("Meadow");
        h.RunUntil(() => content.IsDestroyed, what: "the older content's scene");
        h.Step();

        // The wrapper was taken before the swap, so the new scene as its only child shows a
        // replacement under the same parent.
        var scene = Assert.Single(wrapper.Children);
        Assert.Equal("MeadowScene", scene.Name);
        Assert.Equal(content.Layer, scene.Layer);
        Assert.True(h.Log.Has("Loading the scene: scenes/Meadow at index: 0"));
        // Read through the reference kept from the destroyed content; Meadow is the first entry,
        // which matches index 0 in the log line.
        Assert.Equal(["scenes/Meadow", "scenes/Night"], older.scenePaths);
        Assert.True(h.Log.Has("I am not supposed to open this scene"));
        Assert.Same(app, h.Scene);
        Assert.Equal(UiState.Showing3DContentAnimationWithoutTracker, h.Ui.GetUiState());
    }
}

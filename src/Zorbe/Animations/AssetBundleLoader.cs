using System.Collections;
using System.Globalization;
using Zorbe.Content.Cache;
using Zorbe.Content.Download;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;

namespace Zorbe.Animations;

/// <summary>
/// Older content: opens a named scene from bundles of its own. The scene takes the place of the content that asked
/// for it (same parent and pose); the app around it stays as it is.
/// </summary>
public sealed class AssetBundleLoader : Component
{
    public List<string> BundleURLs = [];
    public int version;

    public string SceneName = "";
    public int _index;
    public List<string> scenePaths = [];

    public void AssetBundleDownload(string _ScenePath)
    {
        SceneName = _ScenePath;
        StartRoutine(DownloadAndOpen());
    }

    private IEnumerator DownloadAndOpen()
    {
        ContentBundleServices? services;
        while ((services = Runtime.Services.Get<ContentBundleServices>()) is null) yield return null;

        for (_index = 0; _index < BundleURLs.Count; _index++)
        {
            // Content names its own bundles relative to the bundle it came from.
            var url = GetComponentInParent<BundleInstanceMarker>()?.Bundle?.ResolveUrl(BundleURLs[_index]) ?? BundleURLs[_index];
            var bundle = services.Registry.AllLoaded.FirstOrDefault(b => b.Source == url && !b.IsUnloaded);
            if (bundle is null)
            {
                using var request = services.CreateRequest(url, BundleCacheKey.ForVersion(url, version));
                request.Send();
                while (!request.IsDone) yield return null;
                if (request.Bundle is null)
                {
                    DebugLogWrapper.DebugErrorMessage("WWW download had an error:" + request.Error);
                    yield break;
                }
                bundle = request.Bundle;
            }
            if (OpenScene(bundle)) yield break;
        }
    }

    // True once a scene replaced the content (this component goes with it). Every path is logged; the first that
    // names the scene is opened.
    private bool OpenScene(ContentBundle bundle)
    {
        scenePaths = [.. bundle.GetAllScenePaths()];
        var opened = false;
        for (var i = 0; i < scenePaths.Count; i++)
        {
            var path = scenePaths[i];
            DebugLogWrapper.DebugMessage(string.Format(CultureInfo.InvariantCulture,
                "Found a scene at path: {0} which is at array index: {1}", path, i));
            if (!path.Contains(SceneName, StringComparison.Ordinal))
            {
                DebugLogWrapper.DebugMessage("I am not supposed to open this scene");
                continue;
            }
            if (opened) continue;
            DebugLogWrapper.DebugMessage(string.Format(CultureInfo.InvariantCulture, "Loading the scene: {0} at index: {1}", path, i));
            if (bundle.LoadScene(path) is not { } template) continue;
            ReplaceContent(template);
            opened = true;
        }
        return opened;
    }

    private void ReplaceContent(SceneObject template)
    {
        var content = ContentRoot();
        var scene = Instantiate(template, content.Transform.Parent, worldPositionStays: false);
        scene.Transform.LocalPosition = content.Transform.LocalPosition;
        scene.Transform.LocalRotation = content.Transform.LocalRotation;
        scene.Transform.LocalScale = content.Transform.LocalScale;
        scene.Layer = content.Layer;
        Destroy(content);
    }

    // The top of the content instance this component belongs to: the object its bundle marked as taken from it.
    private SceneObject ContentRoot()
    {
        var marker = GetComponentInParent<BundleInstanceMarker>();
        return marker?.SceneObject ?? SceneObject;
    }
}

/*
 * Chooses which object of a loaded page bundle is instantiated. LoadBundlesOnce passes in the
 * bundle's assets, keeps the result under the URL and makes instances from it. The choice narrows
 * one candidate list, by layer and then by child count, and ends as soon as a single object is
 * left.
 */
using Zorbe.Engine.Core;

namespace Zorbe.AssetBundles;

// Which of a bundle's templates is the content's root.
public sealed partial class BundleLoader
{
    public const string RootLayerName = "RootObject";

    /// <summary>
    /// The single template; else the single one on the root layer; else the single one (among those) with exactly
    /// one child; else the first, with an error asking content to mark its root.
    /// </summary>
    public static SceneObject? GetBestRootObject(IReadOnlyList<object> allAssetsInBundle)
    {
        // Other assets drop out here; the order is kept, and it decides the final guess.
        var candidates = allAssetsInBundle.OfType<SceneObject>().ToList();
        if (candidates.Count == 1)
        {
            DebugLogWrapper.DebugMessage(
                "Determining asset bundle root object: Using single prefab found in asset bundle: " + candidates[0].Name);
            return candidates[0];
        }
        if (candidates.Count == 0)
        {
            DebugLogWrapper.DebugErrorMessage(
                "Determining root object from asset bundle: The asset bundle holds no scene objects. Assets in bundle: " +
                allAssetsInBundle.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // The caller stores this null as well, so a repeated request for the URL gets null
            // without another download while that entry stays.
            return null;
        }

        var rootLayer = Layers.NameToLayer(RootLayerName);
        // A negative index counts as no such layer: nothing is layered and all candidates go on.
        var layered = rootLayer < 0 ? [] : candidates.Where(c => c.Layer == rootLayer).ToList();
        if (layered.Count == 1)
        {
            DebugLogWrapper.DebugMessage(
                "Determining asset bundle root object: Using single RootObject-layered prefab found in asset bundle: " + layered[0].Name);
            return layered[0];
        }
        if (layered.Count > 1)
        {
            DebugLogWrapper.DebugMessage(Invariant(
                "Determining asset bundle root object: Multiple objects with layer RootObject found: {0}.", layered.Count));
            candidates = layered;
        }

        // Only the layered objects compete here if there were several: with A (one child) and B
        // (three) on the layer, A wins even if C off the layer also has one child.
        var singleChild = candidates.Where(c => c.Children.Count() == 1).ToList();
        if (singleChild.Count == 1)
        {
            DebugLogWrapper.DebugMessage(
                "Determining asset bundle root object: Multiple possible root candidates found, assuming only object with 1 child: " +
                singleChild[0].Name);
            return singleChild[0];
        }
        if (singleChild.Count > 1)
        {
            DebugLogWrapper.DebugErrorMessage(Invariant(
                "Determining asset bundle root object: Multiple root object candidates with single child: {0}.", singleChild.Count));
            candidates = singleChild;
        }

        // At least two candidates remain here, so index 0 exists; if none had exactly one child,
        // the list from the layer step is still in use.
        var guess = candidates[0];
        DebugLogWrapper.DebugErrorMessage(Invariant(
            "Determining root object from asset bundle: There's multiple root object candidates ({0}. Guessing correct one is {1}. Content should have RootObject tag on right root object to spawn.",
            candidates.Count, guess.Name));
        return guess;
    }

    private static string Invariant(string format, params object[] args) =>
        string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
}

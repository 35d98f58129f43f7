/*
 * Walks the element's subtree from the leaves up and recomputes its layout groups and content size
 * fitters. Enabling the component starts a routine that calls Refresh at once and again a frame
 * later; Refresh can also be called directly.
 */
using System.Collections;
using System.Globalization;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Shell;

/// <summary>Re-runs the layout of its element's subtree each time it is enabled, and once more a frame later.</summary>
public sealed class ContentFitterRefresh : Component
{
    protected override void OnEnable() => StartRoutine(RefreshTwice());

    private IEnumerator RefreshTwice()
    {
        Refresh();
        // The second pass picks up sizes that settled only after the first.
        yield return null;
        Refresh();
    }

    public void Refresh()
    {
        // An exception ends this pass midway and is only logged, so the routine survives to make
        // its second pass.
        try
        {
            RefreshRecursive(RectTransform);
        }
        catch (Exception e)
        {
            DebugLogWrapper.DebugMessage(string.Format(CultureInfo.InvariantCulture,
                "Tesmo freaks out about adjusting content fitters at some points during their lifecycle, suppressing error. Original error: {0}.",
                e.Message));
        }
    }

    // Children before parents, so a parent's group sees its children's final sizes.
    internal static void RefreshRecursive(RectTransform? rect)
    {
        // An inactive object is skipped with its whole subtree, as is a child without a
        // RectTransform.
        if (rect is null || !rect.SceneObject.ActiveSelf) return;
        for (var i = 0; i < rect.ChildCount; i++) RefreshRecursive(rect.GetChild(i) as RectTransform);

        var group = rect.SceneObject.GetComponent<LayoutGroup>();
        if (group is not null)
        {
            // Horizontal comes before vertical because heights, such as those of wrapped text, can
            // depend on the width.
            group.CalculateLayoutInputHorizontal();
            group.SetLayoutHorizontal();
            group.CalculateLayoutInputVertical();
            group.SetLayoutVertical();
        }
        if (rect.SceneObject.GetComponent<ContentSizeFitter>() is not null) LayoutRebuilder.ForceRebuildLayoutImmediate(rect);
    }
}

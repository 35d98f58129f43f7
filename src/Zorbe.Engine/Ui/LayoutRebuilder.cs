namespace Zorbe.Engine.Ui;

/// <summary>
/// Runs the layout of a subtree: layout inputs bottom-up (children before parents) and then the controllers
/// top-down (fitters of an object before its layout group), first along x, then along y, so heights can depend on
/// the widths just set. The UI system runs this over every active canvas each frame.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>Lays the subtree of <paramref name="root"/> out now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root is null || !root.SceneObject.ActiveSelf) return;
        CalculateHorizontal(root);
        ControlHorizontal(root);
        CalculateVertical(root);
        ControlVertical(root);
    }

    /// <summary>
    /// Asks for a layout of the subtree. Every active canvas is laid out each frame, so the next frame's pass
    /// does it; there is nothing to queue.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform root)
    {
        // Nothing to queue: the frame's layout pass covers every active canvas.
        _ = root;
    }

    private static void CalculateHorizontal(RectTransform rect)
    {
        var obj = rect.SceneObject;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf) CalculateHorizontal(child);
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup g && g.Enabled && !g.IsDestroyed) g.CalculateLayoutInputHorizontal();
        }
    }

    private static void CalculateVertical(RectTransform rect)
    {
        var obj = rect.SceneObject;
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf) CalculateVertical(child);
        }
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is LayoutGroup g && g.Enabled && !g.IsDestroyed) g.CalculateLayoutInputVertical();
        }
    }

    private static void ControlHorizontal(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutSelfController c && components[i].Enabled && !components[i].IsDestroyed) c.SetLayoutHorizontal();
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController c and not ILayoutSelfController && components[i].Enabled && !components[i].IsDestroyed) c.SetLayoutHorizontal();
        }
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf) ControlHorizontal(child);
        }
    }

    private static void ControlVertical(RectTransform rect)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutSelfController c && components[i].Enabled && !components[i].IsDestroyed) c.SetLayoutVertical();
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutController c and not ILayoutSelfController && components[i].Enabled && !components[i].IsDestroyed) c.SetLayoutVertical();
        }
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf) ControlVertical(child);
        }
    }
}

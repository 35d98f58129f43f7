using System.Numerics;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>
/// Runs the layout of a subtree: layout inputs bottom-up (children before parents) and then the controllers
/// top-down (fitters of an object before its layout group), first along x, then along y, so heights can depend on
/// the widths just set. The UI system runs this over every active canvas each frame.
/// </summary>
public static class LayoutRebuilder
{
    // Identifies the pass running on this thread, so sizes found on the way down can be reused within it.
    [ThreadStatic] private static int _activePass;
    private static int _passCounter;

    internal static int ActivePass => _activePass;

    /// <summary>Lays the subtree of <paramref name="root"/> out now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        if (root is null || root.SceneObject.IsDestroyed || !root.SceneObject.ActiveSelf) return;
        var previous = _activePass;
        var pass = Interlocked.Increment(ref _passCounter);
        _activePass = pass == 0 ? Interlocked.Increment(ref _passCounter) : pass;
        try
        {
            var parentSize = root.Parent is null ? Vector2.Zero : root.ParentSize;
            Calculate(root, parentSize, Horizontal);
            Control(root, parentSize, Horizontal);
            Calculate(root, parentSize, Vertical);
            Control(root, parentSize, Vertical);
        }
        finally
        {
            _activePass = previous;
        }
    }

    /// <summary>
    /// Asks for a layout of the subtree. Every active canvas is laid out each frame, so the next frame's pass
    /// does it; there is nothing to queue.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform root)
    {
        _ = root;
    }

    private static Vector2 SizeIn(RectTransform rt, Vector2 parentSize) =>
        rt.Parent is null ? rt.LocalRect.Size : parentSize * (rt.AnchorMax - rt.AnchorMin) + rt.SizeDelta;

    private static bool Live(Component c) => c.Enabled && !c.IsDestroyed;

    private const int Horizontal = 0, Vertical = 1;

    /// <summary>Layout inputs along one axis, children before parents.</summary>
    private static void Calculate(RectTransform rect, Vector2 parentSize, int axis)
    {
        var components = rect.SceneObject.Components;
        var size = Vector2.Zero;
        if (axis == Vertical)
        {
            // Widths are settled now; texts learn theirs on the way down, before their parents ask for heights.
            size = SizeIn(rect, parentSize);
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is TextBase t) t.SetWidthHint(size.X);
            }
        }
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf) Calculate(child, size, axis);
        }
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not LayoutGroup g || !Live(g)) continue;
            if (axis == Horizontal)
            {
                g.CalculateLayoutInputHorizontal();
                continue;
            }
            g.KnownSize = size;
            try
            {
                g.CalculateLayoutInputVertical();
            }
            finally
            {
                g.KnownSize = null;
            }
        }
    }

    /// <summary>Sizes and places along one axis, parents before children, an object's fitters before its group.</summary>
    private static void Control(RectTransform rect, Vector2 parentSize, int axis)
    {
        var components = rect.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is ILayoutSelfController c && Live(components[i])) SetLayout(c, axis);
        }
        var size = SizeIn(rect, parentSize);
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (axis == Vertical && component is TextBase t) t.SetWidthHint(size.X); // a fitter may have changed the width
            if (component is not ILayoutController c || component is ILayoutSelfController || !Live(component)) continue;
            if (component is LayoutGroup g)
            {
                g.KnownSize = size;
                try
                {
                    SetLayout(g, axis);
                }
                finally
                {
                    g.KnownSize = null;
                }
            }
            else
            {
                SetLayout(c, axis);
            }
        }
        for (var i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i) is RectTransform child && child.SceneObject.ActiveSelf) Control(child, size, axis);
        }
    }

    private static void SetLayout(ILayoutController controller, int axis)
    {
        if (axis == Horizontal) controller.SetLayoutHorizontal();
        else controller.SetLayoutVertical();
    }
}

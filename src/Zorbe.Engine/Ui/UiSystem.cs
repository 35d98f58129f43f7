using System.Numerics;

using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>
/// The UI of one runtime: each frame it lays out every active canvas and builds the frame's
/// <see cref="DrawList"/>; at the start of each frame its <see cref="EventSystem"/> turns pointer input into
/// presses, clicks, drags and wheel scrolls. Canvases are the root UI objects with a <see cref="Canvas"/> (also
/// directly under a 3D root object), drawn by sorting order, then in scene order.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<(Canvas Canvas, int Index)> _sortScratch = new();

    private UiSystem(EngineRuntime runtime)
    {
        Runtime = runtime;
        EventSystem = new EventSystem(this);
    }

    public EngineRuntime Runtime { get; }
    public UiDrawList DrawList { get; } = new();
    public EventSystem EventSystem { get; }

    /// <summary>The active canvases of the last pass, bottom first.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>Sets the UI system up on a runtime once; later calls return the same system.</summary>
    public static UiSystem Install(EngineRuntime runtime)
    {
        var existing = runtime.Services.Get<UiSystem>();
        if (existing is not null) return existing;
        var ui = new UiSystem(runtime);
        runtime.Services.Set(ui);
        runtime.AddEarlyFrameWork(ui.EventSystem.Process);
        runtime.AddLayoutPass(ui.RunPass);
        return ui;
    }

    /// <summary>Lays out every canvas and rebuilds the draw list now.</summary>
    public void ForceUpdateCanvases() => Runtime.ForceLayout();

    /// <summary>Every graphic hit at a screen point, topmost first, over all active canvases.</summary>
    public List<RaycastHit> RaycastAll(Vector2 screenPoint)
    {
        FindCanvases();
        var hits = new List<RaycastHit>();
        for (var i = _canvases.Count - 1; i >= 0; i--) Raycast(_canvases[i], screenPoint, hits);
        return hits;
    }

    internal void RunPass()
    {
        FindCanvases();
        foreach (var canvas in _canvases) LayoutRebuilder.ForceRebuildLayoutImmediate(canvas.RectTransform);
        DrawList.Clear();
        foreach (var canvas in _canvases)
        {
            var scale = canvas.ScaleFactor;
            var size = canvas.CanvasSize;
            Draw(canvas.RectTransform, new Rect(0, 0, size.X, size.Y), scale, null);
        }
    }

    private void FindCanvases()
    {
        _canvases.Clear();
        _sortScratch.Clear();
        var roots = Runtime.Scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.ActiveSelf || root.IsTemplate) continue;
            if (root.Transform is RectTransform)
            {
                AddCanvas(root);
                continue;
            }
            for (var c = 0; c < root.Transform.ChildCount; c++)
            {
                var child = root.Transform.GetChild(c);
                if (child is RectTransform && child.SceneObject.ActiveSelf) AddCanvas(child.SceneObject);
            }
        }
        _sortScratch.Sort((a, b) => a.Canvas.SortingOrder != b.Canvas.SortingOrder
            ? a.Canvas.SortingOrder.CompareTo(b.Canvas.SortingOrder)
            : a.Index.CompareTo(b.Index));
        foreach (var (canvas, _) in _sortScratch) _canvases.Add(canvas);
    }

    private void AddCanvas(SceneObject obj)
    {
        var canvas = obj.GetComponent<Canvas>();
        if (canvas is not null && canvas.Enabled) _sortScratch.Add((canvas, _sortScratch.Count));
    }

    /// <summary>The rectangle of a child in canvas units, from its parent's rectangle.</summary>
    internal static Rect ChildRect(RectTransform rt, Rect parent)
    {
        var aMin = rt.AnchorMin;
        var aMax = rt.AnchorMax;
        var pivot = rt.Pivot;
        var sd = rt.SizeDelta;
        var minX = parent.X + aMin.X * parent.Width;
        var minY = parent.Y + aMin.Y * parent.Height;
        var maxX = parent.X + aMax.X * parent.Width;
        var maxY = parent.Y + aMax.Y * parent.Height;
        var w = maxX - minX + sd.X;
        var h = maxY - minY + sd.Y;
        var px = minX + (maxX - minX) * pivot.X + rt.AnchoredPosition.X;
        var py = minY + (maxY - minY) * pivot.Y + rt.AnchoredPosition.Y;
        return new Rect(px - w * pivot.X, py - h * pivot.Y, w, h);
    }

    private void Draw(RectTransform rt, Rect rect, float scale, Rect? clip)
    {
        var obj = rt.SceneObject;
        var components = obj.Components;
        var clipsChildren = false;
        var hideOwnGraphic = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IClipper && c.Enabled && !c.IsDestroyed)
            {
                clipsChildren = true;
                if (c is Mask { ShowMaskGraphic: false }) hideOwnGraphic = true;
            }
        }
        if (!hideOwnGraphic)
        {
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.Enabled && !g.IsDestroyed)
                {
                    g.Populate(new QuadSink(DrawList, scale, clip), rect);
                }
            }
        }
        if (clipsChildren)
        {
            var own = new Rect(rect.X * scale, rect.Y * scale, rect.Width * scale, rect.Height * scale);
            clip = clip is { } c ? c.Intersect(own) : own;
        }
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            Draw(child, ChildRect(child, rect), scale, clip);
        }
    }

    /// <summary>Adds the hits of one canvas, topmost first.</summary>
    internal static void Raycast(Canvas canvas, Vector2 screenPoint, List<RaycastHit> hits)
    {
        var obj = canvas.SceneObject;
        if (!canvas.Enabled || !obj.ActiveInHierarchy || obj.Transform is not RectTransform rt) return;
        var raycaster = obj.GetComponent<GraphicRaycaster>();
        if (raycaster is not null && !raycaster.Enabled) return;
        var scale = canvas.ScaleFactor;
        var point = screenPoint / scale;
        var size = canvas.CanvasSize;
        var canvasHits = new List<RaycastHit>();
        var depth = 0;
        Collect(rt, new Rect(0, 0, size.X, size.Y), null, point, screenPoint, canvas, canvasHits, ref depth);
        canvasHits.Reverse();
        hits.AddRange(canvasHits);
    }

    private static void Collect(RectTransform rt, Rect rect, Rect? clip, Vector2 point, Vector2 screenPoint,
        Canvas canvas, List<RaycastHit> hits, ref int depth)
    {
        var obj = rt.SceneObject;
        var components = obj.Components;
        var inClip = clip is not { } cl || cl.Contains(point);
        var clipsChildren = false;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is IClipper && c.Enabled && !c.IsDestroyed) clipsChildren = true;
            if (c is Graphic { RaycastTarget: true } g && g.Enabled && !g.IsDestroyed)
            {
                depth++;
                if (inClip && rect.Contains(point)) hits.Add(new RaycastHit(g, obj, canvas, depth, screenPoint));
            }
        }
        if (clipsChildren)
        {
            clip = clip is { } c0 ? c0.Intersect(rect) : rect;
            // Nothing below can be hit outside the clip.
            if (!clip.Value.Contains(point)) return;
        }
        for (var i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf) continue;
            Collect(child, ChildRect(child, rect), clip, point, screenPoint, canvas, hits, ref depth);
        }
    }
}

/// <summary>A graphic under a point; <see cref="Depth"/> grows towards the top of a canvas.</summary>
public readonly record struct RaycastHit(Graphic Graphic, SceneObject SceneObject, Canvas Canvas, int Depth, Vector2 ScreenPosition);

/// <summary>Hit testing of one canvas; disabling it takes the canvas out of pointer input.</summary>
public sealed class GraphicRaycaster : Component
{
    /// <summary>The graphics of this raycaster's canvas at a screen point (pixels, origin lower left), topmost first.</summary>
    public List<RaycastHit> Raycast(Vector2 screenPoint)
    {
        var hits = new List<RaycastHit>();
        var canvas = GetComponent<Canvas>() ?? FindRootCanvas(SceneObject);
        if (canvas is not null) UiSystem.Raycast(canvas, screenPoint, hits);
        return hits;
    }

    internal static Canvas? FindRootCanvas(SceneObject obj)
    {
        Canvas? found = null;
        for (var o = obj; o is not null && o.Transform is RectTransform; o = o.Parent)
        {
            var c = o.GetComponent<Canvas>();
            if (c is not null) found = c;
        }
        return found;
    }
}

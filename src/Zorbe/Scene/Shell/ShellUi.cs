/*
 * Creates UI objects under a parent, places their rectangles and adds images or text to them.
 * Stretched, At and Span all start from Child and differ only in how they set the anchors. These
 * return the new object, while Image and Text return the component they add, so a caller places an
 * object first and then decorates it.
 */
using System.Numerics;
using Zorbe.Engine;
using Zorbe.Engine.Ui;

namespace Zorbe.Scene.Shell;

/// <summary>Small helpers for building UI objects in code.</summary>
internal static class ShellUi
{
    public static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, isUi: true);
        // Passing false keeps the placement relative to the parent rather than preserving a world
        // position.
        obj.SetParent(parent, worldPositionStays: false);
        return obj;
    }

    public static SceneObject Stretched(SceneObject parent, string name)
    {
        var obj = Child(parent, name);
        obj.RectTransform.Stretch();
        return obj;
    }

    /// <summary>A fixed-size rectangle at an anchor point of its parent.</summary>
    public static SceneObject At(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = Child(parent, name);
        var rt = obj.RectTransform;
        rt.AnchorMin = anchor;
        // With both anchors on one point the parent's size has no influence, so SizeDelta below is
        // the rectangle's full size.
        rt.AnchorMax = anchor;
        rt.Pivot = pivot;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj;
    }

    /// <summary>A rectangle spanning the parent between two anchors, inset by offsets.</summary>
    public static SceneObject Span(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
        Vector2? pivot = null)
    {
        var obj = Child(parent, name);
        var rt = obj.RectTransform;
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        // The parameter is nullable because a centred Vector2 cannot be a compile-time default
        // value; null stands for the centre.
        rt.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return obj;
    }

    public static Image Image(SceneObject obj, Color color, Sprite? sprite = null, ImageType type = ImageType.Simple, bool raycast = false)
    {
        var image = obj.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        image.Type = type;
        image.RaycastTarget = raycast;
        return image;
    }

    public static T Text<T>(SceneObject obj, string text, int size, Color color, TextAnchor alignment, bool bold = false) where T : TextBase, new()
    {
        var t = obj.AddComponent<T>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.FontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        // Labels do not take touches, so a press on the text can reach the control behind it.
        t.RaycastTarget = false;
        return t;
    }
}

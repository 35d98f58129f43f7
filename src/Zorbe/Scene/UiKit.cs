/*
 * Creates UI scene objects and sets up their rectangles and components in short call chains. A
 * chain starts with Ui, which makes the object under its parent; Stretch, Place or Span then sets
 * the rectangle and returns the same object, so the chain can go on. The methods that add a
 * graphic, layout or button return that component instead, so further calls on the object need a
 * variable holding it. Btn needs an existing Graphic, so an image or text has to be added first.
 */
using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Ui;
using Zorbe.UI.Shell;

namespace Zorbe.Scene;

/// <summary>Small builders for the UI objects of the screen layout, shared by every layout builder.</summary>
internal static class UiKit
{
    /// <summary>
    /// Passing false to SetParent keeps the new object's local values rather than its world
    /// position, so it is laid out relative to the parent.
    /// </summary>
    public static SceneObject Ui(string name, SceneObject parent)
    {
        var obj = new SceneObject(name, isUi: true);
        obj.SetParent(parent, false);
        return obj;
    }

    public static RectTransform Rect(this SceneObject obj) => obj.RectTransform;

    /// <summary>
    /// Fills the parent, less an inset on each side. Insets are positive inwards: left 10 and right
    /// 20 in a parent 200 wide give a rectangle from 10 to 180, 170 wide.
    /// </summary>
    public static SceneObject Stretch(this SceneObject obj, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var r = obj.RectTransform;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        r.OffsetMin = new Vector2(left, bottom);
        // Offsets from the upper right corner point outwards when positive, so the right and top
        // insets are negated.
        r.OffsetMax = new Vector2(-right, -top);
        return obj;
    }

    /// <summary>Anchored at one point of the parent (0..1 each), with a size and an offset from that point.</summary>
    public static SceneObject Place(this SceneObject obj, Vector2 anchor, Vector2 size, Vector2 position, Vector2? pivot = null)
    {
        var r = obj.RectTransform;
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        // Without a pivot the anchor serves as one: anchor (1, 1) with position (-10, -10) puts
        // the object's own top right corner 10 units inside the parent's.
        r.Pivot = pivot ?? anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        return obj;
    }

    /// <summary>Spans the parent between two anchors, inset by offsets.</summary>
    public static SceneObject Span(this SceneObject obj, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax,
        Vector2? pivot = null)
    {
        var r = obj.RectTransform;
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        // Offsets go in unchanged, unlike in Stretch: an inset at the right or top must be passed
        // as a negative offsetMax.
        r.OffsetMin = offsetMin;
        r.OffsetMax = offsetMax;
        return obj;
    }

    /// <summary>
    /// Presses are ignored unless raycast is true, so a decorative image does not block what lies
    /// beneath it.
    /// </summary>
    public static Image Img(this SceneObject obj, Sprite? sprite, Color color, bool raycast = false, ImageType type = ImageType.Simple)
    {
        var image = obj.AddComponent<Image>();
        image.Sprite = sprite;
        image.Color = color;
        image.Type = type;
        image.RaycastTarget = raycast;
        return image;
    }

    public static Image Sliced(this SceneObject obj, Sprite sprite, Color color, float multiplier = 1f, bool raycast = false)
    {
        var image = obj.Img(sprite, color, raycast, ImageType.Sliced);
        image.PixelsPerUnitMultiplier = multiplier;
        return image;
    }

    public static Text Txt(this SceneObject obj, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft,
        FontStyle style = FontStyle.Normal) => obj.Txt<Text>(text, size, color, alignment, style);

    /// <summary>A standard text or a rich text, as <typeparamref name="T"/> says; texts never take presses.</summary>
    public static T Txt<T>(this SceneObject obj, string text, int size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft,
        FontStyle style = FontStyle.Normal) where T : TextBase, new()
    {
        var t = obj.AddComponent<T>();
        t.Text = text;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        t.FontStyle = style;
        t.RaycastTarget = false;
        return t;
    }

    public static LayoutElement Layout(this SceneObject obj, float minW = -1, float minH = -1, float prefW = -1, float prefH = -1,
        float flexW = -1, float flexH = -1)
    {
        // An existing element is reused, but all six values are overwritten: minW 40 followed by a
        // call with only prefH 20 leaves MinWidth at -1.
        var l = obj.GetComponent<LayoutElement>() ?? obj.AddComponent<LayoutElement>();
        l.MinWidth = minW;
        l.MinHeight = minH;
        l.PreferredWidth = prefW;
        l.PreferredHeight = prefH;
        l.FlexibleWidth = flexW;
        l.FlexibleHeight = flexH;
        return l;
    }

    public static T Group<T>(this SceneObject obj, float spacing, RectOffset? padding = null, TextAnchor align = TextAnchor.UpperLeft,
        bool controlW = true, bool controlH = true, bool expandW = false, bool expandH = false) where T : HorizontalOrVerticalLayoutGroup, new()
    {
        var g = obj.AddComponent<T>();
        g.Spacing = spacing;
        // Each group without padding gets its own RectOffset, so changing one later does not
        // affect another.
        g.Padding = padding ?? new RectOffset();
        g.ChildAlignment = align;
        g.ChildControlWidth = controlW;
        g.ChildControlHeight = controlH;
        g.ChildForceExpandWidth = expandW;
        g.ChildForceExpandHeight = expandH;
        return g;
    }

    public static Button Btn(this SceneObject obj, Graphic target, Action? onClick = null)
    {
        var b = obj.AddComponent<Button>();
        b.TargetGraphic = target;
        // Img leaves this off by default and Txt always does, so it is turned on here for the
        // button to receive presses.
        target.RaycastTarget = true;
        if (onClick is not null) b.OnClick.AddListener(onClick);
        return b;
    }

    /// <summary>Tints the object's image or text with the flavour's accent, keeping its alpha.</summary>
    public static void FlavourAccent(this SceneObject obj) => obj.AddComponent<ChangeImageColorBasedOnAppFlavor>();
}

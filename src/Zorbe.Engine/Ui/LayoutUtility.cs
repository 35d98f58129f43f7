/*
 * Works out how large a rectangle wants to be by asking the enabled layout elements on its own
 * scene object. For each size the highest layout priority wins, the largest value wins among equal
 * priorities, and a negative value means the element has no say. Get applies this rule to one size
 * per walk and serves the public getters; GetSizes applies it through Take to the three sizes of
 * one axis in a single walk. The rule is thus written twice, and both copies must change together.
 */
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>
/// The minimum, preferred and flexible sizes of a rectangle, combined from its layout sources (layout elements,
/// layout groups, texts and images). The preferred size is never below the minimum.
/// </summary>
public static class LayoutUtility
{
    internal enum Property
    {
        MinWidth,
        PreferredWidth,
        FlexibleWidth,
        MinHeight,
        PreferredHeight,
        FlexibleHeight,
    }

    public static float GetMinWidth(RectTransform rect) => Get(rect, Property.MinWidth, 0);

    /// <summary>
    /// The two sizes are resolved independently, so a preferred width of 80 beside a minimum of 100
    /// gives 100.
    /// </summary>
    public static float GetPreferredWidth(RectTransform rect) =>
        Math.Max(GetMinWidth(rect), Get(rect, Property.PreferredWidth, 0));

    public static float GetFlexibleWidth(RectTransform rect) => Get(rect, Property.FlexibleWidth, 0);

    public static float GetMinHeight(RectTransform rect) => Get(rect, Property.MinHeight, 0);

    public static float GetPreferredHeight(RectTransform rect) =>
        Math.Max(GetMinHeight(rect), Get(rect, Property.PreferredHeight, 0));

    public static float GetFlexibleHeight(RectTransform rect) => Get(rect, Property.FlexibleHeight, 0);

    /// <summary>
    /// Axis 0 is horizontal; any other value is taken as vertical.
    /// </summary>
    public static float GetMinSize(RectTransform rect, int axis) => axis == 0 ? GetMinWidth(rect) : GetMinHeight(rect);

    public static float GetPreferredSize(RectTransform rect, int axis) =>
        axis == 0 ? GetPreferredWidth(rect) : GetPreferredHeight(rect);

    public static float GetFlexibleSize(RectTransform rect, int axis) =>
        axis == 0 ? GetFlexibleWidth(rect) : GetFlexibleHeight(rect);

    /// <summary>Minimum, preferred and flexible size along an axis in one walk over the sources.</summary>
    internal static void GetSizes(RectTransform rect, int axis, out float min, out float preferred, out float flexible)
    {
        var components = rect.SceneObject.Components;
        float vMin = 0, vPref = 0, vFlex = 0;
        // Each size keeps its own best priority, since an element may decide one size and decline
        // another, as a text does with a flexible width of -1.
        int bMin = int.MinValue, bPref = int.MinValue, bFlex = int.MinValue;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed) continue;
            var priority = e.LayoutPriority;
            Take(axis == 0 ? e.MinWidth : e.MinHeight, priority, ref vMin, ref bMin);
            Take(axis == 0 ? e.PreferredWidth : e.PreferredHeight, priority, ref vPref, ref bPref);
            Take(axis == 0 ? e.FlexibleWidth : e.FlexibleHeight, priority, ref vFlex, ref bFlex);
        }
        min = vMin;
        preferred = Math.Max(vMin, vPref);
        flexible = vFlex;
    }

    private static void Take(float v, int priority, ref float value, ref int best)
    {
        // A declined size must leave the best priority alone: if priority 1 gives -1 and priority
        // 0 gives 30, the result is 30.
        if (v < 0 || priority < best) return;
        if (priority > best)
        {
            best = priority;
            value = v;
        }
        else if (v > value)
        {
            value = v;
        }
    }

    /// <summary>Whether a child takes part in its parent group's layout.</summary>
    internal static bool IsIgnored(SceneObject obj)
    {
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // A disabled ignorer has no effect, and a single enabled one is enough.
            if (components[i] is ILayoutIgnorer { IgnoreLayout: true } && components[i].Enabled) return true;
        }
        return false;
    }

    /// <summary>
    /// The fallback comes back when no element gives a value of zero or more.
    /// </summary>
    internal static float Get(RectTransform rect, Property property, float fallback)
    {
        var components = rect.SceneObject.Components;
        var value = fallback;
        var best = int.MinValue;
        for (var i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not ILayoutElement e || !c.Enabled || c.IsDestroyed) continue;
            var priority = e.LayoutPriority;
            // Outranked elements are skipped before their size is read, which can save a text from
            // building its layout.
            if (priority < best) continue;
            var v = property switch
            {
                Property.MinWidth => e.MinWidth,
                Property.PreferredWidth => e.PreferredWidth,
                Property.FlexibleWidth => e.FlexibleWidth,
                Property.MinHeight => e.MinHeight,
                Property.PreferredHeight => e.PreferredHeight,
                _ => e.FlexibleHeight,
            };
            if (v < 0) continue;
            if (priority > best)
            {
                // A higher priority replaces even a larger value: 50 at priority 0 loses to 20 at
                // priority 1.
                best = priority;
                value = v;
            }
            else if (v > value)
            {
                value = v;
            }
        }
        return value;
    }
}

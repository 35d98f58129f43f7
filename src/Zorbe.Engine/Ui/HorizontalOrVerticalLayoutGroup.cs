/*
 * Computes a group's minimum, preferred and flexible totals from its children, then turns the
 * space it actually gets into child sizes and positions. Both steps treat the stacking axis and
 * the cross axis differently: sizes add up along the first, and the largest child decides on the
 * second. The two sealed classes only choose which axis stacks. For each axis the calculate call
 * must come before the set call, because placement reads back the totals and the child list that
 * the calculation stored in the base class.
 */
using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>
/// Lays the children out in a row or a column. With child control on an axis the group sets the children's sizes
/// from their minimum, preferred and flexible sizes; force-expand gives every child a flexible size of at least 1.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : LayoutGroup
{
    public float Spacing { get; set; }
    public bool ChildForceExpandWidth { get; set; } = true;
    public bool ChildForceExpandHeight { get; set; } = true;
    public bool ChildControlWidth { get; set; } = true;
    public bool ChildControlHeight { get; set; } = true;
    public bool ReverseArrangement { get; set; }

    protected abstract bool IsVertical { get; }

    public override void CalculateLayoutInputHorizontal()
    {
        base.CalculateLayoutInputHorizontal();
        CalcAlongAxis(0);
    }

    public override void CalculateLayoutInputVertical()
    {
        // The list normally comes from the horizontal calculation; an empty one is collected here
        // so that this call also works without it.
        if (RectChildren.Count == 0) CollectChildren();
        CalcAlongAxis(1);
    }

    public override void SetLayoutHorizontal() => SetChildrenAlongAxis(0);

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1);

    private void CalcAlongAxis(int axis)
    {
        float combinedPadding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        float totalMin = combinedPadding, totalPreferred = combinedPadding, totalFlexible = 0;
        // True on the cross axis: y (axis 1) for a row, x (axis 0) for a column.
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var children = RectChildren;
        for (var i = 0; i < children.Count; i++)
        {
            GetChildSizes(children[i], axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            if (alongOtherAxis)
            {
                totalMin = Math.Max(min + combinedPadding, totalMin);
                totalPreferred = Math.Max(preferred + combinedPadding, totalPreferred);
                totalFlexible = Math.Max(flexible, totalFlexible);
            }
            else
            {
                // Padding is already in the totals. With padding 10, spacing 5 and minimums 30 and
                // 50 the sum is 10 + 35 + 55 = 100, and dropping the spacing after the last child
                // gives 95.
                totalMin += min + Spacing;
                totalPreferred += preferred + Spacing;
                totalFlexible += flexible;
            }
        }
        if (!alongOtherAxis && children.Count > 0)
        {
            totalMin -= Spacing;
            totalPreferred -= Spacing;
        }
        totalPreferred = Math.Max(totalMin, totalPreferred);
        SetLayoutInputForAxis(totalMin, totalPreferred, totalFlexible, axis);
    }

    private void SetChildrenAlongAxis(int axis)
    {
        var size = OwnSize(axis);
        var controlSize = axis == 0 ? ChildControlWidth : ChildControlHeight;
        var forceExpand = axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;
        var alignment = GetAlignmentOnAxis(axis);
        var alongOtherAxis = IsVertical ^ (axis == 1);
        var children = RectChildren;
        if (alongOtherAxis)
        {
            var innerSize = size - (axis == 0 ? Padding.Horizontal : Padding.Vertical);
            for (var i = 0; i < children.Count; i++)
            {
                var child = children[i];
                GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
                // A child without flexible size stops at its preferred size, a flexible one fills
                // the inner size. With size 100, padding 20, minimum 10 and preferred 50 that
                // gives 50 or 80. The inner Max keeps the upper bound from falling below min,
                // which would make Math.Clamp throw.
                var required = Math.Clamp(innerSize, min, Math.Max(min, flexible > 0 ? size : preferred));
                var start = GetStartOffset(axis, required, size);
                if (controlSize)
                {
                    SetChildAlongAxis(child, axis, start, required);
                }
                else
                {
                    var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                    // The child keeps its size and is aligned inside the slot it would otherwise
                    // have filled.
                    SetChildAlongAxis(child, axis, start + (required - own) * alignment);
                }
            }
            return;
        }

        float pos = axis == 0 ? Padding.Left : Padding.Top;
        var itemFlexibleMultiplier = 0f;
        var totalPreferred = GetTotalPreferredSize(axis);
        var totalMin = GetTotalMinSize(axis);
        var totalFlexible = GetTotalFlexibleSize(axis);
        var surplus = size - totalPreferred;
        if (surplus > 0)
        {
            // Leftover space either shifts the whole block by the alignment or is shared out by
            // flexible size, not both. The padding is subtracted because GetStartOffset adds it
            // again.
            if (totalFlexible == 0) pos = GetStartOffset(axis, totalPreferred - (axis == 0 ? Padding.Horizontal : Padding.Vertical), size);
            else if (totalFlexible > 0) itemFlexibleMultiplier = surplus / totalFlexible;
        }
        var minMaxLerp = 0f;
        // Between the two totals all children grow from minimum to preferred by the same fraction:
        // totals of 100 and 200 in a size of 150 give 0.5. Below the minimum it stays 0, so
        // children keep their minimums and run past the end. The check avoids dividing by zero.
        if (totalMin != totalPreferred) minMaxLerp = Math.Clamp((size - totalMin) / (totalPreferred - totalMin), 0f, 1f);

        for (var k = 0; k < children.Count; k++)
        {
            // Reversal changes only which child takes each slot; the totals do not depend on
            // order.
            var child = children[ReverseArrangement ? children.Count - 1 - k : k];
            GetChildSizes(child, axis, controlSize, forceExpand, out var min, out var preferred, out var flexible);
            var childSize = min + (preferred - min) * minMaxLerp + flexible * itemFlexibleMultiplier;
            if (controlSize)
            {
                SetChildAlongAxis(child, axis, pos, childSize);
            }
            else
            {
                var own = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
                SetChildAlongAxis(child, axis, pos + (childSize - own) * alignment);
            }
            // Advances by the slot, not by the child's own size, so uncontrolled children still
            // spread out under force-expand.
            pos += childSize + Spacing;
        }
    }

    private static void GetChildSizes(RectTransform child, int axis, bool controlSize, bool forceExpand,
        out float min, out float preferred, out float flexible)
    {
        if (!controlSize)
        {
            // SizeDelta is the full size once placement has put both anchors on the same corner.
            min = axis == 0 ? child.SizeDelta.X : child.SizeDelta.Y;
            preferred = min;
            flexible = 0;
        }
        else
        {
            LayoutUtility.GetSizes(child, axis, out min, out preferred, out flexible);
        }
        // Also applies to uncontrolled children, whose slot then grows while their size stays.
        if (forceExpand) flexible = Math.Max(flexible, 1);
    }
}

/// <summary>Lays the children out left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => false;
}

/// <summary>Lays the children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override bool IsVertical => true;
}

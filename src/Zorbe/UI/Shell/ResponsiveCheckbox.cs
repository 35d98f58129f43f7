/*
 * Sizes a checkbox once at start: a routine refreshes the translated label, forces a layout, waits
 * for the frame's end and only then measures the text, so the width follows the translated words.
 */
using System.Collections;
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;
using Zorbe.SimpleLocalization;

namespace Zorbe.UI.Shell;

/// <summary>A checkbox as wide as its translated label.</summary>
public sealed class ResponsiveCheckbox : Component
{
    public Text? checkboxText;
    public LocalizedText? localizedText;

    protected override void Start()
    {
        StopAllRoutines();
        StartRoutine(FitToLabel());
    }

    private IEnumerator FitToLabel()
    {
        yield return WaitForEndOfFrame.Instance;
        localizedText?.Refresh();
        Runtime.ForceLayout();
        yield return WaitForEndOfFrame.Instance;
        if (checkboxText is null) yield break;
        var w = Math.Max(LayoutUtility.GetMinWidth(checkboxText.RectTransform), checkboxText.PreferredWidth) + 40;
        SetRectWidth(RectTransform, w);
    }

    /// <summary>Makes the rectangle <paramref name="width"/> wide, also when it stretches with its parent.</summary>
    public static void SetRectWidth(RectTransform rectTransform, float width)
    {
        if (rectTransform.AnchorMin.X != rectTransform.AnchorMax.X)
        {
            // For stretched anchors SizeDelta is relative to the anchor span, so the span comes
            // off first: width 160 in a parent 400 wide with anchors 0 to 1 gives -240.
            width -= rectTransform.ParentSize.X * (rectTransform.AnchorMax.X - rectTransform.AnchorMin.X);
        }
        rectTransform.SizeDelta = new System.Numerics.Vector2(width, rectTransform.SizeDelta.Y);
    }
}

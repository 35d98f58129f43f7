/*
 * Writes the parent's width and a share of its height into the object's LayoutElement as preferred
 * sizes, on Awake, on enabling and on Start.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Ui;

namespace Zorbe.UI.Shell;

public enum UIPartsEnum
{
    TOP_PART = 0,
    BOTTOM_PART = 1,
}

/// <summary>A part that takes the parent's full width and a fixed share of its height (55 % top, 45 % bottom).</summary>
public sealed class ForceExpandFullWidthOfParentLayoutElementUi : Component
{
    public UIPartsEnum _uiPart = UIPartsEnum.TOP_PART;

    protected override void Awake() => Apply();

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    public void Apply()
    {
        var runtime = SceneObject.Scene?.Runtime;
        // Brings the parent's size up to date before it is read; the second call below puts the
        // new preferred sizes into effect.
        runtime?.ForceLayout();
        var element = GetComponent<LayoutElement>();
        var parent = RectTransform.Parent;
        if (element is not null && parent is not null)
        {
            element.PreferredWidth = parent.Width;
            element.PreferredHeight = parent.Height * ShareOfHeight(_uiPart);
        }
        runtime?.ForceLayout();
    }

    /// <summary>
    /// A parent 1000 high gives 550 for the top and 450 for the bottom; an undefined value gets
    /// half.
    /// </summary>
    public static float ShareOfHeight(UIPartsEnum part) => part switch
    {
        UIPartsEnum.TOP_PART => 0.55f,
        UIPartsEnum.BOTTOM_PART => 0.45f,
        _ => 0.5f,
    };
}

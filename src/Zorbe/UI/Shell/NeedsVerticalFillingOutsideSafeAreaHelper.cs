/*
 * Anchors the rect across the full screen width, from the safe area's edge to the screen edge
 * chosen by _fillingTowardsDirection. The anchors are fractions of the screen height, so the
 * parent is expected to cover the whole screen.
 */
using System.Numerics;
using Zorbe.Engine.Core;

namespace Zorbe.UI.Shell;

public enum FILLING_TOWARDS_DIRECTION
{
    TOP = 0,
    BOTTOM = 1,
}

/// <summary>Spans the band between the display's safe area and the top or bottom screen edge.</summary>
public sealed class NeedsVerticalFillingOutsideSafeAreaHelper : Component
{
    public FILLING_TOWARDS_DIRECTION _fillingTowardsDirection = FILLING_TOWARDS_DIRECTION.TOP;

    protected override void Awake() => Apply();

    protected override void OnEnable() => Apply();

    protected override void Start() => Apply();

    public void Apply()
    {
        var screen = SceneObject.Scene?.Runtime.Screen;
        // A height of zero would make the divisions below meaningless.
        if (screen is null || screen.Height <= 0) return;
        var safe = screen.SafeArea;
        float h = screen.Height;
        var rect = RectTransform;
        // On a screen 2000 high with a safe area from 100 to 1900, TOP spans 0.95 to 1 and BOTTOM
        // 0 to 0.05.
        switch (_fillingTowardsDirection)
        {
            case FILLING_TOWARDS_DIRECTION.TOP:
                rect.AnchorMin = new Vector2(0, (safe.Y + safe.Height) / h);
                rect.AnchorMax = new Vector2(1, 1);
                break;
            case FILLING_TOWARDS_DIRECTION.BOTTOM:
                rect.AnchorMin = new Vector2(0, 0);
                rect.AnchorMax = new Vector2(1, safe.Y / h);
                break;
            default:
                return;
        }
        rect.AnchoredPosition = Vector2.Zero;
        // Clears the side margins only; the vertical offsets are written back as they are.
        rect.OffsetMin = new Vector2(0, rect.OffsetMin.Y);
        rect.OffsetMax = new Vector2(0, rect.OffsetMax.Y);
    }
}

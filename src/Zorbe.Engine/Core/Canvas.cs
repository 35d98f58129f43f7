using System.Numerics;

namespace Zorbe.Engine.Core;

/// <summary>
/// The root of a UI tree. Its size in canvas units is the screen size divided by a scale factor that maps the
/// reference resolution onto the screen (a blend of width and height matching, as the match value says).
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>0 matches the width, 1 the height; values between blend logarithmically.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>Higher orders draw on top of lower ones.</summary>
    public int SortingOrder { get; set; }

    public float ScaleFactor
    {
        get
        {
            var screen = SceneObject.Scene?.Runtime.Screen;
            if (screen is null || screen.Width <= 0 || screen.Height <= 0) return 1f;
            var logW = MathF.Log2(screen.Width / ReferenceResolution.X);
            var logH = MathF.Log2(screen.Height / ReferenceResolution.Y);
            return MathF.Pow(2, logW + (logH - logW) * MatchWidthOrHeight);
        }
    }

    public Vector2 CanvasSize
    {
        get
        {
            var screen = SceneObject.Scene?.Runtime.Screen;
            if (screen is null) return ReferenceResolution;
            var scale = ScaleFactor;
            return new Vector2(screen.Width / scale, screen.Height / scale);
        }
    }

    /// <summary>Screen pixels (origin lower left) to canvas units.</summary>
    public Vector2 ScreenToCanvas(Vector2 screenPoint) => screenPoint / ScaleFactor;

    public Vector2 CanvasToScreen(Vector2 canvasPoint) => canvasPoint * ScaleFactor;
}

using System.Numerics;
using Zorbe.Engine.Core;

namespace Zorbe.Scene.Shell;

/// <summary>Keeps a rectangle the size of another one (a card's shadow follows the card).</summary>
internal sealed class MatchSizeOf : Component
{
    public RectTransform? Target;
    public float Grow;

    protected override void LateUpdate()
    {
        if (Target is null) return;
        var size = new Vector2(Target.Width + Grow, Target.Height + Grow);
        if (RectTransform.SizeDelta != size) RectTransform.SizeDelta = size;
    }
}

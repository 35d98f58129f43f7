using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>
/// Clips the graphics of its children (and their hit testing) to its rectangle. The graphic on the mask's own
/// object is drawn unless <see cref="ShowMaskGraphic"/> is off; it still takes hits then.
/// </summary>
public sealed class Mask : Component, IClipper
{
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Clips its children to its rectangle; draws nothing of its own.</summary>
public sealed class RectMask2D : Component, IClipper
{
}

/// <summary>Marks components that clip the graphics below them to their rectangle.</summary>
internal interface IClipper
{
}

namespace Zorbe.Engine.Core;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
    AutoRotation,
}

/// <summary>The display: size in pixels, the safe area (origin lower left) and the orientation switches.</summary>
public sealed class ScreenInfo
{
    private Rect? _safeArea;

    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;

    /// <summary>The part of the screen not covered by notches or system bars; the whole screen unless set.</summary>
    public Rect SafeArea
    {
        get => _safeArea ?? new Rect(0, 0, Width, Height);
        set => _safeArea = value;
    }

    public ScreenOrientation Orientation { get; set; } = ScreenOrientation.Portrait;
    public bool AutorotateToPortrait { get; set; } = true;
    public bool AutorotateToPortraitUpsideDown { get; set; } = true;
    public bool AutorotateToLandscapeLeft { get; set; } = true;
    public bool AutorotateToLandscapeRight { get; set; } = true;
}

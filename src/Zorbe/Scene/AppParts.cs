namespace Zorbe.Scene;

/// <summary>The parts of the screen layout that <see cref="ZorbeApp"/> can build; the app builds all of them.</summary>
[Flags]
public enum AppParts
{
    None = 0,

    /// <summary>Logging, host bridge, scanner, its initializer and the camera control.</summary>
    SystemObjects = 1,
    Navigation = 2,
    Shell = 4,
    All = SystemObjects | Navigation | Shell,
}

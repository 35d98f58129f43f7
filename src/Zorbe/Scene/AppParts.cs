namespace Zorbe.Scene;

/// <summary>The parts of the screen layout that <see cref="ZorbeApp"/> can build; the app builds all of them.</summary>
[Flags]
public enum AppParts
{
    None = 0,

    /// <summary>Logging, host bridge and scanner.</summary>
    SystemObjects = 1,

    /// <summary>The tracking engine's camera objects and the initializer that starts loading once it is up.</summary>
    Tracking = 2,
    Navigation = 4,
    Shell = 8,
    All = SystemObjects | Tracking | Navigation | Shell,
}

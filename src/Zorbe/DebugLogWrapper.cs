using Zorbe.Common;
using Zorbe.Engine.Core;

namespace Zorbe;

public enum DebugLogLevel
{
    LEVEL1 = 1,
    LEVEL2 = 2,
    LEVEL3 = 3,
    LEVEL4 = 4,
    LEVEL5 = 5,
}

/// <summary>
/// The system's logging switch. The settings are static so that code without a scene can log too; the component
/// placed in the scene carries the values the layout wants and copies them into the settings when it wakes.
/// </summary>
public sealed class DebugLogWrapper : Component
{
    public static bool EnableDebuggingMessages = true;
    public static DebugLogLevel LogLevel = DebugLogLevel.LEVEL1;

    private static readonly SceneSingleton<DebugLogWrapper> _instance = new();

    public static DebugLogWrapper? Instance => _instance.Instance;

    public bool _enableDebuggingMessagesI = true;
    public DebugLogLevel _logLevelI = DebugLogLevel.LEVEL1;

    protected override void Awake()
    {
        if (!_instance.TrySet(this))
        {
            DebugMessage("DebugLogWrapper object destroyed", DebugLogLevel.LEVEL1);
            Destroy(SceneObject);
        }
        EnableDebuggingMessages = _enableDebuggingMessagesI;
        LogLevel = _logLevelI;
    }

    protected override void OnDestroy()
    {
        _instance.Clear(this);
    }

    public static void DebugMessage(string varMessage, DebugLogLevel varLevel)
    {
        if (EnableDebuggingMessages && varLevel >= LogLevel) PlatformLog.Info(varMessage);
    }

    public static void DebugMessage(string varMessage)
    {
        if (EnableDebuggingMessages && (int)LogLevel < 2) PlatformLog.Info(varMessage);
    }

    public static void DebugErrorMessage(string varMessage)
    {
        if (EnableDebuggingMessages) PlatformLog.Error(varMessage);
    }
}

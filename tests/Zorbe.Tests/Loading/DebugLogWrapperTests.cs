/*
 * Checks which log lines DebugLogWrapper lets through and what happens when a scene holds two of
 * them. The switch and the level are static, so they carry over from one test to the next unless
 * reset; Dispose does that after each test.
 */
using Zorbe.Engine.Core;
using Zorbe.Scene;
using Zorbe.Tests.Harness;

namespace Zorbe.Tests.Loading;

public sealed class DebugLogWrapperTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _log.Dispose();
        DebugLogWrapper.EnableDebuggingMessages = true;
        DebugLogWrapper.LogLevel = DebugLogLevel.LEVEL1;
    }

    /// <summary>
    /// A levelled message is written when its level is at or above the setting: LEVEL3 passes a
    /// setting of LEVEL2, LEVEL4 fails one of LEVEL5. A plain message behaves like LEVEL1. Errors
    /// ignore the level and obey only the switch.
    /// </summary>
    [Theory]
    [InlineData(true, DebugLogLevel.LEVEL1, DebugLogLevel.LEVEL1, true, true, true)]
    [InlineData(true, DebugLogLevel.LEVEL2, DebugLogLevel.LEVEL1, false, false, true)]
    [InlineData(true, DebugLogLevel.LEVEL2, DebugLogLevel.LEVEL3, false, true, true)]
    [InlineData(true, DebugLogLevel.LEVEL5, DebugLogLevel.LEVEL4, false, false, true)]
    [InlineData(false, DebugLogLevel.LEVEL1, DebugLogLevel.LEVEL5, false, false, false)]
    public void Lines_are_written_by_the_switch_and_the_level(bool enabled, DebugLogLevel setting, DebugLogLevel messageLevel,
        bool plainWritten, bool levelledWritten, bool errorWritten)
    {
        DebugLogWrapper.EnableDebuggingMessages = enabled;
        DebugLogWrapper.LogLevel = setting;
        DebugLogWrapper.DebugMessage("plain");
        DebugLogWrapper.DebugMessage("levelled", messageLevel);
        DebugLogWrapper.DebugErrorMessage("error");
        Assert.Equal(plainWritten, _log.Lines.Contains((LogKind.Info, "plain")));
        Assert.Equal(levelledWritten, _log.Lines.Contains((LogKind.Info, "levelled")));
        Assert.Equal(errorWritten, _log.Lines.Contains((LogKind.Error, "error")));
    }

    [Fact]
    public void A_second_component_removes_itself_and_each_copies_its_values_into_the_settings()
    {
        using var h = ZorbeHarness.Start(o =>
        {
            o.Parts = AppParts.SystemObjects;
            o.Tracking = HarnessTracking.None;
        });
        h.Step(0);
        var first = h.Scene.DebugLog!;
        Assert.Same(first, DebugLogWrapper.Instance);

        var second = new SceneObject("DebugLogWrapper (2)");
        var component = second.AddComponent<DebugLogWrapper>();
        // The values are set before the object joins the scene, so they are in place when the
        // component starts and copies them.
        component._enableDebuggingMessagesI = true;
        component._logLevelI = DebugLogLevel.LEVEL3;
        h.Runtime.Scene.Add(second);
        h.Step(0);
        Assert.True(second.IsDestroyed);
        Assert.Same(first, DebugLogWrapper.Instance);
        Assert.Contains((LogKind.Info, "DebugLogWrapper object destroyed"), h.Log.Lines);
        // The duplicate's level stays in force although its object is gone, so the last component
        // to start decides the settings.
        Assert.Equal(DebugLogLevel.LEVEL3, DebugLogWrapper.LogLevel);
    }
}

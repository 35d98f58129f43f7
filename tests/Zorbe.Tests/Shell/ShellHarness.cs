using System.Numerics;
using Zorbe.Engine.Core;
using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Shell;

/// <summary>The real scene through the shared harness, with the shell's objects at hand.</summary>
internal static class ShellHarness
{
    /// <summary>The scene after its first frames: every component awake and started, the book not requested yet.</summary>
    public static ZorbeHarness Start(Action<HarnessOptions>? configure = null)
    {
        var h = ZorbeHarness.Start(configure);
        h.Step();
        h.Step();
        return h;
    }

    /// <summary>The scene with the book downloaded (once the tracking engine is up) and the navigator shown.</summary>
    public static ZorbeHarness StartLoaded(Action<HarnessOptions>? configure = null)
    {
        var h = Start(configure);
        h.RunUntilLoaded();
        return h;
    }

    public static TitleBarUi TitleBar(this ZorbeHarness h) => h.Scene.TitleBar!;

    public static int BackCallsToHost(this ZorbeHarness h) => h.Host.CountOf("onBackPressedFromTesmo");

    /// <summary>Names of the title bar buttons that are shown.</summary>
    public static string VisibleButtons(this ZorbeHarness h)
    {
        var bar = h.TitleBar();
        var names = new List<string>();
        if (bar._leftBackButton!.ActiveSelf) names.Add("back");
        if (bar._rightContentMenuButton!.ActiveSelf) names.Add("contents");
        if (bar._rightCameraButton!.ActiveSelf) names.Add("camera");
        if (bar._rightCloseButton!.ActiveSelf) names.Add("close");
        return string.Join(",", names);
    }

    /// <summary>A tap (press, then release a frame later) in the middle of a UI object, in screen pixels.</summary>
    public static void Tap(this ZorbeHarness h, SceneObject target)
    {
        h.Runtime.ForceLayout();
        var canvas = h.Scene.UiRoot.GetComponent<Canvas>()!;
        var centre = canvas.CanvasToScreen(target.RectTransform.CanvasRect.Center);
        h.Input.Click(centre);
        h.Step();
        h.Input.ReleaseMouse();
        h.Step();
    }

    public static Vector2 CanvasSize(this ZorbeHarness h) => h.Scene.UiRoot.GetComponent<Canvas>()!.CanvasSize;
}

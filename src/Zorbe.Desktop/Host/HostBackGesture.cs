using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Host;

/// <summary>
/// The host app's own back gesture, played on the desktop by Alt+Left (the desktop's usual "back"). Like the host
/// on a phone, it comes from the host's UI thread and reaches the system as a message by name to the UI manager.
/// </summary>
public sealed class HostBackGesture : Component
{
    public const string UiManagerObjectName = "UiManager";
    public const string MethodName = "HandleAndroidNativeBackButton";

    public DesktopHostActivity? Activity { get; set; }

    public static bool IsGesture(InputState input) =>
        input.WasKeyPressed(Key.Left) && (input.IsKeyDown(Key.LeftAlt) || input.IsKeyDown(Key.RightAlt));

    protected override void Update()
    {
        if (Activity is null || !IsGesture(Input)) return;
        var runtime = Runtime;
        Console.WriteLine("[host] back gesture");
        Activity.RunOnUiThread(() => SceneMessages.Send(runtime, UiManagerObjectName, MethodName));
    }
}

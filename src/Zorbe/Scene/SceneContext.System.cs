using Zorbe.Engine;
using Zorbe.Initialization;
using Zorbe.Interop;

namespace Zorbe.Scene;

public sealed partial class SceneContext
{
    public DebugLogWrapper? DebugLog { get; set; }
    public ZorbeHostApiManager? HostApiManager { get; set; }
    public ZorbePageScanner? PageScanner { get; set; }
    public ZorbeScannerInitializer? ScannerInitializer { get; set; }

    /// <summary>Parent of the tracking engine's page observers.</summary>
    public SceneObject? DynamicObjectRoot { get; set; }
}

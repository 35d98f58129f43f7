using Zorbe.Engine.Core;

namespace Zorbe.Initialization;

/// <summary>Starts the book loading once the tracking engine reports that it is initialised.</summary>
public sealed partial class ZorbeScannerInitializer : Component
{
    /// <summary>The scanner to start (set in the scene).</summary>
    internal ZorbePageScanner? _pageScanner;

    protected override void Start() => SubscribeToTrackingEngine();

    protected override void OnDestroy() => UnsubscribeFromTrackingEngine();

    partial void SubscribeToTrackingEngine();

    partial void UnsubscribeFromTrackingEngine();
}

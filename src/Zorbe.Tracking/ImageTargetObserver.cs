using Zorbe.Engine.Core;
using Zorbe.Tracking.Recognition;

namespace Zorbe.Tracking;

/// <summary>
/// One image target of the loaded dataset, on its own scene object. While the page is seen, the object's world pose
/// is the page's pose relative to the camera, with the camera at the world origin looking along −Z, Y up; the page's
/// own axes are X to its right edge, Y out of its printed side and Z towards its bottom edge, origin at its centre,
/// in metres. When the page is lost the object keeps its last pose.
/// </summary>
public sealed class ImageTargetObserver : Component
{
    private TrackingApplication? _application;

    public string TargetName { get; private set; } = "";

    /// <summary>Printed width and height in metres, from the dataset XML.</summary>
    public float WidthMetres { get; private set; }
    public float HeightMetres { get; private set; }

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    /// <summary>The page's latest pose (camera coordinates), or null while it has never been seen.</summary>
    public PagePose? Pose { get; private set; }

    /// <summary>Raised on the main thread at the start of a frame when the status changes.</summary>
    public event Action<ImageTargetObserver, TrackingStatus>? StatusChanged;

    internal int DatasetIndex { get; private set; } = -1;
    internal long SetupGeneration { get; private set; } = -1;

    internal void Bind(TrackingApplication application, string name, float width, float height, int datasetIndex, long generation)
    {
        _application = application;
        TargetName = name;
        WidthMetres = width;
        HeightMetres = height;
        DatasetIndex = datasetIndex;
        SetupGeneration = generation;
    }

    internal void Apply(TrackingStatus status, PagePose? pose)
    {
        if (status != TrackingStatus.NoPose && pose is not null)
        {
            Pose = pose;
            Transform.Position = pose.EnginePosition;
            Transform.Rotation = pose.EngineRotation;
        }
        if (status == Status) return;
        Status = status;
        StatusChanged?.Invoke(this, status);
    }

    protected override void OnDestroy() => _application?.Forget(this);
}

using Zorbe.Engine.Animation;
using Zorbe.Engine.Core;
using Zorbe.Engine.Scene3D;

namespace Zorbe.Engine.Skeletal2D;

/// <summary>
/// An animated 2D skeleton on a scene object: every frame it advances <see cref="AnimationState"/> by the game's
/// frame time, poses <see cref="Skeleton"/> and rewrites its one mesh of quads (drawn by a mesh renderer on the same
/// object with the data's material). The skeleton lies in the object's XY plane facing +Z, <see cref="Scale"/>
/// object units to a skeleton unit. Events of the animations call the operation of their name on the object's
/// components, as animation clips' events do.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private AnimationState? _state;
    private SkeletonMesh? _mesh;
    private List<SkeletonEvent> _fired = [];

    /// <summary>The skeleton to animate; setting it starts over in the setup pose.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            _skeleton = null;
            _state = null;
            if (_mesh is not null) _mesh.Skeleton = null;
        }
    }

    /// <summary>The animation played on track 0 from the start (empty: none).</summary>
    public string AnimationName { get; set; } = "";

    /// <summary>Whether <see cref="AnimationName"/> loops.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Object units a skeleton unit.</summary>
    public float Scale { get; set; } = 0.01f;

    /// <summary>Multiplies the frame time.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>The posed skeleton; null without data.</summary>
    public Skeleton? Skeleton
    {
        get
        {
            Prepare();
            return _skeleton;
        }
    }

    /// <summary>The tracks playing on the skeleton; null without data.</summary>
    public AnimationState? AnimationState
    {
        get
        {
            Prepare();
            return _state;
        }
    }

    /// <summary>The mesh of quads as last written; null before the first frame.</summary>
    public Mesh? Mesh => _mesh?.Mesh;

    protected internal override void Awake()
    {
        var filter = GetComponent<MeshFilter>() ?? SceneObject.AddComponent<MeshFilter>();
        if (GetComponent<MeshRenderer>() is null) SceneObject.AddComponent<MeshRenderer>();
        _mesh = new SkeletonMesh(Name + " (Skeleton)");
        filter.SharedMesh = _mesh.Mesh;
        Prepare();
        Refresh();
    }

    protected internal override void LateUpdate() => Evaluate(Time.DeltaTime);

    /// <summary>Advances by <paramref name="deltaTime"/> seconds, poses the skeleton, rewrites the mesh and calls the events passed.</summary>
    public void Evaluate(float deltaTime)
    {
        Prepare();
        if (_state is null) return;
        _fired.Clear();
        _state.Update(deltaTime * TimeScale, _fired);
        Refresh();
        foreach (var e in _fired)
        {
            if (IsDestroyed || SceneObject.IsDestroyed) break;
            AnimationEventDispatcher.Dispatch(SceneObject, new AnimationEvent(e.Time, e.Name)
            {
                IntParameter = e.IntValue,
                FloatParameter = e.FloatValue,
                StringParameter = e.Text,
            });
        }
    }

    private void Prepare()
    {
        if (_skeleton is not null || _data is null) return;
        _skeleton = new Skeleton(_data);
        _state = new AnimationState(_data);
        // A material set on the renderer (by content) wins over the data's.
        if (GetComponent<MeshRenderer>() is { SharedMaterial: null } renderer) renderer.SharedMaterial = _data.Material;
        if (AnimationName.Length == 0) return;
        // Content names the animation: a name the skeleton lacks shows the setup pose and says so, as a missing
        // operation of an animation event does.
        if (_data.FindAnimation(AnimationName) is { } animation) _state.SetAnimation(0, animation, Loop);
        else PlatformLog.Error($"The skeleton '{_data.Name}' on '{Name}' has no animation '{AnimationName}'.");
    }

    private void Refresh()
    {
        if (_skeleton is null || _state is null || _mesh is null) return;
        _state.Apply(_skeleton);
        _mesh.Skeleton = _skeleton;
        _mesh.Write(Scale);
    }

    protected internal override void OnDestroy() => _mesh?.Mesh.Dispose();

    // Copies share the data and pose their own skeleton into their own mesh.
    protected internal override void OnCloned(Component original)
    {
        _skeleton = null;
        _state = null;
        _mesh = null;
        _fired = [];
    }
}

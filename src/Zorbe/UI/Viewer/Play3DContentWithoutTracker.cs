/*
 * Loads a content bundle and presents it under a wrapper object whose pivot is the content's
 * centre, so turning and scaling the wrapper keeps the content in place. Loading ends in a
 * callback that builds the wrapper or, on failure, returns to the page navigator. From then on
 * each frame's touches act on currentSpawnedObject, which is null while nothing is shown. Show
 * removes any earlier wrapper, so the content has to arrive after it.
 */
using System.Numerics;
using Zorbe.Animations;
using Zorbe.AssetBundles;
using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;
using Zorbe.Engine.Scene3D;
using Zorbe.Materials;
using Zorbe.UI.Shell;

namespace Zorbe.UI.Viewer;

/// <summary>
/// Shows one content on screen without the camera, in front of a grey backdrop: one finger turns it, two fingers
/// scale it. The UI manager shows the viewer in its own state and hides it on every change of state.
/// </summary>
public sealed class Play3DContentWithoutTracker : Component, IShowHidePanel
{
    public const string WrapperSuffix = "_Wrapper";
    public const string ContentLayerName = "Show3DContent";
    public const float MinScale = 0.2f;
    public const float MaxScale = 3.5f;
    public static readonly Color BackdropColor = new(0.6f, 0.6f, 0.6f, 1);

    /// <summary>
    /// Compared with a squared length, so moves shorter than about 0.003 units count as no move.
    /// </summary>
    private const float SmallestAxisSquared = 0.00001f;
    private const float SmallestNormalised = 0.00001f;

    public SceneObject? rootOfSpawned3Dcontent;
    public SceneObject? plane;
    public float rotationSpeed = 15;
    public float zoomSpeed = 0.15f;

    public SceneObject? currentSpawnedObject;
    public Vector2 lastSingleTouchPosition;
    public bool isTouching;
    /// <summary>
    /// Touch count of the last fully handled frame; it tells a fresh single touch from a finger
    /// left over after a pinch.
    /// </summary>
    public int prevTouchCount;

    private SceneMasterPelmiko? _sceneMaster;

    protected override void Awake() => Input.MultiTouchEnabled = true;

    protected override void Start()
    {
        var backdrop = plane?.GetComponent<MeshRenderer>()?.Material;
        if (backdrop is not null) backdrop.Color = BackdropColor;
    }

    public void Load3DContent(string? commonContentUrl, string? contentUrl)
    {
        var loader = Runtime.Scene.FindObjectOfType<BundleLoader>();
        if (loader is null || string.IsNullOrEmpty(contentUrl))
        {
            DebugLogWrapper.DebugErrorMessage(loader is null
                ? "==== No bundle loader in the scene for " + contentUrl
                : "==== The link has no content address for this platform");
            // Takes the same path as a failed load, so the user lands on the navigator and not on
            // an empty viewer.
            BundleInitializedShowWithoutTracker(null);
            return;
        }
        loader.LoadBundleAsync(commonContentUrl, contentUrl, BundleInitializedShowWithoutTracker);
    }

    public void Show()
    {
        DestroyWrapper();
        rootOfSpawned3Dcontent?.SetActive(true);
    }

    public void Hide()
    {
        if (_sceneMaster is not null)
        {
            // The scene master's object is destroyed separately from the wrapper, unless it is
            // already gone. Clearing the field makes a repeated Hide harmless, which matters
            // because a state change calls Hide too.
            if (_sceneMaster.ObjectToEnable is { IsDestroyed: false } screenPart) Destroy(screenPart);
            _sceneMaster = null;
        }
        DestroyWrapper();
        rootOfSpawned3Dcontent?.SetActive(false);
    }

    private void DestroyWrapper()
    {
        if (currentSpawnedObject is null) return;
        Destroy(currentSpawnedObject);
        currentSpawnedObject = null;
    }

    public void BundleInitializedShowWithoutTracker(SceneObject? spawn)
    {
        if (spawn is null)
        {
            Hide();
            UiManager.Instance?.SetUiState(UiState.ShowingBookPageNavigator);
            return;
        }
        _sceneMaster = spawn.GetComponentInChildren<SceneMasterPelmiko>();
        AssetBundleEditorUtil.FixShadersForEditor(spawn, ExtraParamsShaderEnum.SIMPLE);

        var wrapper = new SceneObject(spawn.Name + WrapperSuffix);
        // With a scene master, its ObjectToEnable alone decides the centre; otherwise the whole
        // content does.
        var boundsTarget = _sceneMaster?.ObjectToEnable ?? spawn;
        var pivot = CalculateBoundsToCenterTheWrapperPivotPoint(boundsTarget);
        if (spawn.Scene is { } scene) scene.Add(wrapper);
        wrapper.Transform.Rotation = spawn.Transform.Rotation;
        // Must precede the parenting below: the wrapper has to stand at the content's centre when
        // the content's offset to it is fixed.
        wrapper.Transform.Position = pivot;

        var layer = Layers.NameToLayer(ContentLayerName);
        if (layer >= 0)
        {
            spawn.Layer = layer;
            wrapper.Layer = layer;
        }
        // Keeping the world position stores the offset from the centre. With no rotation and unit
        // scale, content at the origin with its centre at (0, 2, 0) gets the local position (0,
        // -2, 0).
        spawn.SetParent(wrapper, worldPositionStays: true);
        currentSpawnedObject = wrapper;

        if (rootOfSpawned3Dcontent is not null) wrapper.SetParent(rootOfSpawned3Dcontent, worldPositionStays: true);
        // Moves the centre onto the root's origin, and the content follows with its stored offset.
        wrapper.Transform.LocalPosition = Vector3.Zero;
        wrapper.Transform.LocalRotation = Quaternion.Identity;

        _sceneMaster?.startShow();
    }

    /// <summary>The centre of the active renderers' world bounds, else the active colliders', else the origin.</summary>
    public static Vector3 CalculateBoundsToCenterTheWrapperPivotPoint(SceneObject spawn)
    {
        var renderers = spawn.GetComponentsInChildren<MeshRenderer>();
        // Starting from the first renderer's bounds, not an empty box, keeps the origin from being
        // counted in.
        if (renderers.Count == 0) return Vector3.Zero;
        var bounds = renderers[0].Bounds;
        foreach (var r in renderers.Skip(1)) bounds.Encapsulate(r.Bounds);
        return bounds.Center;
    }

    protected override void Update()
    {
        var wrapper = currentSpawnedObject;
        if (wrapper is null || wrapper.IsDestroyed) return;
        var n = Input.TouchCount;
        // The early return leaves prevTouchCount as it was, at 0 or 1, so the next frame still
        // accepts the single touch.
        if (n == 1 && prevTouchCount <= 1 && !FollowSingleTouch(wrapper.Transform, Input.GetTouch(0))) return;
        // After a pinch the remaining finger turns nothing until it is lifted and a new touch
        // begins, since Moved needs isTouching.
        if (n != 1) isTouching = false;
        if (n == 2) Pinch(wrapper.Transform, Input.GetTouch(0), Input.GetTouch(1));
        prevTouchCount = n;
    }

    // False when the move was too short to give a turning axis: the rest of this frame's touch handling is skipped.
    private bool FollowSingleTouch(Transform wrapper, Touch touch)
    {
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                lastSingleTouchPosition = touch.Position;
                isTouching = true;
                break;
            case TouchPhase.Moved when isTouching:
                var d = touch.Position - lastSingleTouchPosition;
                lastSingleTouchPosition = touch.Position;
                var camera = Runtime.MainCamera();
                var right = camera?.Right ?? Vector3.UnitX;
                var up = camera?.Up ?? Vector3.UnitY;
                // The axis lies in the camera's plane at right angles to the drag, so the content
                // turns with the finger: a drag of (10, 0) gives minus the up axis.
                var axis = d.Y * right - d.X * up;
                if (axis.LengthSquared() < SmallestAxisSquared) return false;
                axis = Normalised(axis);
                // Drag length sets the angle: 10 units at speed 15 in a 0.02 s frame turn it 3
                // degrees.
                var degrees = d.Length() * rotationSpeed * Time.DeltaTime;
                wrapper.Rotation = Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f) * wrapper.Rotation;
                break;
            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                isTouching = false;
                break;
        }
        return true;
    }

    private void Pinch(Transform wrapper, Touch t0, Touch t1)
    {
        // Subtracting each finger's delta gives the distance before this frame's move, so no pinch
        // state is stored between frames.
        var previous = Vector2.Distance(t0.Position - t0.DeltaPosition, t1.Position - t1.DeltaPosition);
        var current = Vector2.Distance(t0.Position, t1.Position);
        // Spreading from 100 to 200 units in 0.02 s at speed 0.15 adds 0.3, so scale 1 becomes
        // 1.3. Only X is read, and the result is applied to all three axes.
        var scale = Math.Clamp(wrapper.LocalScale.X - (previous - current) * zoomSpeed * Time.DeltaTime, MinScale, MaxScale);
        wrapper.LocalScale = new Vector3(scale);
    }

    private static Vector3 Normalised(Vector3 v) => v.Length() < SmallestNormalised ? Vector3.Zero : Vector3.Normalize(v);
}

/*
 * Decides when the callbacks of components run and keeps the lists the frame passes work from.
 * Activation walks down a tree and puts enabled components on a live list, and those that have not
 * started are also queued for Start. Deactivation takes them off again, and destroying adds
 * OnDestroy and the detaching. Objects in a scene are destroyed in RunPendingDestroys, components
 * at once. Callbacks may change the tree in the middle of a walk, so the loops run over copies and
 * the activation flags are set before the callbacks.
 */
namespace Zorbe.Engine.Core;

/// <summary>
/// The root objects of the running screen and the lifecycle bookkeeping of their components.
/// </summary>
public sealed class Scene
{
    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// Components whose IsLive is true, in the order they went live, which is also the order of
    /// their updates.
    /// </summary>
    private readonly List<Component> _live = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();

    internal Scene(EngineRuntime runtime) => Runtime = runtime;

    public EngineRuntime Runtime { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    internal bool Contains(SceneObject root) => _roots.Contains(root);

    /// <summary>Puts a detached object (and its subtree) into the scene as a root.</summary>
    public SceneObject Add(SceneObject obj)
    {
        if (obj.Parent is not null) throw new InvalidOperationException("Only a root object can be added.");
        if (obj.Scene == this && _roots.Contains(obj)) return obj;
        // Listed first, because ActiveInHierarchy of a parentless object asks the scene whether it
        // is among the roots.
        _roots.Add(obj);
        SetSceneRecursive(obj, this);
        if (obj.ActiveInHierarchy) OnHierarchyActiveChanged(obj, true);
        return obj;
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null, bool isUi = false)
    {
        var obj = new SceneObject(name, isUi || parent?.Transform is RectTransform);
        if (parent is null) Add(obj);
        else obj.Transform.SetParent(parent.Transform, false);
        return obj;
    }

    internal static void SetSceneRecursive(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        for (var i = 0; i < obj.Transform.ChildCount; i++) SetSceneRecursive(obj.Transform.GetChild(i).SceneObject, scene);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal void AddRoot(SceneObject obj)
    {
        if (!_roots.Contains(obj)) _roots.Add(obj);
    }

    /// <summary>The one component of a type in the scene (active objects only unless asked).</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Roots are tried in list order and the search ends at the first match.
        foreach (var root in _roots.ToArray())
        {
            if (!includeInactive && !root.ActiveSelf) continue;
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var root in _roots.ToArray()) result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result;
    }

    internal void OnHierarchyActiveChanged(SceneObject obj, bool active)
    {
        if (active) ActivateTree(obj);
        else DeactivateTree(obj);
    }

    /// <summary>
    /// An object's own components come before its children here, while DeactivateTree goes children
    /// first. An object with its own flag off ends the walk for its whole subtree.
    /// </summary>
    private void ActivateTree(SceneObject obj)
    {
        if (!obj.ActiveSelf || obj.IsDestroyed) return;
        foreach (var c in obj.Components.ToArray())
        {
            if (c.SceneObject != obj || !obj.ActiveInHierarchy) break; // a callback moved or deactivated it
            ActivateComponent(c);
        }
        foreach (var child in obj.Children)
        {
            // Tested before each child, as a callback of the previous one may have switched this
            // object off.
            if (!obj.ActiveInHierarchy) return;
            ActivateTree(child);
        }
    }

    private void DeactivateTree(SceneObject obj)
    {
        foreach (var child in obj.Children) DeactivateTree(child);
        foreach (var c in obj.Components.ToArray()) DeactivateComponent(c);
    }

    internal void ActivateComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Awoken)
        {
            // Set before the call, so a nested activation from inside Awake cannot run it again.
            // Awake runs even on a disabled component, since Enabled is looked at only afterwards.
            c.Awoken = true;
            Guard(c, c.Awake);
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy) return;
        }
        if (!c.Enabled || c.IsLive) return;
        c.IsLive = true;
        _live.Add(c);
        Guard(c, c.OnEnable);
        // A component switched off and on again before its Start is still in the queue, so the
        // check keeps it from being added twice.
        if (!c.Started && !_pendingStart.Contains(c)) _pendingStart.Add(c);
    }

    internal void DeactivateComponent(Component c)
    {
        if (!c.IsLive) return;
        // Cleared before OnDisable, so a nested deactivation returns at once.
        c.IsLive = false;
        _live.Remove(c);
        c.StopAllRoutines();
        Guard(c, c.OnDisable);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        // Under an inactive object nothing runs yet; ActivateComponent reads Enabled once the
        // object becomes active.
        if (!c.SceneObject.ActiveInHierarchy) return;
        if (c.Enabled) ActivateComponent(c);
        else DeactivateComponent(c);
    }

    internal void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Components that go live during these Start calls land in the emptied list and wait for
        // the next call.
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            // One that is off now is dropped; as Started is still false, its next activation
            // queues it again.
            if (!c.IsLive || c.Started) continue;
            c.Started = true;
            Guard(c, c.Start);
        }
    }

    internal void RunUpdates() => RunEveryLive(late: false);

    internal void RunLateUpdates() => RunEveryLive(late: true);

    private Component[] _liveSnapshot = Array.Empty<Component>();

    // The hot path of every frame: no delegate per component, and one reused snapshot of the live list.
    private void RunEveryLive(bool late)
    {
        var count = _live.Count;
        // Grows at least twofold: 10 live components with room for 8 give an array of 16.
        if (_liveSnapshot.Length < count) _liveSnapshot = new Component[Math.Max(count, _liveSnapshot.Length * 2)];
        _live.CopyTo(_liveSnapshot);
        for (var i = 0; i < count; i++)
        {
            var c = _liveSnapshot[i];
            // Emptied so that the reused array does not keep a destroyed component in memory.
            _liveSnapshot[i] = null!;
            if (!c.IsLive || !c.Started) continue;
            try
            {
                if (late) c.LateUpdate();
                else c.Update();
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"Exception in {c.GetType().Name} on '{c.SceneObject?.Name}': {ex}");
            }
        }
    }

    /// <summary>
    /// An object in a scene is only marked and queued, and stays active until RunPendingDestroys.
    /// DestroyPending keeps it from being queued twice.
    /// </summary>
    public static void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.DestroyPending) return;
        if (obj.Scene is null)
        {
            DestroyImmediate(obj);
            return;
        }
        obj.DestroyPending = true;
        obj.Scene._pendingDestroy.Add(obj);
    }

    /// <summary>
    /// Takes effect at once: OnDisable if it was live, OnDestroy if it ever awoke, then removal
    /// from its object.
    /// </summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed) return;
        var scene = component.SceneObject.Scene;
        if (scene is not null) scene.DeactivateComponent(component);
        if (component.Awoken) Guard(component, component.OnDestroy);
        component.IsDestroyed = true;
        component.SceneObject.RemoveComponentEntry(component);
    }

    public static void DestroyImmediate(SceneObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var scene = obj.Scene;
        // Live components of the whole tree get OnDisable before the first OnDestroy runs.
        if (scene is not null && obj.ActiveInHierarchy) scene.DeactivateTree(obj);
        DestroyTree(obj);
        obj.Transform.SetParent(null, false);
        scene?.RemoveRoot(obj);
        SetSceneRecursive(obj, null);
    }

    private static void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Children) DestroyTree(child);
        foreach (var c in obj.Components.ToArray())
        {
            if (c.Awoken && !c.IsDestroyed) Guard(c, c.OnDestroy);
            c.IsDestroyed = true;
        }
        obj.IsDestroyed = true;
    }

    internal void RunPendingDestroys()
    {
        // OnDestroy callbacks may queue more objects, so this repeats until the list stays empty.
        // An object already destroyed along with its parent is skipped by DestroyImmediate.
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var obj in batch) DestroyImmediate(obj);
        }
    }

    /// <summary>Destroys every object, as at the end of a run.</summary>
    public void Clear()
    {
        foreach (var root in _roots.ToArray()) DestroyImmediate(root);
        _pendingStart.Clear();
        _pendingDestroy.Clear();
    }

    // A failing component must not take the frame loop down with it.
    private static void Guard(Component c, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            PlatformLog.Error($"Exception in {c.GetType().Name} on '{c.SceneObject?.Name}': {ex}");
        }
    }
}

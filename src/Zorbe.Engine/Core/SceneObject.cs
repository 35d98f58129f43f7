/*
 * Ties components and a place in the transform tree to one named object, and works out whether
 * that object takes part in frames. Parent and child links are kept by Transform; the members here
 * read them from there and hand them out as objects. When the effective active state changes, or a
 * component is attached to an active object, Scene is told and runs the callbacks. The component
 * lookups walk the same tree and pass over components marked as destroyed.
 */
namespace Zorbe.Engine.Core;

/// <summary>
/// A node of the scene graph: a name, an active flag, a layer, a transform, children and components.
/// </summary>
public sealed class SceneObject
{
    /// <summary>
    /// In the order of attachment, which is also the order of activation and of lookups.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    public SceneObject(string name, bool isUi = false)
    {
        Name = name;
        Transform = isUi ? new RectTransform(this) : new Transform(this);
    }

    public string Name { get; set; }
    public int Layer { get; set; }
    public Transform Transform { get; private set; }
    public RectTransform RectTransform => Transform as RectTransform
        ?? throw new InvalidOperationException($"'{Name}' has no rectangle transform.");

    /// <summary>The scene this object lives in; null for templates and detached objects.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>Objects that are templates never take part in a frame; instances copied from them do.</summary>
    public bool IsTemplate { get; internal set; }

    public bool IsDestroyed { get; internal set; }
    /// <summary>
    /// Set when Scene.Destroy queues the object, so a second request does nothing.
    /// </summary>
    internal bool DestroyPending { get; set; }

    public IReadOnlyList<Component> Components => _components;
    public SceneObject? Parent => Transform.Parent?.SceneObject;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Worked out on each read by climbing to the root, so the cost grows with depth. One ancestor
    /// that is switched off, destroyed or a template makes the whole subtree below it inactive.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!_activeSelf || IsDestroyed || Scene is null || IsTemplate) return false;
            var parent = Parent;
            // A parentless object counts only while its scene lists it as a root.
            return parent is null ? Scene.Contains(this) : parent.ActiveInHierarchy;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        // The effective state is compared before and after, because the own flag may change
        // nothing: under an inactive parent both values are false and no callback runs.
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var isActive = ActiveInHierarchy;
        if (wasActive != isActive) Scene?.OnHierarchyActiveChanged(this, isActive);
    }

    /// <summary>Replaces a 3D transform by a rectangle one (or back), keeping parent and children.</summary>
    public RectTransform MakeUi()
    {
        // Works in one direction only; an object that already has a rectangle transform keeps it.
        if (Transform is RectTransform rt) return rt;
        var rect = new RectTransform(this);
        // The links move while Transform still refers to the old one. References to the old
        // transform kept elsewhere do not follow the swap.
        Transform.MoveHierarchyTo(rect);
        Transform = rect;
        return rect;
    }

    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds an already constructed component (for components that need constructor arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        // A component belongs to one object, so an instance that already has one is refused.
        if (component.SceneObject is not null) throw new InvalidOperationException("Component already attached.");
        component.SceneObject = this;
        _components.Add(component);
        // On an active object Awake and OnEnable run in here, before AddComponent returns. Values
        // those callbacks need must be set before attaching, through the overload that takes an
        // instance.
        if (ActiveInHierarchy) Scene!.ActivateComponent(component);
    }

    internal void RemoveComponentEntry(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            // The destroyed check matters because DestroyTree marks components but leaves them in
            // the list. T may be an interface, as the match is by type test.
            if (c is T t && !c.IsDestroyed) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        // Runs lazily over the list itself, so adding or removing a component of this object
        // during the walk makes the enumeration throw.
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed) yield return t;
        }
    }

    /// <summary>First component of the type on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (includeInactive || ActiveInHierarchy || IsTemplate)
        {
            var own = GetComponent<T>();
            if (own is not null) return own;
        }
        foreach (var child in Children)
        {
            if (!includeInactive && !child.ActiveSelf) continue;
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectComponents(result, includeInactive);
        return result;
    }

    private void CollectComponents<T>(List<T> result, bool includeInactive) where T : class
    {
        // Looks at ActiveSelf rather than ActiveInHierarchy, so trees outside a scene give results
        // too, and ancestors above the starting object play no part.
        if (!includeInactive && !ActiveSelf) return;
        result.AddRange(GetComponents<T>());
        foreach (var child in Children) child.CollectComponents(result, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and takes inactive ancestors into account as well.
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public IEnumerable<SceneObject> Children
    {
        get
        {
            // A copy, so callers may destroy or move children while walking.
            var list = new List<SceneObject>(Transform.ChildCount);
            for (var i = 0; i < Transform.ChildCount; i++) list.Add(Transform.GetChild(i).SceneObject);
            return list;
        }
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in Children)
        {
            if (child.Name == name) return child;
        }
        return null;
    }

    /// <summary>Finds a descendant by a slash-separated path of names, e.g. "Bar/Title".</summary>
    public SceneObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            // Each step takes the first child of that name and does not go back: for "A/B" with
            // two children named A, a B under the second is not found.
            current = current.FindChild(part);
            if (current is null) return null;
        }
        return current;
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = true) =>
        Transform.SetParent(parent?.Transform, worldPositionStays);

    public override string ToString() => Name;
}

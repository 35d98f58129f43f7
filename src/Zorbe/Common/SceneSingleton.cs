using Zorbe.Engine.Core;

namespace Zorbe.Common;

/// <summary>
/// The static slot of a component kind the scene holds once. A component takes the slot when it wakes and gives it
/// up when destroyed; a destroyed holder reads as none. Several runtimes can live in one process (tests), so a holder
/// in another scene is never a rival, and with <c>foundInScene</c> an empty slot is filled on first use with the
/// newest live component of the kind that woke.
/// </summary>
public sealed class SceneSingleton<T> where T : Component
{
    private readonly object _gate = new();
    private readonly List<WeakReference<T>>? _woken;
    private T? _current;

    public SceneSingleton(bool foundInScene = false)
    {
        if (foundInScene) _woken = new List<WeakReference<T>>();
    }

    public T? Instance
    {
        get
        {
            lock (_gate)
            {
                if (_current is { IsDestroyed: true }) _current = null;
                _current ??= NewestLive();
                return _current;
            }
        }
    }

    /// <summary>
    /// The waking component takes the slot. A live holder in the same scene is replaced; when
    /// <paramref name="duplicateError"/> is given it is logged first.
    /// </summary>
    public void Set(T component, string? duplicateError = null)
    {
        lock (_gate)
        {
            if (duplicateError is not null && IsRival(component)) DebugLogWrapper.DebugErrorMessage(duplicateError);
            _current = component;
            Remember(component);
        }
    }

    /// <summary>
    /// The waking component takes the slot unless a live holder in the same scene has it; false tells the caller it
    /// is the duplicate.
    /// </summary>
    public bool TrySet(T component)
    {
        lock (_gate)
        {
            if (IsRival(component)) return false;
            _current = component;
            Remember(component);
            return true;
        }
    }

    /// <summary>
    /// The waking component becomes findable without taking the slot; a holder left in another scene is dropped, so
    /// the next use finds this one.
    /// </summary>
    public void Register(T component)
    {
        lock (_gate)
        {
            if (_current is not null && _current != component && !IsInSameScene(_current, component)) _current = null;
            Remember(component);
        }
    }

    /// <summary>The destroyed component gives up the slot (and is no longer found).</summary>
    public void Clear(T component)
    {
        lock (_gate)
        {
            if (_current == component) _current = null;
            _woken?.RemoveAll(w => !w.TryGetTarget(out var c) || c == component);
        }
    }

    private bool IsRival(T component) =>
        _current is not null && _current != component && IsInSameScene(_current, component);

    private static bool IsInSameScene(Component other, Component self) =>
        !other.IsDestroyed && other.SceneObject?.Scene is { } scene && scene == self.SceneObject.Scene;

    private void Remember(T component)
    {
        if (_woken is null) return;
        _woken.RemoveAll(w => !w.TryGetTarget(out var c) || c == component || c.IsDestroyed);
        _woken.Add(new WeakReference<T>(component));
    }

    private T? NewestLive()
    {
        if (_woken is null) return null;
        for (var i = _woken.Count - 1; i >= 0; i--)
        {
            if (_woken[i].TryGetTarget(out var c) && !c.IsDestroyed && c.SceneObject.Scene is not null) return c;
        }
        return null;
    }
}

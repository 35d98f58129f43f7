using Zorbe.Engine.Core;

namespace Zorbe.UI.Shell;

/// <summary>
/// Lets the static instances find their component "in the scene" when none is stored: components of the shell
/// register when they wake. Several runtimes can live in one process (tests), so the newest live one wins.
/// </summary>
internal static class ShellSceneLookup
{
    private static readonly List<WeakReference<Component>> _known = new();

    public static void Register(Component component)
    {
        lock (_known)
        {
            _known.RemoveAll(w => !w.TryGetTarget(out var c) || c == component || c.IsDestroyed);
            _known.Add(new WeakReference<Component>(component));
        }
    }

    public static void Unregister(Component component)
    {
        lock (_known) _known.RemoveAll(w => !w.TryGetTarget(out var c) || c == component);
    }

    public static T? Find<T>() where T : Component
    {
        lock (_known)
        {
            for (var i = _known.Count - 1; i >= 0; i--)
            {
                if (_known[i].TryGetTarget(out var c) && c is T t && !c.IsDestroyed && c.SceneObject.Scene is not null) return t;
            }
        }
        return null;
    }

    /// <summary>Whether another component lives in the same running scene (a stale one from another run does not count).</summary>
    public static bool IsInSameScene(Component other, Component self) =>
        !other.IsDestroyed && other.SceneObject?.Scene is { } scene && scene == self.SceneObject.Scene;
}

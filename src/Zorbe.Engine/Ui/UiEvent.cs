using Zorbe.Engine.Core;

namespace Zorbe.Engine.Ui;

/// <summary>
/// A list of listeners raised by a UI component. The listeners are stored in a delegate field of the owning
/// component, so a template copy points listeners bound to components of the copied tree at their copies.
/// </summary>
public sealed class UiEvent
{
    private readonly Func<Action?> _get;
    private readonly Action<Action?> _set;

    internal UiEvent(Func<Action?> get, Action<Action?> set)
    {
        _get = get;
        _set = set;
    }

    public void AddListener(Action listener) => _set(_get() + listener);

    public void RemoveListener(Action listener) => _set(_get() - listener);

    public void RemoveAllListeners() => _set(null);

    public int ListenerCount => _get()?.GetInvocationList().Length ?? 0;

    /// <summary>Calls every listener in the order they were added; a failing listener is logged and skipped.</summary>
    public void Invoke()
    {
        var listeners = _get();
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((Action)d)();
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"Exception in a UI listener: {ex}");
            }
        }
    }
}

/// <summary>A list of listeners with one argument; see <see cref="UiEvent"/>.</summary>
public sealed class UiEvent<T>
{
    private readonly Func<Action<T>?> _get;
    private readonly Action<Action<T>?> _set;

    internal UiEvent(Func<Action<T>?> get, Action<Action<T>?> set)
    {
        _get = get;
        _set = set;
    }

    public void AddListener(Action<T> listener) => _set(_get() + listener);

    public void RemoveListener(Action<T> listener) => _set(_get() - listener);

    public void RemoveAllListeners() => _set(null);

    public int ListenerCount => _get()?.GetInvocationList().Length ?? 0;

    public void Invoke(T value)
    {
        var listeners = _get();
        if (listeners is null) return;
        foreach (var d in listeners.GetInvocationList())
        {
            try
            {
                ((Action<T>)d)(value);
            }
            catch (Exception ex)
            {
                PlatformLog.Error($"Exception in a UI listener: {ex}");
            }
        }
    }
}

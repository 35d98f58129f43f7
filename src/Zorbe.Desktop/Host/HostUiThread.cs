using System.Collections.Concurrent;

namespace Zorbe.Desktop.Host;

/// <summary>The host app's own UI thread: a dedicated thread that runs posted tasks in order.</summary>
public sealed class HostUiThread : IDisposable
{
    private readonly BlockingCollection<Action> _queue = new();
    private readonly Thread _thread;
    private readonly Action<Exception> _onError;

    public HostUiThread(Action<Exception> onError)
    {
        _onError = onError;
        _thread = new Thread(Run) { IsBackground = true, Name = "host-ui" };
        _thread.Start();
    }

    public int ManagedThreadId => _thread.ManagedThreadId;

    public void Post(Action task)
    {
        try
        {
            _queue.Add(task);
        }
        catch (InvalidOperationException)
        {
            // Shut down already: the host no longer takes work.
        }
    }

    private void Run()
    {
        foreach (var task in _queue.GetConsumingEnumerable())
        {
            try
            {
                task();
            }
            catch (Exception ex)
            {
                _onError(ex);
            }
        }
    }

    /// <summary>Lets the queued tasks finish (up to a few seconds), then stops the thread.</summary>
    public void Dispose()
    {
        _queue.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(5));
        _queue.Dispose();
    }
}

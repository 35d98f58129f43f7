namespace Zorbe.Engine.Services;

/// <summary>The host app's activity that shows the system: its start extras, its methods, its UI thread.</summary>
public interface IHostActivity
{
    /// <summary>A text extra of the intent that started the activity; null when it is not there.</summary>
    string? GetIntentStringExtra(string key);

    /// <summary>Calls a method of the activity by name with text arguments, on the calling thread.</summary>
    void Call(string methodName, params string[] args);

    /// <summary>Posts a task to the host's UI thread and returns without waiting.</summary>
    void RunOnUiThread(Action task);
}

/// <summary>The platform's way to the host: the activity that currently shows the system, asked afresh each time.</summary>
public interface IActivityBridge
{
    IHostActivity? CurrentActivity { get; }
}

/// <summary>A bridge whose current activity the host sets (and clears when its activity goes away).</summary>
public sealed class ActivityBridge : IActivityBridge
{
    private volatile IHostActivity? _current;

    public ActivityBridge(IHostActivity? current = null) => _current = current;

    public IHostActivity? CurrentActivity
    {
        get => _current;
        set => _current = value;
    }
}

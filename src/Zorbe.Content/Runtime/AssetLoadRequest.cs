using Zorbe.Content.Format;

namespace Zorbe.Content.Runtime;

/// <summary>
/// The background build of all assets of a bundle. Poll <see cref="IsDone"/> and <see cref="Progress"/>; once done,
/// <see cref="AllAssets"/> holds them in asset order, or <see cref="Error"/> says why it failed.
/// </summary>
public sealed class AssetLoadRequest
{
    private readonly string[] _names;
    private int _built;
    private volatile bool _isDone;
    private object[] _assets = [];
    private string? _error;

    private AssetLoadRequest(ContentBundle bundle, string[] names)
    {
        Bundle = bundle;
        _names = names;
    }

    public ContentBundle Bundle { get; }
    public bool IsDone => _isDone;

    /// <summary>0 to 1: the share of assets built so far.</summary>
    public float Progress => _isDone ? 1f : _names.Length == 0 ? 0f : Volatile.Read(ref _built) / (float)_names.Length;

    /// <summary>The built assets once done; empty while running and after a failure.</summary>
    public IReadOnlyList<object> AllAssets => _isDone ? _assets : [];

    public string? Error => _isDone ? _error : null;

    public Task Completion { get; private set; } = Task.CompletedTask;

    /// <summary>A load of assets that were all built already: done from the start.</summary>
    internal static AssetLoadRequest Done(ContentBundle bundle, object[] assets) =>
        new(bundle, []) { _assets = assets, _isDone = true };

    internal static AssetLoadRequest Start(ContentBundle bundle, string[] names, Func<string, object> build)
    {
        var request = new AssetLoadRequest(bundle, names);
        request.Completion = Task.Run(() => request.Run(build));
        return request;
    }

    private void Run(Func<string, object> build)
    {
        try
        {
            var assets = new object[_names.Length];
            for (var i = 0; i < _names.Length; i++)
            {
                assets[i] = build(_names[i]);
                Interlocked.Increment(ref _built);
            }
            _assets = assets;
        }
        catch (Exception e)
        {
            _error = e is BundleRefusedException ? e.Message : $"{Bundle.Source}: {e.Message}";
            Zorbe.Engine.Core.PlatformLog.Error("Loading the assets of a content bundle failed: " + _error);
        }
        finally
        {
            _isDone = true;
        }
    }
}

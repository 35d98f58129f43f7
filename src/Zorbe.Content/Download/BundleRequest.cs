using Zorbe.Content.Cache;
using Zorbe.Content.Format;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Content.Download;

/// <summary>
/// Gets a content bundle: from the cache when its key is there (no network at all), otherwise by HTTP GET, storing
/// the data under the key once it reads as a bundle; then loads it into the registry. Poll <see cref="IsDone"/> and
/// <see cref="DownloadProgress"/> from the main thread; <see cref="Dispose"/> releases the request (and cancels a
/// running download).
/// </summary>
public sealed class BundleRequest : IDisposable
{
    private readonly ContentBundleServices _services;
    private readonly CancellationTokenSource _cancel = new();
    private readonly object _releaseGate = new();
    private WebRequest? _web;
    private Task? _work;
    private volatile bool _isDone;
    private volatile bool _networkError;
    private volatile bool _httpError;
    private volatile string? _error;
    private volatile ContentBundle? _bundle;
    private volatile bool _disposed;
    private readonly List<BundleRequest> _sendWhenLoaded = new();

    internal BundleRequest(string url, BundleCacheKey key, ContentBundleServices services)
    {
        Url = url;
        Key = key;
        _services = services;
    }

    public string Url { get; }
    public BundleCacheKey Key { get; }

    public bool IsDone => _isDone;

    /// <summary>0 to 1 while downloading; 1 once done.</summary>
    public float DownloadProgress => _isDone ? 1f : _web?.DownloadProgress ?? 0f;

    public bool IsNetworkError => _networkError;
    public bool IsHttpError => _httpError;

    /// <summary>What went wrong (network, HTTP or bundle); null on success.</summary>
    public string? Error => _error;

    /// <summary>The loaded bundle once done; null when the data is not a loadable bundle or the request failed.</summary>
    public ContentBundle? Bundle => _isDone ? _bundle : null;

    /// <summary>True when the bundle came from the cache.</summary>
    public bool FromCache { get; private set; }

    public Task Completion => _work ?? Task.CompletedTask;

    public void Send()
    {
        lock (_releaseGate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            Start();
        }
    }

    /// <summary>
    /// Sends <paramref name="next"/> as soon as this request has loaded its bundle, from the background, without
    /// waiting for anyone to see this one end; never when this one fails. A released <paramref name="next"/> stays unsent.
    /// </summary>
    public void SendWhenLoaded(BundleRequest next)
    {
        lock (_releaseGate)
        {
            if (!_isDone)
            {
                _sendWhenLoaded.Add(next);
                return;
            }
        }
        if (_bundle is not null) next.SendUnlessReleased();
    }

    private void SendUnlessReleased()
    {
        lock (_releaseGate)
        {
            if (!_disposed) Start();
        }
    }

    // Under the release gate: a request is started once, and never after its release.
    private void Start()
    {
        if (_work is not null) return;
        if (_services.Cache.IsCached(Key))
        {
            FromCache = true;
            _work = Task.Run(LoadFromCache);
        }
        else
        {
            _web = _services.Http.Get(Url);
            _work = Task.Run(LoadFromNetwork);
        }
    }

    private void Finish()
    {
        BundleRequest[] next;
        lock (_releaseGate)
        {
            _isDone = true;
            next = _sendWhenLoaded.ToArray();
            _sendWhenLoaded.Clear();
        }
        if (_bundle is null) return;
        foreach (var request in next) request.SendUnlessReleased();
    }

    private void LoadFromCache()
    {
        try
        {
            var data = _services.Cache.TryRead(Key);
            if (data is null)
            {
                Fail(network: true, http: false, $"The cached bundle {Url} could not be read.");
                return;
            }
            Open(data, store: false);
        }
        finally
        {
            Finish();
        }
    }

    private async Task LoadFromNetwork()
    {
        try
        {
            var web = _web!;
            await web.Completion.ConfigureAwait(false);
            if (_cancel.IsCancellationRequested) return;
            if (web.IsNetworkError || web.IsHttpError)
            {
                Fail(web.IsNetworkError, web.IsHttpError, web.Error ?? "The download failed.");
                return;
            }
            Open(web.Bytes ?? [], store: true);
        }
        finally
        {
            _web?.Dispose();
            Finish();
        }
    }

    private void Open(byte[] data, bool store)
    {
        ContentBundle read;
        try
        {
            read = BundleReader.Read(data, Url, _services.Registry.Options);
        }
        catch (BundleRefusedException e)
        {
            // The data is not a loadable bundle: no bundle, and nothing cached under the key.
            _error = e.Message;
            PlatformLog.Error("Content bundle refused: " + e.Message);
            return;
        }
        // The disk does not hold the content up: the entry is written while the bundle is loaded and used.
        if (store) _services.Cache.StoreInBackground(Key, data);
        lock (_releaseGate)
        {
            // A request released meanwhile has no taker for the bundle: loading it would only block its name.
            if (_disposed) return;
            try
            {
                var bundle = _services.Registry.Register(read);
                var cache = _services.Cache;
                var key = Key;
                cache.AcquireUse(key);
                bundle.Unloaded += () => cache.ReleaseUse(key);
                _bundle = bundle;
            }
            catch (BundleRefusedException e)
            {
                _error = e.Message;
                PlatformLog.Error("Content bundle refused: " + e.Message);
            }
        }
        // Built here, off the main thread, a bundle's assets are ready when its taker asks for them.
        _bundle?.PrepareAllAssets();
    }

    private void Fail(bool network, bool http, string error)
    {
        _networkError = network;
        _httpError = http;
        _error = error;
    }

    /// <summary>Releases the request; a running download is cancelled. A bundle already loaded stays loaded.</summary>
    public void Dispose() => Release();

    /// <summary>Releases the request, and unloads the bundle it loaded: for a request whose bundle nobody took.</summary>
    public void Abandon() => Release()?.Unload(false);

    // The bundle loaded before the release; none is loaded after it.
    private ContentBundle? Release()
    {
        ContentBundle? loaded;
        lock (_releaseGate)
        {
            if (_disposed) return null;
            _disposed = true;
            loaded = _bundle;
        }
        if (!_isDone)
        {
            _cancel.Cancel();
            _web?.Dispose();
        }
        return loaded;
    }
}

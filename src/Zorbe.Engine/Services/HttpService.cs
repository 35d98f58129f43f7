using System.Net;
using System.Net.Http.Headers;

using Zorbe.Engine.Core;
using Zorbe.Engine.Graphics;

namespace Zorbe.Engine.Services;

/// <summary>
/// HTTP GET requests through one shared client (redirects followed). Each request runs on the thread pool and is
/// polled from the main thread through its flags; nothing calls back on another thread.
/// </summary>
public sealed class HttpService : IDisposable
{
    private readonly HttpClient _client;
    private long _timeoutTicks = TimeSpan.FromSeconds(100).Ticks;

    public HttpService(HttpMessageHandler? handler = null)
    {
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            // Progress is counted against Content-Length, which is the size on the wire.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        // Timeouts are per request (see Timeout), so the client's own stays off.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Zorbe", "1.0"));
    }

    /// <summary>
    /// The longest wait for the response headers, and then for each next piece of the body; a request that stalls
    /// that long fails as a network error. A slow but steady download of a big file is not cut off.
    /// </summary>
    public TimeSpan Timeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _timeoutTicks));
        set
        {
            if (value <= TimeSpan.Zero && value != System.Threading.Timeout.InfiniteTimeSpan)
            {
                throw new ArgumentOutOfRangeException(nameof(value), "A timeout must be positive.");
            }
            Interlocked.Exchange(ref _timeoutTicks, value.Ticks);
        }
    }

    /// <summary>Starts a GET; the body is kept as bytes (and text on demand).</summary>
    public WebRequest Get(string? url) => Start(url, image: false, maxImageSize: 0);

    /// <summary>Starts a GET whose body is decoded into <see cref="WebRequest.Texture"/> before the request is done.</summary>
    public WebRequest GetImage(string? url, int maxImageSize = 0) => Start(url, image: true, maxImageSize);

    public void Dispose() => _client.Dispose();

    private WebRequest Start(string? url, bool image, int maxImageSize)
    {
        var request = new WebRequest(url, image);
        if (string.IsNullOrWhiteSpace(url))
        {
            request.FailNow("No URL given.");
            return request;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.FailNow($"Invalid URL: {url}");
            return request;
        }
        request.Start(_client, uri, Timeout, maxImageSize);
        return request;
    }
}

/// <summary>
/// One HTTP GET. Poll <see cref="IsDone"/> (and <see cref="DownloadProgress"/>) from the main thread; once done,
/// exactly one of success, <see cref="IsNetworkError"/>, <see cref="IsHttpError"/> or <see cref="IsDataError"/>
/// holds. <see cref="Dispose"/> cancels a running request and releases the body.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 81920;

    private readonly object _gate = new();
    private readonly CancellationTokenSource _cancel = new();
    private readonly TaskCompletionSource _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly bool _image;
    private volatile bool _isDone;
    private long _received;
    private long _expected = -1;
    private int _responseCode;
    private bool _networkError;
    private bool _httpError;
    private bool _dataError;
    private string? _error;
    private byte[]? _bytes;
    private string? _text;
    private Texture2D? _texture;
    private bool _disposed;

    internal WebRequest(string? url, bool image)
    {
        Url = url;
        _image = image;
    }

    public string? Url { get; }

    /// <summary>True once the request has finished, failed or was disposed.</summary>
    public bool IsDone => _isDone;

    /// <summary>Completes when the request is done (never faults); for code that is not polling once a frame.</summary>
    public Task Completion => _completion.Task;

    /// <summary>0 to 1 from Content-Length as bytes arrive; 0 while the length is unknown, 1 once done with a body.</summary>
    public float DownloadProgress
    {
        get
        {
            lock (_gate)
            {
                if (_isDone && !_networkError) return 1f;
                if (_expected <= 0) return 0f;
                return (float)Math.Min(1.0, _received / (double)_expected);
            }
        }
    }

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    /// <summary>The announced body length; null when the server gave none.</summary>
    public long? ContentLength
    {
        get
        {
            var v = Interlocked.Read(ref _expected);
            return v < 0 ? null : v;
        }
    }

    /// <summary>No usable response: bad or missing URL, refused or reset connection, timeout, body cut short, abort.</summary>
    public bool IsNetworkError
    {
        get { lock (_gate) return _networkError; }
    }

    /// <summary>The server answered with status 400 or above (the body is still available).</summary>
    public bool IsHttpError
    {
        get { lock (_gate) return _httpError; }
    }

    /// <summary>The body arrived but could not be processed (an image request whose body is not a picture).</summary>
    public bool IsDataError
    {
        get { lock (_gate) return _dataError; }
    }

    /// <summary>Done and failed in any way; the one check image callers need.</summary>
    public bool HasFailed
    {
        get { lock (_gate) return _networkError || _httpError || _dataError; }
    }

    /// <summary>Done without any failure.</summary>
    public bool IsSuccess => _isDone && !HasFailed;

    /// <summary>The HTTP status; 0 until the headers arrive (and for requests that never got an answer).</summary>
    public int ResponseCode => Volatile.Read(ref _responseCode);

    /// <summary>What went wrong, e.g. "HTTP/1.1 404 Not Found" or the connection's error message; null on success.</summary>
    public string? Error
    {
        get { lock (_gate) return _error; }
    }

    /// <summary>The body once done (also for HTTP errors); null before, after a network error and after Dispose.</summary>
    public byte[]? Bytes
    {
        get { lock (_gate) return _isDone ? _bytes : null; }
    }

    /// <summary>The body as UTF-8 text (a leading byte order mark dropped); null when there is no body.</summary>
    public string? Text
    {
        get
        {
            lock (_gate)
            {
                if (!_isDone || _bytes is null) return null;
                return _text ??= DecodeText(_bytes);
            }
        }
    }

    /// <summary>The decoded picture of an image request; null otherwise. It belongs to the caller (Dispose keeps it).</summary>
    public Texture2D? Texture
    {
        get { lock (_gate) return _isDone ? _texture : null; }
    }

    public bool IsDisposed
    {
        get { lock (_gate) return _disposed; }
    }

    /// <summary>A routine step that waits until the request is done, checking every <paramref name="pollSeconds"/> of real time.</summary>
    public System.Collections.IEnumerator WaitUntilDone(float pollSeconds = 0.1f)
    {
        while (!IsDone) yield return new WaitForSecondsRealtime(pollSeconds);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _bytes = null;
            _text = null;
        }
        Finish(network: true, http: false, data: false, error: "Request aborted.", bytes: null, texture: null);
        try
        {
            _cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    public override string ToString() => $"GET {Url} ({(IsDone ? Error ?? "done" : "running")})";

    internal void FailNow(string error) => Finish(network: true, http: false, data: false, error, null, null);

    internal void Start(HttpClient client, Uri uri, TimeSpan timeout, int maxImageSize) =>
        _ = Task.Run(() => RunAsync(client, uri, timeout, maxImageSize));

    private async Task RunAsync(HttpClient client, Uri uri, TimeSpan timeout, int maxImageSize)
    {
        using var stall = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, stall.Token);
        var token = linked.Token;
        void Arm()
        {
            if (timeout != System.Threading.Timeout.InfiniteTimeSpan) stall.CancelAfter(timeout);
        }

        try
        {
            Arm();
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            var code = (int)response.StatusCode;
            Volatile.Write(ref _responseCode, code);
            var expected = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, expected);

            var body = await ReadBodyAsync(response, expected, Arm, token).ConfigureAwait(false);
            if (expected >= 0 && body.Length != expected)
            {
                FinishNetwork($"The response body was cut short ({body.Length} of {expected} bytes).");
                return;
            }

            if (code >= 400)
            {
                var version = response.Version;
                var reason = string.IsNullOrEmpty(response.ReasonPhrase) ? response.StatusCode.ToString() : response.ReasonPhrase;
                Finish(network: false, http: true, data: false, $"HTTP/{version.Major}.{version.Minor} {code} {reason}",
                    body, null);
                return;
            }

            if (!_image)
            {
                Finish(network: false, http: false, data: false, null, body, null);
                return;
            }

            if (!ImageDecoder.TryDecode(body, out var texture, out var decodeError, ImageName(uri), maxImageSize))
            {
                Finish(network: false, http: false, data: true, $"Unable to decode the image: {decodeError}", body, null);
                return;
            }
            Finish(network: false, http: false, data: false, null, body, texture);
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested)
        {
            FinishNetwork("Request aborted.");
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            FinishNetwork($"Request timeout: no response for {timeout.TotalSeconds:0.#} s.");
        }
        catch (Exception e)
        {
            FinishNetwork(Describe(e));
        }
    }

    private async Task<byte[]> ReadBodyAsync(HttpResponseMessage response, long expected, Action arm,
        CancellationToken token)
    {
        arm();
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        if (expected >= 0 && expected <= Array.MaxLength)
        {
            var exact = new byte[expected];
            var filled = 0;
            while (filled < exact.Length)
            {
                arm();
                var n = await stream.ReadAsync(exact.AsMemory(filled, Math.Min(ChunkSize, exact.Length - filled)), token)
                    .ConfigureAwait(false);
                if (n == 0) break;
                filled += n;
                Interlocked.Exchange(ref _received, filled);
            }
            if (filled == exact.Length) return exact;
            return exact.AsSpan(0, filled).ToArray();
        }

        using var buffer = new MemoryStream();
        var chunk = new byte[ChunkSize];
        while (true)
        {
            arm();
            var n = await stream.ReadAsync(chunk, token).ConfigureAwait(false);
            if (n == 0) break;
            buffer.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return buffer.ToArray();
    }

    private static string Describe(Exception e)
    {
        var message = e.Message;
        if (e is HttpRequestException { InnerException: { } inner } && !message.Contains(inner.Message, StringComparison.Ordinal))
        {
            message += " " + inner.Message;
        }
        return message;
    }

    private static string ImageName(Uri uri)
    {
        var last = uri.Segments.Length > 0 ? Uri.UnescapeDataString(uri.Segments[^1]).Trim('/') : "";
        return Path.GetFileNameWithoutExtension(last);
    }

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    private void FinishNetwork(string error) => Finish(network: true, http: false, data: false, error, null, null);

    private void Finish(bool network, bool http, bool data, string? error, byte[]? bytes, Texture2D? texture)
    {
        lock (_gate)
        {
            if (_isDone) return;
            _networkError = network;
            _httpError = http;
            _dataError = data;
            _error = error;
            _bytes = _disposed ? null : bytes;
            _texture = _disposed ? null : texture;
            _isDone = true;
        }
        _completion.TrySetResult();
    }
}

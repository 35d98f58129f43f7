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
    private long _headerTimeoutTicks = TimeSpan.FromSeconds(20).Ticks;
    private long _minimumBodyRate = 1024;
    private long _bodyRateWindowTicks = TimeSpan.FromSeconds(20).Ticks;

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
        // Time limits are per request (see HeaderTimeout and MinimumBodyRate), so the client's own stays off.
        _client = new HttpClient(handler, disposeHandler: true) { Timeout = System.Threading.Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("Zorbe", "1.0"));
    }

    /// <summary>The longest wait for the response headers; then the request fails as a network error.</summary>
    public TimeSpan HeaderTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _headerTimeoutTicks));
        set => Interlocked.Exchange(ref _headerTimeoutTicks, Positive(value).Ticks);
    }

    /// <summary>
    /// The slowest body, in bytes per second, that is waited for. Every byte buys 1/rate of a second, and no more
    /// than <see cref="BodyRateWindow"/> can be saved up: a body that falls behind for longer, or stalls for a whole
    /// window, fails as a network error. A slow but steady download of a big file is not cut off.
    /// </summary>
    public long MinimumBodyRate
    {
        get => Interlocked.Read(ref _minimumBodyRate);
        set => Interlocked.Exchange(ref _minimumBodyRate, value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value)));
    }

    /// <inheritdoc cref="MinimumBodyRate"/>
    public TimeSpan BodyRateWindow
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref _bodyRateWindowTicks));
        set => Interlocked.Exchange(ref _bodyRateWindowTicks, Positive(value).Ticks);
    }

    /// <summary>
    /// Starts a GET; the body is kept as bytes (and text on demand). With <paramref name="maxBytes"/> &gt; 0 a body
    /// announced or arriving larger than that fails as a network error, before it is read or as it passes.
    /// </summary>
    public WebRequest Get(string? url, long maxBytes = 0) => Start(url, image: false, maxImageSize: 0, maxBytes);

    /// <summary>Starts a GET whose body is decoded into <see cref="WebRequest.Texture"/> before the request is done.</summary>
    public WebRequest GetImage(string? url, int maxImageSize = 0, long maxBytes = 0) =>
        Start(url, image: true, maxImageSize, maxBytes);

    /// <summary>Why an address can never be fetched (none, not absolute, not HTTP or HTTPS); null when it can.</summary>
    public static string? UnusableUrlReason(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return "No URL given.";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return $"Invalid URL: {url}";
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            return $"Invalid URL: {url} (only http and https addresses are fetched)";
        }
        return null;
    }

    public void Dispose() => _client.Dispose();

    private static TimeSpan Positive(TimeSpan value) =>
        value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), "A time limit must be positive.");

    private WebRequest Start(string? url, bool image, int maxImageSize, long maxBytes)
    {
        var request = new WebRequest(url, image);
        if (UnusableUrlReason(url) is { } reason)
        {
            request.FailNow(reason);
            return request;
        }
        request.Start(_client, new Uri(url!, UriKind.Absolute),
            new RequestLimits(HeaderTimeout, MinimumBodyRate, BodyRateWindow, maxBytes), maxImageSize);
        return request;
    }
}

/// <summary>The time and size limits one request runs under.</summary>
internal readonly record struct RequestLimits(TimeSpan HeaderTimeout, long MinimumBodyRate, TimeSpan BodyRateWindow, long MaxBytes)
{
    /// <summary>The most body bytes taken: the request's own limit, and never more than one array holds.</summary>
    public long ByteLimit => MaxBytes > 0 ? Math.Min(MaxBytes, Array.MaxLength) : Array.MaxLength;
}

/// <summary>
/// One HTTP GET. Poll <see cref="IsDone"/> (and <see cref="DownloadProgress"/>) from the main thread; once done,
/// exactly one of success, <see cref="IsNetworkError"/>, <see cref="IsHttpError"/> or <see cref="IsDataError"/>
/// holds. <see cref="Dispose"/> cancels a running request and releases the body.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 81920;
    private const int InitialBuffer = 64 * 1024;
    private const int ProvenFraction = 8;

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

    /// <summary>
    /// No usable response: bad or missing URL, refused or reset connection, no headers in time, a body too slow, cut
    /// short or over its size limit, abort.
    /// </summary>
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

    internal void Start(HttpClient client, Uri uri, RequestLimits limits, int maxImageSize) =>
        _ = Task.Run(() => RunAsync(client, uri, limits, maxImageSize));

    private async Task RunAsync(HttpClient client, Uri uri, RequestLimits limits, int maxImageSize)
    {
        using var deadline = new CancellationTokenSource();
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(_cancel.Token, deadline.Token);
        var token = linked.Token;
        var reading = false;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();

        try
        {
            deadline.CancelAfter(limits.HeaderTimeout);
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token)
                .ConfigureAwait(false);
            var code = (int)response.StatusCode;
            Volatile.Write(ref _responseCode, code);
            var expected = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, expected);
            if (expected > limits.ByteLimit)
            {
                FinishNetwork($"The response is {expected} bytes, over the limit of {limits.ByteLimit} bytes for this download.");
                return;
            }

            reading = true;
            started = System.Diagnostics.Stopwatch.GetTimestamp();
            var body = await ReadBodyAsync(response, expected, limits, deadline, token).ConfigureAwait(false);
            if (body is null)
            {
                FinishNetwork($"The response is over the limit of {limits.ByteLimit} bytes for this download.");
                return;
            }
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
        catch (OperationCanceledException) when (deadline.IsCancellationRequested && !reading)
        {
            FinishNetwork($"Request timeout: no response headers within {limits.HeaderTimeout.TotalSeconds:0.#} s.");
        }
        catch (OperationCanceledException) when (deadline.IsCancellationRequested)
        {
            var seconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
            FinishNetwork(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"Request given up: the body came slower than {limits.MinimumBodyRate} bytes/s ({DownloadedBytes} bytes in {seconds:0.#} s)."));
        }
        catch (Exception e)
        {
            FinishNetwork(Describe(e));
        }
    }

    /// <summary>
    /// Reads the body into a buffer that grows as bytes arrive, so an announced length reserves nothing up front; a
    /// body that arrives whole at its announced length is handed on without a final copy. Null when the body passes the
    /// size limit. Every byte pushes the deadline on by 1/rate seconds, at most a window ahead.
    /// </summary>
    private async Task<byte[]?> ReadBodyAsync(HttpResponseMessage response, long expected, RequestLimits limits,
        CancellationTokenSource deadline, CancellationToken token)
    {
        var window = limits.BodyRateWindow;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var due = window;
        deadline.CancelAfter(due);
        await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);

        var limit = limits.ByteLimit;
        // The buffer never grows past the announced length; without one, up to the limit and a byte to see past it.
        var capacity = (int)Math.Min(expected >= 0 ? expected : limit + 1, Array.MaxLength);
        var buffer = GC.AllocateUninitializedArray<byte>(Math.Min(capacity, InitialBuffer));
        var filled = 0;
        while (true)
        {
            if (filled == buffer.Length)
            {
                if (buffer.Length >= capacity) break;
                // Doubling, until an eighth of the announced length has come: then the rest is believed, and the
                // buffer takes the whole length at once instead of being copied again. Memory stays within eight
                // times what has arrived. Only the filled part is ever read, so the new room need not be cleared.
                var next = expected >= 0 && filled >= expected / ProvenFraction ? capacity : Math.Min(capacity, buffer.Length * 2L);
                var grown = GC.AllocateUninitializedArray<byte>((int)next);
                buffer.AsSpan(0, filled).CopyTo(grown);
                buffer = grown;
            }
            var n = await stream.ReadAsync(buffer.AsMemory(filled, Math.Min(ChunkSize, buffer.Length - filled)), token)
                .ConfigureAwait(false);
            if (n == 0) break;
            filled += n;
            Interlocked.Exchange(ref _received, filled);
            if (filled > limit) return null;

            var now = clock.Elapsed;
            var earned = due + TimeSpan.FromSeconds(n / (double)limits.MinimumBodyRate);
            due = earned < now + window ? earned : now + window;
            // Behind already (the timer had not fired yet): give up now; a negative delay would throw instead.
            if (due <= now) deadline.Cancel();
            else deadline.CancelAfter(due - now);
        }
        return filled == buffer.Length ? buffer : buffer.AsSpan(0, filled).ToArray();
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

using System.IO.Hashing;
using System.Net;
using System.Net.Sockets;

namespace Zorbe.Desktop.Preview;

/// <summary>
/// Serves the bundle files given on the command line to the app on 127.0.0.1, since content is only ever loaded from
/// a URL. Each file's URL carries a hash of its bytes, so a changed file is a new URL and never the cached old one.
/// Only the files it was given are served.
/// </summary>
public sealed class PreviewFileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly Dictionary<string, string> _files = new(StringComparer.Ordinal);
    private readonly Task _serving;

    public PreviewFileServer()
    {
        Port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _serving = Task.Run(ServeAsync);
    }

    public int Port { get; }

    /// <summary>The URL the app loads <paramref name="source"/> from: an http(s) URL as it is, a file served here.</summary>
    public string UrlFor(string source)
    {
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
        {
            return source;
        }
        var path = Path.GetFullPath(source);
        var hash = Convert.ToHexStringLower(XxHash128.Hash(File.ReadAllBytes(path)));
        var route = $"/preview/{hash}/{Uri.EscapeDataString(Path.GetFileName(path))}";
        lock (_files) _files[route] = path;
        return $"http://127.0.0.1:{Port}{route}";
    }

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            await AnswerAsync(context).ConfigureAwait(false);
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            string? path;
            lock (_files) _files.TryGetValue(context.Request.Url?.AbsolutePath ?? "", out path);
            if (path is null || !File.Exists(path))
            {
                response.StatusCode = 404;
                return;
            }
            var bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
            response.ContentType = "application/octet-stream";
            response.ContentLength64 = bytes.Length;
            await response.OutputStream.WriteAsync(bytes).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or HttpListenerException)
        {
            response.StatusCode = 500;
        }
        finally
        {
            response.Close();
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        _listener.Close();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // The listener's end is all that is left to happen.
        }
    }
}

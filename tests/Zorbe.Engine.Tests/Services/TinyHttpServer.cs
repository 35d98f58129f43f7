/*
 * Serves hand-written HTTP responses to tests over a loopback socket. The constructor starts
 * listening and runs AcceptLoop in the background, which gives each client to its own Serve task.
 * Serve reads the request head, looks up the path among the routes and lets the handler write to
 * the stream, or answers 404. Tests add routes with Route or Respond before they request the
 * address from Url, and Dispose ends the accepting.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorbe.Engine.Tests.Services;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 with a free port. Each route writes its own bytes to the socket, so tests can
/// send broken responses (short bodies, silence) that a real server would not.
/// </summary>
internal sealed class TinyHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide. The
    /// real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Dictionary<string, Func<NetworkStream, Task>> _routes = new();
    private readonly CancellationTokenSource _stop = new();

    public TinyHttpServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>
    /// A later handler for the same path replaces the earlier one. Serve reads this dictionary from
    /// other threads without a lock, so routes belong before the first request.
    /// </summary>
    public void Route(string path, Func<NetworkStream, Task> handler) => _routes[path] = handler;

    public void Respond(string path, int status, string reason, byte[] body, string contentType = "application/octet-stream") =>
        Route(path, async s =>
        {
            // Content-Length comes from the body itself; a route that needs a wrong length has to
            // call WriteHead with its own headers.
            await WriteHead(s, status, reason, $"Content-Type: {contentType}\r\nContent-Length: {body.Length}");
            await s.WriteAsync(body);
        });

    public static async Task WriteHead(NetworkStream s, int status, string reason, string headers)
    {
        // The headers argument must not end with a line break: one is added here, and an extra one
        // would end the head before the Connection line.
        var head = $"HTTP/1.1 {status} {reason}\r\n{headers}\r\nConnection: close\r\n\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
    }

    /// <summary>A port nothing listens on (taken from the system, then released).</summary>
    public static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Cancelling the token or stopping the listener makes the pending accept throw,
                // which is how Dispose ends the loop.
                return;
            }
            // Not awaited, so a route that stays silent does not keep other clients waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var path = await ReadRequestPath(stream);
                if (path is not null && _routes.TryGetValue(path, out var handler)) await handler(stream);
                else await WriteHead(stream, 404, "Not Found", "Content-Length: 0");
                await stream.FlushAsync();
                // Closes the sending side after the last byte, so the client sees the end of the
                // response even when the body is shorter than announced.
                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away; nothing to answer.
            }
        }
    }

    private static async Task<string?> ReadRequestPath(NetworkStream stream)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            // Zero bytes means the client closed before the head was complete. Reading one byte at
            // a time stops exactly at the blank line and leaves any request body unread.
            if (await stream.ReadAsync(one) == 0) return null;
            buffer.Add(one[0]);
            var n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        var requestLine = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n")[0];
        var parts = requestLine.Split(' ');
        // "GET /a?x=1 HTTP/1.1" gives "/a?x=1": the query stays in, so a route must be registered
        // with it to match.
        return parts.Length >= 2 ? parts[1] : null;
    }
}

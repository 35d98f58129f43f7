/*
 * Answers HTTP requests from a table of bodies so that tests can download over a real socket. The
 * constructor starts listening and runs AcceptLoop in the background, which gives each connection
 * its own Handle task. Test code and handlers meet in concurrent collections: Serve fills the
 * bodies, and Handle looks them up and records the target. A body has to be registered before it
 * is requested, otherwise the answer is a 404.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zorbe.Content.Tests;

/// <summary>A small HTTP/1.1 server on 127.0.0.1 (free port) that serves bodies by path and query and counts requests.</summary>
internal sealed class BundleServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so the real number is known only after Start.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, byte[]> _bodies = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly CancellationTokenSource _stop = new();

    public BundleServer()
    {
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Every request target received, in order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    /// <summary>
    /// The target must begin with a slash, since it follows the port directly.
    /// </summary>
    public string Url(string target) => $"http://127.0.0.1:{Port}{target}";

    /// <summary>Serves <paramref name="body"/> at the exact request target (path and query).</summary>
    public void Serve(string target, byte[] body) => _bodies[target] = body;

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
                // Cancelling or stopping the listener in Dispose ends this wait with an exception,
                // which the catch treats as the normal end of the loop.
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => Handle(client));
        }
    }

    private async Task Handle(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = new StringBuilder();
                // Reading one byte at a time stops exactly at the blank line after the headers. A
                // connection closed early ends the loop as well.
                var buffer = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && await stream.ReadAsync(buffer) == 1) head.Append((char)buffer[0]);
                // "GET /a?v=1 HTTP/1.1" splits into parts whose second is "/a?v=1". With fewer
                // than two parts, as for an empty head, the target becomes "/".
                var target = head.ToString().Split(' ') is [_, var t, ..] ? t : "/";
                // Recorded before the answer is sent, so a client that has its response will find
                // its request in Requests.
                _requests.Enqueue(target);
                var found = _bodies.TryGetValue(target, out var body);
                body ??= "not here"u8.ToArray();
                var status = found ? "200 OK" : "404 Not Found";
                var response = $"HTTP/1.1 {status}\r\nContent-Type: application/octet-stream\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(response));
                await stream.WriteAsync(body);
            }
            catch (IOException)
            {
            }
        }
    }
}

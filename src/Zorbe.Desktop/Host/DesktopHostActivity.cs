using System.Diagnostics;
using System.Text.Json;
using Zorbe.Engine.Services;

namespace Zorbe.Desktop.Host;

/// <summary>
/// The host app on the desktop: holds the start-up extras, answers the methods the system calls by name, prints
/// one line per call and keeps the analytics events in a JSON-lines file.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity, IDisposable
{
    private readonly Dictionary<string, string> _extras;
    private readonly TextWriter _output;
    private readonly Lock _outputLock = new();
    private readonly string? _analyticsPath;
    private readonly bool _openLinks;
    private readonly HostUiThread _uiThread;
    private readonly Func<string?> _lastSystemError;
    private int _closeRequested;
    private int _bookLoaded;
    private int _exitCode;

    /// <summary>Exit code of a run in which the system handed back before it reported the book loaded.</summary>
    public const int BookNotLoadedExitCode = 1;

    /// <param name="lastSystemError">The last error the system logged, to say why it handed back early.</param>
    public DesktopHostActivity(IReadOnlyDictionary<string, string> extras, string? analyticsPath, bool openLinks,
        TextWriter? output = null, Func<string?>? lastSystemError = null)
    {
        _extras = new Dictionary<string, string>(extras);
        _analyticsPath = analyticsPath;
        _openLinks = openLinks;
        _output = output ?? Console.Out;
        _lastSystemError = lastSystemError ?? (() => null);
        _uiThread = new HostUiThread(ex => Print("task on the UI thread failed: " + ex.Message));
    }

    /// <summary>Raised (on the host UI thread) when the system hands the back gesture over: the window should close.</summary>
    public event Action? CloseRequested;

    /// <summary>Raised on the calling thread for each link the system asks the host to play.</summary>
    public event Action<ContentRequest>? ContentRequested;

    /// <summary>Set once the system handed the back gesture over; the frame loop polls it.</summary>
    public bool IsCloseRequested => Volatile.Read(ref _closeRequested) != 0;

    /// <summary>
    /// The exit code the desktop app ends with after a close request: 0 once the system reported the book loaded,
    /// <see cref="BookNotLoadedExitCode"/> when it handed back before that.
    /// </summary>
    public int ExitCode => Volatile.Read(ref _exitCode);

    /// <summary>The links the host was asked to open in the browser (http and https only).</summary>
    public Func<string, bool> OpenUrl { get; set; } = OpenWithDesktop;

    public string? GetIntentStringExtra(string key) => _extras.TryGetValue(key, out var value) ? value : null;

    public void RunOnUiThread(Action task) => _uiThread.Post(task);

    public void Call(string methodName, params string[] args)
    {
        switch (methodName)
        {
            case "playContent":
                RequireArgs(methodName, args, 2);
                PlayContent(args[0], args[1]);
                break;
            case "sendPiwikEvent":
                RequireArgs(methodName, args, 1);
                SendPiwikEvent(args[0]);
                break;
            case "onImageCaptured":
                RequireArgs(methodName, args, 1);
                Print("onImageCaptured " + args[0]);
                break;
            case "onTesmoInitialized":
                Print("onTesmoInitialized");
                Volatile.Write(ref _bookLoaded, 1);
                break;
            case "onBackPressedFromTesmo":
                Print("onBackPressedFromTesmo");
                BackPressed();
                break;
            default:
                Print("unknown method " + methodName);
                throw new MissingMethodException("DesktopHostActivity", methodName);
        }
    }

    private void BackPressed()
    {
        if (Volatile.Read(ref _bookLoaded) == 0)
        {
            // A script that started the app for a book must be able to tell that it never opened.
            Volatile.Write(ref _exitCode, BookNotLoadedExitCode);
            Print("the system handed back before the book loaded: " + (_lastSystemError() ?? "it logged no error"));
        }
        if (Interlocked.Exchange(ref _closeRequested, 1) == 0) CloseRequested?.Invoke();
    }

    private static void RequireArgs(string method, string[] args, int count)
    {
        if (args.Length != count)
            throw new ArgumentException($"{method} takes {count} argument(s), got {args.Length}.", nameof(args));
    }

    private void PlayContent(string linkJson, string pageJson)
    {
        string? url = null;
        var summary = linkJson;
        ContentRequest? request = null;
        try
        {
            using var link = JsonDocument.Parse(linkJson);
            using var page = JsonDocument.Parse(pageJson);
            url = TextOf(link.RootElement, "url");
            var title = TextOf(link.RootElement, "title");
            var contentType = TextOf(link.RootElement, "contentType");
            summary = $"{contentType} \"{title}\" on page {TextOf(page.RootElement, "id")} {url}";
            request = new ContentRequest(contentType, title.Length > 0 ? title : TextOf(link.RootElement, "description"), url);
        }
        catch (JsonException ex)
        {
            summary = "(unreadable link: " + ex.Message + ") " + linkJson;
        }
        Print("playContent " + summary);
        var opened = _openLinks && IsWebAddress(url) && OpenUrl(url!);
        if (request is not null) ContentRequested?.Invoke(request with { OpenedInBrowser = opened });
    }

    private static string TextOf(JsonElement obj, string key) =>
        obj.ValueKind == JsonValueKind.Object && obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String
            ? v.GetString() ?? ""
            : "";

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    private void SendPiwikEvent(string json)
    {
        // One event per line; an event is one JSON object, so any line break in it is only white space.
        var line = json.Replace("\r", "", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
        Print("sendPiwikEvent " + line);
        if (_analyticsPath is null) return;
        lock (_outputLock)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_analyticsPath)!);
            File.AppendAllText(_analyticsPath, line + "\n");
        }
    }

    private void Print(string line)
    {
        lock (_outputLock)
        {
            _output.WriteLine("[host] " + line);
            _output.Flush();
        }
    }

    private static bool OpenWithDesktop(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("[host] cannot open " + url + ": " + ex.Message);
            return false;
        }
    }

    public void Dispose() => _uiThread.Dispose();
}

/// <summary>A link the system asked the host to play: its content type, its title (or description) and address.</summary>
public sealed record ContentRequest(string ContentType, string Title, string Url)
{
    /// <summary>The host opened the address in the desktop's browser.</summary>
    public bool OpenedInBrowser { get; init; }
}

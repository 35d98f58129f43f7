using System.Diagnostics;
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;

namespace Zorbe.BookApi;

/// <summary>
/// The book API over a folder of books (one subfolder per book identifier, as the sample generator writes
/// them): the description document with its address placeholders filled in, the page pictures archive and
/// the book's files.
/// </summary>
public sealed class BookApiServer : IAsyncDisposable
{
    /// <summary>The placeholder in a stored document that stands for the book's files address.</summary>
    public const string BasePlaceholder = "{base}";

    private static readonly FileExtensionContentTypeProvider ContentTypes = CreateContentTypes();
    private static readonly JavaScriptEncoder JsonText = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private readonly WebApplication _app;
    private readonly IHostApplicationLifetime _lifetime;
    private int _stopped;

    private BookApiServer(WebApplication app, string booksDir)
    {
        _app = app;
        _lifetime = app.Services.GetRequiredService<IHostApplicationLifetime>();
        BooksDirectory = booksDir;
    }

    /// <summary>The full path of the folder of books being served.</summary>
    public string BooksDirectory { get; }

    /// <summary>The first address the server is bound to, without a trailing slash, e.g. http://127.0.0.1:41234.</summary>
    public string BaseAddress { get; private set; } = "";

    /// <summary>The book API base the client builds archive addresses from: <see cref="BaseAddress"/> + "/api/books/".</summary>
    public string BooksApiBase => BaseAddress + "/api/books/";

    public FaultSwitch Faults { get; } = new();

    /// <summary>
    /// Requests wait for this before they are answered, so that a server may start while its books are still being
    /// written; whatever way the task ends, requests then see the folder as it is.
    /// </summary>
    public Task BooksReady { get; set; } = Task.CompletedTask;

    public RequestLog RequestLog { get; } = new();

    /// <summary>The path of a book's description document, "/api/books/{id}/" (for faults and the request log).</summary>
    public static string DocumentPath(string bookId) => $"/api/books/{Uri.EscapeDataString(bookId)}/";

    /// <summary>The path of a book's page pictures archive, "/api/books/{id}/pages_images_archive".</summary>
    public static string ArchivePath(string bookId) => DocumentPath(bookId) + "pages_images_archive";

    /// <summary>The path of one file of a book, "/api/books/{id}/files/{relativePath}" ("/" separators).</summary>
    public static string FilePath(string bookId, string relativePath) =>
        DocumentPath(bookId) + "files/" + string.Join('/', relativePath.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The address of a book's description document: <see cref="BooksApiBase"/> + id + "/".</summary>
    public string DocumentUrl(string bookId) => BaseAddress + DocumentPath(bookId);

    /// <summary>The address of a book's page pictures archive.</summary>
    public string ArchiveUrl(string bookId) => BaseAddress + ArchivePath(bookId);

    /// <summary>The address of one file of a book, relative path with "/" separators.</summary>
    public string FileUrl(string bookId, string relativePath) => BaseAddress + FilePath(bookId, relativePath);

    /// <summary>
    /// Starts serving <paramref name="booksDir"/> on <paramref name="url"/> (port 0 picks a free port).
    /// Several addresses may be given separated by ";".
    /// </summary>
    public static async Task<BookApiServer> StartAsync(string booksDir, string url = "http://127.0.0.1:0")
    {
        var root = Path.GetFullPath(booksDir);
        if (!Directory.Exists(root))
            throw new DirectoryNotFoundException($"Books folder not found: {root}");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            ContentRootPath = root,
            // No file watchers on the books folder: nothing here is configured from files.
            Args = ["--hostBuilder:reloadConfigOnChange=false"],
        });
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(url);
        builder.WebHost.ConfigureKestrel(o => o.AddServerHeader = false);
        // Embedded in the desktop app or a test run, the server must not take over the process's Ctrl+C and SIGTERM.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        // Stalled test requests must not hold up the end of a test run.
        builder.Services.Configure<HostOptions>(o => o.ShutdownTimeout = TimeSpan.FromSeconds(2));

        var app = builder.Build();
        BookApiServer server = new(app, root);
        app.Use(server.HandleAsync);
        app.MapGet("/api/books/{id}/", server.Document);
        app.MapGet("/api/books/{id}/pages_images_archive", server.Archive);
        app.MapGet("/api/books/{id}/files/{**path}", server.BookFile);

        await app.StartAsync();
        server.BaseAddress = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!
            .Addresses.First().TrimEnd('/');
        return server;
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref _stopped, 1) != 0)
            return;
        using CancellationTokenSource timeout = new(TimeSpan.FromSeconds(5));
        await _app.StopAsync(timeout.Token);
        await _app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private IResult Document(string id, HttpContext ctx)
    {
        var file = BookPaths.BookFile(BooksDirectory, id, BookPaths.DocumentFileName);
        if (file is null || !File.Exists(file))
            return Results.NotFound();
        var host = ctx.Request.Host.HasValue ? $"{ctx.Request.Scheme}://{ctx.Request.Host}{ctx.Request.PathBase}" : BaseAddress;
        var filesBase = $"{host}/api/books/{Uri.EscapeDataString(id)}/files";
        var text = File.ReadAllText(file, Encoding.UTF8).Replace(BasePlaceholder, JsonText.Encode(filesBase), StringComparison.Ordinal);
        return Results.Bytes(new UTF8Encoding(false).GetBytes(text), "application/json; charset=utf-8");
    }

    private IResult Archive(string id)
    {
        var file = BookPaths.BookFile(BooksDirectory, id, BookPaths.ArchiveFileName);
        return file is not null && File.Exists(file) ? Results.File(file, "application/zip") : Results.NotFound();
    }

    private IResult BookFile(string id, string? path)
    {
        // The stored document holds placeholders; it is only served through its own address.
        if (path == BookPaths.DocumentFileName)
            return Results.NotFound();
        var file = BookPaths.BookFile(BooksDirectory, id, path);
        if (file is null || !File.Exists(file))
            return Results.NotFound();
        if (!ContentTypes.TryGetContentType(file, out var contentType))
            contentType = "application/octet-stream";
        return Results.File(file, contentType);
    }

    private async Task HandleAsync(HttpContext ctx, RequestDelegate next)
    {
        var ready = BooksReady;
        if (!ready.IsCompleted)
            await ready.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default)
                .WaitAsync(ctx.RequestAborted);
        var time = DateTimeOffset.UtcNow;
        var started = Stopwatch.GetTimestamp();
        var path = ctx.Request.Path.Value ?? "/";
        var fault = Faults.Take(path);
        FaultBodyStream? faultBody = null;
        using var stopping = fault?.Kind is FaultKind.Stall or FaultKind.CutBody
            ? CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _lifetime.ApplicationStopping)
            : null;
        var aborted = false;
        var status = 0;
        try
        {
            switch (fault?.Kind)
            {
                case FaultKind.CloseConnection:
                    aborted = true;
                    ctx.Abort();
                    return;
                case FaultKind.Status:
                    ctx.Response.StatusCode = fault.StatusCode;
                    var body = Encoding.UTF8.GetBytes($"Fault: status {fault.StatusCode}\n");
                    ctx.Response.ContentType = "text/plain; charset=utf-8";
                    ctx.Response.ContentLength = body.Length;
                    await ctx.Response.Body.WriteAsync(body, ctx.RequestAborted);
                    status = fault.StatusCode;
                    return;
                case FaultKind.Stall when fault.AfterBytes < 0:
                    await Task.Delay(fault.Delay, stopping!.Token);
                    break;
                case FaultKind.Stall or FaultKind.CutBody:
                    faultBody = new FaultBodyStream(ctx.Response.Body, fault, stopping!.Token);
                    ctx.Response.Body = faultBody;
                    break;
            }
            await next(ctx);
            status = ctx.Response.StatusCode;
        }
        catch (Exception) when (ctx.RequestAborted.IsCancellationRequested || faultBody?.Cut == true)
        {
            aborted = true;
            status = ctx.Response.HasStarted ? ctx.Response.StatusCode : 0;
        }
        finally
        {
            aborted |= ctx.RequestAborted.IsCancellationRequested || faultBody?.Cut == true;
            if (status == 0 && !aborted)
                status = StatusCodes.Status500InternalServerError;
            var bytes = faultBody?.Written ?? (aborted ? 0 : ctx.Response.ContentLength ?? 0);
            RequestLog.Add(new RequestLogEntry(time, ctx.Request.Method, path, ctx.Request.QueryString.Value ?? "",
                status, bytes, Stopwatch.GetElapsedTime(started), aborted, fault?.ToString()));
        }
    }

    private static FileExtensionContentTypeProvider CreateContentTypes()
    {
        FileExtensionContentTypeProvider provider = new();
        provider.Mappings[".zip"] = "application/zip";
        provider.Mappings[".xml"] = "application/xml";
        provider.Mappings[".json"] = "application/json";
        provider.Mappings[".dat"] = "application/octet-stream";
        provider.Mappings[".bundle"] = "application/octet-stream";
        provider.Mappings[".glb"] = "model/gltf-binary";
        return provider;
    }

    private sealed class EmbeddedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    /// <summary>Passes the body through, stalling or cutting it after the fault's byte count.</summary>
    private sealed class FaultBodyStream(Stream inner, FaultRule fault, CancellationToken stopping) : Stream
    {
        private bool _stalled;

        public long Written { get; private set; }
        public bool Cut { get; private set; }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => Written; set => throw new NotSupportedException(); }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (Cut)
                return;
            var room = fault.AfterBytes - Written;
            if (_stalled || room >= buffer.Length)
            {
                await inner.WriteAsync(buffer, cancellationToken);
                Written += buffer.Length;
                return;
            }
            var head = (int)Math.Max(0, room);
            if (head > 0)
            {
                await inner.WriteAsync(buffer[..head], cancellationToken);
                Written += head;
            }
            if (fault.Kind == FaultKind.CutBody)
            {
                // The rest is dropped and the response ends short of its Content-Length. Kestrel then sends
                // what was written and closes the connection; an abort here would reset it instead, and a reset
                // can throw away bytes the client has not read yet.
                Cut = true;
                return;
            }
            await inner.FlushAsync(cancellationToken);
            _stalled = true;
            await Task.Delay(fault.Delay, stopping);
            await inner.WriteAsync(buffer[head..], cancellationToken);
            Written += buffer.Length - head;
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        public override void Write(byte[] buffer, int offset, int count) =>
            WriteAsync(buffer, offset, count, CancellationToken.None).GetAwaiter().GetResult();

        public override Task FlushAsync(CancellationToken cancellationToken) => inner.FlushAsync(cancellationToken);
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}

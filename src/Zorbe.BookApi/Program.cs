/*
 * Builds the command line and runs it: serve keeps a book server up until it is cancelled, and
 * generate-sample writes sample books into a folder. Options and actions are only registered at
 * first; nothing runs until the last statement parses the arguments and invokes the chosen action.
 * The number an action returns becomes the exit code of the process.
 */
using System.CommandLine;
using System.Diagnostics;
using Zorbe.BookApi;

RootCommand root = new("Zorbe book API: serves books to the app and writes sample books.");

Option<DirectoryInfo> booksOption = new("--books") { Description = "Folder with one subfolder per book identifier.", Required = true };
Option<string> urlsOption = new("--urls")
{
    Description = "Address(es) to listen on, separated by \";\". Port 0 picks a free port.",
    DefaultValueFactory = _ => "http://127.0.0.1:5080",
};
Option<bool> quietOption = new("--quiet") { Description = "Do not print a line per request." };
Command serve = new("serve", "Serve a folder of books until Ctrl+C.") { booksOption, urlsOption, quietOption };
serve.SetAction(async (parse, cancel) =>
{
    // Declared outside the try so that the catch covers start-up alone: an IOException there ends
    // with exit code 1.
    BookApiServer server;
    try
    {
        server = await BookApiServer.StartAsync(parse.GetValue(booksOption)!.FullName, parse.GetValue(urlsOption)!);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"Cannot serve: {e.Message}");
        return 1;
    }
    await using var running = server;
    if (!parse.GetValue(quietOption))
        server.RequestLog.Added += entry => Console.WriteLine(entry);
    Console.WriteLine($"Serving {server.BooksDirectory} at {server.BaseAddress} (book documents at {server.BooksApiBase}<id>/). Ctrl+C stops.");
    try
    {
        // This delay has no end of its own, so cancellation is the normal way out. The catch turns
        // it into exit code 0, and the server is disposed on return.
        await Task.Delay(Timeout.Infinite, cancel);
    }
    catch (OperationCanceledException)
    {
        Console.WriteLine("Stopping.");
    }
    return 0;
});

Option<DirectoryInfo> outOption = new("--out") { Description = "Folder to write the book folder(s) into.", Required = true };
Option<int> pagesOption = new("--pages")
{
    Description = "Number of pages.",
    DefaultValueFactory = _ => SampleBookGenerator.DefaultPageCount,
};
pagesOption.Validators.Add(r =>
{
    // BookPlan needs a page for every end section, and its cut-down tree for small books has at
    // least four of them.
    if (r.GetValueOrDefault<int>() < 4)
        r.AddError("--pages must be at least 4.");
});
Option<string?> bookIdOption = new("--book-id") { Description = "Book identifier; without it the books 1944 and 1466 are written." };
Command generate = new("generate-sample", "Write sample books: page pictures, cover, document, dataset and archive.")
{
    outOption, pagesOption, bookIdOption,
};
generate.SetAction(parse =>
{
    var outDir = parse.GetValue(outOption)!.FullName;
    var pages = parse.GetValue(pagesOption);
    var bookId = parse.GetValue(bookIdOption);
    // Checked before anything is written; without the option the value is null and the default
    // books need no check.
    if (bookId is not null && !BookPaths.IsSafeBookId(bookId))
    {
        Console.Error.WriteLine($"Not usable as a book identifier: \"{bookId}\"");
        return 2;
    }
    var watch = Stopwatch.StartNew();
    var books = bookId is null
        ? SampleBookGenerator.GenerateDefaults(outDir, pages)
        : [SampleBookGenerator.Generate(outDir, pages, bookId)];
    foreach (var book in books)
        Console.WriteLine($"Wrote book {book.BookId} \"{book.Title}\" with {book.PageIds.Count} pages to {book.Directory}");
    Console.WriteLine($"Done in {watch.Elapsed.TotalSeconds:0.0} s.");
    return 0;
});

root.Subcommands.Add(serve);
root.Subcommands.Add(generate);
TrackingCommands.Add(root);
ContentCommands.Add(root);

return await root.Parse(args).InvokeAsync();

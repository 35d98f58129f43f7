using Zorbe.Tests.Harness;
using Zorbe.UI.Shell;

namespace Zorbe.Tests.Loading;

/// <summary>
/// The app without its tracking engine, on the loading tests' own server: nothing starts the loading until the
/// test does, and the test's clock alone decides when the retries come.
/// </summary>
internal static class LoadingHarness
{
    /// <summary>The scene after its first frame; <paramref name="configure"/> may change any option after these.</summary>
    public static ZorbeHarness Start(BookServerFixture books, string? hostBookId, string documentBookId, string? cacheDir = null,
        Action<HarnessOptions>? configure = null)
    {
        var h = ZorbeHarness.Start(o =>
        {
            o.Tracking = HarnessTracking.None;
            o.Server = books.Server;
            o.BookId = hostBookId;
            o.ApiUrl = books.Server.DocumentUrl(documentBookId);
            o.AppFlavour = null;
            o.CacheDirectory = cacheDir ?? books.NewCacheDir();
            configure?.Invoke(o);
        });
        h.Step(0);
        return h;
    }

    extension(ZorbeHarness h)
    {
        /// <summary>What the tracking engine's start does in the app: the scanner begins to load the book.</summary>
        public void StartLoading() => h.Scanner.Initialize(null);

        /// <summary>Whether the downloads are in and the book is being prepared for the screens.</summary>
        public bool LoadingPrepared => h.Log.Has("==== Loading prep ");

        public ProgressBarUi ProgressBar => h.Scene.ProgressBar!;
    }
}

using Zorbe.Tests.Harness;
using Zorbe.Tests.Loading;

namespace Zorbe.Tests.Tracking;

/// <summary>The whole app on the tracking tests' server, its engine recognising the harness's camera on the main thread.</summary>
internal static class TrackingHarness
{
    public static ZorbeHarness Start(BookServerFixture books, string bookId, string? camera = null) =>
        ZorbeHarness.Start(o =>
        {
            o.Server = books.Server;
            o.BookId = bookId;
            o.Camera = camera;
        });

    extension(ZorbeHarness h)
    {
        /// <summary>The page scans reported to the host, as the text it received.</summary>
        public string[] ScanEvents => h.Host.CallsTo("sendPiwikEvent").Select(c => c.Args[0])
            .Where(e => e.StartsWith("{\"eventName\":3,", StringComparison.Ordinal)).ToArray();
    }
}

using Zorbe.AssetBundles;
using Zorbe.Engine.Core;
using Zorbe.Tests.Harness;
using Zorbe.Tests.Loading;

namespace Zorbe.Tests.Content;

/// <summary>The content tests' own book API (its fault switch is theirs alone) over the small sample book.</summary>
[CollectionDefinition(Name)]
public sealed class ContentServerCollection : ICollectionFixture<BookServerFixture>
{
    public const string Name = "content server";
}

/// <summary>Addresses of a served book's bundles and a way to watch what a load delivers.</summary>
internal static class ContentBooks
{
    public const string CommonFile = "bundles/android/common.bundle";

    /// <summary>The Android page bundles the book's 3D links name, in link order.</summary>
    public static string[] PageFiles(BookServerFixture books) =>
        books.Sample.BundleFiles.Skip(2).Where(f => f.StartsWith("bundles/android/", StringComparison.Ordinal)).ToArray();

    public static string Common(BookServerFixture books, string bookId) => books.Server.FileUrl(bookId, CommonFile);

    public static string PageUrl(BookServerFixture books, string bookId, int index = 0) =>
        books.Server.FileUrl(bookId, PageFiles(books)[index]);

    public static int Requests(BookServerFixture books, string bookId, string file) => books.RequestsFor(bookId, file);

    /// <summary>The scene without a tracking engine, on the content server, after its first frame.</summary>
    public static ZorbeHarness Scene(BookServerFixture books, string bookId, string? cacheDir = null, string language = "en")
    {
        var h = ZorbeHarness.Start(o =>
        {
            o.Tracking = HarnessTracking.None;
            o.Server = books.Server;
            o.BookId = bookId;
            o.CacheDirectory = cacheDir;
            o.Language = language;
        });
        h.Step(0);
        return h;
    }

    extension(ZorbeHarness h)
    {
        public BundleLoader Loader => h.Scene.BundleLoader!;

        /// <summary>Asks the loader for content; every delivery lands in the returned list.</summary>
        public List<SceneObject?> Request(string? commonUrl, string url)
        {
            var delivered = new List<SceneObject?>();
            h.Loader.LoadBundleAsync(commonUrl, url, delivered.Add);
            return delivered;
        }

        /// <summary>Loads and waits for the one delivery.</summary>
        public SceneObject? Load(string? commonUrl, string url)
        {
            var delivered = h.Request(commonUrl, url);
            h.RunUntil(() => delivered.Count > 0, what: "the bundle loader's delivery of " + url);
            h.RunFor(0.3);
            Assert.Single(delivered);
            return delivered[0];
        }
    }
}

/*
 * Generates an eight-page sample book on disk, serves it through the book API, and follows the
 * addresses in the served document as a client would. The common bundle is requested first and
 * stays loaded, because each page bundle names it as its dependency. The page bundles are then
 * requested, checked and unloaded one after another. A page that carries older content also yields
 * the address of the scenes bundle, which is loaded last. All requests share one service with its
 * cache folder and registry.
 */
using System.Text.Json;
using Zorbe.Animations;
using Zorbe.BookApi;
using Zorbe.Content.Cache;
using Zorbe.Content.Download;
using Zorbe.Content.Runtime;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Content.Tests;

/// <summary>The sample book's 3D links lead to bundles that the book API serves and the runtime loads.</summary>
public sealed class SampleBookServingTests
{
    [Fact]
    public async Task Every_3d_link_of_a_served_sample_book_loads_with_the_common_bundle_and_the_older_content_beside_it()
    {
        using var dir = new TempDir();
        var book = SampleBookGenerator.Generate(Path.Combine(dir.Path, "books"), pages: 8, bookId: "1944");
        await using var server = await BookApiServer.StartAsync(Path.Combine(dir.Path, "books"));
        using var http = new HttpService();
        using var client = new HttpClient();
        var document = JsonDocument.Parse(await client.GetStringAsync(server.DocumentUrl("1944"))).RootElement.GetProperty("book");
        var commonUrl = document.GetProperty("commonContent").GetProperty("android").GetString()!;
        var pageUrls = document.GetProperty("sections").EnumerateArray().SelectMany(Pages)
            .SelectMany(p => p.GetProperty("links").EnumerateArray())
            .Where(l => l.GetProperty("contentType").GetString() == "animation")
            .Select(l => l.GetProperty("content").GetProperty("android").GetString()!).ToArray();
        Assert.NotEmpty(pageUrls);
        Assert.All(book.BundleFiles, f => Assert.True(File.Exists(Path.Combine(book.Directory, f)), f));

        var services = new ContentBundleServices(http, new BundleCache(Path.Combine(dir.Path, "cache")), new BundleRegistry(ContractTypes.Options()));
        async Task<ContentBundle> Get(string url)
        {
            // The request is disposed when this method returns, yet callers go on using the
            // bundle, so the bundle has to outlive its request.
            using var request = services.CreateRequest(url, BundleCacheKey.ForUrl(url));
            request.Send();
            await request.Completion.WaitAsync(TimeSpan.FromSeconds(60));
            Assert.True(request.Bundle is not null, $"{url}: {request.Error}");
            return request.Bundle!;
        }
        var common = await Get(commonUrl);
        Assert.Empty(common.LoadAllAssets<SceneObject>());
        var scenesUrl = "";
        foreach (var url in pageUrls)
        {
            var page = await Get(url);
            Assert.Equal([common.Name], page.Dependencies);
            var loaded = page.LoadAllAssetsAsync();
            // The request built every asset before it was done: nothing is left for the taker to wait for.
            Assert.True(loaded.IsDone);
            var root = Assert.Single(loaded.AllAssets.OfType<SceneObject>());
            Assert.NotNull(root.GetComponent<SceneMasterPelmiko>()!.AnimatorToTrigger);
            // The address in the loader is resolved against the page's own address, and this
            // happens before the page and its assets are unloaded. If several pages carry one, the
            // last wins.
            if (root.GetComponent<AssetBundleLoader>() is { } older) scenesUrl = page.ResolveUrl(older.BundleURLs[0]);
            page.Unload(true);
        }
        var scenes = await Get(scenesUrl);
        Assert.Equal(2, scenes.GetAllScenePaths().Count);
    }

    /// <summary>
    /// Walks depth first: a section's own pages come before those of its subsections. A section
    /// without "subsections" ends the recursion, while one without "pages" throws.
    /// </summary>
    private static IEnumerable<JsonElement> Pages(JsonElement section) =>
        section.GetProperty("pages").EnumerateArray()
            .Concat(section.TryGetProperty("subsections", out var subs) ? subs.EnumerateArray().SelectMany(Pages) : []);
}

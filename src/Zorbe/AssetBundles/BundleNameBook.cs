using Zorbe.Engine.Core;

namespace Zorbe.AssetBundles;

/// <summary>The internal name of the bundle loaded from each URL, one book per runtime (a service of it).</summary>
internal sealed class BundleNameBook
{
    public Dictionary<string, string> Names { get; private set; } = new(StringComparer.Ordinal);

    public void Clear() => Names = new Dictionary<string, string>(StringComparer.Ordinal);

    public static BundleNameBook Of(EngineRuntime runtime)
    {
        var book = runtime.Services.Get<BundleNameBook>();
        if (book is null)
        {
            book = new BundleNameBook();
            runtime.Services.Set(book);
        }
        return book;
    }
}

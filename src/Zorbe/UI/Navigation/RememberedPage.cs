using System.Globalization;
using System.Text;
using Zorbe.Engine.Services;

namespace Zorbe.UI.Navigation;

/// <summary>The last page the navigator showed, per book, kept in the settings store (none without a store).</summary>
public sealed class RememberedPage(SettingsStore? store)
{
    internal const string KeyFormat = "book{0}lastpage";

    private static readonly CompositeFormat KeyComposite = CompositeFormat.Parse(KeyFormat);

    internal static string Key(int bookPublicId) => string.Format(CultureInfo.InvariantCulture, KeyComposite, bookPublicId);

    /// <summary>The remembered page number of the book; −1 when none is kept.</summary>
    public int Read(int bookPublicId) => store?.GetInt(Key(bookPublicId), -1) ?? -1;

    public void Save(int bookPublicId, int pageNumber)
    {
        if (store is null) return;
        store.SetInt(Key(bookPublicId), pageNumber);
        store.Save();
    }
}

/*
 * Checks that the last page of each book is kept in a settings store under a key made from the
 * book's id. Saving overwrites that book's entry only, and a second store opened on the same file
 * reads the values back.
 */
using Zorbe.Engine.Services;
using Zorbe.UI.Navigation;

namespace Zorbe.Tests.Navigation;

public sealed class RememberedPageTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"zorbe-remembered-{Guid.NewGuid():N}.json");

    /// <summary>
    /// File.Delete accepts a missing file, which matters for the test that creates no store.
    /// </summary>
    public void Dispose() => File.Delete(_file);

    [Fact]
    public void Each_book_keeps_its_own_last_page_across_runs()
    {
        using (var store = new SettingsStore(_file))
        {
            var remembered = new RememberedPage(store);
            // -1 means that nothing has been saved for this book.
            Assert.Equal(-1, remembered.Read(1944));
            remembered.Save(1944, 12);
            remembered.Save(1466, 3);
            remembered.Save(1944, 14);
        }

        using var again = new SettingsStore(_file);
        var next = new RememberedPage(again);
        Assert.Equal((14, 3, -1), (next.Read(1944), next.Read(1466), next.Read(7)));
        // Pins the stored key: changing it would lose the pages remembered by earlier runs.
        Assert.Equal(14, again.GetInt("book1944lastpage"));
    }

    [Fact]
    public void Without_a_store_nothing_is_remembered()
    {
        var remembered = new RememberedPage(null);
        remembered.Save(1944, 12);
        Assert.Equal(-1, remembered.Read(1944));
    }
}

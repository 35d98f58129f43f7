/*
 * Covers the settings store from typed values to file replacement, damaged files, concurrent
 * saves, failed writes and disposal. Values live in memory; Save asks for a write and Flush waits
 * for it and returns whether it worked, so tests flush before they look at the disk. Reading back
 * through a second SettingsStore on the same path shows what the file holds, not what the first
 * store remembers. Each test has its own temporary folder, removed by Dispose.
 */
using System.Text;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class SettingsStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"zorbe-settings-{Guid.NewGuid():N}");

    /// <summary>
    /// Two folder levels that do not exist at first, so a save has to create them.
    /// </summary>
    private string File_ => Path.Combine(_dir, "nested", "config", "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    [Fact]
    public void Values_survive_a_save_and_a_fresh_load_with_their_types()
    {
        var store = new SettingsStore(File_);
        store.SetInt("book1944lastpage", 12);
        // A float without a fraction is the hard case: stored as a bare 1 it would come back as an
        // int, and the GetInt check below expects the fallback.
        store.SetFloat("volume", 1f);
        store.SetFloat("zoom", 0.35f);
        store.SetString("name", "Äiti \"quoted\"");
        store.SetBool("seen", true);
        store.SetInt("gone", 5);
        store.DeleteKey("gone");
        Assert.True(store.Save());
        Assert.True(store.Flush());

        var reloaded = new SettingsStore(File_);

        Assert.Equal(12, reloaded.GetInt("book1944lastpage", -1));
        Assert.Equal(1f, reloaded.GetFloat("volume"));
        Assert.Equal(0.35f, reloaded.GetFloat("zoom"));
        Assert.Equal("Äiti \"quoted\"", reloaded.GetString("name"));
        Assert.True(reloaded.GetBool("seen"));
        Assert.False(reloaded.HasKey("gone"));
        Assert.Equal(-1, reloaded.GetInt("gone", -1));
        // A float stays a float: it is no int, and an int still reads as a float.
        Assert.Equal(-1, reloaded.GetInt("volume", -1));
        Assert.Equal(12f, reloaded.GetFloat("book1944lastpage"));
        // A value of another type gives the caller's fallback; the number is not turned into text.
        Assert.Equal("fallback", reloaded.GetString("book1944lastpage", "fallback"));
    }

    [Fact]
    public void Save_replaces_the_file_and_leaves_no_temporary_file()
    {
        var store = new SettingsStore(File_);
        store.SetInt("a", 1);
        store.Save();
        store.SetInt("a", 2);
        store.Save();
        store.Flush();

        // The folder listing must hold the settings file alone, so a leftover temporary file under
        // any name fails the test.
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(File_)!).Select(Path.GetFileName));
        Assert.Equal(2, new SettingsStore(File_).GetInt("a"));
    }

    /// <summary>
    /// The first three cases are broken or unsuitable JSON: an object that ends early, an array at
    /// the root, and control characters. The rest fail on text that cannot be decoded, in a value
    /// or in a key.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "cut short", Encoding.UTF8.GetBytes("{\"book1lastpage\": 3,") },
        { "not an object", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "binary", Encoding.UTF8.GetBytes("\u0000\u0001binary") },
        { "invalid UTF-8 in a value", [.. "{\"name\": \""u8, 0xFF, 0xFE, .. "\"}"u8] },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xC3, 0x28, .. "\": 1}"u8] },
        { "a lone surrogate in a value", Encoding.ASCII.GetBytes("{\"book1lastpage\": 3, \"name\": \"\\ud800\"}") },
        { "a lone surrogate in a key", Encoding.ASCII.GetBytes("{\"\\udc00x\": 1}") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_reported_once_set_aside_and_replaced(string what, byte[] damaged)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        File.WriteAllBytes(File_, damaged);
        var errors = new List<string>();
        var path = File_;
        void Sink(LogKind kind, string message)
        {
            if (kind == LogKind.Error && message.Contains(path, StringComparison.Ordinal)) lock (errors) errors.Add(message);
        }

        PlatformLog.AddSink(Sink);
        SettingsStore store;
        try
        {
            store = new SettingsStore(File_);
        }
        finally
        {
            // Removed even if the constructor throws, as the sink list is shared by the whole
            // process.
            PlatformLog.RemoveSink(Sink);
        }

        Assert.True(errors.Count == 1, what);
        Assert.Contains("kept as " + File_ + SettingsStore.DamagedSuffix, errors[0], StringComparison.Ordinal);
        // The copy must match byte for byte; text decoded and written again would lose the invalid
        // bytes.
        Assert.Equal(damaged, File.ReadAllBytes(File_ + SettingsStore.DamagedSuffix));
        Assert.False(store.HasKey("book1lastpage"));
        Assert.Equal("", store.GetString("name"));
        Assert.Equal("{}", File.ReadAllText(File_).Trim());
        store.SetInt("book1lastpage", 4);
        store.Save();
        store.Flush();
        Assert.Equal(4, new SettingsStore(File_).GetInt("book1lastpage"));
    }

    [Fact]
    public void A_missing_file_is_an_empty_store()
    {
        var store = new SettingsStore(File_);
        Assert.False(store.HasKey("book1lastpage"));
        Assert.Equal(-1, store.GetInt("book1lastpage", -1));
        // Loading alone must not create the file; only a damaged file is replaced while loading.
        Assert.False(File.Exists(File_));
    }

    [Fact]
    public async Task Saves_from_many_threads_only_ever_show_a_whole_file_and_end_with_the_last()
    {
        var store = new SettingsStore(File_);
        // A large value makes the file take longer to write, so a reader has a better chance of
        // catching a half-written one.
        store.SetString("padding", new string('x', 20000));
        store.SetInt("book1lastpage", 0);
        Assert.True(store.Save());
        // The file must be on disk before the reader starts, since its first read would otherwise
        // throw.
        Assert.True(store.Flush());

        using var done = new CancellationTokenSource();
        var writers = Enumerable.Range(0, 4).Select(w => Task.Run(() =>
        {
            for (var i = 1; i <= 200; i++)
            {
                // Each writer has its own range, so writer 2 runs from 2001 to 2200 and a final
                // value tells which writer came last.
                store.SetInt("book1lastpage", w * 1000 + i);
                Assert.True(store.Save());
            }
        })).ToArray();
        var reads = 0;
        var reader = Task.Run(() =>
        {
            while (!done.IsCancellationRequested)
            {
                // A partly written file would fail to parse, and a missing one would fail to open,
                // so replacing the file must leave no gap.
                using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(File_));
                Assert.Equal(20000, doc.RootElement.GetProperty("padding").GetString()!.Length);
                reads++;
            }
        });
        await Task.WhenAll(writers);
        await done.CancelAsync();
        // Awaiting the reader brings out any exception or failed check from its loop. It also
        // makes the plain counter readable here without a lock.
        await reader;
        Assert.True(store.Flush());

        Assert.True(reads > 0);
        // The last value set overall is some writer's 200th, but which writer finishes last is
        // open, so four results are valid.
        Assert.Contains(new SettingsStore(File_).GetInt("book1lastpage"), new[] { 200, 1200, 2200, 3200 });
        Assert.Equal(["settings.json"], Directory.GetFiles(Path.GetDirectoryName(File_)!).Select(Path.GetFileName));
    }

    [Fact]
    public void A_save_that_cannot_write_returns_false_logs_and_leaves_nothing_behind()
    {
        // The config folder's place is taken by a file.
        var folder = Path.GetDirectoryName(File_)!;
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        // With a file where the folder should be, the folder cannot be created and the write
        // fails.
        File.WriteAllText(folder, "not a folder");
        var store = new SettingsStore(File_);
        store.SetInt("book1lastpage", 3);
        var errors = new List<string>();
        var path = File_;
        void Sink(LogKind kind, string message)
        {
            if (kind == LogKind.Error && message.Contains(path, StringComparison.Ordinal)) lock (errors) errors.Add(message);
        }

        PlatformLog.AddSink(Sink);
        try
        {
            // The result is not checked here, because the write may still be pending; Flush is
            // what reports the failure.
            store.Save();
            Assert.False(store.Flush());
            Assert.Single(errors);
            // Once a write has failed, saving says so at once.
            Assert.False(store.Save());
            Assert.False(store.Flush());
        }
        finally
        {
            PlatformLog.RemoveSink(Sink);
        }

        // Neither a temporary file nor a changed folder may remain beside the blocking file.
        Assert.Equal(["config"], Directory.GetFileSystemEntries(Path.GetDirectoryName(folder)!).Select(Path.GetFileName));
        // A failed write does not undo the value in memory.
        Assert.Equal(3, store.GetInt("book1lastpage"));
    }

    [Fact]
    public void Dispose_writes_the_last_save_and_later_saves_write_at_once()
    {
        var store = new SettingsStore(File_);
        for (var page = 1; page <= 50; page++)
        {
            store.SetInt("book1lastpage", page);
            store.Save();
        }
        // No Flush comes first, so Dispose itself has to bring the file up to page 50.
        store.Dispose();
        Assert.Equal(50, new SettingsStore(File_).GetInt("book1lastpage"));

        store.SetInt("book1lastpage", 51);
        Assert.True(store.Save());
        // Read without a Flush: once the store is disposed, Save must finish the write before it
        // returns.
        Assert.Equal(51, new SettingsStore(File_).GetInt("book1lastpage"));
    }
}

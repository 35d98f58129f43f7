/*
 * Loads settings files whose text cannot be turned into strings and follows the recovery. The
 * constructor must log one error, keep the damaged bytes under a suffixed name and write an empty
 * object in their place. The store must then work as usual, which a set, a save and a fresh load
 * confirm. A sink on PlatformLog, attached only while the store loads, collects the errors.
 */
using System.Text;

namespace Zorbe.Engine.Tests.Services;

/// <summary>Settings that cannot be read never stop the app: they are reported, set aside and replaced.</summary>
public sealed class SettingsStoreDamageTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"zorbe-settings-damage-{Guid.NewGuid():N}");

    private string File_ => Path.Combine(_dir, "settings.json");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// 0xFF and 0xFE never occur in UTF-8, and 0x28 cannot follow 0xC3. The surrogate cases are
    /// plain ASCII with well-formed escapes, so they fail only when the escape is turned into text.
    /// </summary>
    public static TheoryData<string, byte[]> Damaged => new()
    {
        { "invalid UTF-8 in a value", [.. "{\"name\": \""u8, 0xFF, 0xFE, .. "\"}"u8] },
        { "invalid UTF-8 in a key", [.. "{\""u8, 0xC3, 0x28, .. "\": 1}"u8] },
        { "a lone surrogate in a value", Encoding.ASCII.GetBytes("{\"book1lastpage\": 3, \"name\": \"\\ud800\"}") },
        { "a lone surrogate in a key", Encoding.ASCII.GetBytes("{\"\\udc00x\": 1}") },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Unreadable_settings_are_reported_once_set_aside_and_replaced(string what, byte[] content)
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllBytes(File_, content);
        var errors = new List<string>();
        var path = File_;
        void Sink(LogKind kind, string message)
        {
            // The path is unique to this test, so errors logged by tests running alongside are not
            // counted.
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
            PlatformLog.RemoveSink(Sink);
        }

        Assert.True(errors.Count == 1, what);
        Assert.Contains("kept as " + File_ + SettingsStore.DamagedSuffix, errors[0], StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(File_ + SettingsStore.DamagedSuffix));
        Assert.Equal("{}", File.ReadAllText(File_).Trim());
        // One of the cases holds a readable book1lastpage of 3, yet it is gone too: a damaged file
        // is dropped whole, not value by value.
        Assert.False(store.HasKey("book1lastpage"));
        Assert.Equal("", store.GetString("name"));
        store.SetInt("book1lastpage", 4);
        Assert.True(store.Flush());
        store.Save();
        store.Flush();
        Assert.Equal(4, new SettingsStore(File_).GetInt("book1lastpage"));
    }
}

/*
 * Covers lookup in a single language table, the manager's fallback between tables, the component
 * that writes localized texts into labels, and the built-in tables. The tests give a
 * LocalizationManager its tables, default and language override before the scene starts, and then
 * use the static LocalizationManager.GetText. A lookup tries the table of the device language,
 * then the default table, and finally yields an empty text. Log lines are asserted along with the
 * results, since they show which path was taken.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Engine.Ui;
using Zorbe.SimpleLocalization;

namespace Zorbe.Tests.Shell;

public sealed class LocalizationTests
{
    /// <summary>
    /// The table is returned without a call to Initialize, so a test can compare lookups before and
    /// after the cache exists.
    /// </summary>
    private static LocalizationData Table(SystemLanguage language, params (string Key, string Value)[] entries) =>
        new(language, entries.Select(e => new LocalizedField(e.Key, e.Value)));

    /// <summary>A scene with a manager over the given tables and a device language.</summary>
    private static (MiniScene Scene, LocalizationManager Manager) Scene(SystemLanguage device, LocalizationData defaultTable,
        params LocalizationData[] others)
    {
        var scene = new MiniScene();
        var root = new SceneObject("System");
        var manager = new SceneObject("LocalizationManager");
        manager.SetParent(root, false);
        var lm = manager.AddComponent<LocalizationManager>();
        // All three fields are set before Start, because adding the root to the scene wakes the
        // manager. The caller owns the returned scene and has to dispose it.
        lm._localizations = new[] { defaultTable }.Concat(others).ToList();
        lm._defaultLocalization = defaultTable;
        lm._languageOverride = device;
        scene.Start(root);
        return (scene, lm);
    }

    [Fact]
    public void A_table_keeps_the_last_of_two_equal_keys_and_returns_empty_values_as_found()
    {
        // The entries cover a duplicate key, an empty key, an empty value and an upper-case key.
        var table = Table(SystemLanguage.English, ("a", "first"), ("", "no key"), ("b", ""), ("a", "second"), ("C", "c"));
        Assert.Equal("first", table.GetText("a")); // before the cache: the first entry
        table.Initialize();
        // Building the cache lets later entries overwrite earlier ones, so the answer for the same
        // key changes from "first" to "second".
        Assert.Equal("second", table.GetText("a"));
        Assert.Equal("", table.GetText("b"));
        Assert.Null(table.GetText("A"));
        // The list is sorted with upper case before lower case, keeps both entries of the
        // duplicate and leaves out the empty key. The texts on the next line come in the same
        // order.
        Assert.Equal(new[] { "C", "a", "a", "b" }, table.GetAllTextKeys());
        Assert.Equal(new[] { "c", "first", "second", "" }, table.GetAllTexts());
    }

    [Fact]
    public void Lookups_fall_back_to_the_default_language_then_to_the_empty_text_and_say_so()
    {
        var en = Table(SystemLanguage.English, ("title", "Contents"), ("both", "both en"));
        var fi = Table(SystemLanguage.Finnish, ("both", "molemmat"), ("empty", ""));
        var (scene, _) = Scene(SystemLanguage.Finnish, en, fi);
        using var _s = scene;

        Assert.Equal("molemmat", LocalizationManager.GetText("both"));
        Assert.Equal("", LocalizationManager.GetText("empty"));
        // An empty value counts as found, so the lookup of "empty" must not fall back or log an
        // error.
        Assert.DoesNotContain(scene.Log, l => l.Kind == LogKind.Error);

        Assert.Equal("Contents", LocalizationManager.GetText("title"));
        // The same key is asked for twice to show that a fallback is not remembered: both calls
        // rebuild the cache and report the miss again.
        Assert.Equal("Contents", LocalizationManager.GetText("title"));
        Assert.Equal(2, scene.Count("Localized text for localization key title not found! Using default localization (English)."));
        Assert.Equal(2, scene.Count("Localization string title not found in the string cache, rebuilding cache..."));

        // Remembers the log length, so only the lines caused by the next lookup are compared.
        var before = scene.Log.Count;
        Assert.Equal("", LocalizationManager.GetText("nowhere"));
        var lines = scene.Log.Skip(before).ToList();
        // Two tables are searched in turn, and each miss gives a rebuild message followed by an
        // error.
        Assert.Equal(new[]
        {
            (LogKind.Info, "Localization string nowhere not found in the string cache, rebuilding cache..."),
            (LogKind.Error, "Localized text for localization key nowhere not found! Using default localization (English)."),
            (LogKind.Info, "Localization string nowhere not found in the string cache, rebuilding cache..."),
            (LogKind.Error, "Localized text for localization key nowhere not found in default localization either!"),
        }, lines);
        // The keys come from the default table: "empty", which only the Finnish table has, is not
        // listed.
        Assert.Equal(new[] { "both", "title" }, LocalizationManager.GetAllTextKeys());
    }

    [Fact]
    public void A_device_language_without_a_table_uses_the_default_and_names_both_languages()
    {
        var en = Table(SystemLanguage.English, ("k", "english"));
        var sv = Table(SystemLanguage.Swedish, ("k", "svenska"));
        // The tables hold no German, so the default has to serve instead of Swedish, the other
        // table at hand.
        var (scene, _) = Scene(SystemLanguage.German, en, sv);
        using var _s = scene;
        Assert.Equal("english", LocalizationManager.GetText("k"));
        Assert.Equal(1, scene.Count("Unable to find localization for language German, falling back to English."));
    }

    [Fact]
    public void A_localized_text_fills_both_text_components_when_it_wakes_and_again_on_refresh()
    {
        var en = Table(SystemLanguage.English, ("hello", "Hello"), ("bye", "Goodbye"));
        // The scene is assembled by hand because the Scene helper starts it immediately, whereas
        // the label must be in place before everything wakes.
        var scene = new MiniScene();
        using var _s = scene;
        var root = new SceneObject("System");
        var manager = new SceneObject("LocalizationManager");
        manager.SetParent(root, false);
        var lm = manager.AddComponent<LocalizationManager>();
        lm._localizations = new() { en };
        lm._defaultLocalization = en;
        lm._languageOverride = SystemLanguage.English;
        var label = scene.Ui("Label");
        var text = label.AddComponent<Text>();
        var rich = label.AddComponent<RichText>();
        var localized = label.AddComponent<LocalizedText>();
        localized.LocalizationKey = "hello";
        scene.Start(root);

        Assert.Equal("Hello", text.Text);
        Assert.Equal("Hello", rich.Text);
        localized.LocalizationKey = "bye";
        // A new key alone changes nothing on screen; the texts are looked up again only in
        // Refresh.
        Assert.Equal("Hello", text.Text);
        localized.Refresh();
        Assert.Equal("Goodbye", text.Text);
        Assert.Equal("Goodbye", rich.Text);
    }

    [Fact]
    public void The_built_in_tables_cover_english_finnish_and_swedish_with_the_same_keys()
    {
        var tables = LocalizationData.LoadBuiltInTables();
        Assert.Equal(new[] { SystemLanguage.English, SystemLanguage.Finnish, SystemLanguage.Swedish },
            tables.Select(t => t.Language).Order());
        // The first table has to be English, and its key list serves as the reference for the
        // others.
        Assert.Equal(SystemLanguage.English, tables[0].Language);
        var keys = tables[0].GetAllTextKeys();
        foreach (var required in new[] { "camera_screen_title", "3d_content_with_vuforia_title", "3d_content_without_vuforia_title", "table_of_contents_title" })
        {
            Assert.Contains(required, keys);
        }
        foreach (var table in tables)
        {
            // GetAllTextKeys returns sorted keys, so the comparison does not depend on entry
            // order. It also keeps duplicates, which is why the next line can detect a repeated
            // key.
            Assert.Equal(keys, table.GetAllTextKeys());
            Assert.Equal(keys.Count, keys.Distinct().Count());
            Assert.All(table.GetAllTexts(), t => Assert.False(string.IsNullOrWhiteSpace(t)));
            // The placeholder has to survive translation, or a value formatted into the title
            // would be lost.
            Assert.Contains("{0}", table.GetText("3d_content_with_vuforia_title"), StringComparison.Ordinal);
        }
    }
}

/*
 * Checks where AppPaths puts the cache, data, config and picture folders, given environment
 * variables, a user-dirs file and explicit options. Make passes the environment in as a
 * dictionary, with HOME below a temporary root unique to each test instance. Properties starting
 * with Unresolved are used to compare locations, while the plain ones also create the folder when
 * read.
 */
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class AppPathsTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"zorbe-paths-{Guid.NewGuid():N}");

    public void Dispose()
    {
        // Tests that merely compare paths never create the root, and Directory.Delete throws on a
        // missing folder.
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private string Home => Path.Combine(_root, "home");

    private AppPaths Make(Dictionary<string, string?> env, AppPathOptions? options = null)
    {
        options ??= new AppPathOptions();
        // TryAdd keeps a HOME that a test has put in itself. The dictionary then replaces any
        // Environment already in the options.
        env.TryAdd("HOME", Home);
        options.Environment = env;
        return new AppPaths(options);
    }

    [Fact]
    public void Without_xdg_variables_the_folders_are_below_home()
    {
        var paths = Make(new());

        Assert.Equal(Path.Combine(Home, ".cache", "zorbe"), paths.UnresolvedTemporaryCachePath);
        Assert.Equal(Path.Combine(Home, ".local", "share", "zorbe"), paths.UnresolvedPersistentDataPath);
        Assert.Equal(Path.Combine(Home, ".config", "zorbe"), paths.UnresolvedConfigPath);
        Assert.Equal(Path.Combine(Home, "Pictures"), paths.UnresolvedPhotoGalleryPath);
    }

    [Fact]
    public void Xdg_variables_are_followed_and_relative_ones_ignored()
    {
        var paths = Make(new()
        {
            ["XDG_CACHE_HOME"] = Path.Combine(_root, "c"),
            ["XDG_DATA_HOME"] = Path.Combine(_root, "d"),
            ["XDG_CONFIG_HOME"] = "relative/config",
        });

        Assert.Equal(Path.Combine(_root, "c", "zorbe"), paths.UnresolvedTemporaryCachePath);
        Assert.Equal(Path.Combine(_root, "d", "zorbe"), paths.UnresolvedPersistentDataPath);
        // XDG_CONFIG_HOME is a relative path here, so the result is the same as if it had not been
        // set.
        Assert.Equal(Path.Combine(Home, ".config", "zorbe"), paths.UnresolvedConfigPath);
    }

    /// <summary>
    /// Comments and other keys are passed over. An entry that names the home folder itself counts
    /// as no picture folder and falls back to Pictures, as does a file without the entry.
    /// </summary>
    [Theory]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/Kuvat\"", "Kuvat")]
    [InlineData("# comment\nXDG_DESKTOP_DIR=\"$HOME/Desktop\"\nXDG_PICTURES_DIR=\"$HOME/Bilder\"", "Bilder")]
    [InlineData("XDG_PICTURES_DIR=\"$HOME/\"", "Pictures")]
    [InlineData("XDG_DESKTOP_DIR=\"$HOME/Desktop\"", "Pictures")]
    public void The_gallery_comes_from_user_dirs_in_the_config_folder(string userDirs, string expectedBelowHome)
    {
        var config = Path.Combine(_root, "cfg");
        Directory.CreateDirectory(config);
        // The file lies directly in the config base folder, not in its zorbe subfolder, and is
        // written before AppPaths is built.
        File.WriteAllText(Path.Combine(config, "user-dirs.dirs"), userDirs + "\n");

        var paths = Make(new() { ["XDG_CONFIG_HOME"] = config });

        Assert.Equal(Path.Combine(Home, expectedBelowHome), paths.UnresolvedPhotoGalleryPath);
    }

    [Fact]
    public void Overrides_win_and_folders_are_created_when_first_asked_for()
    {
        var cache = Path.Combine(_root, "my", "cache");
        var paths = Make(new() { ["XDG_CACHE_HOME"] = Path.Combine(_root, "ignored") },
            new AppPathOptions { TemporaryCachePath = cache, ConfigPath = Path.Combine(_root, "my", "config") });

        // Building AppPaths must leave the disk alone. Reading TemporaryCachePath then creates the
        // folder, along with the missing parent "my".
        Assert.False(Directory.Exists(cache));
        Assert.Equal(cache, paths.TemporaryCachePath);
        Assert.True(Directory.Exists(cache));
        Assert.True(Directory.Exists(paths.ConfigPath));
        // An override replaces the variable completely: the folder it names is not even created.
        Assert.False(Directory.Exists(Path.Combine(_root, "ignored")));
    }
}

/*
 * Installs the platform services into a fresh runtime and checks that they can be found there and
 * work over the folders given in the options. The cache, config, picture and home paths all lie
 * below one temporary root, so the user's own folders stay out of the test. The log is then tried
 * from end to end, first with a direct line and then with an undeliverable scene message.
 */
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.Engine.Tests.Services;

public sealed class PlatformServicesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"zorbe-platform-{Guid.NewGuid():N}");

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    [Fact]
    public void Install_registers_the_services_over_the_chosen_folders()
    {
        var runtime = new EngineRuntime(new ManualClock());
        using var services = PlatformServices.Install(runtime, new PlatformServiceOptions
        {
            Paths = new AppPathOptions
            {
                TemporaryCachePath = Path.Combine(_root, "cache"),
                ConfigPath = Path.Combine(_root, "config"),
                PhotoGalleryPath = Path.Combine(_root, "pictures"),
                Environment = new Dictionary<string, string?> { ["HOME"] = Path.Combine(_root, "home") },
            },
            Language = "sv",
            LogConsole = TextWriter.Null,
        });

        Assert.Same(services.Http, runtime.Services.Get<HttpService>());
        Assert.Equal(Path.Combine(_root, "config", "settings.json"), runtime.Services.Require<SettingsStore>().FilePath);
        Assert.Equal(SystemLanguage.Swedish, runtime.Services.Require<PlatformLanguage>().Language);
        Assert.Same(services.Activity, runtime.Services.Get<IActivityBridge>());
        Assert.NotNull(runtime.Services.Get<IScreenshotService>());
        Assert.Equal(Path.Combine(_root, "cache", "zorbe.log"), services.Log!.FilePath);

        var marker = Guid.NewGuid().ToString("N");
        PlatformLog.Info(marker);
        Assert.Contains(marker, File.ReadAllText(services.Log.FilePath!));
        // Send throws on a runtime without SceneMessages attached, so this call also shows that
        // Install attached it. The error is written only when Frame delivers the message.
        SceneMessages.Send(runtime, "nobody", "Nothing");
        runtime.Frame();
        Assert.Contains("no active object named \"nobody\"", File.ReadAllText(services.Log.FilePath!));
    }
}

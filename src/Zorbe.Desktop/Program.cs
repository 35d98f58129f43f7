using System.Diagnostics;
using Zorbe.Desktop.CameraFeed;
using Zorbe.Desktop.Cli;
using Zorbe.Desktop.FrameLoop;
using Zorbe.Desktop.Host;
using Zorbe.Desktop.Preview;
using Zorbe.Desktop.Simulator;
using Zorbe.Engine.Core;
using Zorbe.Engine.Services;
using Zorbe.Scene;
using Zorbe.Tracking;

namespace Zorbe.Desktop;

public static class Program
{
    /// <summary>Exit code of a run that ended in an unhandled exception.</summary>
    public const int CrashExitCode = 70;

    /// <summary>Exit code of a run whose start-up values the host cannot serve (an unknown sample book).</summary>
    public const int HostStartExitCode = 2;

    private static volatile bool _logReady;
    private static string[] _args = [];

    public static int Main(string[] args)
    {
        _args = args;
        if (NativeCrashWatch.IsWatchedChild) NativeCrashWatch.EndWithWatcher();
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            // Another thread failed: log it while the process can still write, the runtime ends it after this.
            LogCrash(e.ExceptionObject as Exception);
            Console.Error.Flush();
        };
        return DesktopCommandLine.Create(Run).Parse(args).Invoke();
    }

    private static int Run(DesktopOptions options)
    {
        // The app runs as a watched child, so that a crash in native code is still logged (a debugger wants it here).
        if (!NativeCrashWatch.IsWatchedChild && !Debugger.IsAttached)
        {
            var cache = new AppPaths(PathOptions(options)).UnresolvedTemporaryCachePath;
            return new NativeCrashWatch(NativeCrashWatch.SameApp(_args), Path.Combine(cache, "crashes"),
                Path.Combine(cache, PlatformLogFile.DefaultFileName)).Run();
        }
        foreach (var warning in DesktopCommandLine.Warnings(options)) Console.Error.WriteLine("Warning: " + warning);
        try
        {
            return RunAsync(options).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            LogCrash(ex);
            return CrashExitCode;
        }
    }

    private static async Task<int> RunAsync(DesktopOptions options)
    {
        using var loop = new DesktopLoop(options);
        using var services = PlatformServices.Install(loop.Runtime, new PlatformServiceOptions
        {
            Paths = PathOptions(options),
            Language = options.Language,
            LogToFile = true,
        });
        _logReady = true;
        try
        {
            return await RunInstalledAsync(options, loop, services);
        }
        catch (HostStartException ex)
        {
            PlatformLog.Error(ex.Message);
            return HostStartExitCode;
        }
        catch (Exception ex)
        {
            // Logged here, while the log file is still attached.
            LogCrash(ex);
            return CrashExitCode;
        }
        finally
        {
            _logReady = false;
        }
    }

    private static async Task<int> RunInstalledAsync(DesktopOptions options, DesktopLoop loop, PlatformServices services)
    {
        var runtime = loop.Runtime;
        PlatformLog.Info($"Zorbe desktop starting: {(options.Headless ? "headless" : "window")} {options.WindowWidth} x {options.WindowHeight}.");

        loop.Start();
        services.Screenshots.Capture = loop.CaptureFrame;

        await using var host = await DesktopHost.StartAsync(new DesktopHostOptions
        {
            BookId = options.BookId,
            ApiUrl = options.ApiUrl,
            AppFlavour = options.AppFlavour,
            ApiBase = options.ApiBase,
            MockHost = options.MockHost,
            Language = options.Language,
            OpenLinks = options.OpenLinks,
            PreviewOnly = options.PreviewContent is not null,
            DataDirectory = services.Paths.PersistentDataPath,
        }, services.Activity);

        // A preview shows one bundle and no book: without a tracking engine nothing starts loading one.
        using var preview = options.PreviewContent is null ? null : new PreviewFileServer();
        using var trackingEngine = preview is null ? TrackingApplication.Create(runtime, options.Camera) : null;
        int? previewEnded = null;
        // The host's own objects are part of every build of the app's scene (content can restart the app).
        ZorbeApp.Load(runtime, host.StartOptions, alongside: _ =>
        {
            runtime.Scene.CreateObject("Desktop camera picture").AddComponent<CameraFeedBackground>();
            var deskControls = runtime.Scene.CreateObject("Desktop desk camera").AddComponent<DeskCameraControls>();
            var overlay = HostOverlay.CreateCanvas();
            DeskCameraHint.Create(overlay, deskControls);
            HostNotice.Create(overlay, host.Activity);
            runtime.Scene.Add(overlay);
            runtime.Scene.CreateObject("Desktop host back gesture").AddComponent(new HostBackGesture { Activity = host.Activity });
            if (preview is not null)
            {
                runtime.Scene.CreateObject("Desktop content preview").AddComponent(new ContentPreview
                {
                    ContentUrl = preview.UrlFor(options.PreviewContent!),
                    CommonContentUrl = options.CommonContent is null ? null : preview.UrlFor(options.CommonContent),
                    Ended = code => previewEnded = code,
                });
            }
        });

        var code = loop.Run(() => host.CloseRequested ? host.ExitCode : previewEnded);
        PlatformLog.Info($"Zorbe desktop ends after {loop.FramesRun} frames with exit code {code}.");
        runtime.Scene.Clear();
        return code;
    }

    private static AppPathOptions PathOptions(DesktopOptions options) => new()
    {
        TemporaryCachePath = options.CacheDir,
        ConfigPath = options.ConfigDir,
        PersistentDataPath = options.DataDir,
    };

    private static void LogCrash(Exception? ex)
    {
        var text = $"Unhandled exception, Zorbe stops: {ex}";
        // Before the platform log is set up, standard error is all there is.
        if (_logReady) PlatformLog.Error(text);
        else Console.Error.WriteLine(text);
    }
}

using Zorbe.Engine.Core;
using Zorbe.Engine.Services;

namespace Zorbe.UI.Shell;

/// <summary>The platform services the shell reads.</summary>
internal static class ShellPlatform
{
    public static string? TemporaryCachePath(EngineRuntime runtime) => runtime.Services.Get<AppPaths>()?.TemporaryCachePath;
}

using Zorbe.Engine;

namespace Zorbe.UI;

/// <summary>The platform services the shell reads.</summary>
internal static class ShellPlatform
{
    public static string? TemporaryCachePath(EngineRuntime runtime) => runtime.Services.Get<AppPaths>()?.TemporaryCachePath;
}

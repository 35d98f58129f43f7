using System.Text.Json;

namespace Zorbe.Desktop.Cli;

/// <summary>
/// Reads the .NET runtime's crash report (the JSON file it writes beside a crash dump) and tells where the crashed
/// thread was: its top frames, native ("libraylib.so!rlSetTexture") and managed (method names), with the runtime's
/// own signal-handling frames left out.
/// </summary>
public static class CrashReport
{
    private static readonly string[] RuntimeModules = ["libcoreclr.so", "libclrjit.so"];

    /// <summary>
    /// The crashed thread's frames from the one that faulted outwards, at most <paramref name="count"/>; empty when the
    /// report names no crashed thread. Throws <see cref="JsonException"/> or <see cref="IOException"/> for a damaged
    /// or missing file.
    /// </summary>
    public static IReadOnlyList<string> CrashedFrames(string reportPath, int count = 6)
    {
        using var document = JsonDocument.Parse(File.ReadAllBytes(reportPath));
        if (!document.RootElement.TryGetProperty("payload", out var payload)
            || !payload.TryGetProperty("threads", out var threads) || threads.ValueKind != JsonValueKind.Array)
        {
            return [];
        }
        foreach (var thread in threads.EnumerateArray())
        {
            if (!IsTrue(thread, "crashed") || !thread.TryGetProperty("stack_frames", out var frames)) continue;
            var all = frames.EnumerateArray().ToList();
            return all.Skip(FaultingFrameIndex(all)).Select(Describe).OfType<string>().Take(count).ToList();
        }
        return [];
    }

    /// <summary>
    /// A crashed thread's stack starts in the runtime's signal handler (libc and libcoreclr frames), then the kernel's
    /// signal trampoline in libc, then the frame that faulted. Without runtime frames on top the stack starts there.
    /// </summary>
    private static int FaultingFrameIndex(List<JsonElement> frames)
    {
        var lastRuntime = -1;
        for (var i = 0; i < frames.Count; i++)
        {
            var module = Text(frames[i], "native_module");
            if (RuntimeModules.Contains(module)) lastRuntime = i;
            else if (module != "libc.so.6") break;
        }
        if (lastRuntime < 0) return 0;
        var next = lastRuntime + 1;
        return next < frames.Count && Text(frames[next], "native_module") == "libc.so.6" ? next + 1 : next;
    }

    private static string? Describe(JsonElement frame)
    {
        if (IsTrue(frame, "is_managed")) return Text(frame, "method_name");
        var module = Text(frame, "native_module");
        if (module is null) return null; // a stub of the runtime between native and managed code
        var name = Text(frame, "unmanaged_name");
        return name is not null ? $"{module}!{name}" : $"{module}+{Text(frame, "native_image_offset")}";
    }

    private static bool IsTrue(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && (v.ValueKind == JsonValueKind.True || (v.ValueKind == JsonValueKind.String && v.GetString() == "true"));

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

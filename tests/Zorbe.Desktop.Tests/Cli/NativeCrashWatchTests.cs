using System.Diagnostics;
using Zorbe.Desktop.Cli;

namespace Zorbe.Desktop.Tests.Cli;

/// <summary>The watcher process that logs where the app crashed in native code, and its reading of crash reports.</summary>
public sealed class NativeCrashWatchTests : IDisposable
{
    // The crashed thread of a real report, trimmed to the fields that are read: the runtime's signal handler
    // (libc, libcoreclr), the signal trampoline, the faulting raylib call, a runtime stub, then managed frames.
    private const string SegfaultInRaylib = """
        {"payload": {"threads": [
          {"is_managed": "true", "crashed": "false", "stack_frames": [
            {"is_managed": "false", "native_module": "libc.so.6", "unmanaged_name": "pthread_cond_wait"}]},
          {"is_managed": "true", "crashed": "true", "stack_frames": [
            {"is_managed": "false", "native_module": "libc.so.6", "unmanaged_name": "wait4", "native_image_offset": "0xd3c17"},
            {"is_managed": "false", "native_module": "libcoreclr.so", "native_image_offset": "0x63a1e1"},
            {"is_managed": "false", "native_module": "libcoreclr.so", "native_image_offset": "0x617280"},
            {"is_managed": "false", "native_module": "libc.so.6", "native_image_offset": "0x3c050"},
            {"is_managed": "false", "native_module": "libraylib.so", "unmanaged_name": "rlSetTexture", "native_image_offset": "0xc6e5c"},
            {"is_managed": "true", "native_image_offset": "0x7f3846088985"},
            {"is_managed": "true", "method_name": "Zorbe.Engine.Raylib.RaylibRenderer.Render(Zorbe.Engine.EngineRuntime)"},
            {"is_managed": "true", "method_name": "Zorbe.Engine.EngineRuntime.Frame()"}]}]}}
        """;

    private const string RaylibFrames =
        "libraylib.so!rlSetTexture <- Zorbe.Engine.Raylib.RaylibRenderer.Render(Zorbe.Engine.EngineRuntime) <- Zorbe.Engine.EngineRuntime.Frame()";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zorbe-crash-watch-" + Guid.NewGuid().ToString("N"));

    public NativeCrashWatchTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // The fault in libc, called from raylib: the libc frame after the trampoline is the faulting one.
    [InlineData("""[{"native_module": "libcoreclr.so"}, {"native_module": "libc.so.6"}, {"native_module": "libc.so.6", "unmanaged_name": "memcpy"}, {"native_module": "libraylib.so", "native_image_offset": "0x10"}]""",
        "libc.so.6!memcpy <- libraylib.so+0x10")]
    // No runtime handler frames on top: the stack is taken as it is.
    [InlineData("""[{"native_module": "libGLX_mesa.so.0", "native_image_offset": "0x2a"}, {"is_managed": "true", "method_name": "M()"}]""",
        "libGLX_mesa.so.0+0x2a <- M()")]
    [InlineData("[]", "")]
    public void Crashed_frames_start_at_the_faulting_frame(string frames, string expected)
    {
        var report = Write("r.json", """{"payload": {"threads": [{"crashed": "true", "stack_frames": FRAMES}]}}""".Replace("FRAMES", frames, StringComparison.Ordinal));
        Assert.Equal(expected, string.Join(" <- ", CrashReport.CrashedFrames(report)));
    }

    [Fact]
    public void Crashed_frames_of_a_real_report_leave_out_the_runtime_and_stop_at_the_count()
    {
        var report = Write("r.json", SegfaultInRaylib);
        Assert.Equal(RaylibFrames, string.Join(" <- ", CrashReport.CrashedFrames(report)));
        Assert.Equal(["libraylib.so!rlSetTexture"], CrashReport.CrashedFrames(report, count: 1));
    }

    [Theory]
    // A child that dies of a segfault after its runtime wrote the report: the log says where.
    [InlineData("write_report; kill -SEGV $$", false, 139, "Native crash: the app ended by signal 11 (SIGSEGV) in " + RaylibFrames + ". Crash report: ")]
    // The user switched dumps off: still a line, without a place.
    [InlineData("kill -SEGV $$", true, 139, "Native crash: the app ended by signal 11 (SIGSEGV); no crash report was written.")]
    [InlineData("kill -ABRT $$", false, 134, "Native crash: the app ended by signal 6 (SIGABRT); no crash report was written.")]
    // Ended from outside, or an ordinary exit code: nothing to say.
    [InlineData("kill -KILL $$", false, 137, null)]
    [InlineData("exit 3", false, 3, null)]
    public void Watcher_returns_the_childs_exit_code_and_logs_native_crashes(string script, bool dumpsOff, int code, string? logged)
    {
        var fixture = Write("fixture.json", SegfaultInRaylib);
        // The runtime names the report after the dump's name with the process id in it; the shell plays the runtime.
        var child = new ProcessStartInfo("sh") { UseShellExecute = false };
        child.ArgumentList.Add("-c");
        child.ArgumentList.Add($$"""
            write_report() { cp '{{fixture}}' "$(echo "$DOTNET_DbgMiniDumpName" | sed "s/%p/$$/").crashreport.json"; }
            {{script}}
            """);
        if (dumpsOff) child.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        var log = Path.Combine(_folder, "zorbe.log");

        var exit = new NativeCrashWatch(child, Path.Combine(_folder, "crashes"), log).Run();

        Assert.Equal(code, exit);
        var text = File.Exists(log) ? File.ReadAllText(log) : "";
        if (logged is null) Assert.Equal("", text);
        else Assert.Contains(logged, text);
    }

    [Fact]
    public void Only_the_latest_crash_is_kept()
    {
        var crashes = Path.Combine(_folder, "crashes");
        Directory.CreateDirectory(crashes);
        var old = Write(Path.Combine("crashes", "zorbe-1.dmp"), "old dump");
        var fixture = Write("fixture.json", SegfaultInRaylib);
        var child = new ProcessStartInfo("sh") { UseShellExecute = false };
        child.ArgumentList.Add("-c");
        child.ArgumentList.Add($$"""
            d=$(echo "$DOTNET_DbgMiniDumpName" | sed "s/%p/$$/"); echo dump > "$d"; cp '{{fixture}}' "$d.crashreport.json"; kill -SEGV $$
            """);

        Assert.Equal(139, new NativeCrashWatch(child, crashes, Path.Combine(_folder, "zorbe.log")).Run());

        Assert.False(File.Exists(old));
        Assert.Equal(2, Directory.GetFiles(crashes).Length);
    }

    private string Write(string name, string text)
    {
        var path = Path.Combine(_folder, name);
        File.WriteAllText(path, text);
        return path;
    }
}

/*
 * Clears the depth buffer by calling OpenGL's glClear directly. The import names a made-up
 * library, and the static constructor registers Resolve, which maps that name to the platform's GL
 * library when the call is first bound.
 */
using System.Reflection;
using System.Runtime.InteropServices;

namespace Zorbe.Engine.Raylib;

/// <summary>The one GL call raylib does not wrap: clearing only the depth buffer.</summary>
internal static partial class GlNative
{
    private const uint DepthBufferBit = 0x00000100;
    private const string Library = "zorbe-gl";

    static GlNative()
    {
        // An assembly takes only one resolver and a second registration throws, so further native
        // names for this assembly belong in Resolve.
        NativeLibrary.SetDllImportResolver(typeof(GlNative).Assembly, Resolve);
    }

    [LibraryImport(Library, EntryPoint = "glClear")]
    private static partial void glClear(uint mask);

    public static void ClearDepth() => glClear(DepthBufferBit);

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        // Zero leaves other names to the runtime's default lookup.
        if (name != Library) return IntPtr.Zero;
        string[] candidates = OperatingSystem.IsWindows() ? ["opengl32.dll"]
            : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
            : ["libGL.so.1", "libGL.so"];
        foreach (var c in candidates)
        {
            if (NativeLibrary.TryLoad(c, out var handle)) return handle;
        }
        return IntPtr.Zero;
    }
}

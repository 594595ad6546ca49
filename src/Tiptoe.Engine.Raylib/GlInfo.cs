using System.Runtime.InteropServices;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Asks the current GL context what raylib does not say: how many samples per pixel it draws with and
/// which renderer it runs on (a software rasteriser pays for every sample with the CPU).
/// </summary>
internal static unsafe class GlInfo
{
    private const int GlSamples = 0x80A9;
    private const int GlRenderer = 0x1F01;

    private static bool bound;
    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, byte*> getString;

    /// <summary>Samples per pixel of the window's framebuffer (0 or 1: none), or null when it cannot be asked.</summary>
    public static int? Samples()
    {
        if (!Bind() || getIntegerv == null) return null;
        int samples = -1;
        getIntegerv(GlSamples, &samples);
        return samples >= 0 ? samples : null;
    }

    /// <summary>The GL's renderer name ("llvmpipe (LLVM 15.0.6, 256 bits)", a graphics card's name), or "" when unknown.</summary>
    public static string Renderer()
    {
        if (!Bind() || getString == null) return "";
        var s = getString(GlRenderer);
        return s == null ? "" : Marshal.PtrToStringUTF8((nint)s) ?? "";
    }

    /// <summary>True for the renderers that rasterise on the CPU.</summary>
    public static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("software", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("swiftshader", StringComparison.OrdinalIgnoreCase)
        || renderer.Contains("GDI Generic", StringComparison.OrdinalIgnoreCase);

    private static bool Bind()
    {
        if (bound) return getIntegerv != null || getString != null;
        bound = true;
        try
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (var name in names)
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                // These are GL 1.1, exported by the system library itself and bound to the current context.
                if (NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var fn)) getIntegerv = (delegate* unmanaged<int, int*, void>)fn;
                if (NativeLibrary.TryGetExport(lib, "glGetString", out fn)) getString = (delegate* unmanaged<int, byte*>)fn;
                if (getIntegerv != null || getString != null) return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
        }
        return false;
    }
}

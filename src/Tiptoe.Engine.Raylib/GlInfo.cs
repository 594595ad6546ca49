using System.Runtime.InteropServices;

namespace Tiptoe.Engine.Raylib;

/// <summary>
/// Asks the current GL context how many samples per pixel it draws with. raylib only says it asked for
/// multisampling; whether the GL granted it is worth knowing when a picture looks jagged.
/// </summary>
internal static unsafe class GlInfo
{
    private const int GlSamples = 0x80A9;

    /// <summary>Samples per pixel of the window's framebuffer (0 or 1: none), or null when it cannot be asked.</summary>
    public static int? Samples()
    {
        try
        {
            string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"]
                : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
                : ["libGL.so.1", "libGL.so"];
            foreach (var name in names)
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                // glGetIntegerv is GL 1.1, exported by the system library itself and bound to the current context.
                if (!NativeLibrary.TryGetExport(lib, "glGetIntegerv", out var fn)) continue;
                var getIntegerv = (delegate* unmanaged<int, int*, void>)fn;
                int samples = -1;
                getIntegerv(GlSamples, &samples);
                return samples >= 0 ? samples : null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException or EntryPointNotFoundException)
        {
        }
        return null;
    }
}

using System.Runtime.InteropServices;

namespace Ironfold.Raylib;

/// <summary>What the live GL context says about itself (Raylib does not pass the renderer's name on).</summary>
internal static unsafe class GlInfo
{
    private const uint GlRenderer = 0x1F01;

    /// <summary>The GL_RENDERER string of the current context, or "" when it cannot be read.</summary>
    public static string Renderer()
    {
        try
        {
            foreach (var name in LibraryNames())
            {
                if (!NativeLibrary.TryLoad(name, out var lib)) continue;
                if (!NativeLibrary.TryGetExport(lib, "glGetString", out var fn)) continue;
                var text = ((delegate* unmanaged<uint, byte*>)fn)(GlRenderer);
                return text is null ? "" : Marshal.PtrToStringUTF8((nint)text) ?? "";
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // Not knowing the renderer only means the safe defaults stay.
        }
        return "";
    }

    private static delegate* unmanaged<void> finish;

    /// <summary>Waits until the driver has finished every command so far (diagnostics: it stalls the pipeline).</summary>
    public static void Finish()
    {
        if (finish is null)
        {
            foreach (var name in LibraryNames())
                if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glFinish", out var fn))
                {
                    finish = (delegate* unmanaged<void>)fn;
                    break;
                }
            if (finish is null) return;
        }
        finish();
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}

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

    private static delegate* unmanaged<void> flush;
    private static bool flushLooked;

    /// <summary>Hands the commands so far to the driver to carry out, without waiting for them.</summary>
    public static void Flush()
    {
        if (!flushLooked)
        {
            flushLooked = true;
            flush = (delegate* unmanaged<void>)Proc("glFlush");
        }
        if (flush is not null) flush();
    }

    private const int GlFramebuffer = 0x8D40, GlDrawFramebufferBinding = 0x8CA6, GlDepth = 0x1801, GlDepthAttachment = 0x8D00, GlDepthSize = 0x8216, GlDepthBits = 0x0D56;

    private static delegate* unmanaged<int, int*, void> getIntegerv;
    private static delegate* unmanaged<int, int, int, int*, void> getAttachmentParameter;
    private static bool looked;

    /// <summary>
    /// Bits of depth of the framebuffer drawn into now (the window's or a render texture's), or 0
    /// when the driver cannot say.
    /// </summary>
    public static int DepthBits()
    {
        if (!looked)
        {
            looked = true;
            getIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv");
            getAttachmentParameter = (delegate* unmanaged<int, int, int, int*, void>)Proc("glGetFramebufferAttachmentParameteriv");
        }
        if (getIntegerv is null || getAttachmentParameter is null) return 0;
        int bound = 0, bits = 0;
        getIntegerv(GlDrawFramebufferBinding, &bound);
        getAttachmentParameter(GlFramebuffer, bound == 0 ? GlDepth : GlDepthAttachment, GlDepthSize, &bits);
        // Some drivers answer the window's framebuffer only through the older query.
        if (bits <= 0 && bound == 0) getIntegerv(GlDepthBits, &bits);
        ClearErrors();
        return Math.Max(0, bits);
    }

    private static delegate* unmanaged<int> getError;

    /// <summary>Drops the error flags our queries may have raised, so Raylib's own checks do not see them.</summary>
    private static void ClearErrors()
    {
        if (getError is null) getError = (delegate* unmanaged<int>)Proc("glGetError");
        if (getError is null) return;
        for (int i = 0; i < 8 && getError() != 0; i++) { }
    }

    /// <summary>A GL entry point of the live context (core functions past 1.1 need the loader's look-up), or null.</summary>
    internal static nint Proc(string name)
    {
        foreach (var lib in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            if (NativeLibrary.TryGetExport(handle, "glXGetProcAddressARB", out var glx))
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    var fn = ((delegate* unmanaged<byte*, nint>)glx)(p);
                    if (fn != 0) return fn;
                }
            }
            if (OperatingSystem.IsWindows() && NativeLibrary.TryGetExport(handle, "wglGetProcAddress", out var wgl))
            {
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes)
                {
                    var fn = ((delegate* unmanaged<byte*, nint>)wgl)(p);
                    // wgl answers 1, 2, 3 or -1 for "no" on some drivers.
                    if (fn is not (0 or 1 or 2 or 3 or -1)) return fn;
                }
            }
            if (NativeLibrary.TryGetExport(handle, name, out var direct)) return direct;
        }
        return 0;
    }

    private static string[] LibraryNames() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}

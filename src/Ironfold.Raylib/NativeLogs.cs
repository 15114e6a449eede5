using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ironfold.Engine.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ironfold.Raylib;

/// <summary>
/// Routes what the native libraries print through the engine's log: Raylib's trace at warning level
/// and above, and the sound library's (ALSA) error reports, which would otherwise fill the console
/// with some forty lines on a machine without a sound card. ALSA's reports are summed up in one
/// line at the end of the start-up; the audio device itself says once that sound is off.
/// </summary>
/// <remarks>Call once, before the window and the sound device open. Main thread.</remarks>
public static unsafe class NativeLogs
{
    private static EngineLog? log;
    private static int alsaReports;
    private static string? firstAlsaReport;

    public static void Route(EngineLog engineLog)
    {
        log = engineLog;
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetTraceLogCallback(&OnTrace);
        if (OperatingSystem.IsLinux()) SilenceAlsa();
    }

    /// <summary>Says in one line what ALSA reported since <see cref="Route"/>, if anything, and counts afresh.</summary>
    public static void ReportAlsa()
    {
        if (alsaReports == 0 || log is null) return;
        log.Info($"Sound library: {alsaReports} error report(s), the first: {firstAlsaReport}");
        alsaReports = 0;
        firstAlsaReport = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            if (level < (int)TraceLogLevel.Warning || log is null) return;
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            // The audio device reports a missing sound card itself, once and in plain words.
            if (message.StartsWith("AUDIO:", StringComparison.Ordinal)) log.Info("raylib: " + message);
            else if (level >= (int)TraceLogLevel.Error) log.Error("raylib: " + message);
            else log.Warning("raylib: " + message);
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }

    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);

    private static void SilenceAlsa()
    {
        try
        {
            SetAlsaErrorHandler(&OnAlsaError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No ALSA on this machine: nothing of it will print either.
        }
    }

    // ALSA's handler is variadic; its fixed arguments (where and which error) are all this reads.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
        try
        {
            if (alsaReports++ == 0)
                firstAlsaReport = $"{Marshal.PtrToStringUTF8((IntPtr)file)}:{line} ({Marshal.PtrToStringUTF8((IntPtr)function)}) error {error}";
        }
        catch (Exception)
        {
            // Nothing may escape into native code.
        }
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Keeps the native libraries' chatter off the console: the drawing library's trace log goes through the engine
/// log (its warnings as information, so they reach Player.log but not the console; its errors as errors), and the
/// sound library's ALSA error messages, printed while it probes for a device, are dropped.
/// </summary>
internal static unsafe class NativeLogs
{
    /// <summary>The least severe drawing-library message passed on; below it the library drops them itself.</summary>
    public const TraceLogLevel CapturedLevel = TraceLogLevel.Warning;

    private const string Prefix = "raylib: ";
    private static bool _traceInstalled;
    private static bool _alsaTried;
    private static nint _alsa;

    /// <summary>Routes the drawing library's trace log through <see cref="Log"/>; once per process.</summary>
    public static void RouteDrawingLibrary()
    {
        Raylib.SetTraceLogLevel(CapturedLevel);
        if (_traceInstalled) return;
        _traceInstalled = true;
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>The engine log level of a drawing-library message, or null when it is dropped.</summary>
    internal static LogLevel? LevelOf(int traceLevel) => traceLevel switch
    {
        < (int)CapturedLevel => null,
        (int)TraceLogLevel.Warning => LogLevel.Info,
        < (int)TraceLogLevel.None => LogLevel.Error,
        _ => null,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        // Nothing may throw back into native code.
        try
        {
            if (LevelOf(level) is not { } to) return;
            Log.Write(to, Prefix + Format(format, args), null, null);
        }
        catch
        {
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        if (format == null) return "";
        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        try
        {
            int n = OperatingSystem.IsWindows() ? WinFormat(buffer, size, format, args) : CFormat(buffer, size, format, args);
            if (n >= 0) return Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
        // Without a C formatter, the message's pattern is better than nothing.
        return new string(format);
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int CFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WinFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    /// <summary>
    /// Gives ALSA an error handler that drops its messages (a machine without a sound card prints dozens while
    /// the sound library probes). Does nothing where ALSA is not installed.
    /// </summary>
    public static void SilenceAlsa()
    {
        if (_alsaTried || !OperatingSystem.IsLinux()) return;
        _alsaTried = true;
        // The sound library opens the same shared object, so the handler set here is the one it reports through.
        if (!NativeLibrary.TryLoad("libasound.so.2", out _alsa) && !NativeLibrary.TryLoad("libasound.so", out _alsa)) return;
        if (!NativeLibrary.TryGetExport(_alsa, "snd_lib_error_set_handler", out var setHandler)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)setHandler)(&DropAlsaError);
    }

    // ALSA's handler is variadic; the extra arguments are never read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void DropAlsaError(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}

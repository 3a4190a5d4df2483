/*
 * Receives the native library's printf-style log messages through a callback registered by
 * Install, expands each one in Format, maps its level to a LogLevel and writes it to Log with a
 * prefix.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>Routes the native library's log into <see cref="Log"/>, warnings and worse only.</summary>
internal static unsafe class RaylibLog
{
    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>
    /// Called from native code through a raw function pointer, so it must stay static and take only
    /// blittable parameters.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string message = Format(text, args);
            LogLevel ours = (TraceLogLevel)level switch
            {
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Info => LogLevel.Info,
                _ => LogLevel.Debug,
            };
            Log.Write(ours, "raylib: " + message);
        }
        catch (Exception e)
        {
            // Nothing may escape into native code.
            Console.Error.WriteLine("raylib log failed: " + e.Message);
        }
    }

    private static string Format(sbyte* text, sbyte* args)
    {
        string format = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
        if (!OperatingSystem.IsLinux())
        {
            // The va_list layout is the platform C library's; outside Linux the raw format is still readable.
            return format;
        }

        const int Size = 1024;
        byte* buffer = stackalloc byte[Size];
        int n = vsnprintf(buffer, Size, text, args);
        // vsnprintf returns the length the full text would need, not the length written: 1500 is
        // cut to the 1023 bytes that fit before the terminating zero, and a negative result falls
        // back to the raw format.
        return n < 0 ? format : Marshal.PtrToStringUTF8((IntPtr)buffer, Math.Min(n, Size - 1));
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}

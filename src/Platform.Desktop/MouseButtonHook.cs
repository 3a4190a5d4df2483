using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// Hears every mouse button change of the window as its own event. The native library only keeps each button's
/// state at the end of a poll, so a click whose press and release arrive in one poll leaves no trace there. The
/// windowing code inside the shipped library is linked in privately: its function that sets the button callback
/// is not exported, but the file's full symbol table still names it. Its place in memory is the library's load
/// base plus that offset, checked against an exported function found both ways. The library's own callback is
/// chained, so its state stays right. Where any of this is missing (another system, a stripped library) the
/// sampler keeps polling.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private const string SetCallback = "glfwSetMouseButtonCallback";
    private const string Exported = "GetWindowHandle";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_previous;
    private static delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint> s_set;
    private static InputSampler? s_target;
    private static nint s_window;

    /// <summary>Sends the open window's button changes to <paramref name="sampler"/>; false, logged once, when it cannot.</summary>
    public static bool Install(InputSampler sampler)
    {
        string? why = Locate();
        if (why is not null)
        {
            Log.Debug("desktop: mouse buttons are polled, a click inside one poll can be missed: " + why);
            return false;
        }

        nint window = (nint)Raylib.GetWindowHandle();
        if (window == 0)
        {
            Log.Debug("desktop: mouse buttons are polled: the window has no handle");
            return false;
        }

        // Installed once per window: a second time would find our own callback and chain to it for ever.
        if (window != s_window)
        {
            s_previous = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)s_set(window, &OnButton);
        }

        s_target = sampler;
        s_window = window;
        Log.Debug("desktop: mouse buttons come one by one from the window's callback");
        return true;
    }

    /// <summary>Gives the window its own callback back (before it closes) and forgets the sampler.</summary>
    public static void Remove()
    {
        if (s_window != 0 && s_set is not null)
        {
            s_set(s_window, s_previous);
        }

        s_window = 0;
        s_previous = null;
        s_target = null;
    }

    /// <summary>Null when the callback setter was found (and kept), else why not; needs no window.</summary>
    internal static string? Locate()
    {
        if (s_set is not null)
        {
            return null;
        }

        if (!OperatingSystem.IsLinux())
        {
            return "no ELF symbol table on this system";
        }

        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint library)
            || !NativeLibrary.TryGetExport(library, Exported, out nint exported))
        {
            return "the native library or its " + Exported + " was not found";
        }

        if (!TryWhere(exported, out string? path, out nint fileBase))
        {
            return "dladdr does not know the native library";
        }

        Span<ulong> offsets = stackalloc ulong[2];
        try
        {
            if (!ElfSymbols.TryFind(path, [SetCallback, Exported], offsets))
            {
                return $"'{path}' has no symbol table";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            return $"cannot read '{path}': {e.Message}";
        }

        if (offsets[0] == 0 || offsets[1] == 0)
        {
            return $"'{path}' does not name {SetCallback}";
        }

        // The exported function where the table says it is: the file on disk is the one in memory.
        if (fileBase + (nint)offsets[1] != exported)
        {
            return $"'{path}' does not match the library in memory";
        }

        s_set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)(fileBase + (nint)offsets[0]);
        return null;
    }

    private static bool TryWhere(nint address, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? path, out nint fileBase)
    {
        path = null;
        fileBase = 0;
        // dladdr moved into libc with glibc 2.34; older systems have it in libdl.
        nint dladdr = 0;
        foreach (string name in (string[])["libc.so.6", "libdl.so.2"])
        {
            if (NativeLibrary.TryLoad(name, out nint lib) && NativeLibrary.TryGetExport(lib, "dladdr", out dladdr))
            {
                break;
            }
        }

        if (dladdr == 0)
        {
            return false;
        }

        DlInfo info;
        if (((delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdr)(address, &info) == 0 || info.fileName == 0)
        {
            return false;
        }

        path = Marshal.PtrToStringUTF8(info.fileName);
        fileBase = info.fileBase;
        return !string.IsNullOrEmpty(path);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        // The library's own state first: the sampler reads the pointer position from it.
        if (s_previous is not null)
        {
            s_previous(window, button, action, mods);
        }

        // Press and release only (a later version may add repeats); the engine knows three buttons.
        if ((uint)button < 3 && action is 0 or 1)
        {
            s_target?.OnButton(button, action == 1);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fileName;
        public nint fileBase;
        public nint symbolName;
        public nint symbolAddress;
    }
}

using System.Runtime.InteropServices;

namespace Platform.Desktop;

/// <summary>
/// Asks the X display for an OpenGL 3.3 core context before the window opens. Without a loadable GL driver the
/// native library dereferences the window it failed to make and the process dies on a segmentation fault, before
/// it can say why; this probe finds that first and names the package to install. The same context tells which
/// renderer the window will get, which decides its antialiasing before the window asks for samples.
/// </summary>
internal static unsafe partial class GlProbe
{
    private const string MesaHint = "install the Debian package libgl1-mesa-dri (Mesa's OpenGL drivers)";

    private static int _xErrors;

    /// <summary>Why no OpenGL 3.3 context can be had on this X display, or null when one can (or X is not in use).</summary>
    public static string? Check() => Check(out _);

    /// <summary>
    /// As <see cref="Check()"/>, and the GL_RENDERER string of the context made, or null when it could not be
    /// read (no probe outside X, or a driver that would not make the context current).
    /// </summary>
    public static string? Check(out string? renderer)
    {
        renderer = null;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            return CheckX11(out renderer);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the OpenGL or X11 library cannot be loaded ({e.Message}); " + MesaHint;
        }
    }

    private static string? CheckX11(out string? renderer)
    {
        renderer = null;
        IntPtr display = XOpenDisplay(null);
        if (display == IntPtr.Zero)
        {
            return $"cannot connect to the X display '{Environment.GetEnvironmentVariable("DISPLAY")}'";
        }

        // X errors go to our handler instead of ending the process, as the default handler would.
        delegate* unmanaged<IntPtr, IntPtr, int> previous = XSetErrorHandler(&OnXError);
        try
        {
            if (glXQueryExtension(display, out _, out _) == 0)
            {
                return "the X display has no GLX extension; " + MesaHint;
            }

            int[] configAttributes =
            [
                0x8010, 1, // GLX_DRAWABLE_TYPE: GLX_WINDOW_BIT
                0x8011, 1, // GLX_RENDER_TYPE: GLX_RGBA_BIT
                5, 1, // GLX_DOUBLEBUFFER
                0,
            ];
            IntPtr configs = glXChooseFBConfig(display, XDefaultScreen(display), configAttributes, out int count);
            if (configs == IntPtr.Zero || count == 0)
            {
                return "the X display offers no OpenGL window configuration; " + MesaHint;
            }

            try
            {
                var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)glXGetProcAddressARB("glXCreateContextAttribsARB");
                if (create == null)
                {
                    return "OpenGL cannot make a 3.3 context here (no glXCreateContextAttribsARB); " + MesaHint;
                }

                int* contextAttributes = stackalloc int[]
                {
                    0x2091, 3, // GLX_CONTEXT_MAJOR_VERSION_ARB
                    0x2092, 3, // GLX_CONTEXT_MINOR_VERSION_ARB
                    0x9126, 1, // GLX_CONTEXT_PROFILE_MASK_ARB: core
                    0,
                };
                _xErrors = 0;
                IntPtr context = create(display, Marshal.ReadIntPtr(configs), IntPtr.Zero, 1, contextAttributes);
                XSync(display, 0);
                if (context == IntPtr.Zero || _xErrors > 0)
                {
                    return "no OpenGL 3.3 driver could be loaded (no hardware driver and no Mesa software renderer); " + MesaHint;
                }

                renderer = ReadRenderer(display, configs, context);
                glXDestroyContext(display, context);
                XSync(display, 0);
                return null;
            }
            finally
            {
                XFree(configs);
            }
        }
        finally
        {
            XSetErrorHandler(previous);
            XCloseDisplay(display);
        }
    }

    // A 3.x context may be made current without a drawable; where the driver refuses, a 1x1 pbuffer serves.
    private static string? ReadRenderer(IntPtr display, IntPtr configs, IntPtr context)
    {
        IntPtr pbuffer = IntPtr.Zero;
        _xErrors = 0;
        bool current = glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, context) != 0;
        XSync(display, 0);
        if (!current || _xErrors > 0)
        {
            int[] size = [0x8041, 1, 0x8040, 1, 0]; // GLX_PBUFFER_WIDTH, GLX_PBUFFER_HEIGHT
            _xErrors = 0;
            pbuffer = glXCreatePbuffer(display, Marshal.ReadIntPtr(configs), size);
            XSync(display, 0);
            current = pbuffer != IntPtr.Zero && _xErrors == 0
                && glXMakeContextCurrent(display, pbuffer, pbuffer, context) != 0;
            XSync(display, 0);
            current &= _xErrors == 0;
        }

        string? name = null;
        if (current)
        {
            name = Marshal.PtrToStringUTF8(glGetString(0x1F01)); // GL_RENDERER
            glXMakeContextCurrent(display, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        }

        if (pbuffer != IntPtr.Zero)
        {
            glXDestroyPbuffer(display, pbuffer);
        }

        XSync(display, 0);
        return string.IsNullOrWhiteSpace(name) ? null : name.Trim();
    }

    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        Interlocked.Increment(ref _xErrors);
        return 0;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);

    [LibraryImport("libX11.so.6")]
    private static partial delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);

    [LibraryImport("libGL.so.1")]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int[] attributes, out int count);

    [LibraryImport("libGL.so.1", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr glXGetProcAddressARB(string name);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial int glXMakeContextCurrent(IntPtr display, IntPtr draw, IntPtr read, IntPtr context);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glXCreatePbuffer(IntPtr display, IntPtr config, int[] attributes);

    [LibraryImport("libGL.so.1")]
    private static partial void glXDestroyPbuffer(IntPtr display, IntPtr pbuffer);

    [LibraryImport("libGL.so.1")]
    private static partial IntPtr glGetString(int name);
}

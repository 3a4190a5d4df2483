using System.Diagnostics;
using Platform.Desktop.Audio;
using Platform.Desktop.Rendering;
using Platform.Input;
using Platform.Scene;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopOptions
{
    public int width = 1280;

    public int height = 720;

    public string title = "Pelu";

    /// <summary>Seconds each frame advances the world; 0 uses the real elapsed time.</summary>
    public float frameDeltaTime;

    /// <summary>Frames per second the loop paces itself to.</summary>
    public int targetFrameRate = 60;

    public bool audio = true;

    /// <summary>The antialiasing asked for; null leaves it to the environment variable, else to the renderer.</summary>
    public Antialiasing? antialiasing;
}

/// <summary>
/// Runs a world in a resizable Raylib window: samples input, steps the world, draws its cameras, feeds the
/// audio device, and maps the window's focus, minimising and close button onto the world. The native
/// library's own frame handling is bypassed (it would take screenshots and record GIFs on F12), so the host
/// swaps buffers and polls events itself; the process also works in a scratch directory it sweeps.
/// </summary>
public sealed unsafe class DesktopHost : IDisposable
{
    private const double SweepSeconds = 1.0;

    private readonly DesktopOptions _options;
    private readonly InputSampler _sampler = new();
    private readonly DesktopHostServices _services = new();
    // The host is where real time enters the program.
    private readonly Stopwatch _clock = new();
    private readonly FrameTimes _frameTimes = new();
    private ScratchDirectory? _scratch;
    private GlRenderer? _renderer;
    private RaylibAudioOutput? _audio;
    private double _lastFrameStart;
    private double _deadline = double.NaN;
    private double _sinceSweep;
    private bool _open;
    private bool _focused = true;
    private bool _minimised;
    private int _monitor = -1;
    private string? _screenshotPath;

    public DesktopHost(World world, DesktopOptions? options = null)
    {
        this.world = world;
        _options = options ?? new DesktopOptions();
    }

    public World world { get; }

    /// <summary>Extra input for each frame, applied after the devices were read (the script driver's).</summary>
    public Action<InputState>? scriptedInput { get; set; }

    /// <summary>True once the window's close button was pressed.</summary>
    public bool closeRequested { get; private set; }

    /// <summary>A close request not yet handed to the world.</summary>
    private bool _closePending;

    public bool isOpen => _open;

    public RaylibAudioOutput? audio => _audio;

    public ScratchDirectory? scratch => _scratch;

    /// <summary>Busy time of every frame drawn so far, the pacing sleep left out.</summary>
    public FrameTimes frameTimes => _frameTimes;

    /// <summary>The antialiasing the open window draws with (never automatic once open).</summary>
    public Antialiasing antialiasing { get; private set; } = Antialiasing.Auto;

    /// <summary>The outcome of the last screenshot: null when it was written, else why not.</summary>
    public string? screenshotError { get; private set; }

    /// <summary>Why a window cannot open here, or null when it can be tried.</summary>
    public static string? CheckDisplay()
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            return "no display: set DISPLAY (for example run under Xvfb, Debian package xvfb) or use --headless";
        }

        return null;
    }

    /// <summary>Opens the window, the renderer and the audio device.</summary>
    public void Open()
    {
        if (_open)
        {
            return;
        }

        // The native library crashes instead of failing when no GL driver loads: ask first.
        string? noGl = GlProbe.Check(out string? glRenderer);
        if (noGl is not null)
        {
            throw new InvalidOperationException("cannot open a window: " + noGl);
        }

        // Samples are the window's to ask for before it opens, so the choice is made on the probe's renderer.
        string? badChoice = null;
        Antialiasing requested = _options.antialiasing ?? AntialiasingChoice.FromEnvironment(
            Environment.GetEnvironmentVariable(AntialiasingChoice.EnvironmentVariable), out badChoice);
        if (badChoice is not null)
        {
            Log.Warning("desktop: " + badChoice);
        }

        Antialiasing chosen = AntialiasingChoice.Resolve(requested, glRenderer);

        // Before the window opens: the library remembers this directory as where its own files go.
        _scratch = ScratchDirectory.Enter();
        Log.Info($"desktop: working in the scratch directory {_scratch.path}");
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (chosen == Antialiasing.Msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(_options.width, 1), Math.Max(_options.height, 1), _options.title);
        if (!Raylib.IsWindowReady())
        {
            _scratch.Dispose();
            _scratch = null;
            throw new InvalidOperationException(
                "cannot open a window: " + (CheckDisplay() ?? "the display refused an OpenGL 3.3 window (Debian package libgl1-mesa-dri)"));
        }

        // Escape is the app's back key, never the library's exit key.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(1, 1);
        _sampler.Attach();
        _renderer = new GlRenderer(smoothEdges: chosen == Antialiasing.Fxaa);
        if (chosen == Antialiasing.Fxaa && !_renderer.smoothsEdges)
        {
            chosen = Antialiasing.Off;
        }

        antialiasing = chosen;
        string why = requested != Antialiasing.Auto ? "as asked"
            : glRenderer is null ? "renderer unknown"
            : AntialiasingChoice.IsSoftware(glRenderer) ? "software renderer" : "hardware renderer";
        Log.Info($"desktop: antialiasing {AntialiasingChoice.Name(chosen)} ({why}; GL renderer {glRenderer ?? "not probed"})");
        if (_options.audio)
        {
            // The world's mixer renders by the frame clock whether or not anyone listens; the device only hears it.
            _audio = RaylibAudioOutput.Open(world.audio.sampleRate);
            if (_audio.isDeviceReady)
            {
                world.audio.output = _audio;
            }
        }

        world.host = _services;
        _open = true;
        _clock.Start();
        _lastFrameStart = _clock.Elapsed.TotalSeconds;
        UpdateWindowState();
    }

    /// <summary>Asks for the next frame to be written to a PNG file once it is drawn.</summary>
    public void RequestScreenshot(string path)
    {
        _screenshotPath = Path.GetFullPath(path);
        screenshotError = null;
    }

    /// <summary>The last frame's time from its start to the pacing sleep, in seconds.</summary>
    public double lastFrameBusySeconds { get; private set; }

    /// <summary>Runs one frame. False once the window is closing or the world asked to quit.</summary>
    public bool Step()
    {
        if (!_open)
        {
            return false;
        }

        double stepStart = _clock.Elapsed.TotalSeconds;
        _frameTimes.Begin();
        Poll();
        if (_closePending)
        {
            // The world decides: quit now, or (child lock) ask first and keep running.
            _closePending = false;
            closeRequested = true;
            world.RequestClose();
            if (world.quitRequested)
            {
                return false;
            }
        }

        UpdateWindowState();
        InputState input = world.input;
        _sampler.Apply(input, world.screen.height);
        scriptedInput?.Invoke(input);
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (world.screen.keepFullScreen ? !borderless : input.GetKeyDown(KeyCode.F11))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        double now = _clock.Elapsed.TotalSeconds;
        double real = now - _lastFrameStart;
        _lastFrameStart = now;
        float dt = _options.frameDeltaTime > 0 ? _options.frameDeltaTime : (float)real;

        World.Current = world;
        world.BeginFrame(dt);
        int w = world.screen.width, h = world.screen.height;
        bool drawable = !_minimised && w > 0 && h > 0;
        if (drawable)
        {
            _renderer!.Render(world, w, h);
            if (_screenshotPath is not null)
            {
                WriteScreenshot(_screenshotPath);
                _screenshotPath = null;
            }

            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
        }
        else
        {
            _renderer!.FreeReleased();
            if (_screenshotPath is not null)
            {
                screenshotError = "the window is minimised or has no size; there is nothing to capture";
                _screenshotPath = null;
            }
        }

        world.EndFrame();
        _audio?.Pump();
        _services.Tick(real);
        _sinceSweep += real;
        if (_sinceSweep >= SweepSeconds)
        {
            _sinceSweep = 0;
            _scratch?.Sweep();
        }

        lastFrameBusySeconds = _clock.Elapsed.TotalSeconds - stepStart;
        if (drawable)
        {
            _frameTimes.End(lastFrameBusySeconds);
        }

        Pace();
        return !world.quitRequested;
    }

    public void Dispose()
    {
        if (_open)
        {
            _open = false;
            if (ReferenceEquals(world.audio.output, _audio))
            {
                world.audio.output = null;
            }

            Log.Info("desktop: " + _frameTimes.Summary());
            _audio?.Dispose();
            _renderer?.Dispose();
            _sampler.Detach();
            Raylib.CloseWindow();
            if (ReferenceEquals(world.host, _services))
            {
                world.host = new DesktopHostServices();
            }
        }

        _scratch?.Dispose();
        _scratch = null;
    }

    // Sleeps out the frame in short naps, polling between them so short presses are seen. The deadlines run
    // on by whole periods, so the time spent polling before a frame's clock read is not added to every frame;
    // a frame late by more than a period starts the count again instead of rushing to catch up.
    private void Pace()
    {
        double period = 1.0 / Math.Max(_options.targetFrameRate, 1);
        double now = _clock.Elapsed.TotalSeconds;
        _deadline = double.IsNaN(_deadline) || now > _deadline + period ? now : _deadline + period;
        while (true)
        {
            double left = _deadline - _clock.Elapsed.TotalSeconds;
            if (left <= 0)
            {
                break;
            }

            Thread.Sleep(left > 0.002 ? 1 : 0);
            Poll();
        }
    }

    // The library clears its close flag at every poll, and the loop polls several times a frame while it
    // paces itself: a close seen by any poll is kept until the next frame takes it.
    private void Poll()
    {
        Raylib.PollInputEvents();
        _sampler.Collect();
        if (Raylib.WindowShouldClose())
        {
            _closePending = true;
        }
    }

    private void UpdateWindowState()
    {
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        bool minimised = Raylib.IsWindowMinimized() || w <= 0 || h <= 0;
        world.screen.SetSize(minimised ? 0 : w, minimised ? 0 : h);
        world.screen.fullScreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        if (minimised != _minimised)
        {
            _minimised = minimised;
            world.SetPaused(minimised);
        }

        bool focused = Raylib.IsWindowFocused();
        if (focused != _focused)
        {
            _focused = focused;
            if (!focused)
            {
                _sampler.ReleaseAll(world.input);
            }

            world.SetFocused(focused);
        }

        int monitor = Raylib.GetCurrentMonitor();
        if (monitor != _monitor)
        {
            _monitor = monitor;
            world.screen.SetDpi(Dpi(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorPhysicalWidth(monitor)));
        }
    }

    /// <summary>Dots per inch from a monitor's pixels and millimetres; 0 when the size is unknown or absurd.</summary>
    public static float Dpi(int pixels, int millimetres)
    {
        if (pixels <= 0 || millimetres <= 0)
        {
            return 0;
        }

        float dpi = pixels / (millimetres / 25.4f);
        return dpi is >= 50 and <= 1000 ? dpi : 0;
    }

    private void WriteScreenshot(string path)
    {
        try
        {
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            screenshotError = $"cannot create the folder for '{path}': {e.Message}";
            return;
        }

        Image image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
        screenshotError = ok && File.Exists(path) ? null : $"could not write the screenshot '{path}'";
    }
}

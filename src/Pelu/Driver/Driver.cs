using Platform.Desktop;
using Platform.Hosting;
using Platform.Input;
using System.Runtime.InteropServices;
using Platform.Scene;

namespace Pelu.Driver;

/// <summary>What the command line asked for.</summary>
public sealed class DriverOptions
{
    public string? scriptPath;
    public float frameDeltaTime;
    public bool headless;

    /// <summary>--kiosk: the child lock for this run, whatever the preferences say.</summary>
    public bool kiosk;
    public int width = 1280;
    public int height = 720;
    public string? prefsPath;
    public string? audioOutPath;

    /// <summary>--antialiasing; null leaves it to the environment, else to the renderer.</summary>
    public Platform.Desktop.Rendering.Antialiasing? antialiasing;
    public string scene = SceneRegistry.defaultScene;
    /// <summary>--language; without it the parents' corner's saved choice, else English.</summary>
    public Game.TGameLanguage? language;
}

/// <summary>Settings of this run that features read when they start, set once from the command line.</summary>
public static class LaunchSettings
{
    /// <summary>--reduced-effects: every effect emits half its particles for the whole run.</summary>
    public static bool reducedEffects { get; internal set; }

    /// <summary>The child lock holds for the whole run (<c>--kiosk</c>).</summary>
    public static bool kiosk { get; internal set; }
}

/// <summary>Runs a scene on the window or the headless host, optionally driven by a script.</summary>
internal static class ProgramDriver
{
    public const int ExitOk = 0;
    public const int ExitFailure = 1;
    /// <summary>
    /// Returned when the request itself is at fault and nothing has been built; ExitFailure is for
    /// a mix file or a window that could not be opened.
    /// </summary>
    public const int ExitUsage = 2;

    private const float DefaultHeadlessStep = 1f / 60f;

    /// <summary>Names the app's config directory.</summary>
    public const string AppName = "pelu";

    /// <summary>A file of garbage has thousands of bad lines; the first ones say enough.</summary>
    public const int MaxErrorsShown = 20;

    public static int Run(DriverOptions options, TextWriter stdout, TextWriter stderr)
    {
        string startDirectory = Directory.GetCurrentDirectory();
        List<ScriptCommand>? commands = null;
        string scriptName = "";
        if (options.scriptPath is not null)
        {
            string path = Path.GetFullPath(options.scriptPath, startDirectory);
            scriptName = ScriptText.Excerpt(options.scriptPath, ScriptText.MaxPath);
            // Only a regular file of a sane size: a FIFO would hang the start, /dev/zero would fill the memory.
            byte[]? bytes = Platform.FileType.ReadSmallFile(path, ScriptParser.MaxScriptBytes, out string? problem);
            if (bytes is null)
            {
                stderr.WriteLine($"pelu: cannot read the script '{scriptName}': {problem}");
                return ExitUsage;
            }

            string text = new System.Text.UTF8Encoding(false).GetString(bytes);
            if (text.StartsWith('\uFEFF'))
            {
                text = text[1..];
            }

            commands = ScriptParser.Parse(text, out List<ScriptError> errors);
            if (errors.Count > 0)
            {
                foreach (ScriptError e in errors.Take(MaxErrorsShown))
                {
                    stderr.WriteLine($"{scriptName}:{e.line}: {e.message}");
                }

                if (errors.Count > MaxErrorsShown)
                {
                    stderr.WriteLine($"{scriptName}: … and {errors.Count - MaxErrorsShown} more");
                }

                stderr.WriteLine($"pelu: the script has {errors.Count} error{(errors.Count == 1 ? "" : "s")}; nothing was run");
                return ExitUsage;
            }

            // Screenshot paths are the user's, relative to where the program was started. A picture never goes
            // into a directory, a pipe (the write would wait for a reader forever) or a device.
            bool badPath = false;
            for (int i = 0; i < commands.Count; i++)
            {
                if (commands[i].op == ScriptOp.Screenshot)
                {
                    string full = Path.GetFullPath(commands[i].text, startDirectory);
                    commands[i] = commands[i] with { text = full };
                    if (Platform.FileType.Of(full) is Platform.FileKind.Directory or Platform.FileKind.Special)
                    {
                        stderr.WriteLine($"{scriptName}:{commands[i].line}: screenshot PATH '{ScriptText.Excerpt(commands[i].text, ScriptText.MaxPath)}' is not a regular file");
                        badPath = true;
                    }
                }
            }

            if (badPath)
            {
                stderr.WriteLine("pelu: the script has errors; nothing was run");
                return ExitUsage;
            }
        }

        if (!SceneRegistry.TryGet(options.scene, out Action<World> build))
        {
            stderr.WriteLine($"pelu: unknown scene '{options.scene}' (known: {string.Join(", ", SceneRegistry.names)})");
            return ExitUsage;
        }

        if (options.headless && commands is null)
        {
            stderr.WriteLine("pelu: --headless needs --script FILE (there is no window to close)");
            return ExitUsage;
        }

        LaunchSettings.kiosk = options.kiosk;
        // Paths are the user's, relative to where the program was started.
        string? prefsPath = options.prefsPath is null ? null : Path.GetFullPath(options.prefsPath, startDirectory);
        string? audioOutPath = options.audioOutPath is null ? null : Path.GetFullPath(options.audioOutPath, startDirectory);
        // The language is fixed before anything builds the text table, and stays for the run.
        var prefs = Platform.Prefs.PreferencesStore.ForApp(AppName, prefsPath);
        Game.RunState.ResetForNewRun(options.language
            ?? (prefs.GetString(Game.ParentsCorner.LanguageKey, "en") == "lt" ? Game.TGameLanguage.Lithuanian : Game.TGameLanguage.English));
        StartupTrace.Mark("script and preferences");
        var world = new World();
        world.prefs = prefs;
        if (audioOutPath is not null && !world.audio.StartCapture(audioOutPath))
        {
            stderr.WriteLine($"pelu: cannot write the mix to '{options.audioOutPath}'");
            return ExitFailure;
        }

        // The scene's first files decode on the store's worker while the window opens.
        SceneRegistry.ReadAhead(options.scene, world);
        FrameTimeLog? frameTimes = FrameTimeLog.FromEnvironment();
        IFrameHost host = options.headless
            ? new HeadlessFrameHost(world, options)
            : new WindowFrameHost(world, options);
        try
        {
            host.Open();
            StartupTrace.Mark("window");
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine("pelu: " + e.Message);
            host.Dispose();
            return ExitFailure;
        }

        var runner = commands is null ? null : new ScriptRunner(commands, scriptName, stdout, stderr);
        using var stop = new StopSignals();
        try
        {
            try
            {
                build(world);
                StartupTrace.Mark("scene");
            }
            catch (SceneArgumentException e)
            {
                stderr.WriteLine("pelu: " + e.Message);
                return ExitUsage;
            }
            catch (MissingAssetException e)
            {
                stderr.WriteLine("pelu: " + e.Message);
                return ExitFailure;
            }

            while (!stop.requested)
            {
                runner?.BeginFrame(world);
                if (runner is { quit: true } || (runner is { finished: true } && options.headless))
                {
                    break;
                }

                frameTimes?.BeginFrame();
                bool alive = host.Step(runner, runner?.screenshotPath, out string? screenshotError);
                frameTimes?.EndFrame(host.busyMilliseconds);
                StartupTrace.FirstFrameDone();
                runner?.EndFrame(world, screenshotError);
                if (!alive || runner is { quit: true } || stop.requested)
                {
                    break;
                }
            }
        }
        finally
        {
            // Scripts hear the quit and save what they keep before the window goes.
            world.Shutdown();
            host.Dispose();
            world.audio.StopCapture();
            frameTimes?.Write();
        }

        if (stop.signal is int signal)
        {
            try
            {
                stderr.WriteLine($"pelu: stopped by {StopSignals.Name(signal)}");
            }
            catch (IOException)
            {
                // After a hang-up the terminal may be gone.
            }

            return 128 + signal;
        }

        if (world.audio.captureFailed)
        {
            // The WAV the caller asked for is cut short: that run did not do its job.
            stderr.WriteLine($"pelu: the mix could not be written in full to '{ScriptText.Excerpt(options.audioOutPath ?? "", ScriptText.MaxPath)}'");
            return ExitFailure;
        }

        return runner?.exitCode ?? ExitOk;
    }

    /// <summary>
    /// SIGINT, SIGTERM and SIGHUP end the run the way the close button does: the loop stops after the frame,
    /// the scenes save their preferences and the window's scratch directory is removed. A second signal, while
    /// that is under way, gets the default (immediate) end.
    /// </summary>
    private sealed class StopSignals : IDisposable
    {
        private readonly List<PosixSignalRegistration> _registrations = [];
        private int _signal;

        public StopSignals()
        {
            foreach (var s in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
            {
                try
                {
                    _registrations.Add(PosixSignalRegistration.Create(s, OnSignal));
                }
                catch (PlatformNotSupportedException)
                {
                    // Not every system has every signal.
                }
            }
        }

        public bool requested => Volatile.Read(ref _signal) != 0;

        /// <summary>The number of the signal that stopped the run (2 SIGINT, 15 SIGTERM, 1 SIGHUP), or null.</summary>
        public int? signal => Volatile.Read(ref _signal) is int n and not 0 ? n : null;

        public static string Name(int signal) => signal switch
        {
            1 => "SIGHUP",
            2 => "SIGINT",
            _ => "SIGTERM",
        };

        public void Dispose()
        {
            foreach (var r in _registrations)
            {
                r.Dispose();
            }
        }

        private void OnSignal(PosixSignalContext context)
        {
            int number = context.Signal switch
            {
                PosixSignal.SIGHUP => 1,
                PosixSignal.SIGINT => 2,
                _ => 15,
            };
            if (Interlocked.CompareExchange(ref _signal, number, 0) == 0)
            {
                context.Cancel = true;
            }
        }
    }

    /// <summary>One frame of either host, with the script's input and a screenshot when due.</summary>
    private interface IFrameHost : IDisposable
    {
        /// <summary>
        /// Throws InvalidOperationException when the host cannot start, the one type Run turns into
        /// a message and ExitFailure.
        /// </summary>
        void Open();

        /// <summary>
        /// Returns false when the run should end. The error stays null when no screenshot was asked
        /// for.
        /// </summary>
        bool Step(ScriptRunner? runner, string? screenshotPath, out string? screenshotError);

        /// <summary>The last frame's busy time without the pacing sleep, when the host paces; else null.</summary>
        double? busyMilliseconds { get; }
    }

    private sealed class HeadlessFrameHost : IFrameHost
    {
        private readonly HeadlessHost _host;
        private readonly Action<InputState> _apply;
        private ScriptRunner? _runner;

        public HeadlessFrameHost(World world, DriverOptions options)
        {
            _host = new HeadlessHost(world, options.frameDeltaTime > 0 ? options.frameDeltaTime : DefaultHeadlessStep, options.width, options.height);
            _apply = input => _runner?.ApplyInput(input, _host.world.screen.height);
        }

        public double? busyMilliseconds => null;

        public void Open()
        {
        }

        public bool Step(ScriptRunner? runner, string? screenshotPath, out string? screenshotError)
        {
            _runner = runner;
            // Queued again ahead of each step, so the script's input is waiting when the step
            // runs.
            _host.Enqueue(_apply);
            _host.Step();
            // A screenshot request is answered with this text and no file is written; the frame
            // itself still runs.
            screenshotError = screenshotPath is null ? null : "the headless host has no window and draws nothing; run without --headless";
            return !_host.world.quitRequested;
        }

        public void Dispose()
        {
        }
    }

    private sealed class WindowFrameHost : IFrameHost
    {
        private readonly DesktopHost _host;
        private ScriptRunner? _runner;

        public WindowFrameHost(World world, DriverOptions options)
        {
            _host = new DesktopHost(world, new DesktopOptions
            {
                width = options.width,
                height = options.height,
                frameDeltaTime = options.frameDeltaTime,
                antialiasing = options.antialiasing,
            });
            _host.scriptedInput = input => _runner?.ApplyInput(input, world.screen.height);
        }

        public void Open()
        {
            // A display problem arrives as text and is rethrown as the exception Run expects; the
            // user sees "pelu: cannot open a window: " and the reason.
            string? problem = DesktopHost.CheckDisplay();
            if (problem is not null)
            {
                throw new InvalidOperationException("cannot open a window: " + problem);
            }

            _host.Open();
        }

        public bool Step(ScriptRunner? runner, string? screenshotPath, out string? screenshotError)
        {
            _runner = runner;
            // The request has to go in before the step, and its error is read after it.
            if (screenshotPath is not null)
            {
                _host.RequestScreenshot(screenshotPath);
            }

            bool alive = _host.Step();
            screenshotError = screenshotPath is null ? null : _host.screenshotError;
            return alive;
        }

        public double? busyMilliseconds => _host.lastFrameBusySeconds * 1000;

        public void Dispose() => _host.Dispose();
    }
}

/*
 * Turns the command line into a DriverOptions and hands it to ProgramDriver, whose result becomes
 * the process's exit code. Run registers the scenes, declares the options with their checks, then
 * parses without running anything. Parse errors go to the error writer and end with the usage
 * code; otherwise the root action, or the library's help or version action, is invoked. Values
 * that the checks have accepted are read again inside the root action, which relies on them being
 * valid. The helpers for sizes and preference paths hold the rules that the checks apply.
 */
using System.CommandLine;
using System.Globalization;
using Pelu.Driver;

namespace Pelu;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>
    /// Takes its writers as parameters, so a host can call it in its own process and receive all
    /// the text, help and version included.
    /// </summary>
    internal static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Comes first so that the "command line" phase, marked when the root action starts, covers
        // registration, option setup and parsing.
        StartupTrace.Begin();
        // These calls precede the --scene option because its description reads SceneRegistry.names
        // while it is being built; a scene registered later would be missing from the help text.
        Previews.DemoScene.Register();
        Previews.DialogsDemoScene.Register();
        Previews.BookScene.Register();
        Previews.GuiGallery.Register();
        Previews.TextDemoScene.Register();
        Previews.MainPreviewScene.Register();
        Previews.ObjectScene.Register();
        Previews.EffectsPreviewScene.Register();
        Game.AppScene.Register();
        Game.ScreensStatus.Register();
        var script = new Option<string?>("--script") { Description = "Run the commands of FILE (see the README), then keep the window open unless the script ends with the command quit.", HelpName = "FILE" };
        // Left out, this reads as 0, a value the parser below refuses from the user, so 0 can only
        // mean that no fixed step was asked for.
        var fixedDt = new Option<float>("--fixed-dt") { Description = "Advance the world by S seconds every frame, for deterministic runs.", HelpName = "S" };
        var headless = new Option<bool>("--headless") { Description = "Run the script without a window, GL or audio device." };
        var window = new Option<string>("--window") { Description = "Window size in pixels.", HelpName = "WxH", DefaultValueFactory = _ => "1280x720" };
        var prefs = new Option<string?>("--prefs") { Description = "Keep preferences in this JSON file instead of the user's config directory.", HelpName = "PATH" };
        var audioOut = new Option<string?>("--audio-out") { Description = "Also write everything played to this WAV file.", HelpName = "PATH.wav" };
        var language = new Option<string?>("--language") { Description = "The book's language for this run: en (English) or lt (Lithuanian); without it the one the parents' corner keeps, else English.", HelpName = "en|lt" };
        // Other values stop at parsing, so the null arm of the language switch below is reached
        // only when the option is left out.
        language.AcceptOnlyFromAmong("en", "lt");
        var reducedEffects = new Option<bool>("--reduced-effects") { Description = "Emit half the particles of every effect, for a slow machine." };
        var antialiasing = new Option<string?>("--antialiasing")
        {
            Description = $"Edge smoothing of the 3D scene: auto (multisampling on a GPU, the cheaper edge pass on a software renderer), msaa, fxaa or off; without it {Platform.Desktop.Rendering.AntialiasingChoice.EnvironmentVariable}, else auto.",
            HelpName = string.Join('|', Platform.Desktop.Rendering.AntialiasingChoice.Names),
        };
        antialiasing.AcceptOnlyFromAmong(Platform.Desktop.Rendering.AntialiasingChoice.Names);
        var kiosk = new Option<bool>("--kiosk") { Description = "Child lock for this run: full screen, no key quits, the close button asks the grown-ups' question." };
        // A scene may take an argument: --scene object Ostrich.
        var scene = new Option<string[]>("--scene")
        {
            Description = $"The scene to start ({string.Join(", ", SceneRegistry.names)}).",
            HelpName = "NAME",
            Arity = new ArgumentArity(1, 2),
            AllowMultipleArgumentsPerToken = true,
            DefaultValueFactory = _ => [SceneRegistry.defaultScene],
        };

        // Parsed by hand so that a word or an empty value is a usage error, not an unhandled exception.
        fixedDt.CustomParser = r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            // The range is tested as a negated "inside", so NaN, which float.TryParse accepts, is
            // refused too: every comparison with it is false. The invariant culture makes "0.5"
            // valid on any machine and "0,5" an error.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !(v > 0 && v <= 1))
            {
                r.AddError($"--fixed-dt needs seconds above 0 and at most 1, got '{ScriptText.Excerpt(text)}'");
                return 0f;
            }

            // Catches values that are positive yet under the minimum: 0.00005 passes the range
            // test above and is refused here with a message of its own.
            if (v < MinFixedDeltaTime)
            {
                r.AddError($"--fixed-dt {ScriptText.Excerpt(text)} is too small to move time on; give at least {MinFixedDeltaTime.ToString(CultureInfo.InvariantCulture)} seconds");
                return 0f;
            }

            return v;
        };
        prefs.Validators.Add(r =>
        {
            string text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            string? problem = PrefsPathProblem(text);
            if (problem is not null)
            {
                r.AddError("--prefs " + problem);
            }
        });
        window.Validators.Add(r =>
        {
            if (!TryParseSize(r.GetValueOrDefault<string>() ?? "", out _, out _))
            {
                r.AddError("--window needs WIDTHxHEIGHT in pixels, for example 1280x720");
            }
        });
        audioOut.Validators.Add(r =>
        {
            // Null means the option was left out, which is fine. The ending is compared without
            // regard to case, so "out.WAV" passes.
            string? v = r.GetValueOrDefault<string?>();
            if (v is not null && !v.EndsWith(".wav", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError("--audio-out needs a path ending in .wav");
            }
        });

        var root = new RootCommand("Pelu: an interactive 3D alphabet book for young children.")
        {
            script, fixedDt, headless, window, prefs, audioOut, language, scene, reducedEffects, kiosk, antialiasing,
        };
        // The program's own version, also when another entry assembly (a test host) runs it.
        foreach (VersionOption v in root.Options.OfType<VersionOption>())
        {
            v.Action = new PrintVersion();
        }

        // Captured by the action below. It keeps ExitOk when help or version runs instead of the
        // action.
        int exit = ProgramDriver.ExitOk;
        root.SetAction(result =>
        {
            StartupTrace.Mark("command line");
            // The result can be ignored because the --window validator has already run the same
            // parse on the same text.
            TryParseSize(result.GetValue(window) ?? "", out int w, out int h);
            LaunchSettings.reducedEffects = result.GetValue(reducedEffects);
            // Set in both cases because the share is static: a later run in the same process
            // without the flag has to put it back to 1.
            Platform.Rendering.ParticleSystem.emissionShare = LaunchSettings.reducedEffects ? Game.MotionSettings.ReducedShare : 1f;
            // Scene words are joined with a space, so "--scene object Ostrich" becomes "object
            // Ostrich". Antialiasing stays null when TryParse finds no known name, which leaves
            // the choice to the driver.
            var options = new DriverOptions
            {
                scriptPath = result.GetValue(script),
                frameDeltaTime = result.GetValue(fixedDt),
                headless = result.GetValue(headless),
                kiosk = result.GetValue(kiosk),
                width = w,
                height = h,
                prefsPath = result.GetValue(prefs),
                audioOutPath = result.GetValue(audioOut),
                antialiasing = Platform.Desktop.Rendering.AntialiasingChoice.TryParse(result.GetValue(antialiasing), out var smoothing) ? smoothing : null,
                scene = result.GetValue(scene) is { Length: > 0 } named ? string.Join(' ', named) : SceneRegistry.defaultScene,
                language = result.GetValue(language) switch
                {
                    "lt" => Game.TGameLanguage.Lithuanian,
                    "en" => Game.TGameLanguage.English,
                    _ => null,
                },
            };
            exit = ProgramDriver.Run(options, stdout, stderr);
            return exit;
        });

        ParseResult parsed = root.Parse(args);
        // Checked before Invoke so that errors come out in the program's own "pelu: " form with
        // the usage code, and no action starts.
        if (parsed.Errors.Count > 0)
        {
            foreach (System.CommandLine.Parsing.ParseError e in parsed.Errors)
            {
                stderr.WriteLine("pelu: " + e.Message);
            }

            stderr.WriteLine("pelu: see --help");
            return ProgramDriver.ExitUsage;
        }

        var config = new InvocationConfiguration { Output = stdout, Error = stderr };
        int code = parsed.Invoke(config);
        // Once the action has returned, both values agree. If it throws and the library's handler
        // reports that, exit still says ExitOk, so the non-zero code from Invoke has to win.
        return code != 0 ? code : exit;
    }

    /// <summary>The version set once for the build (Directory.Build.props).</summary>
    public static string Version =>
        typeof(Program).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .OfType<System.Reflection.AssemblyInformationalVersionAttribute>().FirstOrDefault()?.InformationalVersion ?? "unknown";

    private sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            // Writes to the configured output, which Run sets to its own writer, not straight to
            // the console.
            parseResult.InvocationConfiguration.Output.WriteLine(Version);
            return 0;
        }
    }

    /// <summary>Below this a frame's step is lost in the clock's resolution or makes a one-second wait take days.</summary>
    internal const float MinFixedDeltaTime = 0.0001f;

    /// <summary>Why the --prefs value cannot name the preferences file, or null when it can.</summary>
    internal static string? PrefsPathProblem(string text)
    {
        // Tested ahead of GetFullPath to give a plainer message. The returned texts continue the
        // words "--prefs ", which the validator puts in front.
        if (string.IsNullOrWhiteSpace(text))
        {
            return "needs a file path, got an empty one";
        }

        string full;
        try
        {
            // Only resolves the text, relative to the current directory if need be; the file
            // doesn't have to exist yet.
            full = Path.GetFullPath(text);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"'{ScriptText.Excerpt(text)}' is not a usable path: {e.Message}";
        }

        // The trailing separator counts even when nothing exists there: "saves/" names a
        // directory, so it is refused before anything is created.
        if (Directory.Exists(full) || text.EndsWith('/') || text.EndsWith(Path.DirectorySeparatorChar))
        {
            return $"'{ScriptText.Excerpt(text)}' is a directory; name a file in it, such as {Path.Combine(text, Platform.Prefs.PreferencesStore.FileName)}";
        }

        return null;
    }

    /// <summary>
    /// Accepts "1280x720" and "1280X720". A sign, a space, a third part or a number too big for int
    /// fails, as does a side outside 64 to 16384. On false the outputs may still hold parsed
    /// numbers: "32x720" gives 32 and 720, so only the result tells whether they are valid.
    /// </summary>
    internal static bool TryParseSize(string text, out int width, out int height)
    {
        width = height = 0;
        string[] parts = text.ToLowerInvariant().Split('x');
        return parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 16384 && height is >= 64 and <= 16384;
    }
}

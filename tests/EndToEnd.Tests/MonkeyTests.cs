using System.Globalization;
using System.Text;
using System.Text.Json;
using EndToEnd.Tests.Support;
using Xunit.Abstractions;

namespace EndToEnd.Tests;

/// <summary>
/// A seeded monkey: random taps, drags, presses, keys, text, game-pad buttons and stick against every scene, headless, through the
/// program's own script driver. A run fails on a logged error or exception, a crash, a hang, or a status line
/// that is not well-formed. The seed is printed; <c>PELU_MONKEY_SEED=N</c> replays a run exactly.
/// </summary>
public sealed class MonkeyTests(ITestOutputHelper output)
{
    private const string SeedVariable = "PELU_MONKEY_SEED";
    private const int EventsPerScene = 8_000;
    private const int EventsPerObject = 1_000;
    private const int StatusEvery = 250;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(150);

    private static readonly string[] Keys =
    [
        "Escape", "Return", "Space", "Backspace", "Tab", "Delete", "Left", "Right", "Up", "Down", "Home", "End",
        "PageUp", "PageDown", "Shift", "Ctrl", "Alt", "F1", "F5", "F11", "Menu", "0", "1", "7", "9",
        "A", "B", "C", "E", "F", "L", "M", "P", "R", "S", "T", "Z",
    ];

    private static readonly string[] PadButtons = ["A", "B", "X", "Y", "Up", "Down", "Left", "Right", "Start", "Back", "LB", "RB"];

    // Plain letters, the Lithuanian ones, characters the font lacks, emoji, right-to-left, combining marks, controls.
    private static readonly string[] TextPieces =
    [
        "a", "Z", "7", " ", "ą", "č", "ę", "ė", "į", "š", "ų", "ū", "ž", "Ž", "ß", "€", "ü", "😀", "字", "ש", "\u0301",
        "\u202E", "\u200B", "\u0007", "\\n", "\\t", "\\\"", "\\\\", "%s", "{0}", "<b>", "#",
    ];

    [Fact]
    public async Task Random_input_against_every_scene_logs_no_error_and_every_status_line_is_well_formed()
    {
        int seed = SeedFromEnvironment() ?? Random.Shared.Next(1, int.MaxValue);
        output.WriteLine($"monkey seed {seed} (replay with {SeedVariable}={seed})");
        List<(string Scene, string Language, int Events, string[] Options)> runs = Runs();
        var random = new Random(seed);
        // Each run gets its own seed drawn in a fixed order, so a replay rebuilds every script identically.
        (string Scene, string Language, int Events, string[] Options, int Seed)[] planned = [.. runs.Select(r => (r.Scene, r.Language, r.Events, r.Options, random.Next(1, int.MaxValue)))];
        int total = planned.Sum(r => r.Events);
        Assert.True(total >= 100_000, $"only {total} events planned");

        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var warnings = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();
        using var gate = new SemaphoreSlim(Math.Clamp(Environment.ProcessorCount / 2, 2, 8));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        await Task.WhenAll(planned.Select(async run =>
        {
            await gate.WaitAsync();
            try
            {
                string? problem = await Task.Run(() => Play(run.Scene, run.Language, run.Options, run.Events, run.Seed, warnings));
                if (problem is not null)
                {
                    failures.Add($"--scene \"{run.Scene}\" --language {run.Language} {string.Join(' ', run.Options)}: {problem}");
                }
            }
            finally
            {
                gate.Release();
            }
        }));

        output.WriteLine($"{total} events in {planned.Length} runs took {clock.Elapsed.TotalSeconds:0.0} s");
        // Warnings are allowed, but worth a look: the distinct ones, most frequent first.
        foreach ((string text, int count) in warnings.OrderByDescending(w => w.Value).Take(40).Select(w => (w.Key, w.Value)))
        {
            output.WriteLine($"{count,6} × {text}");
        }

        Assert.True(failures.IsEmpty, $"monkey seed {seed} (replay with {SeedVariable}={seed}):\n" + string.Join("\n\n", failures));
    }

    [Fact]
    public void The_same_seed_writes_the_same_script()
    {
        Assert.Equal(Blocks(42, 600), Blocks(42, 600));
        Assert.NotEqual(Blocks(42, 600), Blocks(43, 600));
        Assert.Equal(3, Blocks(42, 600).Count);
        Assert.All(Blocks(42, 600), b => Assert.EndsWith("\nstatus\n", b, StringComparison.Ordinal));
        Pelu.Driver.ScriptParser.Parse(string.Concat(Blocks(7, 5000)), out List<Pelu.Driver.ScriptError> errors);
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(0, "", "status {\"frame\":3,\"time\":0.1}\nstatus {\"frame\":9,\"time\":0.3}", null)]
    [InlineData(0, "warning: a texture is missing", "status {\"frame\":3,\"time\":0.1}", null)]
    [InlineData(0, "error: Book (PageFlipper) failed in update: System.NullReferenceException", "status {\"frame\":3,\"time\":0.1}", "errors")]
    [InlineData(134, "Unhandled exception. System.InvalidOperationException: boom\n   at Pelu.X()", "", "exit 134")]
    [InlineData(0, "", "status {\"frame\":3,\"time\":0.1", "not well-formed")]
    [InlineData(0, "", "status", "without its JSON object")]
    [InlineData(0, "", "status {\"frame\":9,\"time\":0.3}\nstatus {\"frame\":3,\"time\":0.4}", "backwards")]
    [InlineData(0, "", "status {\"frame\":3,\"time\":0.1,\"book\":\"error: nope\"}", "failed: error: nope")]
    public void The_judge_passes_clean_runs_and_names_what_is_wrong_with_the_others(int exitCode, string stderr, string stdout, string? problem)
    {
        string? verdict = Judge(new RunResult(exitCode, stdout + "\n", stderr + "\n"), 2, out _);

        if (problem is null)
        {
            Assert.Null(verdict);
        }
        else
        {
            Assert.Contains(problem, verdict, StringComparison.Ordinal);
        }
    }

    private static int? SeedFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : null;

    // Every scene of the program; a scene that takes an argument is played with each of the values it lists.
    private static List<(string Scene, string Language, int Events, string[] Options)> Runs()
    {
        RunResult help = PeluProcess.Run(["--help"], Path.GetTempPath(), null, TimeSpan.FromSeconds(60));
        string text = help.stdout.Replace("\n", " ", StringComparison.Ordinal);
        int start = text.IndexOf("The scene to start (", StringComparison.Ordinal);
        Assert.True(start >= 0, "--help lists no scenes:\n" + help.stdout);
        start += "The scene to start (".Length;
        string[] scenes = [.. text[start..text.IndexOf(')', start)].Split(',').Select(s => s.Trim()).Where(s => s.Length > 0)];
        var runs = new List<(string, string, int, string[])>();
        foreach (string scene in scenes)
        {
            if (!scene.Contains(' ', StringComparison.Ordinal))
            {
                runs.Add((scene, "en", EventsPerScene, []));
                continue;
            }

            string name = scene[..scene.IndexOf(' ', StringComparison.Ordinal)];
            foreach (string argument in ArgumentsOf(name))
            {
                runs.Add((name + " " + argument, "en", EventsPerObject, []));
            }
        }

        // The book and the game also run in Lithuanian, with their own pages and texts.
        foreach (string scene in new[] { "game", "book" }.Where(s => scenes.Contains(s)))
        {
            runs.Add((scene, "lt", EventsPerScene, []));
        }

        // With the child lock no key quits, so the game is played long and deep in one process.
        if (text.Contains("--kiosk", StringComparison.Ordinal) && scenes.Contains("game"))
        {
            runs.Add(("game", "en", EventsPerScene, ["--kiosk"]));
        }

        return runs;
    }

    // A scene's refusal of an unknown argument lists the known ones: "(known: A, B, C)".
    private static IEnumerable<string> ArgumentsOf(string scene)
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "quit");
        RunResult r = PeluProcess.Run(["--headless", "--scene", scene + " ?", "--script", script], dir, null, TimeSpan.FromSeconds(60));
        int known = r.stderr.IndexOf("(known: ", StringComparison.Ordinal);
        Assert.True(known >= 0, $"the scene '{scene}' does not list its arguments:\n{r}");
        known += "(known: ".Length;
        return r.stderr[known..r.stderr.IndexOf(')', known)].Split(',').Select(s => s.Trim()).Where(s => s.Length > 0);
    }

    // A scene may quit on its own (the back key on the game's menu does): the run then goes on in a new
    // process from the next block of events, so every scene still gets its share.
    private static string? Play(string scene, string language, string[] options, int events, int seed, System.Collections.Concurrent.ConcurrentDictionary<string, int> warnings)
    {
        (int width, int height) = WindowSize(seed);
        List<string> blocks = Blocks(seed, events, width, height, Targets(scene, language, width, height));
        string dir = PeluProcess.NewWorkDirectory();
        int next = 0;
        for (int attempt = 0; next < blocks.Count; attempt++)
        {
            string path = Path.Combine(dir, $"monkey-{attempt}.txt");
            File.WriteAllText(path, $"# monkey seed {seed}, window {width}x{height}, from block {next}\n" + string.Concat(blocks.Skip(next)) + "quit\n", new UTF8Encoding(false));
            RunResult run;
            try
            {
                run = PeluProcess.Run(
                    ["--headless", "--scene", scene, "--language", language, "--window", $"{width}x{height}", "--fixed-dt", "0.0333333", "--prefs", "prefs.json", "--script", path, .. options],
                    dir, null, RunTimeout);
            }
            catch (TimeoutException e)
            {
                return $"hung (script kept at {path}): {e.Message[..Math.Min(e.Message.Length, 2000)]}";
            }

            foreach (string w in run.stderr.Split('\n').Where(l => l.StartsWith("warning:", StringComparison.Ordinal)))
            {
                warnings.AddOrUpdate($"[{scene}] {w[..Math.Min(w.Length, 220)]}", 1, (_, n) => n + 1);
            }

            string? problem = Judge(run, blocks.Count - next, out int statusLines);
            if (problem is not null)
            {
                return $"{problem} (script kept at {path})";
            }

            // The block that quit is counted as played up to its quit, and the next run starts after it.
            next += statusLines + 1;
        }

        Directory.Delete(dir, recursive: true);
        return null;
    }

    internal static string? Judge(RunResult run, int statusCount, out int statusLines)
    {
        statusLines = 0;
        string[] errors = [.. run.stderr.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)
            || l.Contains("Exception", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal))];
        if (run.exitCode != 0 || errors.Length > 0)
        {
            return $"exit {run.exitCode}; errors:\n{string.Join('\n', errors.Take(40))}\n--- stderr (end)\n{Tail(run.stderr)}";
        }

        string[] lines = [.. run.stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("status", StringComparison.Ordinal))];
        if (lines.Length > statusCount)
        {
            return $"{lines.Length} status lines for {statusCount} status commands";
        }

        statusLines = lines.Length;

        long lastFrame = -1;
        double lastTime = -1;
        foreach (string line in lines)
        {
            try
            {
                if (!line.StartsWith("status {", StringComparison.Ordinal))
                {
                    return $"a status line without its JSON object: {line[..Math.Min(line.Length, 300)]}";
                }

                using JsonDocument doc = JsonDocument.Parse(line["status ".Length..]);
                JsonElement root = doc.RootElement;
                long frame = root.GetProperty("frame").GetInt64();
                double time = root.GetProperty("time").GetDouble();
                if (frame <= lastFrame || time < lastTime || !double.IsFinite(time))
                {
                    return $"frame or time went backwards: {line[..Math.Min(line.Length, 300)]}";
                }

                foreach (JsonProperty p in root.EnumerateObject())
                {
                    if (p.Value.ValueKind == JsonValueKind.String && p.Value.GetString()!.StartsWith("error:", StringComparison.Ordinal))
                    {
                        return $"status field {p.Name} failed: {p.Value.GetString()}";
                    }
                }

                lastFrame = frame;
                lastTime = time;
            }
            catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                return $"a status line that is not well-formed ({e.Message}): {line[..Math.Min(line.Length, 300)]}";
            }
        }

        return null;
    }

    private static string Tail(string text) => text.Length <= 3000 ? text : text[^3000..];

    /// <summary>The events of one run in blocks of <see cref="StatusEvery"/>, each ending in a status line.</summary>
    internal static List<string> Blocks(int seed, int events, int width = 1280, int height = 720, IReadOnlyList<(int X, int Y, int W, int H)>? targets = null)
    {
        var r = new Random(seed);
        string X() => r.Next(-40, width + 40).ToString(CultureInfo.InvariantCulture);
        string Y() => r.Next(-40, height + 40).ToString(CultureInfo.InvariantCulture);
        var blocks = new List<string>();
        var sb = new StringBuilder(StatusEvery * 20);
        for (int i = 1; i <= events; i++)
        {
            int roll = r.Next(100);
            if (roll < 38 && targets is { Count: > 0 } && r.Next(3) == 0)
            {
                // A third of the taps aim at something the scene says can be touched.
                (int tx, int ty, int tw, int th) = targets[r.Next(targets.Count)];
                Line(sb, $"tap {tx + r.Next(Math.Max(tw, 1))} {ty + r.Next(Math.Max(th, 1))}");
            }
            else if (roll < 38)
            {
                Line(sb, $"tap {X()} {Y()}");
            }
            else if (roll < 52)
            {
                Line(sb, $"drag {X()} {Y()} {X()} {Y()} {(r.Next(4) == 0 ? 0 : r.Next(1, 9) * 0.05):0.##}");
            }
            else if (roll < 58)
            {
                // A press held over a few moves, or a press with no release until a later event.
                Line(sb, $"down {X()} {Y()}");
                for (int m = r.Next(4); m > 0; m--)
                {
                    Line(sb, $"move {X()} {Y()}");
                }

                if (r.Next(5) > 0)
                {
                    Line(sb, $"up {X()} {Y()}");
                }
            }
            else if (roll < 78)
            {
                // Escape on the game's menu quits; a quarter of its share keeps the runs long enough to go deep.
                string key = Keys[r.Next(Keys.Length)];
                if (key == "Escape" && r.Next(4) != 0)
                {
                    key = Keys[r.Next(Keys.Length)];
                }

                Line(sb, "key " + key);
            }
            else if (roll < 88)
            {
                var text = new StringBuilder();
                // Now and then a long paste, up to what a script line may carry.
                for (int n = r.Next(50) == 0 ? r.Next(200, 1000) : r.Next(1, 12); n > 0; n--)
                {
                    text.Append(TextPieces[r.Next(TextPieces.Length)]);
                }

                Line(sb, $"text \"{text}\"");
            }
            else if (roll < 91)
            {
                Line(sb, "pad " + PadButtons[r.Next(PadButtons.Length)]);
            }
            else if (roll < 93)
            {
                Line(sb, string.Create(CultureInfo.InvariantCulture, $"stick {(r.NextDouble() * 2) - 1:0.##} {(r.NextDouble() * 2) - 1:0.##} {r.Next(0, 11) * 0.05:0.##}"));
            }
            else if (roll < 96)
            {
                // Rarely the window's close button: the app quits (or, under the child lock, asks the grown-ups).
                Line(sb, r.Next(300) == 0 ? "close" : $"frames {r.Next(1, 4)}");
            }
            else
            {
                Line(sb, $"wait {r.Next(1, 16) * 0.05:0.##}");
            }

            if (i % StatusEvery == 0 || i == events)
            {
                Line(sb, "status");
                blocks.Add(sb.ToString());
                sb.Clear();
            }
        }

        return blocks;
    }

    private static void Line(StringBuilder sb, string line) => sb.Append(line).Append('\n');

    // What the scene's status lists under "targets" (window rectangles of its buttons and colliders), if anything.
    private static List<(int X, int Y, int W, int H)> Targets(string scene, string language, int width, int height)
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "wait 2", "status", "quit");
        RunResult run = PeluProcess.Run(["--headless", "--scene", scene, "--language", language, "--window", $"{width}x{height}", "--prefs", "prefs.json", "--script", script], dir, null, TimeSpan.FromSeconds(60));
        Directory.Delete(dir, recursive: true);
        var targets = new List<(int, int, int, int)>();
        string? line = run.statusLines.FirstOrDefault();
        if (line is null)
        {
            return targets;
        }

        using JsonDocument doc = JsonDocument.Parse(line["status ".Length..]);
        if (doc.RootElement.TryGetProperty("targets", out JsonElement found) && found.ValueKind == JsonValueKind.Object)
        {
            foreach (JsonProperty t in found.EnumerateObject())
            {
                JsonElement v = t.Value;
                if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("x", out JsonElement x) && v.TryGetProperty("y", out JsonElement y)
                    && v.TryGetProperty("width", out JsonElement w) && v.TryGetProperty("height", out JsonElement h))
                {
                    targets.Add(((int)x.GetDouble(), (int)y.GetDouble(), (int)w.GetDouble(), (int)h.GetDouble()));
                }
            }
        }

        return targets;
    }

    // Most runs in the usual window, some in the odd sizes people and tablets have, down to the smallest allowed.
    private static (int width, int height) WindowSize(int seed)
    {
        (int, int)[] sizes = [(1280, 720), (1280, 720), (1280, 720), (64, 64), (320, 480), (800, 600), (1024, 1366), (2560, 1080)];
        return sizes[seed % sizes.Length];
    }
}

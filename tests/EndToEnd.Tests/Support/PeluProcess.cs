/*
 * Finds the built program, starts it with chosen arguments, display and environment, and gathers
 * its exit code and output into a RunResult. Run does the whole job by calling Start and then
 * Finish; a test that must act while the program runs calls Start itself and may hand the process
 * to Finish later. Work directories are recorded in a shared list as they are made and deleted
 * when the test process exits. The path of the program is worked out once, from where the tests
 * themselves were built.
 */
using System.Diagnostics;
using System.Text;

namespace EndToEnd.Tests.Support;

/// <summary>The output of one finished run of the real program.</summary>
public sealed record RunResult(int exitCode, string stdout, string stderr)
{
    /// <summary>
    /// Filtered from stdout again at each enumeration; other lines the program prints are dropped,
    /// and the "status " prefix stays on.
    /// </summary>
    public IEnumerable<string> statusLines =>
        stdout.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("status ", StringComparison.Ordinal));

    public override string ToString() => $"exit {exitCode}\n--- stdout\n{stdout}\n--- stderr\n{stderr}";
}

/// <summary>Starts the built Pelu program, as a user would, and collects what it prints.</summary>
public static class PeluProcess
{
    /// <summary>
    /// The search runs at first use. If it fails, Lazy keeps the exception and throws it again at
    /// later uses.
    /// </summary>
    private static readonly Lazy<string> Binary = new(FindBinary);

    public static string binaryPath => Binary.Value;

    public static string binaryDirectory => Path.GetDirectoryName(Binary.Value)!;

    /// <summary>A new empty directory for one test's files.</summary>
    public static string NewWorkDirectory()
    {
        string dir = Path.Combine(Path.GetTempPath(), "pelu-e2e-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(dir);
        lock (WorkDirectories)
        {
            // The list is empty only before the first directory, as it is cleared only at exit, so
            // the handler is registered once. The check and the Add share one lock, so tests
            // running in parallel cannot both register it.
            if (WorkDirectories.Count == 0)
            {
                AppDomain.CurrentDomain.ProcessExit += (_, _) => RemoveWorkDirectories();
            }

            WorkDirectories.Add(dir);
        }

        return dir;
    }

    /// <summary>With this set in the environment the tests' work directories stay for a look afterwards.</summary>
    public const string KeepWorkVariable = "PELU_KEEP_TEST_DIRS";

    /// <summary>
    /// Also serves as the lock that guards its own contents.
    /// </summary>
    private static readonly List<string> WorkDirectories = [];

    // At the end of the test run: screenshots, captures and logs of every test go, unless asked to stay.
    private static void RemoveWorkDirectories()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable(KeepWorkVariable)))
        {
            Console.Error.WriteLine($"{KeepWorkVariable}: the tests' work directories stay under {Path.GetTempPath()}pelu-e2e-*");
            return;
        }

        lock (WorkDirectories)
        {
            foreach (string dir in WorkDirectories)
            {
                try
                {
                    Directory.Delete(dir, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A directory a test made unwritable on purpose, or one a still-running child holds: left.
                }
            }

            WorkDirectories.Clear();
        }
    }

    /// <summary>
    /// The caller owns the returned process and must dispose it. Both output streams are pipes that
    /// someone has to read, or a talkative program blocks once one fills up.
    /// </summary>
    public static Process Start(IEnumerable<string> args, string workingDirectory, string? display, IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(binaryPath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = workingDirectory,
        };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        // The child starts with a copy of the tests' environment. Removing both variables makes a
        // null display mean none, instead of the desktop the tests were started from.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
        }

        // Applied last, so an entry here wins over the inherited value and even over the display
        // set above.
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[name] = value;
        }

        return Process.Start(psi) ?? throw new InvalidOperationException("the program did not start");
    }

    /// <summary>Runs to the end (or kills it after the timeout and fails).</summary>
    public static RunResult Run(IEnumerable<string> args, string workingDirectory, string? display, TimeSpan timeout, IReadOnlyDictionary<string, string>? environment = null)
    {
        using Process p = Start(args, workingDirectory, display, environment);
        return Finish(p, timeout);
    }

    /// <summary>
    /// Takes a started process to its end but leaves disposing to the caller. Output the caller has
    /// already read is missing from the result.
    /// </summary>
    public static RunResult Finish(Process p, TimeSpan timeout)
    {
        p.StandardInput.Close();
        // Both reads start before the wait, since a child stuck on a full pipe would never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // The whole tree goes, because a surviving child that holds the pipes would keep the
            // reads in the message below from completing.
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"Pelu did not finish within {timeout.TotalSeconds} s.\n--- stdout\n{stdout.Result}\n--- stderr\n{stderr.Result}");
        }

        p.WaitForExit();
        // Result blocks until the stream has closed, so text still in the pipe at the exit is
        // included.
        return new RunResult(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string WriteScript(string directory, params string[] lines)
    {
        string path = Path.Combine(directory, "script.txt");
        // No byte order mark is written, so the file begins with the first command itself. The
        // name is fixed: a second script in the same directory replaces the first.
        File.WriteAllText(path, string.Join('\n', lines) + "\n", new UTF8Encoding(false));
        return path;
    }

    // The program as built next to this test: src/Pelu/bin/<configuration>/<framework>/Pelu.
    private static string FindBinary()
    {
        // The last two directory names select the build: tests in bin/Release/<framework> look for
        // the program under Release and that same framework.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = here.Name;
        string configuration = here.Parent?.Name ?? "Debug";
        DirectoryInfo? root = here;
        // Climbs one parent at a time to the directory holding the solution file; root becomes
        // null past the top of the file system.
        while (root is not null && !File.Exists(Path.Combine(root.FullName, "Pelu.sln")))
        {
            root = root.Parent;
        }

        if (root is null)
        {
            throw new InvalidOperationException($"no Pelu.sln above {AppContext.BaseDirectory}");
        }

        string name = OperatingSystem.IsWindows() ? "Pelu.exe" : "Pelu";
        string path = Path.Combine(root.FullName, "src", "Pelu", "bin", configuration, framework, name);
        if (!File.Exists(path))
        {
            throw new InvalidOperationException($"the Pelu program was not built at {path}");
        }

        return path;
    }
}

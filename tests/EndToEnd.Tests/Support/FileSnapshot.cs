using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests.Support;

/// <summary>What files exist, and which are new, for the tests that prove nothing was written.</summary>
public static partial class FileSnapshot
{
    // Tool caches the test run itself keeps writing to, not the program under test.
    private static readonly string[] SkippedNames = [".nuget", ".dotnet", ".cache", ".local", "TestResults", "obj"];

    /// <summary>Every file under the roots with its last write time (caches of the build tools left out).</summary>
    public static Dictionary<string, DateTime> Take(IEnumerable<string> roots)
    {
        var files = new Dictionary<string, DateTime>(StringComparer.Ordinal);
        foreach (string root in roots.Distinct())
        {
            Walk(new DirectoryInfo(root), files, depth: 0);
        }

        return files;
    }

    /// <summary>
    /// Files anywhere on the machine newer than the marker, leaving out the kernel's and devices' trees
    /// (/proc, /sys, /dev, /run), as <c>find</c> sees them.
    /// </summary>
    public static List<string> NewerThan(string marker)
    {
        var psi = new ProcessStartInfo("find") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "/", "(", "-path", "/proc", "-o", "-path", "/sys", "-o", "-path", "/dev", "-o", "-path", "/run", ")", "-prune", "-o", "-newer", marker, "-type", "f", "-print" })
        {
            psi.ArgumentList.Add(a);
        }

        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        _ = err.Result;
        return [.. output.Split('\n', StringSplitOptions.RemoveEmptyEntries)];
    }

    /// <summary>The names raylib gives its F12 screenshots and Ctrl+F12 recordings.</summary>
    public static bool LooksLikeRaylibCapture(string path) => CaptureName().IsMatch(Path.GetFileName(path));

    [GeneratedRegex(@"^(screenshot\d{3,}\.png|screenrec\d{3,}\.gif)$")]
    private static partial Regex CaptureName();

    private static void Walk(DirectoryInfo dir, Dictionary<string, DateTime> files, int depth)
    {
        if (depth > 12 || !dir.Exists)
        {
            return;
        }

        try
        {
            foreach (FileInfo f in dir.EnumerateFiles())
            {
                files[f.FullName] = f.LastWriteTimeUtc;
            }

            foreach (DirectoryInfo d in dir.EnumerateDirectories())
            {
                if (Array.IndexOf(SkippedNames, d.Name) < 0 && (d.Attributes & FileAttributes.ReparsePoint) == 0)
                {
                    Walk(d, files, depth + 1);
                }
            }
        }
        catch (Exception e) when (e is UnauthorizedAccessException or IOException)
        {
            // Unreadable corners cannot have been written by the program either.
        }
    }
}

using System.Diagnostics;

namespace AssetForge.Content;

/// <summary>A generation step that cannot go on; the message says what to do.</summary>
public sealed class ForgeException(string message) : Exception(message);

/// <summary>
/// The programs the content generators call: Festival for the English narrator, espeak-ng for the Lithuanian one
/// and the songs, sox for Vorbis encoding.
/// </summary>
internal static class ExternalTools
{
    public const string Espeak = "espeak-ng";
    public const string Sox = "sox";
    public const string Festival = "festival";

    /// <summary>Not a program: Festival's English voice, which comes in a package of its own.</summary>
    public const string FestivalVoice = "festvox-us-slt-hts";

    private static readonly Dictionary<string, string> InstallHints = new()
    {
        [Espeak] = "install it with 'sudo apt-get install espeak-ng' (it speaks the Lithuanian narrator and the songs)",
        [Sox] = "install it with 'sudo apt-get install sox' (it slows the English narrator and encodes the music as Ogg Vorbis)",
        [Festival] = "install it with 'sudo apt-get install festival festvox-us-slt-hts' (it speaks the English narrator)",
        [FestivalVoice] = "install it with 'sudo apt-get install festvox-us-slt-hts' (Festival's English voice for the narrator)",
    };

    public static string Hint(string tool) => InstallHints[tool];

    /// <summary>
    /// Fails before any work starts if a tool is missing, naming the tool and how to get it.
    /// <paramref name="searchPath"/> stands in for $PATH.
    /// </summary>
    public static void Require(IEnumerable<string> tools, string? searchPath = null, Func<bool>? hasFestivalVoice = null)
    {
        List<string> wanted = [.. tools];
        List<string> lines = [.. wanted.Where(t => Find(t, searchPath) == null).Select(t => $"'{t}' is not on the PATH: {InstallHints[t]}.")];
        if (wanted.Contains(Festival) && Find(Festival, searchPath) != null && !(hasFestivalVoice ?? AssetForge.Content.Festival.HasVoice)())
        {
            lines.Add($"Festival's voice '{AssetForge.Content.Festival.Voice}' is not installed: {InstallHints[FestivalVoice]}.");
        }

        if (lines.Count > 0)
        {
            throw new ForgeException(string.Join(Environment.NewLine, lines));
        }
    }

    public static string? Find(string tool, string? searchPath = null)
    {
        string path = searchPath ?? Environment.GetEnvironmentVariable("PATH") ?? "";
        foreach (string dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = Path.Combine(dir, tool);
            if (File.Exists(candidate))
            {
                return candidate;
            }

            if (OperatingSystem.IsWindows() && File.Exists(candidate + ".exe"))
            {
                return candidate + ".exe";
            }
        }

        return null;
    }

    /// <summary>Runs a tool to completion and returns its standard output; a failure names the tool and the step.</summary>
    public static byte[] Run(string tool, IEnumerable<string> args, string step)
    {
        string exe = Find(tool) ?? throw new ForgeException($"'{tool}' is not on the PATH ({step}): {InstallHints[tool]}.");
        ProcessStartInfo info = new(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        using Process p = Process.Start(info) ?? throw new ForgeException($"could not start '{tool}' for {step}");
        Task<string> err = p.StandardError.ReadToEndAsync();
        using MemoryStream output = new();
        p.StandardOutput.BaseStream.CopyTo(output);
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new ForgeException($"'{tool}' failed while {step} (exit code {p.ExitCode}): {err.Result.Trim()}");
        }

        return output.ToArray();
    }
}

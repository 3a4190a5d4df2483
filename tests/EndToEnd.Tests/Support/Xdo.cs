/*
 * Runs the xdotool command against a chosen X display and returns its trimmed output, turning
 * failures into exceptions. WaitForWindow polls through Run and relies on the exception types: a
 * non-zero exit means "try again", while a hung call ends the wait.
 */
using System.Diagnostics;

namespace EndToEnd.Tests.Support;

/// <summary>Real X input and window control through xdotool.</summary>
public static class Xdo
{
    public static string Run(string xdotool, string display, params string[] args)
    {
        var psi = new ProcessStartInfo(xdotool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["DISPLAY"] = display;
        using Process p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read here, so neither
        // pipe can fill up and stall xdotool.
        Task<string> err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " hung");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {err.Result}");
        }

        return output.Trim();
    }

    /// <summary>The id of the window titled exactly "Pelu", once it exists.</summary>
    public static string WaitForWindow(string xdotool, string display, TimeSpan timeout)
    {
        // The deadline is checked between attempts, so a search already under way may finish after
        // it.
        DateTime end = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < end)
        {
            try
            {
                // The name is a regular expression, and the anchors keep out windows that merely
                // contain "Pelu".
                string ids = Run(xdotool, display, "search", "--name", "^Pelu$");
                // Several matches come back one per line; the first is taken.
                string first = ids.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
                if (first.Length > 0)
                {
                    return first;
                }
            }
            catch (InvalidOperationException)
            {
                // Not there yet: xdotool search fails when nothing matches.
            }

            // Reached after a failed search and after one that printed nothing, so both are
            // retried at the same pace.
            Thread.Sleep(100);
        }

        throw new TimeoutException("the Pelu window did not appear");
    }
}

/*
 * Starts the program with a null display and without `--headless`, and expects exit code 1 with
 * the reason on stderr.
 */
namespace EndToEnd.Tests;

/// <summary>The real program asked for a window where there is no display.</summary>
public sealed class NoDisplayTests
{
    [Fact]
    public void A_window_without_a_display_is_refused_with_what_to_install()
    {
        string dir = Support.PeluProcess.NewWorkDirectory();
        string script = Support.PeluProcess.WriteScript(dir, "status", "quit");

        Support.RunResult run = Support.PeluProcess.Run(["--script", script], dir, display: null, TimeSpan.FromSeconds(30));

        Assert.Equal(1, run.exitCode);
        Assert.Contains("no display", run.stderr, StringComparison.Ordinal);
        Assert.Contains("xvfb", run.stderr, StringComparison.Ordinal);
        // The script asks for a status first, so an empty list shows that the refusal came before
        // any command ran.
        Assert.Empty(run.statusLines);
    }
}

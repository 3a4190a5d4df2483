/*
 * Feeds scripts to the program and checks its exit code, its output and the files it leaves. Some
 * tests call Program.Run inside the test process, which lets them pass their own writers or
 * register a scene; others start the built program as a child, where the real streams and process
 * exit count. The exit codes follow one scheme: 2 when the input is refused before any step runs,
 * 1 when a run that has started fails, 0 on success. Each test works in a directory of its own, so
 * scripts, prefs and outputs do not collide.
 */
using System.Text.Json;
using EndToEnd.Tests.Support;
using Pelu.Driver;
using Platform.Input;
using Platform.Scene;

namespace EndToEnd.Tests;

/// <summary>The real program run on scripts: what it refuses to read or write, and what its runs give.</summary>
public sealed class ScriptTests
{
    [Fact]
    public void Only_the_first_twenty_errors_are_listed()
    {
        string dir = PeluProcess.NewWorkDirectory();
        // Command i stands on script line i, so the number in an error message can be checked
        // against its place in the list.
        string script = PeluProcess.WriteScript(dir, [.. Enumerable.Range(1, 500).Select(i => "jump " + i)]);
        var stderr = new StringWriter();

        int code = Pelu.Program.Run(["--headless", "--script", script], TextWriter.Null, stderr);

        Assert.Equal(2, code);
        string[] lines = stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(20, lines.Count(l => l.Contains("unknown command 'jump'", StringComparison.Ordinal)));
        Assert.Contains($"{script}:20: unknown command", lines[19], StringComparison.Ordinal);
        Assert.Contains($"{script}: … and 480 more", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("the script has 500 errors", stderr.ToString(), StringComparison.Ordinal);
    }

    public enum NotAScript
    {
        Fifo,
        Device,
        Directory,
        TooBig,
    }

    [Theory]
    [InlineData(NotAScript.Fifo, "not a regular file")]
    [InlineData(NotAScript.Device, "not a regular file")]
    [InlineData(NotAScript.Directory, "is a directory")]
    [InlineData(NotAScript.TooBig, "larger than 1048576 bytes")]
    public async Task Only_a_regular_file_of_sane_size_is_read_as_a_script(NotAScript kind, string reason)
    {
        string dir = PeluProcess.NewWorkDirectory();
        string path = Path.Combine(dir, "script.txt");
        switch (kind)
        {
            case NotAScript.Fifo:
                // Opening a FIFO for reading would wait for a writer that never comes.
                Fixtures.MakeFifo(path);
                break;
            case NotAScript.Device:
                // Reading this device never reaches an end, so the program has to refuse it by its
                // kind and not by how much it has read.
                path = "/dev/zero";
                break;
            case NotAScript.Directory:
                Directory.CreateDirectory(path);
                break;
            default:
                // Nine bytes a line times 200,000 lines is 1,800,000 bytes, above the limit of
                // 1,048,576. Each line is a valid command, so size is the only ground for refusal.
                File.WriteAllText(path, string.Concat(Enumerable.Repeat("frames 1\n", 200_000)));
                break;
        }

        var stderr = new StringWriter();
        // Run on another thread so that a read that blocks fails the test after 20 seconds through
        // WaitAsync, instead of hanging the whole test run.
        Task<int> run = Task.Run(() => Pelu.Program.Run(["--headless", "--script", path], TextWriter.Null, stderr));

        int code = await run.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(2, code);
        Assert.Contains($"cannot read the script '{path}': it ", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains(reason, stderr.ToString(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_screenshot_into_a_directory_or_a_pipe_is_refused_before_anything_runs(bool fifo)
    {
        string dir = PeluProcess.NewWorkDirectory();
        string target = Path.Combine(dir, "shot.png");
        if (fifo)
        {
            Fixtures.MakeFifo(target);
        }
        else
        {
            Directory.CreateDirectory(target);
        }

        string script = PeluProcess.WriteScript(dir, "status", "screenshot shot.png", "quit");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        string before = Directory.GetCurrentDirectory();
        // The script names its screenshot by a relative path and the program runs in this process,
        // so the directory has to be changed here. It is process-wide state, hence the finally
        // that puts it back even when the run throws.
        Directory.SetCurrentDirectory(dir);
        int code;
        try
        {
            code = Pelu.Program.Run(["--headless", "--script", script], stdout, stderr);
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
        }

        Assert.Equal(2, code);
        // The status command stands before the screenshot, so empty output shows that the target
        // was checked before the first step ran.
        Assert.Empty(stdout.ToString());
        Assert.Contains($"{script}:2: screenshot PATH '{target}' is not a regular file", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_standard_output_ends_the_run_with_1_and_a_message()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "status", "frames 100000", "status", "quit");
        var stderr = new StringWriter();

        int code = Pelu.Program.Run(["--headless", "--script", script, "--prefs", Path.Combine(dir, "prefs.json")], new FullDisk(), stderr);

        Assert.Equal(1, code);
        Assert.Contains($"{script}:1: cannot write the status line to standard output: No space left on device", stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void Standard_output_on_a_full_device_is_reported_not_thrown()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "status", "quit");
        var psi = new System.Diagnostics.ProcessStartInfo("/bin/sh") { RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        // The shell is needed only to point standard output at /dev/full, where each write fails
        // for lack of space. With exec the program takes the shell's place, so the exit code and
        // the error text are its own. The arguments after the command arrive as $0, $1 and $2,
        // which spares quoting the paths.
        psi.ArgumentList.Add("exec \"$0\" --headless --script \"$1\" --prefs \"$2\" > /dev/full");
        psi.ArgumentList.Add(PeluProcess.binaryPath);
        psi.ArgumentList.Add(script);
        psi.ArgumentList.Add(Path.Combine(dir, "prefs.json"));
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Read to the end before waiting: a child that fills the error pipe would block, and the
        // wait would then run out.
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));

        Assert.Equal(1, p.ExitCode);
        Assert.Contains("cannot write the status line to standard output", err, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled exception", err, StringComparison.Ordinal);
    }

    [Fact]
    public void A_mix_that_cannot_be_written_in_full_fails_the_run()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "frames 30", "status", "quit");
        string wav = Path.Combine(dir, "mix.wav");
        // The link lets the mix file be opened as usual while the writes to it fail, so the error
        // shows up only once sound is written. Standard output still works, which is why one
        // status line is expected below.
        File.CreateSymbolicLink(wav, "/dev/full");
        var stdout = new StringWriter();
        var stderr = new StringWriter();

        int code = Pelu.Program.Run(["--headless", "--script", script, "--audio-out", wav, "--prefs", Path.Combine(dir, "prefs.json")], stdout, stderr);

        Assert.Equal(1, code);
        Assert.Single(stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("status ", StringComparison.Ordinal));
        Assert.Contains($"pelu: the mix could not be written in full to '{wav}'", stderr.ToString(), StringComparison.Ordinal);
    }

    private sealed class FullDisk : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// The base class sends its other text overloads through this one, so a single override
        /// makes strings and lines fail too.
        /// </summary>
        public override void Write(char value) => throw new IOException("No space left on device");
    }

    [Fact]
    public void A_headless_run_is_deterministic_and_a_tap_on_the_box_counts()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "frames 10", "status", "tap 60 690", "tap 640 360", "status", "quit");

        RunResult run = PeluProcess.Run(["--scene", "demo", "--headless", "--fixed-dt", "0.02", "--script", script], dir, null, TimeSpan.FromSeconds(60));

        Assert.True(run.exitCode == 0, run.ToString());
        JsonElement[] status = [.. run.statusLines.Select(l => JsonDocument.Parse(l["status ".Length..]).RootElement)];
        Assert.Equal(2, status.Length);
        // Ten frames, then the status frame itself: eleven steps of 0.02 s.
        Assert.Equal(11, status[0].GetProperty("frame").GetInt32());
        Assert.Equal(0.22, status[0].GetProperty("time").GetDouble(), 4);
        Assert.Equal(0, status[0].GetProperty("demoHits").GetInt32());
        // The first tap misses the box and the second hits it. Each tap takes two frames and the
        // status one more: 11 + 2 + 2 + 1 = 16.
        Assert.Equal(16, status[1].GetProperty("frame").GetInt32());
        Assert.Equal(1, status[1].GetProperty("demoHits").GetInt32());
    }

    [Fact]
    public void Audio_out_writes_the_mix_by_the_frame_clock_silent_until_the_box_is_hit()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "frames 30", "tap 640 360", "frames 30", "quit");

        RunResult run = PeluProcess.Run(["--scene", "demo", "--headless", "--fixed-dt", "0.02", "--audio-out", "out/mix.wav", "--script", script], dir, null, TimeSpan.FromSeconds(60));

        Assert.True(run.exitCode == 0, run.ToString());
        byte[] wav = File.ReadAllBytes(Path.Combine(dir, "out", "mix.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BitConverter.ToInt16(wav, 22));
        Assert.Equal(44100, BitConverter.ToInt32(wav, 24));
        // Chunks start after the 12-byte RIFF header. Each has a 4-byte name and a 4-byte length
        // before its content, so the loop steps over 8 bytes plus that length until it meets the
        // data chunk.
        int data = 12;
        while (System.Text.Encoding.ASCII.GetString(wav, data, 4) != "data")
        {
            data += 8 + BitConverter.ToInt32(wav, data + 4);
        }

        int bytes = BitConverter.ToInt32(wav, data + 4);
        // 62 frames of 0.02 s at 44.1 kHz, 4 bytes a stereo frame; 0.02 as a float step may lose the last one.
        Assert.InRange(bytes / 4, (62 * 882) - 1, 62 * 882);
        // Reads the first channel only: a stereo frame is two 16-bit samples, and the 8 skips the
        // data chunk's own header.
        short Sample(int frame) => BitConverter.ToInt16(wav, data + 8 + (frame * 4));
        int loudest = 0;
        // The 30 frames before the tap cover 30 × 882 = 26,460 samples, and each must be exactly
        // zero. The loop for the hit starts one frame later, at 31 × 882, leaving out the tap's
        // first frame.
        for (int f = 0; f < 30 * 882; f++)
        {
            Assert.Equal(0, Sample(f));
        }

        for (int f = 31 * 882; f < bytes / 4; f++)
        {
            // The cast to int matters: Math.Abs on a short throws for -32768, a value that a
            // sample at full volume can have.
            loudest = Math.Max(loudest, Math.Abs((int)Sample(f)));
        }

        Assert.True(loudest > 3000, $"the hit was not heard (loudest sample {loudest})");
    }

    [Fact]
    public void A_script_with_errors_runs_nothing_names_every_bad_line_and_exits_with_2()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "status", "# fine", "wait x", "tap 1 2", "jump", "quit");

        RunResult run = PeluProcess.Run(["--headless", "--script", script, "--prefs", "prefs.json"], dir, null, TimeSpan.FromSeconds(60));

        Assert.Equal(2, run.exitCode);
        Assert.Empty(run.statusLines);
        Assert.Contains($"{script}:3: wait: SECONDS must be a number, got 'x'", run.stderr, StringComparison.Ordinal);
        Assert.Contains($"{script}:5: unknown command 'jump'", run.stderr, StringComparison.Ordinal);
        Assert.DoesNotContain(":4:", run.stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_screenshot_fails_clearly_after_what_ran_before_it()
    {
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "status", "screenshot shot.png", "status", "quit");

        RunResult run = PeluProcess.Run(["--headless", "--script", script, "--prefs", "prefs.json"], dir, null, TimeSpan.FromSeconds(60));

        Assert.Equal(1, run.exitCode);
        // Unlike a bad target path, the missing window is met only when the step is reached: the
        // first status is printed and the second never is.
        Assert.Single(run.statusLines);
        Assert.Contains($"{script}:2: screenshot failed: the headless host has no window", run.stderr, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir, "shot.png")));
    }

    [Fact]
    public void An_unknown_scene_is_refused_and_the_known_ones_are_listed()
    {
        // Registered in this process, so the run has to be in this process too; a child would not
        // know the scene and could not list it.
        SceneRegistry.Register("empty-test-scene", _ => { });
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "quit");
        var stderr = new StringWriter();

        int code = Pelu.Program.Run(["--headless", "--script", script, "--scene", "nowhere"], TextWriter.Null, stderr);

        Assert.Equal(2, code);
        Assert.Contains("unknown scene 'nowhere'", stderr.ToString(), StringComparison.Ordinal);
        Assert.Contains("empty-test-scene", stderr.ToString(), StringComparison.Ordinal);
    }
}

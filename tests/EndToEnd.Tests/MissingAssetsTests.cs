/*
 * Copies the built program's directory tree without its asset folders, then runs that copy as a
 * child process to check how it fails when a scene file is absent or unusable. xUnit creates the
 * copy once and shares it between the theory's cases, which run one after another. Each case
 * therefore first rebuilds the copy's asset folder into the state it needs, then starts the
 * program and checks its exit code, error text and status lines.
 */
using System.Diagnostics;
using EndToEnd.Tests.Support;

namespace EndToEnd.Tests;

/// <summary>The built program copied without its assets beside it, as after a build in a clone where they were never made.</summary>
public sealed class BareProgram
{
    public BareProgram()
    {
        directory = Path.Combine(PeluProcess.NewWorkDirectory(), "bin");
        Copy(new DirectoryInfo(PeluProcess.binaryDirectory), directory);
    }

    public string directory { get; }

    public string assets => Path.Combine(directory, "assets");

    /// <summary>
    /// Recurses through the tree. The target must be new, because CopyTo without an overwrite flag
    /// throws on an existing file.
    /// </summary>
    private static void Copy(DirectoryInfo from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (FileInfo f in from.GetFiles())
        {
            f.CopyTo(Path.Combine(to, f.Name));
        }

        foreach (DirectoryInfo d in from.GetDirectories())
        {
            // Folders of this name are skipped at every depth, so the copy has no assets until a
            // test case creates them.
            if (d.Name != "assets")
            {
                Copy(d, Path.Combine(to, d.Name));
            }
        }
    }
}

/// <summary>Without the scene's asset the program names the file and the command that makes it, and fails.</summary>
public sealed class MissingAssetsTests(BareProgram bare) : IClassFixture<BareProgram>
{
    public enum Assets
    {
        None,
        Empty,
        Corrupt,
        Swapped,
    }

    private const string Make = "dotnet run --project tools/AssetForge -- --out assets";

    /// <summary>
    /// Attribute arguments must be constants, so {assets} stands for a path known only once the
    /// fixture exists. The text is matched as a substring, so the Corrupt case leaves open what
    /// follows "cannot be read".
    /// </summary>
    [Theory]
    [InlineData("game", Assets.None, "the book's main scene is missing: there is no {assets}/Scene/main.glb.")]
    [InlineData("book", Assets.Empty, "the book's main scene is missing: there is no {assets}/Scene/main.glb.")]
    [InlineData("object Ostrich", Assets.Empty, "the book's main scene is missing: there is no {assets}/Scene/main.glb.")]
    [InlineData("main-preview", Assets.None, "the book's main scene is missing: there is no {assets}/Scene/main.glb.")]
    [InlineData("demo", Assets.None, "the demo scene is missing: there is no {assets}/demo/demo_scene.glb.")]
    [InlineData("game", Assets.Corrupt, "the book's main scene {assets}/Scene/main.glb cannot be read")]
    [InlineData("book", Assets.Swapped, "the book's main scene {assets}/Scene/main.glb has no bookObject.")]
    [InlineData("demo", Assets.Swapped, "the demo scene {assets}/demo/demo_scene.glb has no DemoTarget node.")]
    public void The_program_says_which_file_is_missing_and_how_to_make_it_and_fails(string scene, Assets state, string message)
    {
        Prepare(state);
        string dir = PeluProcess.NewWorkDirectory();
        string script = PeluProcess.WriteScript(dir, "status", "quit");

        // The executable's file name is joined to the copied directory, so the bare copy runs and
        // not the build that has its assets.
        var psi = new ProcessStartInfo(Path.Combine(bare.directory, Path.GetFileName(PeluProcess.binaryPath)))
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            WorkingDirectory = dir,
        };
        // A scene with a parameter becomes separate arguments: "object Ostrich" is passed as
        // --scene, object, Ostrich.
        foreach (string a in (string[])["--headless", "--script", script, "--prefs", "prefs.json", "--scene", .. scene.Split(' ')])
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment.Remove("DISPLAY");
        using Process p = Process.Start(psi)!;
        RunResult run = PeluProcess.Finish(p, TimeSpan.FromSeconds(60));

        Assert.True(run.exitCode == 1, run.ToString());
        Assert.Contains("pelu: " + message.Replace("{assets}", bare.assets, StringComparison.Ordinal), run.stderr, StringComparison.Ordinal);
        Assert.Contains($"Make the assets with `{Make}` in the repository", run.stderr, StringComparison.Ordinal);
        // Nothing stood in: the scene never ran a frame, so the script's status was never printed.
        Assert.Empty(run.statusLines);
        Assert.DoesNotContain("Unhandled exception", run.stderr, StringComparison.Ordinal);
    }

    // Swapped: each scene file holds the other scene, a readable model without the parts asked for.
    private void Prepare(Assets state)
    {
        // An earlier case may have left files in the shared copy, and File.Copy below would throw
        // on an existing target.
        if (Directory.Exists(bare.assets))
        {
            Directory.Delete(bare.assets, recursive: true);
        }

        if (state == Assets.None)
        {
            return;
        }

        Directory.CreateDirectory(Path.Combine(bare.assets, "Scene"));
        Directory.CreateDirectory(Path.Combine(bare.assets, "demo"));
        string real = Path.Combine(PeluProcess.binaryDirectory, "assets");
        // Empty matches no case here and keeps just the two bare folders.
        switch (state)
        {
            case Assets.Corrupt:
                // Eleven bytes: the glTF magic, version 2 in little-endian, and three bytes of the
                // length field, one short of the 12-byte GLB header.
                File.WriteAllBytes(Path.Combine(bare.assets, "Scene", "main.glb"), [.. "glTF"u8, 2, 0, 0, 0, 9, 9, 9]);
                break;
            case Assets.Swapped:
                // Needs the real build's assets to exist, since File.Copy throws on a missing
                // source.
                File.Copy(Path.Combine(real, "demo", "demo_scene.glb"), Path.Combine(bare.assets, "Scene", "main.glb"));
                File.Copy(Path.Combine(real, "Scene", "main.glb"), Path.Combine(bare.assets, "demo", "demo_scene.glb"));
                break;
        }
    }
}

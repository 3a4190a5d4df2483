/*
 * Turns the command line into one of three jobs: drawing icons, drawing a contact sheet or
 * regenerating the assets. Main only picks the job, and the job's return value becomes the exit
 * code. For the assets, Forge.Run makes each product in memory, writes those that differ from the
 * disk, then hands the same folder to ContentForge.
 */
using System.CommandLine;

namespace AssetForge;

public static class Program
{
    public static int Main(string[] args)
    {
        var output = new Option<DirectoryInfo>("--out")
        {
            Description = "The asset folder to write into (the repository's assets/).",
            DefaultValueFactory = _ => new DirectoryInfo("assets"),
        };
        var sheet = new Option<FileInfo?>("--contact-sheet")
        {
            Description = "Instead of the assets, draws every letter object at rest and mid-action into this PNG (e.g. docs/objects.png).",
        };
        var icons = new Option<DirectoryInfo?>("--icons")
        {
            Description = "Instead of the assets, draws the program's desktop icons into DIR/hicolor/SIZExSIZE/apps/pelu.png (for the package).",
        };
        var root = new RootCommand("Regenerates Pelu's assets from code. The same inputs always give the same bytes.")
        {
            output,
            sheet,
            icons,
        };
        // The first match wins: with both --icons and --contact-sheet given, only the icons are
        // drawn. The asset run is reached when neither is present, and --out matters only there.
        root.SetAction(result => result.GetValue(icons) is DirectoryInfo iconDir
            ? Icons.AppIcon.Write(iconDir.FullName, Console.Out)
            : result.GetValue(sheet) is FileInfo file
            ? Objects.ContactSheet.Write(file.FullName, Console.Out)
            : Forge.Run(result.GetValue(output)!.FullName, Console.Out));
        return root.Parse(args).Invoke();
    }
}

/// <summary>Everything the tool knows how to make, by path under the asset folder.</summary>
public static class Forge
{
    /// <summary>Relative path (forward slashes) and the function that makes the file's bytes.</summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Make)> Products { get; } =
    [
        ("demo/demo_scene.glb", Demo.DemoScene.Build),
        .. Gui.GuiAtlases.Products,
        .. TextureFont.TextureFontForge.Products,
        .. MainScene.MainSceneAssets.Products,
        .. Objects.ObjectAssets.Products,
        .. Effects.EffectTemplates.Products,
        .. Translations.TranslationFiles.Products,
    ];

    /// <summary>Writes every product under <paramref name="outDir"/>; files whose bytes did not change are left alone.</summary>
    public static int Run(string outDir, TextWriter log)
    {
        foreach ((string path, Func<byte[]> make) in Products)
        {
            // The bytes are made even for a file that turns out unchanged, since they are what the
            // disk is compared with. An exception here ends the run and leaves earlier products
            // written.
            byte[] bytes = make();
            string file = Path.Combine(outDir, path.Replace('/', Path.DirectorySeparatorChar));
            // Product paths may hold subfolders, such as "demo/demo_scene.glb"; creating a folder
            // that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            if (File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(bytes))
            {
                log.WriteLine($"unchanged {path}");
                continue;
            }

            File.WriteAllBytes(file, bytes);
            log.WriteLine($"wrote     {path} ({bytes.Length} bytes)");
        }

        // Runs after the loop, so the products are already on disk, and its result is the exit
        // code of the whole asset run.
        return Content.ContentForge.Run(outDir, log);
    }
}

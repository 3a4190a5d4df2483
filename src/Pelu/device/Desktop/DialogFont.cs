using Platform;
using Platform.Rendering;

namespace Pelu.Device.Desktop;

/// <summary>The dialogs' typeface: Andika, made for beginning readers and clear for their parents too.</summary>
internal static class DialogFont
{
    private static readonly string RelativePath = Path.Combine("assets", "fonts", "Andika-Regular.ttf");

    /// <summary>
    /// The font shipped beside the program, else the repository's copy above it (a test run from the source
    /// tree); null with one warning when neither can be read.
    /// </summary>
    public static Font? Load()
    {
        string? path = Find();
        if (path is null)
        {
            Log.Warning($"[DialogOverlay] no {RelativePath} beside the program or in the source tree; dialogs show no text");
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"[DialogOverlay] cannot read {path}: {e.Message}; dialogs show no text");
            return null;
        }

        return Font.FromTrueType(data, "Andika", 512);
    }

    private static string? Find()
    {
        string beside = Path.Combine(AppContext.BaseDirectory, RelativePath);
        if (File.Exists(beside))
        {
            return beside;
        }

        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pelu.sln")))
            {
                string inRepository = Path.Combine(dir.FullName, RelativePath);
                return File.Exists(inRepository) ? inRepository : null;
            }
        }

        return null;
    }
}

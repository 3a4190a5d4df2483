using Platform.Resources;

namespace Platform.Tests.Resources;

/// <summary>An asset folder of its own under the temp directory, with a store over it; removed on dispose.</summary>
internal sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Outside = Path.Combine(Path.GetTempPath(), "pelu-assets-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Outside, "assets");
        Directory.CreateDirectory(Root);
        Store = new ResourceStore(Root);
    }

    /// <summary>The folder that holds the asset folder: files here must stay out of reach.</summary>
    public string Outside { get; }

    public string Root { get; }

    public ResourceStore Store { get; }

    /// <summary>Writes a file under the asset folder ("Pages/EN/page_A_left.png").</summary>
    public string Write(string relative, byte[] bytes)
    {
        string path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Outside, true);
        }
        catch (IOException)
        {
        }
    }
}

namespace Platform.Tests.Text;

/// <summary>Files of the repository itself, found from the test binaries by walking up to Pelu.sln.</summary>
internal static class RepoFiles
{
    public static string Root { get; } = FindRoot();

    public static byte[] Read(string relativePath) => File.ReadAllBytes(Path.Combine(Root, relativePath));

    private static string FindRoot()
    {
        for (DirectoryInfo? dir = new(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Pelu.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException($"No Pelu.sln above {AppContext.BaseDirectory}.");
    }
}

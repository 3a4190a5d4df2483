/*
 * Locates the repository root once, when the type is first used, and reads files by paths relative
 * to it, so the result does not depend on the working directory.
 */
namespace Pelu.Tests.Gui;

/// <summary>The repository's own files, found from the test binaries by walking up to Pelu.sln.</summary>
internal static class RepoAssets
{
    public static string Root { get; } = FindRoot();

    public static string Assets => Path.Combine(Root, "assets");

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

        // Root's static initializer gets here, so callers see this wrapped in a
        // TypeInitializationException.
        throw new InvalidOperationException($"No Pelu.sln above {AppContext.BaseDirectory}.");
    }
}

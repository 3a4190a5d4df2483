using Platform.Resources;
using Platform.Scene;

namespace Pelu.Driver;

/// <summary>
/// A scene needs an asset that is missing, unreadable or without the parts the scene uses. The message names the
/// file and the command that makes it; the program prints it and ends with a failure instead of showing a scene
/// that is not the one asked for.
/// </summary>
public sealed class MissingAssetException(string message) : Exception(message)
{
    /// <summary>Writes assets/ in the repository; building the program then copies them beside it.</summary>
    public const string MakeCommand = "dotnet run --project tools/AssetForge -- --out assets";

    /// <summary>The asset at <paramref name="path"/> (a file ending in <paramref name="extension"/>), or the exception saying why not.</summary>
    public static T Require<T>(World world, string path, string extension, string what)
        where T : class
    {
        if (world.resources.Load<T>(path) is T asset)
        {
            return asset;
        }

        string file = FileOf(world.resources, path, extension);
        throw new MissingAssetException(File.Exists(file)
            ? $"{what} {file} cannot be read (the warning above says why). {Remedy}"
            : $"{what} is missing: there is no {file}. {Remedy}");
    }

    /// <summary>The asset loaded but lacks what the scene needs, here named by <paramref name="lack"/>.</summary>
    public static MissingAssetException Lacking(World world, string path, string extension, string what, string lack) =>
        new($"{what} {FileOf(world.resources, path, extension)} has no {lack}. {Remedy}");

    private static string Remedy => $"Make the assets with `{MakeCommand}` in the repository, then build the program again.";

    private static string FileOf(ResourceStore store, string path, string extension) =>
        Path.GetFullPath(Path.Combine(store.root, path + extension));
}

using AssetForge.Content;

namespace AssetForge.Objects;

/// <summary>Objects/NAME.glb for every object name of both letter tables that the catalog can build.</summary>
public static class ObjectAssets
{
    /// <summary>The object names of both tables, English first, each once.</summary>
    public static IReadOnlyList<string> TableObjectNames { get; } =
        [.. LetterTables.English.Letters.Concat(LetterTables.Lithuanian.Letters).Select(l => l.ObjectName).Distinct(StringComparer.Ordinal)];

    public static IReadOnlyList<(string Path, Func<byte[]> Make)> Products { get; } =
        [.. TableObjectNames.Where(ObjectCatalog.Builders.ContainsKey).Select(n => ("Objects/" + n + ".glb", ObjectCatalog.Builders[n]))];
}

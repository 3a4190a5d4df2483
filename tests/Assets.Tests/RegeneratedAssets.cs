using Xunit;

namespace Assets.Tests;

/// <summary>
/// Everything AssetForge makes, regenerated once per test run into a folder of its own (removed at the end),
/// for the tests that compare it with the committed assets.
/// </summary>
public sealed class RegeneratedAssets : IDisposable
{
    public RegeneratedAssets()
    {
        var log = new StringWriter();
        exitCode = AssetForge.Forge.Run(dir, log);
        this.log = log.ToString();
    }

    public string dir { get; } = Path.Combine(Path.GetTempPath(), "pelu-forge-" + Guid.NewGuid().ToString("N"));

    /// <summary>The tool's exit code: 0 when every product was made.</summary>
    public int exitCode { get; }

    /// <summary>What the tool printed (on a failure, why).</summary>
    public string log { get; }

    public void Dispose()
    {
        if (Directory.Exists(dir))
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    public void AssertMade() => Assert.True(exitCode == 0, "AssetForge failed:\n" + log);
}

[CollectionDefinition(Name)]
public sealed class RegeneratedAssetsCollection : ICollectionFixture<RegeneratedAssets>
{
    public const string Name = "regenerated assets";
}

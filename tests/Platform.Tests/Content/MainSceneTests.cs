/*
 * Loads the main scene and the appearance effect from the repository's assets and requires both to
 * exist without one logged warning; joining the warnings makes a failure print their text.
 */
using Platform.Resources;
using Platform.Scene;
using Platform.Tests.Text;
using Xunit;

namespace Platform.Tests.Content;

public sealed class MainSceneTests
{
    [Fact]
    public void Loads()
    {
        var store = new ResourceStore(Path.Combine(RepoFiles.Root, "assets"));
        using LogCapture log = Log.Capture();
        SceneObject? scene = store.Load<SceneObject>("Scene/main");
        SceneObject? effect = store.Load<SceneObject>("Scene/AppearanceEffect");
        Assert.Equal("", string.Join("\n", log.Warnings));
        Assert.NotNull(scene);
        Assert.NotNull(effect);
    }
}

using Pelu.Game;
using Pelu.Tests.Gui;
using Platform.Hosting;
using Platform.Prefs;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Game;

/// <summary>What the app decodes ahead while its window opens is what its build then loads, in either language.</summary>
public sealed class StartupReadAheadTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 0.05f, 1280, 720);
    private readonly string _prefsPath = Path.Combine(Path.GetTempPath(), $"pelu-readahead-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        _host.world.Shutdown();
        RunState.ResetForNewRun();
        File.Delete(_prefsPath);
    }

    [Theory]
    [InlineData(TGameLanguage.English)]
    [InlineData(TGameLanguage.Lithuanian)]
    public void Every_file_read_ahead_exists_and_the_build_takes_each_one(TGameLanguage language)
    {
        TranslationInfo.ResetForNewRun(language);
        kivPlugin.DeviceServices.ResetForNewRun();
        LinkOpener.ResetForNewRun();
        var store = new ResourceStore(RepoAssets.Assets);
        _host.world.resources = store;
        _host.world.prefs = new PreferencesStore(_prefsPath);

        AppScene.ReadAhead(_host.world);
        int asked = store.prefetchedCount;
        AppScene.Build(_host.world);

        // A path that names no file is never queued; one the build no longer loads would stay queued. The build
        // itself leaves the first page's two textures queued for the first frame, which opens the book on them.
        Assert.Equal(8, asked);
        Assert.Equal(2, store.prefetchedCount);
        _host.RunFrames(2);
        Assert.NotNull(GUIScript.instance?.ContentsTexture);
    }
}

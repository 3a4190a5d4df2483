/*
 * Builds the whole app scene over the repository's assets in a headless host and checks what a
 * player would meet there. Build resets the static state for a language, gives the world its
 * resources and preferences, creates the scene and returns the GUIScript. The tests then set
 * gameState or switch the language, run frames, and read back panels, pictures, music and the
 * screen lock. Since much of that state is static, Dispose has to reset it after each case.
 */
using Pelu.Book;
using Pelu.Game;
using Pelu.Gui;
using Pelu.Tests.Gui;
using Platform.Hosting;
using Platform.Prefs;
using Platform.Resources;
using Xunit;

namespace Pelu.Tests.Game;

/// <summary>The screens on the app scene over the committed assets: the scripts they need are there and the real sing-along ends by itself.</summary>
public sealed class AppScreensTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 0.05f, 1280, 720);
    private readonly string _prefsPath = Path.Combine(Path.GetTempPath(), $"pelu-screens-{Guid.NewGuid():N}.json");

    /// <summary>
    /// xUnit makes a new instance for each case and disposes it afterwards. The preferences file
    /// goes last, after the world has shut down; File.Delete accepts that it may not exist.
    /// </summary>
    public void Dispose()
    {
        _host.world.Shutdown();
        RunState.ResetForNewRun();
        File.Delete(_prefsPath);
    }

    /// <summary>
    /// The language must be set first, because the scene's song, buttons and board pictures depend
    /// on it, and the stores must be in place before AppScene.Build runs over them.
    /// </summary>
    private GUIScript Build(TGameLanguage language)
    {
        TranslationInfo.ResetForNewRun(language);
        kivPlugin.DeviceServices.ResetForNewRun();
        LinkOpener.ResetForNewRun();
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        _host.world.prefs = new PreferencesStore(_prefsPath);
        AppScene.Build(_host.world);
        _host.RunFrames(5);
        return GUIScript.instance!;
    }

    [Theory]
    [InlineData(TGameLanguage.English, "SingAlong_EN", "sing-along", 26)]
    [InlineData(TGameLanguage.Lithuanian, "SingAlong_LT", "sing-along-loop", 28)]
    public void The_app_scene_has_the_camera_script_no_AR_support_the_grid_and_the_song_of_its_language(TGameLanguage language, string song, string clip, int cells)
    {
        GUIScript g = Build(language);

        Assert.NotNull(g.cameraViewController);
        Assert.Same(CameraViewController.instance, g.cameraViewController);
        // 1280 by 720 has the same shape as 1920 by 1080, for which BookPresentationTests also
        // expects a menu field of view of 28.41.
        Assert.Equal(28.41f, g.cameraViewController!.fovCurr, 2);
        Assert.False(g.ARSupported);
        Assert.True(g.menuLetters[0]!.activeSelf);
        Assert.Equal(cells, g.contensBtns.Length);
        Assert.All(g.contensBtns, b => Assert.NotNull(b));
        Assert.NotNull(g.aboutFB);
        Assert.Equal(song, PageFlipper.instance!.singAlongMusic?.name);
        // The sing-along is inactive while the menu shows, so the search has to include inactive
        // objects or it would find nothing.
        Assert.Equal(clip, _host.world.FindObjectOfType<SingAlongAnimationController>(includeInactive: true)?.songState?.name);
        Platform.Rendering.Material board = g.about!.transform.Find("AboutBoard")!.GetComponent<Platform.Rendering.MeshRenderer>()!.sharedMaterials[0]!;
        Assert.Equal("About_" + TranslationInfo.languageResoucesDirName, board.mainTexture?.name);
    }

    [Theory]
    [InlineData(TGameLanguage.English, TGameLanguage.Lithuanian)]
    [InlineData(TGameLanguage.Lithuanian, TGameLanguage.English)]
    public void The_contents_and_about_boards_show_their_language_s_pictures_when_first_shown_also_after_a_switch(TGameLanguage first, TGameLanguage second)
    {
        GUIScript g = Build(first);
        AssertBoardsShowTheBookLanguage(g);

        g.SwitchLanguage(second);
        _host.RunFrames(2);
        AssertBoardsShowTheBookLanguage(g);
    }

    /// <summary>Opens each board from the menu and looks at its picture in the first frame it is up.</summary>
    private void AssertBoardsShowTheBookLanguage(GUIScript g)
    {
        string dir = TranslationInfo.languageResoucesDirName;
        (TGameState state, Platform.Scene.SceneObject? panel, string board, string picture)[] screens =
            [(TGameState.Contents, g.contents, "ContentsBoard", "Contents_" + dir), (TGameState.About, g.about, "AboutBoard", "About_" + dir)];
        foreach ((TGameState state, Platform.Scene.SceneObject? panel, string board, string picture) in screens)
        {
            Assert.NotNull(panel);
            Assert.False(panel.activeSelf);
            g.gameState = state;
            // The panel comes up some frames after the state changes. Stepping one frame at a time
            // stops at the first frame it is active, so a picture swapped in later would be
            // caught. The limit of 200 turns a panel that never appears into a failed assertion
            // instead of an endless loop.
            for (int i = 0; i < 200 && !panel.activeSelf; i++)
            {
                _host.RunFrames(1);
            }

            Assert.True(panel.activeSelf, state + " never came up");
            Platform.Rendering.Material m = panel.transform.Find(board)!.GetComponent<Platform.Rendering.MeshRenderer>()!.sharedMaterials[0]!;
            Assert.Equal(picture, m.mainTexture?.name);
            Assert.Equal((1400, 960), (m.mainTexture!.width, m.mainTexture.height));

            g.gameState = TGameState.MainMenu;
            for (int i = 0; i < 200 && panel.activeSelf; i++)
            {
                _host.RunFrames(1);
            }

            Assert.False(panel.activeSelf, state + " never went away");
            _host.RunSeconds(1);
        }
    }

    [Fact]
    public void The_English_sing_along_on_the_real_scene_ends_four_seconds_after_its_clip_and_the_menu_music_returns()
    {
        GUIScript g = Build(TGameLanguage.English);
        AudioPlayer p = AudioPlayer.instance!;
        string menuMusic = p.musicPlayer!.clip!.name;
        float v0 = p.GetMusicVolume();
        g.gameState = TGameState.SingAlong;
        SingAlongAnimationController c = _host.world.FindObjectOfType<SingAlongAnimationController>()!;
        float clip = c.songState!.length;
        Assert.True(_host.world.host.keepScreenOn);

        _host.RunSeconds(PageFlipper.SingAlongFadeSeconds + 0.1f);
        Assert.Equal("SingAlong_EN", p.musicPlayer.clip?.name);
        // Counted from the end of the fade, this stops at 0.1 + clip + delay - 0.4, which is 0.3 s
        // before the expected end. The 0.5 s that follow lead to 0.2 s after it, so the two checks
        // bracket the moment.
        _host.RunSeconds(clip + SingAlongAnimationController.EnglishEndDelay - 0.4f);
        Assert.Equal(TGameState.SingAlong, g.gameState);
        _host.RunSeconds(0.5f);

        Assert.Equal(TGameState.MainMenu, g.gameState);
        Assert.Equal(menuMusic, p.musicPlayer.clip?.name);
        Assert.Equal(v0, p.GetMusicVolume());
        Assert.False(_host.world.host.keepScreenOn);
    }
}

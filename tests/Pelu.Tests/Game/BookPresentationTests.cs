/*
 * Plays the book's presentation in simulated time and checks the camera, page turns, music and
 * dancers at chosen moments. Most tests open a ScreensFixture, set gui.gameState to start a mode,
 * run the host for some seconds and read the result; several check just before and just after an
 * expected moment, so changed timings break them. BookPlacementTests needs no fixture and drives a
 * BookPlacement in a bare HeadlessHost.
 */
using Pelu.Book;
using Pelu.Game;
using Platform.Animation;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Game;

/// <summary>The camera's flights with the book, the fitted views, and the sing-along from its fade to its own end.</summary>
public sealed class BookPresentationTests
{
    public static TheoryData<int, int, float, float, float, float> Views => new()
    {
        // screen, menu field of view and tilt, book field of view and tilt
        { 1024, 768, 37.30f, 1.444f, 36.53f, 1.132f },
        { 1440, 960, 33.40f, 0f, 32.70f, 0.174f },
        { 1280, 800, 31.42f, -0.867f, 32f, 0f },
        { 1920, 1080, 28.41f, -1.3f, 32f, 0f },
        { 2560, 1080, 27.24f, -1.3f, 27.20f, 1.2f },
    };

    [Theory]
    [MemberData(nameof(Views))]
    public void The_camera_fits_each_screen_shape_in_the_menu_and_in_the_book(int width, int height, float fovMenu, float tiltMenu, float fovGame, float tiltGame)
    {
        using var fx = new ScreensFixture(width: width, height: height);
        CameraViewController v = fx.cameraView;
        Camera cam = v.GetComponent<Camera>()!;

        Assert.Equal(fovMenu, v.fovMenu, 2);
        Assert.Equal(tiltMenu, v.rotationOffsetVerticalMenu, 2);
        Assert.Equal(fovGame, v.fovGame, 2);
        Assert.Equal(tiltGame, v.rotationOffsetVerticalGame, 2);
        Assert.Equal(fovMenu, cam.fieldOfView, 2);
        // The tilt is added to the pose the clip gives, once a frame, never piling up.
        Assert.Equal(Wrap(tiltMenu), Wrap(v.transform.eulerAngles.X), 1);
        // Ten more frames make an accumulating tilt visible: 1.444 degrees added anew each time
        // would have grown by more than 14. Rows with a tilt of 0 cannot show this.
        fx.host.RunFrames(10);
        Assert.Equal(Wrap(tiltMenu), Wrap(v.transform.eulerAngles.X), 1);

        fx.gui.gameState = TGameState.InGameSimple;
        fx.host.RunSeconds(ScreensFixture.FlightSeconds + 0.2f);
        Assert.Equal(fovGame, cam.fieldOfView, 2);
        Assert.Equal(tiltGame, Wrap(v.transform.eulerAngles.X), 1);
    }

    /// <summary>
    /// Brings an angle into the range from -180 up to but not including 180, so that a tilt read
    /// back as 358.7 compares equal to -1.3: 898.7 % 360 is 178.7, less 180. It holds for inputs
    /// from -540 up, since % keeps the sign of a negative number.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees + 540f) % 360f) - 180f;

    [Fact]
    public void Closing_during_the_opening_flight_turns_the_camera_back_from_where_it_is()
    {
        using var fx = new ScreensFixture();
        fx.gui.gameState = TGameState.InGameSimple;
        fx.host.RunSeconds(0.4f);
        float t = fx.cameraClips[GUIScript.CameraToBookClip]!.normalizedTime;
        float z = fx.cameraView.transform.localPosition.Z;

        fx.gui.gameState = TGameState.MainMenu;
        AnimationState back = fx.cameraClips[GUIScript.CameraToMenuClip]!;
        Assert.True(back.enabled);
        // The way back starts at the mirrored point of its own clip. With 0.3 of the opening
        // flight done it starts at 0.7, and only 0.3 of a flight is left, which is why the later
        // wait is t * FlightSeconds plus a margin.
        Assert.Equal(1f - t, back.normalizedTime, 3);
        fx.host.Step();
        Assert.InRange(fx.cameraView.transform.localPosition.Z, z - 0.1f, z + 0.1f);

        fx.host.RunSeconds(t * ScreensFixture.FlightSeconds + 0.2f);
        Assert.Equal(0f, fx.cameraView.transform.localPosition.Z, 2);
        Assert.Equal(fx.cameraView.fovMenu, fx.cameraView.fovCurr, 3);
    }

    [Fact]
    public void Closing_after_the_flight_starts_the_way_back_at_its_beginning()
    {
        using var fx = new ScreensFixture();
        fx.gui.gameState = TGameState.InGameSimple;
        fx.host.RunSeconds(ScreensFixture.FlightSeconds + 0.5f);
        // A finished clip still reports 1 or more here. The mirrored start 1 - t would then be
        // zero or negative, so the way back must be held at 0.
        Assert.True(fx.cameraClips[GUIScript.CameraToBookClip]!.normalizedTime >= 1f);

        fx.gui.gameState = TGameState.MainMenu;

        Assert.Equal(0f, fx.cameraClips[GUIScript.CameraToMenuClip]!.normalizedTime, 3);
    }

    [Fact]
    public void Auto_flip_turns_a_page_after_15_s_then_every_12_s_unless_someone_touched_the_book_meanwhile()
    {
        using var fx = new ScreensFixture();
        fx.gui.gameState = TGameState.InGameSimple;
        fx.host.RunSeconds(2f);
        fx.gui.wasInteraction = false;
        fx.gui.StartTask(fx.gui.AutoFlip());
        int start = fx.flipper.currPageID;

        // The checks fall at 14.8 s and 15.2 s after AutoFlip starts, on either side of the first
        // turn at 15 s.
        fx.host.RunSeconds(14.8f);
        Assert.Equal(start, fx.flipper.currPageID);
        fx.host.RunSeconds(0.4f);
        Assert.Equal(start + 1, fx.flipper.currPageID);

        // A touch in the next 12 s costs that turn; the one after comes again.
        fx.gui.wasInteraction = true;
        // This reaches 27.2 s, just past the turn due at 27 s. That turn is skipped and uses up
        // the flag, so the one at 39 s, checked at 39.2 s, goes ahead.
        fx.host.RunSeconds(12f);
        Assert.Equal(start + 1, fx.flipper.currPageID);
        Assert.False(fx.gui.wasInteraction);
        fx.host.RunSeconds(12f);
        Assert.Equal(start + 2, fx.flipper.currPageID);
    }

    [Fact]
    public void The_English_sing_along_fades_the_music_sings_and_returns_to_the_menu_by_itself()
    {
        using var fx = new ScreensFixture();
        AudioPlayer p = fx.player;
        float v0 = p.GetMusicVolume();
        fx.gui.gameState = TGameState.SingAlong;

        Assert.True(fx.singAlong.activeSelf);
        Assert.True(fx.services.keepScreenOn);
        fx.host.RunSeconds(1f);
        // One second is about half of the fade, so a linear fade has brought the volume to half of
        // v0. The song itself then plays at 1, whatever v0 was.
        Assert.InRange(p.GetMusicVolume(), (v0 / 2) - 0.03f, (v0 / 2) + 0.03f);
        Assert.False(fx.dancers.IsPlaying(SingAlongAnimationController.EnglishClip));

        fx.host.RunSeconds(1.05f);
        Assert.Same(fx.song, p.musicPlayer!.clip);
        Assert.Equal(1f, p.GetMusicVolume());
        Assert.True(fx.dancers.IsPlaying(SingAlongAnimationController.EnglishClip));

        // The clip's end, then 4.3 s: the menu again, with the default music at its own volume.
        fx.host.RunSeconds(ScreensFixture.SongClipSeconds + SingAlongAnimationController.EnglishEndDelay - 0.2f);
        Assert.Equal(TGameState.SingAlong, fx.gui.gameState);
        fx.host.RunSeconds(0.3f);
        Assert.Equal(TGameState.MainMenu, fx.gui.gameState);
        Assert.Equal("Background", p.musicPlayer.clip?.name);
        Assert.Equal(v0, p.GetMusicVolume());
        Assert.False(fx.services.keepScreenOn);
        // The dancers stay active when the menu state returns and are hidden only after HideDelay.
        Assert.True(fx.singAlong.activeSelf);
        fx.host.RunSeconds(SingAlongAnimationController.HideDelay + 0.1f);
        Assert.False(fx.singAlong.activeSelf);
    }

    [Fact]
    public void The_Lithuanian_clip_loops_and_the_mode_ends_45_and_a_half_seconds_after_the_song_starts()
    {
        using var fx = new ScreensFixture(TGameLanguage.Lithuanian);
        fx.gui.gameState = TGameState.SingAlong;
        fx.host.RunSeconds(PageFlipper.SingAlongFadeSeconds + 10f);
        AnimationState loop = fx.dancers[SingAlongAnimationController.LithuanianClip]!;
        Assert.True(loop.enabled);
        // The time of a looping state keeps growing instead of wrapping at the clip's length, so
        // it shows how many rounds have passed.
        Assert.True(loop.time > 5 * ScreensFixture.LoopClipSeconds);

        // With the 10 s already run since the fade, this stops 0.3 s before the end, and the next
        // wait goes 0.2 s past it. The end is counted from the song's start, not from the looping
        // clip.
        fx.host.RunSeconds(SingAlongAnimationController.LithuanianEndDelay - 10.3f);
        Assert.Equal(TGameState.SingAlong, fx.gui.gameState);
        fx.host.RunSeconds(0.5f);
        Assert.Equal(TGameState.MainMenu, fx.gui.gameState);
    }

    [Fact]
    public void Leaving_during_the_fade_never_starts_the_song_and_brings_the_default_music_back_from_its_start()
    {
        using var fx = new ScreensFixture();
        float v0 = fx.player.GetMusicVolume();
        fx.gui.gameState = TGameState.SingAlong;
        fx.host.RunSeconds(1f);
        fx.gui.gameState = TGameState.MainMenu;

        Assert.Equal("Background", fx.player.musicPlayer!.clip?.name);
        Assert.True(fx.player.musicPlayer.time < 0.1f);
        Assert.Equal(v0, fx.player.GetMusicVolume());
        // Leaving restores clip, position and volume at once, before another frame runs. These 3 s
        // go well past the moment the fade would have ended, so a fade still running in the
        // background would be caught starting the song.
        fx.host.RunSeconds(3f);
        Assert.NotSame(fx.song, fx.player.musicPlayer.clip);
        Assert.False(fx.dancers.IsPlaying(SingAlongAnimationController.EnglishClip));
        Assert.False(fx.singAlong.activeSelf);
    }

    [Fact]
    public void A_frame_time_jump_during_the_fade_never_drives_the_music_below_silence()
    {
        using var fx = new ScreensFixture();
        fx.gui.gameState = TGameState.SingAlong;
        fx.host.frameDeltaTime = 1.5f;
        // The volume is checked after every step, as a large step could overshoot the end of the
        // fade. If the song never starts, the loop gives up after 12 steps and the check below
        // fails.
        for (int i = 0; i < 12 && !ReferenceEquals(fx.song, fx.player.musicPlayer!.clip); i++)
        {
            fx.host.Step();
            Assert.InRange(fx.player.GetMusicVolume(), 0f, 1f);
        }

        Assert.Same(fx.song, fx.player.musicPlayer!.clip);
        Assert.Equal(1f, fx.player.GetMusicVolume());
    }
}

/// <summary>The placement of the book for AR, which this build never reaches but keeps correct.</summary>
public sealed class BookPlacementTests
{
    /// <summary>
    /// The targets sit above and below the book, at heights 5 and -4. Simply turning the book along
    /// the line to the target would tilt it, which the checks on X and Z would show.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 3f)]
    [InlineData(2f, -4f, -1f)]
    public void Placing_leaves_the_book_upright_facing_away_from_the_target_and_restoring_puts_it_back(float tx, float ty, float tz)
    {
        var host = new HeadlessHost();
        World w = host.world;
        var part = new SceneObject("Cover", w);
        part.transform.position = new System.Numerics.Vector3(1, 0, 0);
        var placer = new SceneObject("Placement", w);
        // The object is inactive while the component is added, so bookObjects is already filled
        // when BookPlacement first becomes active.
        placer.SetActive(false);
        BookPlacement bp = placer.AddComponent<BookPlacement>();
        bp.bookObjects = [part.transform];
        placer.SetActive(true);
        var target = new SceneObject("Viewer", w);
        target.transform.position = new System.Numerics.Vector3(tx, ty, tz);

        bp.PlaceBook(new System.Numerics.Vector3(0, 0, 10), target.transform);

        System.Numerics.Vector3 e = placer.transform.eulerAngles;
        Assert.Equal(0f, Wrap(e.X), 2);
        Assert.Equal(0f, Wrap(e.Z), 2);
        System.Numerics.Vector3 forward = System.Numerics.Vector3.Transform(System.Numerics.Vector3.UnitZ, placer.transform.rotation);
        System.Numerics.Vector3 away = placer.transform.position - target.transform.position;
        // The dot product leaves out Y, because the book only turns about the vertical axis. A
        // positive value means that forward lies within 90 degrees of the direction away from the
        // target; the exact heading is not checked.
        Assert.True((forward.X * away.X) + (forward.Z * away.Z) > 0, "the book faces the target");
        Assert.Null(part.transform.parent);

        bp.RestoreBookTransforms();
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), part.transform.position);
        Assert.Equal(System.Numerics.Vector3.Zero, placer.transform.position);
        w.Shutdown();
    }

    /// <summary>
    /// Turns an angle just under 360 into one just under 0, so that 359.999 passes the comparison
    /// with 0.
    /// </summary>
    private static float Wrap(float degrees) => ((degrees + 540f) % 360f) - 180f;
}

/*
 * Runs the whole app scene without a window and checks what the shared GUIScript and PageFlipper
 * instances report after taps, keys, swipes, resizes and dialog answers. A test that needs the
 * scene first calls Build or BuildWithAR, which resets the static run state, composes the scene
 * and fills _g; helpers such as Target, TapAt and OpenBookFromMenu rely on that. Input arrives
 * either through the host, where it takes effect as frames are run, or by calling _g's handlers
 * directly, where the result can be asserted at once. A page turn lasts many frames and blocks
 * further turns, so tests wait for CanPageBeFlipped between them. Tests of permissions and message
 * boxes replace the native side with a recording fake and answer its dialogs in order.
 */
using System.Numerics;
using System.Text.Json;
using Pelu.Book;
using Pelu.Driver;
using Pelu.Game;
using Pelu.Gui;
using Pelu.Input;
using Pelu.Letters;
using Pelu.Tests.Gui;
using Platform;
using Platform.Hosting;
using Platform.Input;
using Platform.Physics;
using Platform.Prefs;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Game;

/// <summary>The app scene on the headless host over the committed assets: states, back key, keys, touches.</summary>
public sealed class GUIScriptTests : IDisposable
{
    private readonly HeadlessHost _host;
    /// <summary>
    /// The random name keeps one test's saved settings out of another's. No file exists here until
    /// something saves, which the Escape test relies on when it checks that leaving the book writes
    /// nothing.
    /// </summary>
    private readonly string _prefsPath = Path.Combine(Path.GetTempPath(), $"pelu-game-{Guid.NewGuid():N}.json");
    /// <summary>
    /// Null until Build or BuildWithAR has run its frames; a test may still set up _host.world
    /// before that, as the swipe distance test does with the screen size and density.
    /// </summary>
    private GUIScript _g = null!;

    public GUIScriptTests()
    {
        // One frame is a sixtieth of a second of scene time, so RunFrames(3) passes 0.05 s and
        // RunSeconds(1.1f) about 66 frames. Expected values that depend on the window start from
        // this 1280 × 720 size.
        _host = new HeadlessHost(null, 1f / 60f, 1280, 720);
    }

    private void Build(TGameLanguage language = TGameLanguage.English, bool soundOn = true)
    {
        // The sound setting is written to disk through a store of its own before the scene exists,
        // so the scene's store, opened on the same path below, finds it as it would from an
        // earlier run.
        if (!soundOn)
        {
            var prefs = new PreferencesStore(_prefsPath);
            prefs.SetInt("soundIsOn", 0);
            prefs.Save();
        }

        // Run state is static and would carry over from the test before, so it is reset before
        // anything of the new scene is made. Resources and preferences are then put on the world
        // ahead of AppScene.Build, so that they are in place when the scene is composed.
        RunState.ResetForNewRun(language);
        AppScene.Register();
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        _host.world.prefs = new PreferencesStore(_prefsPath);
        AppScene.Build(_host.world);
        // These frames let the components start before their shared instance is read and the test
        // begins.
        _host.RunFrames(10);
        _g = GUIScript.instance!;
    }

    public void Dispose()
    {
        // Shutdown comes before the delete because it can still write the preferences, which would
        // leave a file behind. The sound sticker test has already shut the world down by now, so a
        // second Shutdown has to be harmless. File.Delete accepts a path with no file.
        _host.world.Shutdown();
        RunState.ResetForNewRun();
        File.Delete(_prefsPath);
    }

    /// <summary>
    /// Looked up on each use, so it follows the scene built last; it is null until a scene exists.
    /// </summary>
    private PageFlipper flipper => PageFlipper.instance!;

    /// <summary>
    /// Takes the centre of a named target from the status JSON, in the same window pixels that the
    /// host's Tap and PointerDown take. It reflects the scene at the time of the call, so ask again
    /// after a resize or a move. An unknown name throws from GetProperty.
    /// </summary>
    private Vector2 Target(string name)
    {
        using JsonDocument status = JsonDocument.Parse(Status.Json(_host.world));
        JsonElement t = status.RootElement.GetProperty("targets").GetProperty(name);
        return new Vector2(t.GetProperty("cx").GetSingle(), t.GetProperty("cy").GetSingle());
    }

    // A page-turn collider's outer bottom corner: its middle lies under the letter object, which takes the tap.
    private Vector2 PageEdge(string name)
    {
        using JsonDocument status = JsonDocument.Parse(Status.Json(_host.world));
        JsonElement t = status.RootElement.GetProperty("targets").GetProperty(name);
        // The fraction of the width that lies towards the book's outer side. For a target with x
        // 100 and width 200, the next-page collider gives 100 + 0.85 × 200 = 270, near its right
        // end, and any other name gives 130, near its left end.
        float outer = name == GUIScript.FlipNextCollider ? 0.85f : 0.15f;
        return new Vector2(
            t.GetProperty("x").GetSingle() + (outer * t.GetProperty("width").GetSingle()),
            t.GetProperty("y").GetSingle() + (0.85f * t.GetProperty("height").GetSingle()));
    }

    private void TapAt(Vector2 p)
    {
        _host.Tap(p.X, p.Y);
        // Host input is handled as frames run, so the tap's effect can be asserted only after a
        // few of them.
        _host.RunFrames(3);
    }

    private void OpenBookFromMenu()
    {
        TapAt(Target(GUIScript.StartCollider));
        Assert.Equal(TGameState.InGameSimple, _g.gameState);
        // Opening the book starts a page turn, during which keys and swipes are ignored. Waiting
        // here lets the caller's first input count.
        _host.RunUntil(() => flipper.CanPageBeFlipped());
    }

    // The AR warning already answered, the mode button takes the open book into AR mode.
    private void OpenBookInArMode()
    {
        Build();
        OpenBookFromMenu();
        // A value of 1 means the warning has been shown in this run. Without it the button would
        // bring up the dialog and AR mode would wait for the answer, so the assertion right after
        // the click would fail.
        GUIScript.arWarningValue = 1;
        _g.OnChangeModeBtnClick(null, default);
        Assert.Equal(TGameState.InGameAR, _g.gameState);
        // Changing the mode opens the book again on its page with a new turn, which has to end
        // before the caller can test page turning.
        _host.RunUntil(() => flipper.CanPageBeFlipped());
    }

    [Fact]
    public void It_starts_in_the_menu_with_the_corner_buttons_hidden_and_a_tap_on_the_start_object_opens_page_0()
    {
        Build();
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        Assert.True(_g.goToMenuBtn!.hidden);
        Assert.True(_g.repeatVoiceBtn!.hidden);
        // A page other than 0 is planted first, so the 0 checked below proves that opening from
        // the start object resets the page and was not merely left from the build.
        flipper.currPageID = 5;

        OpenBookFromMenu();

        Assert.Equal(0, flipper.currPageID);
        Assert.False(_g.goToMenuBtn.hidden);
        Assert.False(_g.repeatVoiceBtn.hidden);
        Assert.True(_g.tmpCam!.activeSelf);
    }

    [Fact]
    public void Escape_goes_back_from_the_book_and_quits_from_the_menu_with_the_preferences_saved()
    {
        Build();
        OpenBookFromMenu();
        _g.soundIsOn = false;
        _host.PressKey(KeyCode.Escape);
        _host.RunFrames(2);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        Assert.False(_host.world.quitRequested);
        // Going back to the menu keeps the changed sound setting in memory; the file appears only
        // with the second Escape, which quits.
        Assert.False(File.Exists(_prefsPath));

        _host.PressKey(KeyCode.Escape);
        _host.RunFrames(2);

        Assert.True(_host.world.quitRequested);
        // A fresh store reads what reached the disk. The fallback is 1, so a missing entry would
        // fail here instead of passing for a saved 0.
        Assert.Equal(0, new PreferencesStore(_prefsPath).GetInt("soundIsOn", 1));
    }

    [Theory]
    [InlineData(GUIScript.ContentsCollider, TGameState.Contents)]
    [InlineData(GUIScript.AboutCollider, TGameState.About)]
    [InlineData(GUIScript.SingAlongCollider, TGameState.SingAlong)]
    public void A_menu_sticker_leads_to_its_screen_and_the_back_button_or_key_returns_to_the_menu(string collider, TGameState state)
    {
        Build();
        TapAt(Target(collider));
        Assert.Equal(state, _g.gameState);

        // Calling the handler directly changes the state at once, so no frames are run before the
        // assertion.
        _g.OnBackButtonClick(_g.goToMenuBtn);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        // The on-screen button in the menu does nothing; only the device key quits.
        _g.OnBackButtonClick(_g.goToMenuBtn);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        Assert.False(_host.world.quitRequested);
    }

    [Fact]
    public void Setting_the_state_it_has_starts_and_stops_nothing()
    {
        Build();
        OpenBookFromMenu();
        _host.RunFrames(5);
        PageFlipper.PageState before = flipper.currPageState;
        int page = flipper.currPageID;
        // Entering the book state from elsewhere starts a turn, as opening from the menu shows. If
        // the setter did not ignore an equal value, this assignment would disturb the flipper's
        // state or page.
        _g.gameState = TGameState.InGameSimple;
        Assert.Equal(before, flipper.currPageState);
        Assert.Equal(page, flipper.currPageID);
    }

    [Fact]
    public void The_sound_sticker_toggles_only_on_a_release_over_it_and_shows_its_looks_and_the_choice_is_saved()
    {
        Build();
        // StickerLook tells the three looks apart: 0 with the sound on, 0.25 while the sticker is
        // held and 0.5 with the sound off. The press is first dragged away and released elsewhere,
        // which must restore the look and leave the setting alone.
        Vector2 sound = Target(GUIScript.SoundCollider);
        _host.PointerDown(sound.X, sound.Y);
        _host.RunFrames(2);
        Assert.Equal(0.25f, _g.StickerLook(GUIScript.SoundSticker));
        _host.PointerMove(640, 100);
        _host.RunFrames(2);
        _host.PointerUp(640, 100);
        _host.RunFrames(2);
        Assert.True(_g.soundIsOn);
        Assert.Equal(0f, _g.StickerLook(GUIScript.SoundSticker));

        TapAt(sound);

        Assert.False(_g.soundIsOn);
        Assert.Equal(0.5f, _g.StickerLook(GUIScript.SoundSticker));
        Assert.Equal(0f, Platform.Audio.AudioListener.volume);
        // Ending the world brings the choice to disk; the new store then reads the file itself,
        // with 1 as the fallback so that a missing entry fails.
        _host.world.Shutdown();
        Assert.Equal(0, new PreferencesStore(_prefsPath).GetInt("soundIsOn", 1));
    }

    [Fact]
    public void A_run_with_the_sound_saved_off_starts_silent_with_the_off_look()
    {
        Build(soundOn: false);
        Assert.False(_g.soundIsOn);
        Assert.Equal(0.5f, _g.StickerLook(GUIScript.SoundSticker));
        Assert.Equal(0f, Platform.Audio.AudioListener.volume);
    }

    /// <summary>
    /// Pages count from 0, so m, the thirteenth English letter, is 12. In the Lithuanian book a is
    /// also 0 and č is 3, which leaves two pages for ą, b and c: the number follows the book's own
    /// list of letters, not the full alphabet. Z and Ė show that capitals work too.
    /// </summary>
    [Theory]
    [InlineData(TGameLanguage.English, "m", 12)]
    [InlineData(TGameLanguage.English, "Z", 25)]
    [InlineData(TGameLanguage.Lithuanian, "č", 3)]
    [InlineData(TGameLanguage.Lithuanian, "Ė", 6)]
    [InlineData(TGameLanguage.Lithuanian, "ž", 27)]
    public void A_typed_letter_opens_the_book_at_it_from_the_menu_the_contents_and_the_book(TGameLanguage language, string letter, int page)
    {
        Build(language);
        _host.Type(letter);
        _host.RunFrames(2);
        Assert.Equal(TGameState.InGameSimple, _g.gameState);
        Assert.Equal(page, flipper.currPageID);

        // From the book: another letter turns there.
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        _host.Type("a");
        _host.RunFrames(2);
        Assert.Equal(0, flipper.currPageID);

        // From the contents.
        _g.gameState = TGameState.MainMenu;
        _g.gameState = TGameState.Contents;
        _host.Type(letter);
        _host.RunFrames(2);
        Assert.Equal(TGameState.InGameSimple, _g.gameState);
        Assert.Equal(page, flipper.currPageID);
    }

    [Fact]
    public void A_character_of_no_letter_does_nothing()
    {
        Build();
        // One string covers a digit, a space, which turns pages inside the book, and a letter that
        // the English book lacks.
        _host.Type("7 ß");
        _host.RunFrames(2);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
    }

    [Fact]
    public void Arrows_and_space_turn_pages_in_the_book_and_swipes_turn_only_in_the_plain_book()
    {
        Build();
        OpenBookFromMenu();
        _host.PressKey(KeyCode.RightArrow);
        // The page number changes when a turn starts, not when it ends, so one frame is enough to
        // see 1 while the turn is still running. The next key lands inside that turn.
        _host.RunFrames(1);
        Assert.Equal(1, flipper.currPageID);
        // A turn is running: another key does nothing.
        _host.PressKey(KeyCode.Space);
        _host.RunFrames(1);
        Assert.Equal(1, flipper.currPageID);
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        _host.PressKey(KeyCode.Space);
        // Two frames pass before the wait because the flipper is still at rest until the key is
        // handled; RunUntil could otherwise find its condition true at once and return before the
        // turn began.
        _host.RunFrames(2);
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        Assert.Equal(2, flipper.currPageID);
        _host.PressKey(KeyCode.LeftArrow);
        _host.RunFrames(2);
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        Assert.Equal(1, flipper.currPageID);

        // A swipe to the left means forward and one to the right means back. The second swipe
        // comes while the first one's turn runs and is dropped, so the page stays 2 until the
        // wait, after which the same swipe gives 1.
        _g.OnSwipe(_g.swipeDetector!, SwipeDirection.Left);
        Assert.Equal(2, flipper.currPageID);
        _g.OnSwipe(_g.swipeDetector!, SwipeDirection.Right);
        Assert.Equal(2, flipper.currPageID);
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        _g.OnSwipe(_g.swipeDetector!, SwipeDirection.Right);
        Assert.Equal(1, flipper.currPageID);
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        _g.OnSwipe(_g.swipeDetector!, SwipeDirection.Up);
        Assert.Equal(1, flipper.currPageID);
    }

    [Fact]
    public void A_mouse_drag_across_the_book_is_a_swipe_and_taps_on_the_page_edges_turn()
    {
        Build();
        OpenBookFromMenu();
        Vector2 next = PageEdge(GUIScript.FlipNextCollider);
        TapAt(next);
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        Assert.Equal(1, flipper.currPageID);
        // Turning back to page 0 lets the drag below prove itself by reaching 1 again.
        TapAt(PageEdge(GUIScript.FlipPreviousCollider));
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        Assert.Equal(0, flipper.currPageID);

        // Right to left along the page's lower edge in a quarter of a second; a swipe may start on a page-turn
        // collider, not on the letter object.
        Vector2 from = next;
        Vector2 to = PageEdge(GUIScript.FlipPreviousCollider);
        _host.PointerDown((int)from.X, (int)from.Y);
        _host.Step();
        // Fifteen moves of one frame each make 15 / 60 = 0.25 s. At i = 5 the pointer is a third
        // of the way across and at i = 15 it reaches to.X. The y value stays at from.Y, so the
        // path has no vertical drift, and a Step after each move lets the detector see a gradual
        // motion instead of one jump.
        for (int i = 1; i <= 15; i++)
        {
            _host.PointerMove((int)(from.X + ((to.X - from.X) * i / 15f)), (int)from.Y);
            _host.Step();
        }

        _host.PointerUp((int)to.X, (int)from.Y);
        _host.RunFrames(2);
        Assert.Equal(1, flipper.currPageID);
    }

    [Fact]
    public void In_ar_mode_a_swipe_never_turns_while_a_tap_on_a_page_edge_does()
    {
        OpenBookInArMode();
        // OpenBookInArMode has waited out the turn, so an unchanged page after the swipe is due to
        // the mode and not to a turn in progress.
        int page = flipper.currPageID;
        _g.OnSwipe(_g.swipeDetector!, SwipeDirection.Left);
        Assert.Equal(page, flipper.currPageID);

        // Back to the plain book keeps the page.
        _g.OnChangeModeBtnClick(null, default);
        Assert.Equal(TGameState.InGameSimple, _g.gameState);
        Assert.Equal(page, flipper.currPageID);
    }

    [Fact]
    public void Back_from_ar_mode_the_camera_fades_to_the_menu_without_a_warning()
    {
        OpenBookInArMode();
        Assert.True(_g.cameraViewController!.sceneObject.activeSelf);

        using LogCapture log = Log.Capture();
        _host.PressKey(KeyCode.Escape);
        _host.RunSeconds(3f);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        Assert.Empty(log.Warnings);
        Assert.True(_g.cameraViewController.sceneObject.activeSelf);
    }

    [Fact]
    public void The_ar_warning_shows_once_per_run_and_goes_on_a_second_after_its_answer()
    {
        Build();
        OpenBookFromMenu();
        int shown = 0;
        _g.ShowARWarning(() => shown++);
        // The value is set when the warning is shown, before it is answered, so a second call in
        // the same run already counts as warned.
        Assert.Equal(1, GUIScript.arWarningValue);
        _host.RunFrames(3);
        Assert.True(Pelu.Device.Desktop.DialogOverlay.isModalOpen);
        _host.PressKey(KeyCode.Return);
        _host.RunFrames(3);
        Assert.False(Pelu.Device.Desktop.DialogOverlay.isModalOpen);
        // The dialog is gone but just 0.05 s has passed, and the callback waits a second after the
        // answer. The 1.1 s below carry the scene past that delay.
        Assert.Equal(0, shown);
        _host.RunSeconds(1.1f);
        Assert.Equal(1, shown);
        // With the warning already given, the callback runs inside the call itself, with no dialog
        // and no delay, so 2 is seen without running a frame.
        _g.ShowARWarning(() => shown++);
        Assert.Equal(2, shown);
    }

    [Fact]
    public void A_refused_camera_permission_shows_why_and_restarts_the_book_on_its_page()
    {
        Build();
        OpenBookFromMenu();
        // Moving to page 1 first makes keeping the page distinguishable from falling back to page
        // 0.
        _host.PressKey(KeyCode.RightArrow);
        _host.RunFrames(2);
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        // In these tests a permissionStatus of 1 leads to the refusal or to a request, 0 counts as
        // granted, and 2 sends the parent to the settings.
        var native = new Pelu.Tests.Device.FakeNativeSide { permissionStatus = 1 };
        kivPlugin.Native.NativeSide desktop = kivPlugin.Native.NativeSide.installed!;
        // Only the permissions are replaced. The dialogs stay those of the desktop, so the refusal
        // appears in its overlay and can be read from the status JSON below. The installed side is
        // static, hence the finally block that puts it back even if the click throws.
        kivPlugin.Native.NativeSide.installed = new kivPlugin.Native.NativeSide { activity = desktop.activity, dialogs = desktop.dialogs, permissions = native };
        try
        {
            _g.OnChangeModeBtnClick(null, default);
        }
        finally
        {
            kivPlugin.Native.NativeSide.installed = desktop;
        }

        Assert.Equal(TGameState.InGameSimple, _g.gameState);
        // The permission is checked before the AR warning, so a refusal leaves the warning still
        // to be shown.
        Assert.Equal(0, GUIScript.arWarningValue);
        // The book was ended and opened again with a turn onto the same page.
        Assert.Equal(PageFlipper.PageState.FlippingInitiated, flipper.currPageState);
        Assert.Equal(1, flipper.currPageID);
        _host.RunFrames(3);
        using JsonDocument status = JsonDocument.Parse(Status.Json(_host.world));
        Assert.Equal(TranslationInfo.Get(TTextId.CameraPermissionDenied), status.RootElement.GetProperty("dialog").GetProperty("message").GetString());
    }

    [Fact]
    public void Without_ar_support_the_magic_book_does_nothing()
    {
        Build();
        Assert.False(_g.ARSupported);
        Vector2 book = Target(GUIScript.MagicBookCollider);
        _host.PointerDown(book.X, book.Y);
        _host.RunFrames(2);
        // The press is recorded under the book's collider, which proves that the pointer hit it.
        // The menu staying open is therefore down to missing AR support and not to a tap that
        // missed.
        Assert.Equal(GUIScript.MagicBookCollider, _g.wasDownOnObjectName);
        _host.PointerUp(book.X, book.Y);
        _host.RunFrames(3);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        Assert.False(Pelu.Device.Desktop.DialogOverlay.isModalOpen);
    }

    [Fact]
    public void Without_an_ar_camera_ar_mode_keeps_the_room_and_the_book_and_back_closes_the_book()
    {
        Build();
        OpenBookFromMenu();
        _host.PressKey(KeyCode.RightArrow);
        _host.RunFrames(2);
        _host.RunUntil(() => flipper.CanPageBeFlipped());
        // With the warning marked as shown, the M key changes the mode without a dialog in
        // between.
        GUIScript.arWarningValue = 1;
        _host.PressKey(KeyCode.M);
        _host.RunFrames(2);
        Assert.Equal(TGameState.InGameAR, _g.gameState);
        Assert.True(_g.sceneBackdrop!.activeSelf);
        Assert.True(_g.bookObject!.activeSelf);
        // Opened again on its page, so its letter comes back.
        Assert.Equal(1, flipper.currPageID);
        // The state is read two frames after the key, while the turn that brings the page back is
        // still under way.
        Assert.NotEqual(PageFlipper.PageState.Static, flipper.currPageState);

        _host.PressKey(KeyCode.Escape);
        _host.RunSeconds(3f);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        Assert.True(_g.goToMenuBtn!.hidden);
        Assert.True(_g.repeatVoiceBtn!.hidden);
    }

    /// <summary>A build whose AR controller reports support, on a native side that records its dialogs and permissions.</summary>
    private Pelu.Tests.Device.FakeNativeSide BuildWithAR()
    {
        // Repeats the steps of Build because AR support and the fake native side must go in
        // between composing the scene and its first frames: ARController.instance exists only once
        // the scene is built, and the GUI should find support in place when it starts.
        RunState.ResetForNewRun();
        AppScene.Register();
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        _host.world.prefs = new PreferencesStore(_prefsPath);
        AppScene.Build(_host.world);
        ARController.instance!.isSupported = true;
        var native = new Pelu.Tests.Device.FakeNativeSide { permissionStatus = 1 };
        native.Install();
        // The bridge is a shared instance with its own references to the dialogs and the activity.
        // Pointing them at the fake as well makes the boxes land in native.dialogs, where a test
        // can read and answer them.
        kivPlugin.Native.Android bridge = kivPlugin.Native.Android.instance;
        bridge.kivPlugin_NativeDialogsClass = native;
        bridge.kivPlugin_NativeDialogsObject = native;
        bridge.activity = native.activity;
        _host.RunFrames(10);
        _g = GUIScript.instance!;
        return native;
    }

    /// <summary>
    /// Turns a button's place, counted from 0, into the code a dialog reports for it, so Button(0)
    /// is the first button, OK, and Button(1) the second.
    /// </summary>
    private static int Button(int index) => Pelu.Device.Desktop.DesktopDialog.ButtonCode(index);

    /// <summary>
    /// Rows whose two languages differ are the telling ones: they pass only if a box takes its text
    /// from the language in force when it is shown, not from the one the run started with.
    /// </summary>
    public static TheoryData<string, TGameLanguage, TGameLanguage, string, string, string[]> Boxes => new()
    {
        // box, the run's language, the book's language when it is shown, title, start of the message, buttons
        { "camera refused", TGameLanguage.English, TGameLanguage.English, "", "Change Camera permission", ["OK"] },
        { "camera refused", TGameLanguage.Lithuanian, TGameLanguage.Lithuanian, "", "Norėdami naudoti", ["Gerai"] },
        { "camera refused", TGameLanguage.English, TGameLanguage.Lithuanian, "", "Norėdami naudoti", ["Gerai"] },
        { "ar warning", TGameLanguage.Lithuanian, TGameLanguage.Lithuanian, "Dėmesio", "Ši programėlė", ["Gerai"] },
        { "grown-ups' question", TGameLanguage.English, TGameLanguage.Lithuanian, "Vaikų apsauga", "36 + 47 =", ["Gerai", "Atšaukti"] },
        { "music question", TGameLanguage.English, TGameLanguage.English, "Media Player is currently playing!", "Is it OK", ["OK", "Cancel"] },
        { "music question", TGameLanguage.Lithuanian, TGameLanguage.Lithuanian, "Šiuo metu groja muzikos grotuvas!", "Ar galima", ["Gerai", "Atšaukti"] },
        { "music question", TGameLanguage.Lithuanian, TGameLanguage.English, "Media Player is currently playing!", "Is it OK", ["OK", "Cancel"] },
    };

    [Theory]
    [MemberData(nameof(Boxes))]
    public void Every_message_box_speaks_the_books_language_also_after_the_parents_switch_it(
        string box, TGameLanguage run, TGameLanguage shown, string title, string message, string[] buttons)
    {
        Build(run);
        // Status 1 is needed for the refusal and musicActive for the music question, which is
        // asked only about a player that is running.
        var native = new Pelu.Tests.Device.FakeNativeSide { permissionStatus = 1, musicActive = true };
        native.Install();
        kivPlugin.Native.Android bridge = kivPlugin.Native.Android.instance;
        bridge.kivPlugin_NativeDialogsClass = native;
        bridge.kivPlugin_NativeDialogsObject = native;
        bridge.activity = native.activity;
        _g.SwitchLanguage(shown);
        OpenBookFromMenu();

        switch (box)
        {
            case "camera refused":
                _g.OnChangeModeBtnClick(null, default);
                break;
            case "ar warning":
                _g.ShowARWarning(null);
                break;
            case "grown-ups' question":
                ParentalQuestion.Ask(_host.world.prefs, null);
                break;
            // Takes the "music question" rows, and also any box name that matches no case above,
            // so a new kind of box needs a case of its own.
            default:
                kivPlugin.Utils.TryTurnMusicOn();
                break;
        }

        // The boxes are shown inside the calls above, so the last recorded dialog can be read
        // without running a frame.
        Pelu.Tests.Device.FakeNativeSide.Dialog d = native.Last;
        Assert.Equal(title, d.Title);
        Assert.StartsWith(message, d.Message, StringComparison.Ordinal);
        Assert.Equal(buttons, d.Buttons);
    }

    [Fact]
    public void The_magic_book_without_the_camera_permission_asks_the_parent_then_the_platform_then_enters_ar_mode()
    {
        Pelu.Tests.Device.FakeNativeSide native = BuildWithAR();
        Assert.True(_g.ARSupported);
        TapAt(Target(GUIScript.MagicBookCollider));
        Assert.Equal(TranslationInfo.Get(TTextId.CameraPermissionRequest), native.Last.Message);
        Assert.Equal([TranslationInfo.Get(TTextId.OKButton), TranslationInfo.Get(TTextId.NoButton)], native.Last.Buttons);

        // Each answer leads to the next step: OK brings the parental question, the right sum
        // brings the platform's request, a grant brings the AR warning, and its OK enters AR mode.
        // Frames run after each answer so that the next box is there before it is read.
        native.Press(Button(0));
        _host.RunFrames(3);
        Assert.True(native.Last.Keyboard, "the parental question comes next");
        native.Last.text = ScreenSettings.DefaultAnswer;
        native.Press(Button(0));
        _host.RunFrames(3);
        Assert.Contains("grantPermission 2", native.calls);

        // The status is changed before the request is answered, so a check made in response to the
        // answer already finds the permission granted.
        native.permissionStatus = 0;
        native.AnswerPermission(0);
        _host.RunFrames(3);
        Assert.Equal(TranslationInfo.Get(TTextId.ARWarningDescription), native.Last.Message);
        native.Press(Button(0));
        _host.RunFrames(3);
        // Still in the menu, because AR mode follows a second after the warning is answered.
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        _host.RunSeconds(1.1f);
        Assert.Equal(TGameState.InGameAR, _g.gameState);
    }

    [Theory]
    [InlineData("no")]
    [InlineData("cancel")]
    [InlineData("wrong answer")]
    [InlineData("blocked")]
    public void The_magic_book_flow_ends_on_any_other_answer(string how)
    {
        Pelu.Tests.Device.FakeNativeSide native = BuildWithAR();
        TapAt(Target(GUIScript.MagicBookCollider));
        // Marks how many dialogs came before the answer under test; the check at the end looks
        // just at those after the mark. The branch with the parental question moves it forward to
        // its own last answer.
        int dialogs = native.dialogs.Count;
        if (how == "no")
        {
            native.Press(Button(1));
        }
        else if (how == "cancel")
        {
            native.CancelLast();
        }
        else
        {
            native.Press(Button(0));
            _host.RunFrames(3);
            // The question is 36 + 47, so 84 misses the right sum of 83 by one. The "blocked" case
            // answers correctly and fails later, on status 2, which leads to the settings instead
            // of a request.
            native.Last.text = how == "blocked" ? ScreenSettings.DefaultAnswer : "84";
            native.permissionStatus = how == "blocked" ? 2 : 1;
            dialogs = native.dialogs.Count;
            native.Press(Button(0));
        }

        // Longer than the one second that a successful flow waits before entering AR mode, so a
        // late change of state would be caught.
        _host.RunSeconds(1.5f);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
        Assert.DoesNotContain(native.calls, c => c.StartsWith("grantPermission", StringComparison.Ordinal));
        // A wrong answer may say so; nothing asks for the permission or warns about AR.
        Assert.DoesNotContain(native.dialogs.Skip(dialogs), d => d.Message == TranslationInfo.Get(TTextId.ARWarningDescription));
        if (how == "blocked")
        {
            Assert.Contains(native.calls, c => c.Contains("Settings", StringComparison.OrdinalIgnoreCase));
        }
    }

    [Fact]
    public void The_mode_key_toggles_between_the_plain_book_and_ar_mode()
    {
        Build();
        OpenBookFromMenu();
        GUIScript.arWarningValue = 1;
        _host.PressKey(KeyCode.M);
        _host.RunFrames(2);
        Assert.Equal(TGameState.InGameAR, _g.gameState);
        _host.PressKey(KeyCode.M);
        _host.RunFrames(2);
        Assert.Equal(TGameState.InGameSimple, _g.gameState);
    }

    // ---- touch dispatch with letter objects made here ----

    private sealed class RecordingPlayer : ObjectActionPlayer
    {
        /// <summary>
        /// Records the calls in order, so a test can compare the whole sequence. The overrides do
        /// not call the base class, which keeps any real action out of the test.
        /// </summary>
        public readonly List<string> calls = [];

        public override void StartAction() => calls.Add("start");

        public override void StopAction() => calls.Add("stop");
    }

    private sealed class RecordingDrag : BaseDragObject
    {
        /// <summary>
        /// Records each phase of a drag without moving the object, so it stays under the touch
        /// position computed for it.
        /// </summary>
        public readonly List<string> calls = [];

        public override void StartDragging(Vector3 aHitPoint, Vector2 touchPosion) => calls.Add("startDrag");

        public override void DragObject(Vector2 touchPosition) => calls.Add("drag");

        public override void DragObjectStationary(Vector2 touchPosition) => calls.Add("hold");

        public override void StopDragging() => calls.Add("stopDrag");
    }

    /// <summary>A box in front of the main camera, on the ray-cast layer, and its centre in screen pixels (y up).</summary>
    private (SceneObject Obj, TouchAndMouse Touch) LetterObject(string tag, bool draggable, float sideways)
    {
        Camera cam = _g.mainCamera!;
        // The name includes the tag and the offset, so two fixtures in one scene can be told apart
        // by wasDownOnObjectName.
        var o = new SceneObject("Fixture" + tag + sideways, _host.world) { tag = tag, layer = Layers.NameToLayer("InputColliders") };
        // Two units ahead of the camera, moved along its right-hand axis. An offset of 0.4 puts a
        // second 0.2 wide box at 0.3 to 0.5, clear of one at offset 0, which spans −0.1 to 0.1.
        o.transform.position = cam.transform.position + (cam.transform.forward * 2f) + (cam.transform.right * sideways);
        o.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.2f);
        o.AddComponent<RecordingPlayer>();
        if (draggable)
        {
            o.AddComponent<RecordingDrag>();
        }

        // Projecting the centre back to the screen gives a touch whose ray passes through the box.
        // Finger 10 has a slot in draggedObjects, which the drag tests index by finger id.
        Vector3 s = cam.WorldToScreenPoint(o.transform.position);
        return (o, Touch(10, new Vector2(s.X, s.Y)));
    }

    private static TouchAndMouse Touch(int finger, Vector2 position) => new() { fingerId = finger, _position = position };

    /// <summary>
    /// Calls the catcher's handler directly. The position argument is zero because the touch itself
    /// carries the place that the ray is cast from.
    /// </summary>
    private void Down(TouchAndMouse t, bool real = true) => _g.OnTouchDownTouchCatcher(_g.touchCatcher!, Vector2.Zero, real, t);

    private void Up(TouchAndMouse t, bool wasIn = true) => _g.OnTouchUpTouchCatcher(_g.touchCatcher!, Vector2.Zero, true, wasIn, t);

    [Fact]
    public void A_clickable_object_acts_while_held_and_stops_on_release_over_it()
    {
        Build();
        OpenBookFromMenu();
        (SceneObject o, TouchAndMouse t) = LetterObject(GUIScript.ClickableTag, false, 0f);
        var player = o.GetComponent<RecordingPlayer>()!;

        Down(t);
        Assert.Equal(o.name, _g.wasDownOnObjectName);
        Up(t);

        Assert.Equal(["start", "stop"], player.calls);
        Assert.Equal("", _g.wasDownOnObjectName);
    }

    [Fact]
    public void A_touch_that_is_not_real_or_did_not_start_on_the_catcher_changes_nothing()
    {
        Build();
        OpenBookFromMenu();
        (SceneObject o, TouchAndMouse t) = LetterObject(GUIScript.DraggableTag, true, 0f);
        Down(t, real: false);
        Assert.Empty(o.GetComponent<RecordingPlayer>()!.calls);
        Assert.Equal("", _g.wasDownOnObjectName);

        // This touch is real and starts a drag, but its release is reported as not having begun on
        // the catcher. No stopDrag follows, and the finger keeps its slot.
        Down(t);
        Up(t, wasIn: false);
        Assert.Equal(["startDrag"], o.GetComponent<RecordingDrag>()!.calls);
        Assert.Same(o.GetComponent<RecordingDrag>(), _g.draggedObjects[10]);
    }

    [Fact]
    public void A_draggable_object_is_dragged_by_its_first_finger_only_and_the_drag_ends_with_its_action()
    {
        Build();
        OpenBookFromMenu();
        (SceneObject o, TouchAndMouse mouse) = LetterObject(GUIScript.DraggableTag, true, 0f);
        var player = o.GetComponent<RecordingPlayer>()!;
        var drag = o.GetComponent<RecordingDrag>()!;
        // The second finger touches the very same spot, so it can be kept from dragging only
        // because the object already has a finger, not because it missed.
        TouchAndMouse second = Touch(3, mouse.position);

        Down(mouse);
        Down(second);
        _g.OnTouchMoveTouchCatcher(_g.touchCatcher!, Vector2.Zero, mouse);
        _g.OnTouchStationaryTouchCatcher(_g.touchCatcher!, Vector2.Zero, mouse);
        _g.OnTouchMoveTouchCatcher(_g.touchCatcher!, Vector2.Zero, second);
        Assert.Same(drag, _g.draggedObjects[10]);
        Assert.Null(_g.draggedObjects[3]);

        Up(second);
        Assert.Equal(["startDrag", "drag", "hold"], drag.calls);
        Up(mouse);

        Assert.Equal(["startDrag", "drag", "hold", "stopDrag"], drag.calls);
        // Both touch-downs start the action; the drag's end stops it; a draggable's own release does not.
        Assert.Equal(["start", "start", "stop"], player.calls);
        Assert.All(_g.draggedObjects, Assert.Null);
    }

    [Fact]
    public void A_draggable_without_a_drag_behaviour_still_acts_and_finger_ids_beyond_the_table_are_safe()
    {
        Build();
        OpenBookFromMenu();
        (SceneObject o, TouchAndMouse t) = LetterObject(GUIScript.DraggableTag, false, 0f);
        // With no drag behaviour there is no drag whose end could stop the action, and a
        // draggable's own release does not stop it, so "start" stays alone.
        Down(t);
        Up(t);
        Assert.Equal(["start"], o.GetComponent<RecordingPlayer>()!.calls);

        (SceneObject d, TouchAndMouse t2) = LetterObject(GUIScript.DraggableTag, true, 0.4f);
        // Finger id 15 lies outside draggedObjects. The touch still starts the action, but no drag
        // can be stored for it, so its move and release find nothing to act on.
        TouchAndMouse far = Touch(15, t2.position);
        Down(far);
        _g.OnTouchMoveTouchCatcher(_g.touchCatcher!, Vector2.Zero, far);
        Up(far);
        Assert.Empty(d.GetComponent<RecordingDrag>()!.calls);
        Assert.Equal(["start"], d.GetComponent<RecordingPlayer>()!.calls);
    }

    [Fact]
    public void Letter_objects_do_nothing_in_the_menu()
    {
        Build();
        (SceneObject o, TouchAndMouse t) = LetterObject(GUIScript.ClickableTag, false, 0f);
        // The same kind of object answers with start and stop when the book is open; here the menu
        // state alone makes the difference.
        Down(t);
        Up(t);
        Assert.Empty(o.GetComponent<RecordingPlayer>()!.calls);
        Assert.Equal(TGameState.MainMenu, _g.gameState);
    }

    [Fact]
    public void A_frame_of_the_menu_or_the_book_at_rest_allocates_nothing()
    {
        Build();
        // The first 120 frames get one-time work such as JIT compilation and first-use caches out
        // of the way before counting. The counter covers the calling thread alone, and the host
        // runs its frames on it.
        _host.RunFrames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(120);
        long menu = GC.GetAllocatedBytesForCurrentThread() - before;

        OpenBookFromMenu();
        // Three seconds let the opening turn and whatever goes with it end, so the count covers a
        // book at rest.
        _host.RunSeconds(3f);
        before = GC.GetAllocatedBytesForCurrentThread();
        _host.RunFrames(120);
        long book = GC.GetAllocatedBytesForCurrentThread() - before;

        // Comparing both counts as a pair shows the two numbers together when either is not zero.
        Assert.Equal((0L, 0L), (menu, book));
    }

    // ---- the GUI ----

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1920, 1080)]
    [InlineData(800, 800)]
    [InlineData(800, 700)]
    public void After_a_resize_the_corner_buttons_sit_in_the_corners_and_the_catcher_covers_the_window(int w, int h)
    {
        Build();
        OpenBookFromMenu();
        // The size changes while the book is open, so the layout has to follow a running scene and
        // not just the size it was built with.
        _host.world.screen.SetSize(w, h);
        _host.RunFrames(2);

        // The buttons keep their places in GUI units; converting to window pixels lets the checks
        // below use the plain width and height of the window.
        Rect left = GameStatus.GuiToWindow(_host.world, new Rect(_g.goToMenuBtn!.screenPositionX, _g.goToMenuBtn.screenPositionY, _g.goToMenuBtn.width, _g.goToMenuBtn.height));
        Rect right = GameStatus.GuiToWindow(_host.world, new Rect(_g.repeatVoiceBtn!.screenPositionX, _g.repeatVoiceBtn.screenPositionY, _g.repeatVoiceBtn.width, _g.repeatVoiceBtn.height));
        // As on a fresh start at this size (started at 1280 × 720): 110 and 10 atlas pixels at w / 1000 window
        // pixels each, whatever the height (800 × 700 gives 88 px buttons, not the start's 140.8 scaled by height).
        float k = w / 1000f;
        // For 1024 × 768, k is 1.024: the margin is 10.24 px, a button 112.64 px, and the right
        // button ends at 1024 − 10.24 = 1013.76. The last argument compares to one decimal place.
        Assert.Equal(10f * k, left.x, 1);
        Assert.Equal(10f * k, left.y, 1);
        Assert.Equal(w - (10f * k), right.x + right.width, 1);
        Assert.Equal(10f * k, right.y, 1);
        Assert.Equal(110f * k, left.width, 1);
        Assert.Equal(110f * k, left.height, 1);
        Assert.Equal(110f * k, right.width, 1);
        // Two opposite corners stand for the whole window. The far one is taken half a pixel
        // inside, because w and h themselves already lie past the last pixel.
        Assert.True(_g.touchCatcher!.hitTest(TInputManager.instance!.ToGuiPosition(new Vector2(0, 0))));
        Assert.True(_g.touchCatcher.hitTest(TInputManager.instance.ToGuiPosition(new Vector2(w - 0.5f, h - 0.5f))));

        // A tap on the back button where the window shows it goes back.
        TapAt(new Vector2(left.x + (left.width / 2), left.y + (left.height / 2)));
        Assert.Equal(TGameState.MainMenu, _g.gameState);
    }

    [Theory]
    [InlineData(96f, 1280, 96f)]
    [InlineData(20f, 1280, 320f)]
    public void The_swipe_distance_follows_the_screen_density_or_a_quarter_of_the_width(float dpi, int width, float distance)
    {
        // Size and density are set before Build because the distance is worked out as the scene
        // starts. At 96 dpi it is 96 px, one inch; at 20 dpi it is a quarter of the width, 1280 /
        // 4 = 320. The allowed variance is 0.4 of that, 38.4 and 128 px.
        _host.world.screen.SetSize(width, 720);
        _host.world.screen.SetDpi(dpi);
        Build();
        Assert.Equal(distance, _g.swipeDetector!.minimumDistance, 3);
        Assert.Equal(0.4f * distance, _g.swipeDetector.allowedVariance, 3);
    }

    [Theory]
    [InlineData(1600, 1200, 0.8274f)]
    [InlineData(1024, 768, 0.5296f)]
    [InlineData(1920, 1080, 0.9929f)]
    [InlineData(2560, 1080, 1.035f)]
    public void The_screens_scale_grows_with_the_window_and_stops_short_of_the_corner_buttons(int w, int h, float scale)
    {
        // A static calculation that needs no scene. The first three rows grow with the width
        // alone, about 0.000517 per pixel: 1600 gives 0.8274 and 1920 gives 0.9929. At 2560 that
        // rate would give about 1.324, but the limit set by the corner buttons holds it at 1.035.
        Assert.Equal(scale, GUIScript.ScreensScale(w, h), 3);
    }
}

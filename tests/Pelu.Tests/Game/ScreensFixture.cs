/*
 * Builds a small running game without a window, so that tests can tap, type and step through its
 * screens. The constructor clears the static singletons, creates a HeadlessHost, then adds
 * services, atlases, audio, book, camera and panels before the GUIScript that refers to them, and
 * runs three frames. Tests then act through Tap, Question and Answer, which advance the host
 * themselves, and look at the outcome in the exposed objects and in RecordingHostServices.
 * Positions for taps are derived from the live GUI, so they follow a change of window size.
 * Dispose must run, because much of the state is static and would reach the next test.
 */
using System.Numerics;
using kivPlugin;
using kivPlugin.Native;
using Pelu.Book;
using Pelu.Device.Desktop;
using Pelu.Game;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Hosting;
using Platform.Input;
using Platform.Prefs;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Tests.Game;

/// <summary>Stands in for the desktop's services: links and keep-screen-on are recorded, nothing is launched.</summary>
public sealed class RecordingHostServices : IHostServices
{
    /// <summary>
    /// Addresses in the order they were asked for; tests compare the whole list, so an extra or
    /// repeated opening shows up.
    /// </summary>
    public readonly List<string> opened = [];
    public readonly List<bool> keepScreenOnChanges = [];
    private bool _keepScreenOn;

    public bool keepScreenOn
    {
        get => _keepScreenOn;
        set
        {
            // Each assignment is logged, even one that repeats the current value, so the list
            // shows calls and not just transitions.
            _keepScreenOn = value;
            keepScreenOnChanges.Add(value);
        }
    }

    public bool OpenUrl(string url)
    {
        opened.Add(url);
        // Reporting success makes the caller carry on as if a browser or mail program had started.
        return true;
    }
}

/// <summary>
/// The main controller on a small scene built in code: the camera rig with one-second flights, the contents
/// and about boards with half-second clips, two title variants, the book with a 3 s sing-along clip and song,
/// the GUI with a test atlas holding the images the screens ask for, the input manager, the in-window dialogs
/// and recorded host services. A 1280 × 720 screen unless asked otherwise; GUI coordinates are window pixels.
/// </summary>
public sealed class ScreensFixture : IDisposable
{
    /// <summary>
    /// The time step handed to the host: a 0.5 s panel clip spans ten steps and a 1 s flight
    /// twenty. Waits in the tests are chosen against these lengths, so changing one means checking
    /// the other.
    /// </summary>
    public const float Dt = 0.05f;
    public const float FlightSeconds = 1f;
    public const float PanelSeconds = 0.5f;
    public const float SongClipSeconds = 3f;
    public const float LoopClipSeconds = 1f;
    /// <summary>
    /// Also the size of contents_letter_down.png in the test atlas, which lets a test work out
    /// where a cell ends: its side edges lie 70 × S2 pixels from its centre.
    /// </summary>
    public static readonly Vector2 CellSize = new(140, 160);

    /// <summary>
    /// The Guid gives each fixture its own folder, so preferences written by one test are not read
    /// by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "pelu-screens-" + Guid.NewGuid().ToString("N"));

    public ScreensFixture(TGameLanguage language = TGameLanguage.English, int width = 1280, int height = 720)
    {
        // The static state is cleared before the host and its components exist; an instance left
        // from an earlier world would otherwise be found by the new one.
        RunState.ResetForNewRun(language);
        GUIScript.instance = null;
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        CameraViewController.instance = null;
        TPersistentParams.instance = null;
        host = new HeadlessHost(null, Dt, width, height);
        World w = host.world;
        // Preferences and host services are replaced before any component is added, so components
        // that read settings or open links meet the test's versions from the start.
        w.prefs = new PreferencesStore(Path.Combine(_dir, "prefs.json"));
        w.host = services;
        new SceneObject("Params", w).AddComponent<TPersistentParams>();
        dialogs = DesktopNativeDialogs.Install(w);
        _ = LifecycleManager.instance;

        int guiLayer = Layers.NameToLayer("UI");
        // The GUI atlas holds just the images named here. A screen that asks for another image
        // needs it added to this list.
        A2DSpriteManager.Create(w, guiLayer, Atlas(PeluGuiAtlas.Name, ("contents_letter_down.png", CellSize), ("Pelu_to_meniu.png", new Vector2(100, 100)), ("Pelu_to_meniu_down.png", new Vector2(100, 100)), ("Pelu_repeat_voice.png", new Vector2(100, 100)), ("Pelu_repeat_voice_down.png", new Vector2(100, 100))), Atlas(GUIScript.AboutAtlas, ("FB_Button", new Vector2(200, 80))));
        new SceneObject("TInputManager", w).AddComponent<TInputManager>();

        var audio = new SceneObject("Audio", w);
        player = audio.AddComponent<AudioPlayer>();
        player.musicPlayer = Channel(audio, "Music");
        // A 60 s looping track at half volume is already playing when the GUI starts, so tests can
        // watch how the screens treat the music.
        player.musicPlayer.clip = Tone("Background", 60);
        player.musicPlayer.loop = true;
        player.musicPlayer.volume = 0.5f;
        player.musicPlayer.Play();
        player.voicePlayer = Channel(audio, "Voice");
        player.sfxPlayer = Channel(audio, "Sfx");

        // The number of letters sets the number of pages in the book: 28 for Lithuanian, 26 for
        // any other language.
        BuildBook(w, language == TGameLanguage.Lithuanian ? 28 : 26);
        BuildCamera(w);
        contents = Panel(w, "contents");
        about = Panel(w, "about");
        fbAnchor = new SceneObject("AboutScreenFBButton", w);
        fbAnchor.transform.SetParent(about.transform, false);

        // The GUI comes after the objects it refers to. Its fields are filled between AddComponent
        // and the first frame, so the frames below run with the references in place.
        gui = new SceneObject("GUIScript", w).AddComponent<GUIScript>();
        gui.cameraAnimated = cameraRig;
        gui.cameraViewController = cameraView;
        // Only the first title variant starts active.
        gui.menuLetters = [Title(w, "menuLetters0", active: true), Title(w, "menuLetters1", active: false)];
        gui.contents = contents;
        gui.about = about;
        gui.AboutScreenFBButton = fbAnchor;
        gui.bookObject = book;
        gui.buttonClickSound = Tone("Click", 0.05f);
        // Three frames, 0.15 s, let the components start and the GUI create its buttons. Tests
        // read those buttons straight after construction.
        host.RunFrames(3);
    }

    public HeadlessHost host { get; }

    public World world => host.world;

    /// <summary>
    /// The initializer runs before the constructor body, which is why the constructor can already
    /// hand this object to the world.
    /// </summary>
    public RecordingHostServices services { get; } = new();

    public DesktopNativeDialogs dialogs { get; }

    public GUIScript gui { get; }

    public AudioPlayer player { get; }

    /// <summary>
    /// Assigned by BuildBook, not by the constructor itself, hence the private setter and the null!
    /// placeholder. The same holds for the other members filled by BuildBook and BuildCamera; all
    /// are set once the constructor returns.
    /// </summary>
    public PageFlipper flipper { get; private set; } = null!;

    public SceneObject book { get; private set; } = null!;

    public SceneObject singAlong { get; private set; } = null!;

    public ClipAnimator dancers { get; private set; } = null!;

    public AudioClip song { get; private set; } = null!;

    public SceneObject cameraRig { get; private set; } = null!;

    public ClipAnimator cameraClips { get; private set; } = null!;

    public CameraViewController cameraView { get; private set; } = null!;

    public SceneObject contents { get; }

    public SceneObject about { get; }

    public SceneObject fbAnchor { get; }

    /// <summary>The boards' scale in window pixels: the window's size and how far the home button reaches into it.</summary>
    public float S2
    {
        get
        {
            // The home button's right and bottom edges, in pixels, are what the scale takes into
            // account. Reading the button each time keeps the result valid after a resize.
            Rect home = HomeButtonInWindow;
            return GUIScript.ScreensScale(world.screen.width, world.screen.height, new Vector2(home.x + home.width, home.y + home.height));
        }
    }

    public Rect HomeButtonInWindow
    {
        get
        {
            // The button's own position is in GUI units and has to be converted, since the two
            // differ once the window is not 720 pixels high.
            GUIButton b = gui.goToMenuBtn!;
            return GameStatus.GuiToWindow(world, new Rect(b.screenPositionX, b.screenPositionY, b.width, b.height));
        }
    }

    /// <summary>
    /// Centre of cell 0, cut to whole pixels. Four rows 210 apart span 630, so starting 315 above
    /// the middle spreads them evenly around it. Cell 12 is then column 5 (12 % 7) and row 1 (12 /
    /// 7), at 895 × S2 right and 210 × S2 down from here.
    /// </summary>
    public (int X, int Y) Origin => ((int)((world.screen.width * 0.5f) - (525 * S2)), (int)((world.screen.height * 0.5f) - (315 * S2)));

    /// <summary>The centre of grid cell <paramref name="index"/> in window pixels.</summary>
    public Vector2 Cell(int index) => new(Origin.X + (179 * (index % 7) * S2), Origin.Y + (210 * (index / 7) * S2));

    public void Tap(Vector2 p)
    {
        // Press and release fall in separate frames, so the input code sees a held pointer for one
        // frame before it is lifted. The second step delivers the release.
        host.PointerDown(p.X, p.Y);
        host.Step();
        host.PointerUp(p.X, p.Y);
        host.Step();
    }

    /// <summary>The message of the dialog on screen, waiting a few frames for it; null when none comes.</summary>
    public string? Question()
    {
        // At most five steps, 0.25 s, are spent waiting. A dialog that is already open costs none.
        for (int i = 0; i < 5 && dialogs.overlay.current is null; i++)
        {
            host.Step();
        }

        return dialogs.overlay.current?.message;
    }

    /// <summary>Types into the open keyboard dialog and ends it: "enter", "escape" or "cancel" (its second button).</summary>
    public void Answer(string? text, string ending = "enter")
    {
        // Waits for the layout as well as for the dialog, because the cancel branch reads a button
        // position from it.
        host.RunUntil(() => dialogs.overlay.current is not null && dialogs.overlay.layout is not null, 10);
        // Null and empty text both mean that nothing is typed, so the dialog ends with its field
        // untouched.
        if (!string.IsNullOrEmpty(text))
        {
            host.Type(text);
            host.RunFrames(2);
        }

        switch (ending)
        {
            case "enter":
                host.PressKey(KeyCode.Return);
                break;
            case "escape":
                host.PressKey(KeyCode.Escape);
                break;
            default:
                // Any ending other than "enter" and "escape" arrives here, a misspelt one
                // included. Index 1 is the second button.
                Vector2 c = dialogs.overlay.layout!.buttons[1].center;
                host.Tap(c.X, c.Y);
                break;
        }

        // Gives the dialog time to close and its caller time to act on the answer before the test
        // asserts.
        host.RunFrames(3);
    }

    public void Dispose()
    {
        // The world goes down first, while the statics its components may use are still set; they
        // are cleared after that.
        world.Shutdown();
        NativeSide.installed = null;
        RunState.ResetForNewRun();
        TPersistentParams.instance = null;
        // The folder is missing when nothing was saved, and Directory.Delete would then throw.
        if (Directory.Exists(_dir))
        {
            Directory.Delete(_dir, true);
        }
    }

    private void BuildBook(World w, int letters)
    {
        book = new SceneObject("bookObject", w);
        var page = new SceneObject("animatedPage", w);
        page.transform.SetParent(book.transform, false);
        ClipAnimator turn = page.AddComponent<ClipAnimator>();
        // The page turns only when a clip is started on it; left on automatic it could move as
        // soon as the scene runs.
        turn.playAutomatically = false;
        turn.AddClip(Clip(PageFlipper.ForwardClip, 0.5f, WrapMode.ClampForever, "", "localPosition.y"));
        turn.AddClip(Clip(PageFlipper.BackwardClip, 0.5f, WrapMode.ClampForever, "", "localPosition.y"));

        singAlong = new SceneObject("singAlongObject", w);
        singAlong.transform.SetParent(book.transform, false);
        var dancersObject = new SceneObject("SingAlongDancers", w);
        dancersObject.transform.SetParent(singAlong.transform, false);
        dancers = dancersObject.AddComponent<ClipAnimator>();
        // The English clip runs once for 3 s and holds its last pose, while the Lithuanian one
        // loops every second. They animate different axes, y and x, so a test can tell from the
        // position which one is playing.
        dancers.AddClip(Clip(SingAlongAnimationController.EnglishClip, SongClipSeconds, WrapMode.ClampForever, "", "localPosition.y"));
        dancers.AddClip(Clip(SingAlongAnimationController.LithuanianClip, LoopClipSeconds, WrapMode.Loop, "", "localPosition.x"));
        dancers.clip = dancers.GetClip(SingAlongAnimationController.EnglishClip);
        dancersObject.AddComponent<SingAlongAnimationController>();

        flipper = new SceneObject("PageFlipper", w).AddComponent<PageFlipper>();
        // The flipper's references are set after AddComponent but before the constructor runs its
        // first frame.
        flipper.animatedPage = page;
        flipper.singAlongObject = singAlong;
        flipper.pageLeftStaticMaterial = new Material("Lit") { name = "PageLeftStatic" };
        flipper.pageRightStaticMaterial = new Material("Lit") { name = "PageRightStatic" };
        flipper.pageLeftAnimatedMaterial = new Material("Lit") { name = "PageLeftAnimated" };
        flipper.pageRightAnimatedMaterial = new Material("Lit") { name = "PageRightAnimated" };
        // Names follow the index, L0, L1 and so on, so a page can be recognised by its number in
        // either language.
        flipper.letterInfos = [.. Enumerable.Range(0, letters).Select(i => new PageFlipper.letterInfo { name = "L" + i, pageNameLetter = "L" + i })];
        // The song lasts 12 s and the English clip 3 s, so the clip ends while the song could
        // still be playing.
        song = Tone("SingAlong", 12);
        flipper.singAlongMusic = song;
    }

    private void BuildCamera(World w)
    {
        cameraRig = new SceneObject("cameraAnimated", w);
        // The camera is a child of the rig. The clips sit on the rig and reach it by the path
        // "noARCamera", so renaming this object would leave the curves without a target.
        var cam = new SceneObject("noARCamera", w) { tag = "MainCamera" };
        cam.transform.SetParent(cameraRig.transform, false);
        cam.AddComponent<Camera>();
        cameraView = cam.AddComponent<CameraViewController>();
        cameraClips = cameraRig.AddComponent<ClipAnimator>();
        // The flights move the camera along z: 0 at the menu, 1 at the book; both poses every frame.
        cameraClips.AddClip(Clip("CameraAtMenu", 1f, WrapMode.ClampForever, "noARCamera", "localPosition.z", 0, 0));
        // The flight to the book ends at z = 1, where the flight to the menu begins, so one can
        // follow the other without a jump.
        cameraClips.AddClip(Clip(GUIScript.CameraToBookClip, FlightSeconds, WrapMode.ClampForever, "noARCamera", "localPosition.z", 0, 1));
        cameraClips.AddClip(Clip(GUIScript.CameraToMenuClip, FlightSeconds, WrapMode.ClampForever, "noARCamera", "localPosition.z", 1, 0));
        // Covers the clips added above, so a clip added after this loop would lack the rotation
        // curves.
        foreach (AnimationState state in cameraClips.states)
        {
            // As the scene's flights do, they pose the camera's turn too, so the tilt is added to a fresh pose.
            foreach (string axis in new[] { "x", "y", "z", "w" })
            {
                // x, y and z at 0 with w at 1 is the identity rotation. Equal keys at both ends
                // hold it through the whole clip.
                float v = axis == "w" ? 1 : 0;
                state.clip.SetCurve("noARCamera", "localRotation." + axis, new AnimationCurve(new Keyframe(0, v), new Keyframe(state.length, v)));
            }
        }

        // The resting pose is the default clip, so the camera starts at the menu.
        cameraClips.clip = cameraClips.GetClip("CameraAtMenu");
    }

    private static SceneObject Panel(World w, string name)
    {
        var panel = new SceneObject(name, w);
        // The clips move the board inside the panel; the panel itself is placed and scaled by the GUI.
        new SceneObject("Board", w).transform.SetParent(panel.transform, false);
        ClipAnimator a = panel.AddComponent<ClipAnimator>();
        a.playAutomatically = false;
        // Appearing takes the board's x scale from 0 to 1 and disappearing takes it back, so
        // halfway through the 0.5 s clip the scale is about a half.
        a.AddClip(Clip(GUIScript.AppearClip, PanelSeconds, WrapMode.ClampForever, "Board", "localScale.x", 0, 1));
        a.AddClip(Clip(GUIScript.DisappearClip, PanelSeconds, WrapMode.ClampForever, "Board", "localScale.x", 1, 0));
        // Panels start hidden; the GUI has to activate one when its screen is entered.
        panel.SetActive(false);
        return panel;
    }

    private static SceneObject Title(World w, string name, bool active)
    {
        var title = new SceneObject(name, w);
        var letters = new SceneObject("Letters", w);
        letters.transform.SetParent(title.transform, false);
        SkinnedMeshRenderer skin = letters.AddComponent<SkinnedMeshRenderer>();
        // The mean heights are about 3.33, 0.33 and 1.67, so a sort by height has to move every
        // triangle. An order that was already right would prove nothing.
        var mesh = new Mesh
        {
            // Three triangles, highest first.
            vertices = [new(0, 3, 0), new(1, 3, 0), new(0, 4, 0), new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 1.5f, 0), new(1, 1.5f, 0), new(0, 2, 0)],
            triangles = [0, 1, 2, 3, 4, 5, 6, 7, 8],
        };
        skin.sharedMesh = mesh;
        ClipAnimator a = title.AddComponent<ClipAnimator>();
        a.playAutomatically = false;
        a.AddClip(Clip("appear", 1f, WrapMode.ClampForever, "", "localScale.y", 0, 1));
        a.AddClip(Clip("idle", 2f, WrapMode.Loop, "Letters", "localPosition.x", 0, 0));
        a.AddClip(Clip("appear_su_magiska_knyga", 1f, WrapMode.ClampForever, "", "localScale.y", 0, 1));
        title.SetActive(active);
        return title;
    }

    /// <summary>
    /// Makes a clip with one curve between two keys, at 0 and at the clip's length. An empty path
    /// means the object that carries the animator. The defaults give a small movement from 0 to 0.1
    /// for clips where only the timing matters.
    /// </summary>
    private static AnimationClip Clip(string name, float length, WrapMode wrap, string path, string property, float from = 0, float to = 0.1f)
    {
        var clip = new AnimationClip(name) { wrapMode = wrap };
        clip.SetCurve(path, property, new AnimationCurve(new Keyframe(0, from), new Keyframe(length, to)));
        return clip;
    }

    private static TextureAtlas Atlas(string name, params (string Image, Vector2 Size)[] images)
    {
        var size = new Vector2(512, 512);
        var coords = new AtlasCoords { name = name, atlasSize = size };
        // Images are laid side by side along the top edge: each starts where the one before it
        // ended, so the second begins at 140 after a first one 140 wide.
        float x = 0;
        foreach ((string image, Vector2 s) in images)
        {
            coords.atlasStaticImagesCoords!.Add(new AtlasCoordsImgInfo
            {
                imgName = image,
                frame = new Rect(x, 0, s.X, s.Y),
                originalSize = s,
                normalizedFrame = new UVRect(x, 0, s.X, s.Y, size),
            });
            x += s.X;
        }

        // Name lookup goes through these tables, which are built once, so the images have to be
        // added before this call.
        coords.BuildLookupTables();
        var texture = new Texture2D(512, 512) { name = name };
        return new TextureAtlas(name, new Material("GUI") { mainTexture = texture, doubleSided = true }, coords);
    }

    /// <summary>
    /// A constant signal of 8000 samples per second: 0.05 s gives 400 samples. Math.Max keeps at
    /// least one sample for very short lengths.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) =>
        AudioClip.Create(name, Enumerable.Repeat(0.1f, Math.Max(1, (int)(seconds * 8000))).ToArray(), 1, 8000);

    private static AudioSource Channel(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent.world);
        o.transform.SetParent(parent.transform);
        AudioSource s = o.AddComponent<AudioSource>();
        // A channel stays silent until it is told to play; the constructor starts only the music.
        s.playOnAwake = false;
        return s;
    }
}

/*
 * Puts the main scene into a world and lets a driver object play it from the keyboard. Build makes
 * the scene instance, the driver and a second camera for the GUI layer, then calls Bind, which
 * finds the scene's parts once by path and keeps them in fields. From then on Update turns keys
 * into clips and tidies up after those that have ended, while LateUpdate refits the boards and the
 * field of view. Page pictures go through four material slots and one page index, which the
 * turning, shading and sing-along code share.
 */
using System.Numerics;
using Pelu.Driver;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Previews;

/// <summary>
/// <c>--scene main-preview</c>: the main scene as the asset folder has it, seen from the menu camera, with
/// keys that play its clips (P book view, M menu view, F and B page turns, C contents, A about, S and L the
/// sing-along clips, T the title's appear, E the appearance effect on the letter's place). Status field <c>mainPreview</c> lists the clips playing, each
/// as "object/clip" with its normalized time.
/// </summary>
public static class MainPreviewScene
{
    public const string Name = "main-preview";
    public const string ScenePath = "Scene/main";
    public const string StatusField = "mainPreview";
    public const string EffectPath = "Scene/AppearanceEffect";

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build);
        // The component is looked up in the world handed in at each call, so the field is null in
        // a world that has no preview.
        StatusRegistry.Add(StatusField, w => w.FindObjectOfType<MainPreview>()?.Report());
    }

    public static void Build(World world)
    {
        World.Current = world;
        SceneObject template = MissingAssetException.Require<SceneObject>(world, ScenePath, ".glb", "the book's main scene");
        var driver = new SceneObject("MainPreview", world);
        MainPreview preview = driver.AddComponent<MainPreview>();
        SceneObject scene = world.Instantiate(template);
        // Must be set before Bind is called below: Bind returns at once when scene is null, and
        // the keys would then find nothing to play.
        preview.scene = scene;
        preview.music = driver.AddComponent<AudioSource>();

        int gui = Layers.Define(Gui.GUISpriteBatchWithCamera.LayerName);
        var guiCamera = new SceneObject("GUI Camera", world) { layer = gui };
        Camera camera = guiCamera.AddComponent<Camera>();
        camera.orthographic = true;
        camera.depth = 1f;
        // Clearing depth alone keeps the picture already drawn by cameras of lower depth, so the
        // GUI layer lies over the scene instead of replacing it.
        camera.clearFlags = CameraClearFlags.Depth;
        // A mask has one bit per layer: for layer 8 it would be 1 << 8 = 256, and the camera draws
        // that layer and no other.
        camera.cullingMask = 1 << gui;
        camera.nearClipPlane = 0.3f;
        camera.farClipPlane = Gui.GUISpriteBatchWithCamera.FarPlane;
        guiCamera.AddComponent<GuiCameraFit>();
        preview.Bind();
    }
}

/// <summary>Plays the main scene's clips from keys and keeps the boards and the camera's field of view fitted to the screen.</summary>
public sealed class MainPreview : SceneScript
{
    public SceneObject? scene;
    public AudioSource? music;

    private ClipAnimator? _camera;
    private ClipAnimator? _page;
    private ClipAnimator? _title;
    private ClipAnimator? _dancers;
    private ClipAnimator? _contentsAnim;
    private ClipAnimator? _aboutAnim;
    private SceneObject? _contents;
    private SceneObject? _about;
    private SceneObject? _pageObject;
    private SceneObject? _singAlong;
    private Camera? _sceneCamera;
    private Material? _shaded;
    /// <summary>
    /// Slots: 0 the left page, 1 the right page, 2 the turning page's unshaded face, 3 its shaded
    /// face. A slot stays null when its material isn't found, and SetTexture then skips it.
    /// </summary>
    private readonly Material?[] _pages = new Material?[4];
    private readonly Texture?[] _leftPages = new Texture?[3];
    private readonly Texture?[] _rightPages = new Texture?[3];
    /// <summary>
    /// Index from 0 to 2 of the current page. Turn moves it on as the turn starts, so during a turn
    /// it already names the page that is coming.
    /// </summary>
    private int _page0;

    /// <summary>
    /// A path that leads nowhere leaves its field null rather than throwing; the methods that use
    /// the field test for that and do nothing. So a renamed object in the scene shows up as a key
    /// without effect.
    /// </summary>
    internal void Bind()
    {
        if (scene is null)
        {
            return;
        }

        Transform t = scene.transform;
        _camera = t.Find("cameraAnimated")?.GetComponent<ClipAnimator>();
        _sceneCamera = t.Find("cameraAnimated/noARCamera")?.GetComponent<Camera>();
        _pageObject = t.Find("bookObject/animatedPage")?.sceneObject;
        _page = _pageObject?.GetComponent<ClipAnimator>();
        _title = t.Find("Menu/menuLetters0")?.GetComponent<ClipAnimator>();
        _singAlong = t.Find("bookObject/singAlongObject")?.sceneObject;
        _dancers = t.Find("bookObject/singAlongObject/SingAlongDancers")?.GetComponent<ClipAnimator>();
        _contents = t.Find("contents")?.sceneObject;
        _about = t.Find("about")?.sceneObject;
        _contentsAnim = _contents?.GetComponent<ClipAnimator>();
        _aboutAnim = _about?.GetComponent<ClipAnimator>();
        _pageObject?.SetActive(false);

        Material?[] left = t.Find("bookObject/PageLeft")?.GetComponent<MeshRenderer>()?.sharedMaterials ?? [];
        Material?[] right = t.Find("bookObject/PageRight")?.GetComponent<MeshRenderer>()?.sharedMaterials ?? [];
        Material?[] turning = t.Find("bookObject/animatedPage/TurningPage")?.GetComponent<SkinnedMeshRenderer>()?.sharedMaterials ?? [];
        _pages[0] = left.Length > 0 ? left[0] : null;
        _pages[1] = right.Length > 0 ? right[0] : null;
        // The turning page's materials are told apart by IsShadedPage, not by their order. Should
        // several be of one kind, the last one takes the slot.
        foreach (Material? m in turning)
        {
            if (m is null)
            {
                continue;
            }

            if (Book.PageFlipper.IsShadedPage(m))
            {
                _pages[3] = m;
                _shaded = m;
            }
            else
            {
                _pages[2] = m;
            }
        }

        // Three pages of the English book (if the content is there), so a turn shows a new page coming.
        string[] keys = ["A", "B", "C"];
        for (int i = 0; i < keys.Length; i++)
        {
            _leftPages[i] = world?.resources.Load<Texture2D>($"Pages/EN/page_{keys[i]}_left");
            _rightPages[i] = world?.resources.Load<Texture2D>($"Pages/EN/page_{keys[i]}_right");
        }

        // Has to come after the slots and the textures are filled, since it copies from one to the
        // other.
        ShowPage(0);
        // The scene's boards carry no pictures of their own: the English ones go on them here.
        PutArt(t, "contents/ContentsBoard", "Scene/Contents_EN");
        PutArt(t, "about/AboutBoard", "Scene/About_EN");
    }

    /// <summary>
    /// Changes the board's first material only. If the board, its material or the picture is
    /// missing, the board stays as it was.
    /// </summary>
    private void PutArt(Transform root, string board, string path)
    {
        Material?[] materials = root.Find(board)?.GetComponent<MeshRenderer>()?.sharedMaterials ?? [];
        if (materials.Length > 0 && materials[0] is Material m && world?.resources.Load<Texture2D>(path) is Texture2D art)
        {
            m.mainTexture = art;
        }
    }

    protected override void Start()
    {
        if (_title is not null)
        {
            // As the menu does: the appear clip above the idle one, which plays on.
            AnimationState? appear = _title["appear"];
            if (appear is not null)
            {
                // Clips on different layers don't stop each other under StopSameLayer, so the T
                // key can replay "appear" while "idle" runs on.
                appear.layer = 10;
            }

            _title.Play("idle");
        }
    }

    protected override void Update()
    {
        InputState input = world!.input;
        if (input.GetKeyDown(KeyCode.P))
        {
            Fly(toBook: true);
        }

        if (input.GetKeyDown(KeyCode.M))
        {
            Fly(toBook: false);
        }

        if (input.GetKeyDown(KeyCode.F))
        {
            Turn(forward: true);
        }

        if (input.GetKeyDown(KeyCode.B))
        {
            Turn(forward: false);
        }

        if (input.GetKeyDown(KeyCode.C))
        {
            Toggle(_contents, _contentsAnim);
        }

        if (input.GetKeyDown(KeyCode.A))
        {
            Toggle(_about, _aboutAnim);
        }

        if (input.GetKeyDown(KeyCode.S))
        {
            SingAlong("sing-along", "Audio/Music/SingAlong_EN");
        }

        if (input.GetKeyDown(KeyCode.L))
        {
            SingAlong("sing-along-loop", "Audio/Music/SingAlong_LT");
        }

        if (input.GetKeyDown(KeyCode.E))
        {
            // As the book does for a new letter: the effect at the letter's place, unturned.
            SceneObject? effect = Pelu.Book.BookParts.SelfRemoving(world.resources.Load<SceneObject>(MainPreviewScene.EffectPath));
            // Null when the scene or the place is missing; the key then makes nothing.
            Transform? place = scene?.transform.Find("bookObject/objectPlace");
            if (effect is not null && place is not null)
            {
                SceneObject made = world.Instantiate(effect, place.position, Quaternion.Identity);
                SceneObject.Destroy(made, 3f);
            }
        }

        if (input.GetKeyDown(KeyCode.T) && _title is not null)
        {
            // Stopping first rewinds the clip, so a press halfway through starts it again from the
            // beginning.
            _title.Stop("appear");
            _title.Play("appear", PlayMode.StopSameLayer);
        }

        // Shade comes before WatchTurn because it ignores an inactive page: in the frame where the
        // turn reaches 1 it must set the colour back to white before WatchTurn switches the page
        // off.
        Shade();
        WatchTurn();
        PutAway(_contents, _contentsAnim);
        PutAway(_about, _aboutAnim);
    }

    // As the screens do: a board is switched off once its "Disappear" has run to its end.
    private static void PutAway(SceneObject? panel, ClipAnimator? anim)
    {
        // The clip must still be enabled to count, so a board that is merely open isn't put away.
        // The limit of 0.999 accepts a time that ends a shade below 1.
        if (panel is { activeSelf: true } && anim?["Disappear"] is { enabled: true, normalizedTime: >= 0.999f })
        {
            panel.SetActive(false);
        }
    }

    protected override void LateUpdate()
    {
        // Repeated each frame, so a change of the screen's size is followed without any event.
        FitBoards();
        FitCamera();
    }

    /// <summary>"object/clip" → normalized time for every clip playing in the scene.</summary>
    public Dictionary<string, double> Report()
    {
        var playing = new Dictionary<string, double>();
        if (world is null || scene is null)
        {
            return playing;
        }

        // Clips on inactive objects are left out, so the turning page drops off the list once it
        // is hidden.
        foreach (ClipAnimator a in scene.GetComponentsInChildren<ClipAnimator>(includeInactive: false))
        {
            foreach (AnimationState s in a.states)
            {
                if (s.enabled)
                {
                    // Assigning by key means that two objects with the same name and clip share
                    // one entry, and the later one wins.
                    playing[$"{a.sceneObject.name}/{s.name}"] = Math.Round(s.normalizedTime, 3);
                }
            }
        }

        return playing;
    }

    // The camera turns back from where it is, as the book's show and hide do.
    private void Fly(bool toBook)
    {
        if (_camera is null)
        {
            return;
        }

        string to = toBook ? "CameraToBook" : "CameraToMenu";
        string from = toBook ? "CameraToMenu" : "CameraToBook";
        AnimationState? other = _camera[from];
        AnimationState? next = _camera[to];
        if (other is { enabled: true } && next is not null)
        {
            float t = other.normalizedTime;
            // Mirrors the time of the flight under way: 0.3 of the way to the book becomes 0.7 of
            // the way to the menu, so the camera doesn't jump. Times above 1 count as 1, and a
            // negative time counts as finished, which gives 0.
            next.normalizedTime = 1f - (t < 0 ? 1f : MathF.Min(t, 1f));
        }
        else if (next is not null && !next.enabled)
        {
            // With no opposite flight to mirror, a fresh flight starts at 0. One that is already
            // running keeps its time, so pressing its key again doesn't restart it.
            next.normalizedTime = 0;
        }

        _camera.CrossFade(to, 0.3f);
    }

    private void Turn(bool forward)
    {
        if (_page is null || _pageObject is null)
        {
            return;
        }

        // A turn under way blocks the next one. Otherwise the index would move on and the pictures
        // would change in mid-turn.
        if (_pageObject.activeSelf && (_page.IsPlaying("PageFlipForward") || _page.IsPlaying("PageFlipBackwards")) && TurnTime() < 1f)
        {
            return;
        }

        // Active first, because Shade and WatchTurn only look after an active page.
        _pageObject.SetActive(true);
        _page.Stop();
        _page.Play(forward ? "PageFlipForward" : "PageFlipBackwards");
        // Adding 2 modulo 3 steps back by one without going negative: from 0 back gives 2, and
        // from 2 forward gives 0.
        int next = (_page0 + (forward ? 1 : 2)) % 3;
        // As the book does: the uncovered page and the turning page's landing face show the new page.
        if (forward)
        {
            // The other two slots keep the old page on purpose: it is still in view until the turn
            // ends, and WatchTurn then replaces it.
            SetTexture(1, _rightPages[next]);
            SetTexture(2, _leftPages[next]);
        }
        else
        {
            SetTexture(0, _leftPages[next]);
            SetTexture(3, _rightPages[next]);
        }

        _page0 = next;
    }

    private float TurnTime()
    {
        if (_page is null)
        {
            return 1f;
        }

        AnimationState? s = _page.IsPlaying("PageFlipForward") ? _page["PageFlipForward"] : _page["PageFlipBackwards"];
        // A missing state reads as finished, so WatchTurn hides the page instead of leaving it up.
        return s?.normalizedTime ?? 1f;
    }

    private void WatchTurn()
    {
        if (_pageObject is { activeSelf: true } && TurnTime() >= 1f)
        {
            _pageObject.SetActive(false);
            // Brings all four slots to the new page. After a forward turn, slots 0 and 3 still
            // hold the old one until this call.
            ShowPage(_page0);
        }
    }

    // The book's shading of the turning page: full bright to 30 %, down to 0.75 at 55 %.
    private void Shade()
    {
        if (_shaded is null || _page is null || _pageObject is not { activeSelf: true })
        {
            return;
        }

        bool forward = _page.IsPlaying("PageFlipForward");
        AnimationState? s = forward ? _page["PageFlipForward"] : _page["PageFlipBackwards"];
        if (s is null)
        {
            return;
        }

        // A backward turn is read from its end, so both directions share one curve: backward at
        // 0.8 is shaded like forward at 0.2.
        float t = forward ? s.normalizedTime : 1f - s.normalizedTime;
        float v = t < 0.3f ? 0.99999994f : 1.3f - MathF.Min(t, 0.55f);
        // At t = 0.4 v is 0.9 and blue is 0.81; from 0.55 on they stay at 0.75 and 0.5625.
        // Squaring blue makes the darker page yellower. A finished clip gets plain white.
        _shaded.color = s.normalizedTime < 1f ? new Color(v, v, v * v, 0f) : new Color(1f, 1f, 1f, 0f);
    }

    private void ShowPage(int i)
    {
        SetTexture(0, _leftPages[i]);
        SetTexture(1, _rightPages[i]);
        SetTexture(2, _leftPages[i]);
        SetTexture(3, _rightPages[i]);
    }

    private void SetTexture(int slot, Texture? t)
    {
        // A null texture leaves the old picture in place, so missing content never blanks a page.
        if (_pages[slot] is Material m && t is not null)
        {
            m.mainTexture = t;
        }
    }

    private static void Toggle(SceneObject? panel, ClipAnimator? anim)
    {
        if (panel is null || anim is null)
        {
            return;
        }

        // Closing only starts the clip; PutAway switches the board off later. In any other state,
        // even halfway through "Disappear", the key opens the board from the start.
        if (panel.activeSelf && anim.IsPlaying("Appear"))
        {
            anim.Play("Disappear");
            return;
        }

        panel.SetActive(true);
        anim.Stop();
        anim.Play("Appear");
    }

    private void SingAlong(string clip, string song)
    {
        if (_dancers is null || _singAlong is null)
        {
            return;
        }

        _singAlong.SetActive(true);
        _dancers.Stop();
        _dancers.Play(clip);
        AudioClip? music1 = world!.resources.Load<AudioClip>(song);
        // Without the song the dancers still dance, and the music source keeps whatever it had.
        if (music is not null && music1 is not null)
        {
            music.clip = music1;
            music.Play();
        }

        Texture? left = world.resources.Load<Texture2D>("Pages/page_Pelu_left");
        Texture? right = world.resources.Load<Texture2D>("Pages/page_Pelu_right");
        // The page index isn't touched, so these pictures last only until page turns replace them:
        // the next turn counts from the earlier page, and its end sets both sides again.
        SetTexture(0, left);
        SetTexture(1, right);
    }

    // The boards as the GUI places them: centred, scaled by the screen's size against 1600 × 1200.
    private void FitBoards()
    {
        // At least 1 each way, so a screen of zero size can't lead to a division by zero.
        float w = Math.Max(world!.screen.width, 1), h = Math.Max(world.screen.height, 1);
        // Narrow screens scale by height alone. Wider ones scale by the square root of the area,
        // as sqrt(w / h) * h equals sqrt(w * h): 1920 × 1080 gives 1440 / 1385.6389, about 1.04.
        // At 1600 × 1200 both formulas give 1, so there is no jump between them.
        float s2 = w / h < 1.33333f ? h / 1200f : MathF.Sqrt(w / h) * h / 1385.6389f;
        Fit(_contents, w, h, s2);
        Fit(_about, w, h, s2);
    }

    private static void Fit(SceneObject? panel, float w, float h, float s2)
    {
        if (panel is not null)
        {
            // Y runs downwards from the top left corner, hence the minus. Integer halves keep the
            // centre on whole units: 1920 × 1081 gives (960, -540).
            panel.transform.position = new Vector3((int)w / 2, -((int)h / 2), 300f);
            panel.transform.localScale = new Vector3(s2, s2, 0.5f);
        }
    }

    // The menu and book fields of view for this screen's shape, blended along the flight.
    private void FitCamera()
    {
        if (_sceneCamera is null || _camera is null)
        {
            return;
        }

        float w = Math.Max(world!.screen.width, 1), h = Math.Max(world.screen.height, 1), a = w / h;
        // The divisor is half a degree in radians, so this is twice the arctangent of 0.4 * h / w,
        // in degrees. A 4:3 screen gives about 33.4, and narrower screens give more. The fixed
        // values below take over close to where this formula reaches them.
        float fit = MathF.Atan2(0.4f * h, w) / 0.008726646f;
        float menu = a > 1.65f ? 27.24f : fit;
        float game = a > 1.4f ? 32f : fit;
        // 0 is the menu view and 1 the book view. With neither flight enabled the menu view holds;
        // while both are enabled during a cross-fade, the flight to the book decides.
        float k = 0;
        if (_camera["CameraToBook"] is { enabled: true } b)
        {
            k = Math.Clamp(b.normalizedTime, 0f, 1f);
        }
        else if (_camera["CameraToMenu"] is { enabled: true } m)
        {
            k = 1f - Math.Clamp(m.normalizedTime, 0f, 1f);
        }

        // On a 16:9 screen the ends are 27.24 and 32, so halfway along the flight the field of
        // view is 29.62.
        _sceneCamera.fieldOfView = menu + ((game - menu) * k);
    }
}

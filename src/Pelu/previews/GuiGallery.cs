/*
 * Builds one screen that exercises the GUI elements and records what they do, so a driver can
 * operate them and read the result from the status line. The static Build prepares the world,
 * camera, atlases, sprite manager and input manager, then hands over to the script's own Build,
 * which makes the elements. Their callbacks write into a capped log that the status fields empty
 * when read, while a snapshot field gives current values without changing anything. The input
 * manager has to exist before the script's Build looks it up, and the balls have to be made before
 * Start launches their looping tasks. A missing atlas, image or font leaves out the elements that
 * depend on it, and the rest is still built.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Pelu.Driver;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Platform.Tasks;

namespace Pelu.Previews;

/// <summary>
/// <c>--scene gui-gallery</c>: every kind of GUI element on one screen. The app's corner buttons (pressed look
/// while held) and its lit letter cell, a swipe pad (a touch area feeding a swipe detector), a slider with
/// knob and bar driving a progress bar, a frame-animated star and balls moved and faded along easing curves.
/// <c>status</c> reports <c>guiEvents</c>, the events since the previous status line, each "NAME EVENT", and
/// <c>pointerEdges</c>, the mouse button changes the engine's input saw, each "FRAME BUTTON down|up X,Y" (y up).
/// </summary>
public static class GuiGallery
{
    public const string Name = "gui-gallery";
    public const string GalleryAtlas = "GUI_Gallery";

    // Parts of the gallery atlas the scene cuts by name.
    public const string SliderTrack = "slider_track.png";
    public const string SliderBar = "slider_bar.png";
    public const string SliderKnob = "slider_knob.png";
    public const string ProgressBack = "progress_back.png";
    public const string ProgressBar = "progress_bar.png";
    public const string SwipePadImage = "swipe_pad.png";
    public const string StarAnimation = "star_twinkle";
    public static readonly string[] BallImages = ["ball_red.png", "ball_green.png", "ball_blue.png"];

    /// <summary>
    /// Static initialisers run in textual order, so this must stay below BallImages, whose entries
    /// it spreads; above it, the array would still be null. StarAnimation is not in the list
    /// because it names an animation, which is looked up separately from images.
    /// </summary>
    public static readonly string[] GalleryImageNames = [SliderTrack, SliderBar, SliderKnob, ProgressBack, ProgressBar, SwipePadImage, .. BallImages];

    // Where things are, in GUI pixels of a 1280 × 720 window.
    public static readonly Rect HomeButtonFrame = new(40, 70, 110, 110);
    public static readonly Rect RepeatButtonFrame = new(180, 70, 110, 110);
    public static readonly Rect LetterCellFrame = new(330, 60, 102, 120);
    public static readonly Rect SliderFrame = new(560, 100, 320, 28);
    public static readonly Rect ProgressFrame = new(555, 180, 330, 40);
    public static readonly Rect SwipePadFrame = new(40, 450, 360, 200);
    public static readonly Rect StarFrame = new(980, 80, 72, 72);
    /// <summary>
    /// BallEndX is where a ball's right edge stops, not its left: a ball 56 wide travels from x =
    /// 560 to 1180 − 56 = 1124.
    /// </summary>
    public const float BallStartX = 560, BallEndX = 1180;

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build);
        // The script is looked up at each query rather than captured here, so these fields give
        // null while another scene is running.
        StatusRegistry.Add("guiEvents", w => w.FindObjectOfType<GuiGalleryScript>()?.DrainEvents());
        StatusRegistry.Add("pointerEdges", w => w.FindObjectOfType<GuiGalleryScript>()?.DrainPointerEdges());
        StatusRegistry.Add("guiGallery", w => w.FindObjectOfType<GuiGalleryScript>()?.Snapshot());
    }

    public static void Build(World world)
    {
        World.Current = world;
        GuiFramework.ResetForNewRun();
        int gui = Layers.Define(GUISpriteBatchWithCamera.LayerName);

        var cameraObject = new SceneObject("Main Camera", world) { tag = "MainCamera" };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.clearFlags = CameraClearFlags.SolidColor;
        camera.backgroundColor = new Color(0.55f, 0.74f, 0.93f);
        // Every layer except the GUI one: if gui were 8, bit 8 would be clear and all others set.
        // GUI sprites and labels are therefore not drawn by this camera.
        camera.cullingMask = ~(1 << gui);

        var atlases = new List<TextureAtlas>();
        foreach (string name in new[] { PeluGuiAtlas.Name, GalleryAtlas })
        {
            // An atlas that comes back null is skipped instead of ending the scene; the script
            // checks each batch for null before it builds on it.
            TextureAtlas? atlas = GuiAtlasStore.Load(world.resources, name);
            if (atlas is not null)
            {
                atlases.Add(atlas);
            }
        }

        A2DSpriteManager manager = A2DSpriteManager.Create(world, gui, [.. atlases]);
        // Must come before gallery.Build, which reads TInputManager.instance once. With no
        // instance there, the slider and swipe pad would silently skip their registration for
        // touches.
        new SceneObject("TInputManager", world).AddComponent<TInputManager>();
        var holder = new SceneObject("GuiGallery", world);
        GuiGalleryScript gallery = holder.AddComponent<GuiGalleryScript>();
        gallery.Build(manager, gui);
    }

    /// <summary>The element's name as events report it.</summary>
    public static string NameOf(ITouchable element) => element switch
    {
        GUISprite s => s.name,
        GUITouchableArea a => a.name,
        _ => element.ToString() ?? "",
    };
}

/// <summary>The gallery's elements, its event log for <c>status</c>, and the easing loops.</summary>
public sealed class GuiGalleryScript : SceneScript
{
    /// <summary>
    /// Caps both logs, but they overflow differently: the event log drops its oldest entry, while
    /// the pointer log refuses new ones until it is drained.
    /// </summary>
    public const int MaxEvents = 256;

    /// <summary>The star's frames are drawn this much larger than in the atlas.</summary>
    public const float StarScale = 1.5f;

    private readonly List<string> _events = new(MaxEvents);
    private readonly List<string> _pointerEdges = new(MaxEvents);
    private readonly List<GUIButton> _buttons = [];
    /// <summary>
    /// Stays null when the parts batch, the knob or the track image is missing, so readers have to
    /// check it; the progress bar and star can be null in the same way.
    /// </summary>
    private GUISlider? _slider;
    private GUIProgressBar? _progress;
    private GUITouchableAtlasSprite? _star;
    private readonly SwipeDetector _swipes = new(1f, 60f, 120f);
    private readonly List<GUISprite> _balls = [];

    public GUISlider? slider => _slider;

    public GUIProgressBar? progress => _progress;

    public IReadOnlyList<GUIButton> buttons => _buttons;

    public SwipeDetector swipeDetector => _swipes;

    /// <summary>The events since the last call, oldest first; a full log keeps the newest.</summary>
    public string[] DrainEvents()
    {
        // Copied before the clear, so the caller's array is unaffected by later events. Reading is
        // destructive: a second call in a row returns an empty array.
        string[] e = [.. _events];
        _events.Clear();
        return e;
    }

    /// <summary>The button changes since the last call, oldest first.</summary>
    public string[] DrainPointerEdges()
    {
        string[] e = [.. _pointerEdges];
        _pointerEdges.Clear();
        return e;
    }

    /// <summary>
    /// Reads without draining, so it can be asked repeatedly. Elements that were not built report
    /// null, and "pressed" is an empty array when no button is held.
    /// </summary>
    public object Snapshot() => new Dictionary<string, object?>
    {
        ["slider"] = _slider is null ? null : Math.Round(_slider.value, 3),
        ["progress"] = _progress is null ? null : Math.Round(_progress.value, 3),
        ["pressed"] = _buttons.Where(b => b.highlighted).Select(b => b.name).ToArray(),
        ["starFrame"] = _star?.animationCurrentFrameId,
    };

    private void Add(string e)
    {
        // Makes room first, so the count never passes the cap: with 256 entries stored, the next
        // one pushes out the first and the log holds 256 again.
        if (_events.Count == MaxEvents)
        {
            _events.RemoveAt(0);
        }

        _events.Add(e);
    }

    // What the engine's input held this frame, before the GUI made touches of it.
    protected override void Update()
    {
        for (int b = 0; b < 3; b++)
        {
            // Both can be true in one frame when a quick click begins and ends between two
            // updates; that gives a single "down+up" entry rather than losing one of the edges.
            bool down = Input.GetMouseButtonDown(b), up = Input.GetMouseButtonUp(b);
            if ((down || up) && _pointerEdges.Count < MaxEvents)
            {
                // The position is rounded to whole pixels and written in the invariant culture, so
                // an entry reads like "120 0 down 412,388" whatever the system's language.
                Vector3 m = Input.mousePosition;
                _pointerEdges.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{world!.time.frameCount} {b} {(down && up ? "down+up" : down ? "down" : "up")} {m.X:0},{m.Y:0}"));
            }
        }
    }

    /// <summary>
    /// Two decimals with a point in any locale: 0.3 becomes "0.30".
    /// </summary>
    private static string Fmt(float v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Assigns the handlers outright, replacing any already set, so extra listeners such as the
    /// swipe pad's must be added after this call. Names are looked up when an event fires, not
    /// here, so an element may be named later.
    /// </summary>
    private void Listen(ITouchable t)
    {
        t.onTouchDown = (s, pos, real, touch) => Add(GuiGallery.NameOf(s) + " down");
        t.onTouchUp = (s, pos, real, inThis, touch) => Add(GuiGallery.NameOf(s) + " up");
        t.onTouchMove = (s, pos, touch) => Add(GuiGallery.NameOf(s) + " move");
        t.onTouchStationary = (s, pos, touch) => Add(GuiGallery.NameOf(s) + " stationary");
        t.onDoubleClick = (s, pos) => Add(GuiGallery.NameOf(s) + " doubleclick");
        // The click handler is set through the concrete type, as each passes its own kind of
        // sender. A touchable of any other type would log its touches but no clicks.
        switch (t)
        {
            case GUITouchableSprite sprite:
                sprite.onClick = s => Add(GuiGallery.NameOf(s) + " click");
                break;
            case GUITouchableAtlasSprite atlasSprite:
                atlasSprite.onClick = s => Add(GuiGallery.NameOf(s) + " click");
                break;
            case GUITouchableArea area:
                area.onClick = s => Add(GuiGallery.NameOf(s) + " click");
                break;
        }
    }

    internal void Build(A2DSpriteManager manager, int guiLayer)
    {
        TInputManager? input = TInputManager.instance;
        // The two batches are independent: without the first there are no buttons, without the
        // second no slider, pad, star or balls, and the labels come either way.
        GUISpriteBatch? pelu = manager.CreateA2DSpriteBatch(PeluGuiAtlas.Name, 20);
        GUISpriteBatch? parts = manager.CreateA2DSpriteBatch(GuiGallery.GalleryAtlas, 20);
        // A batch that loses its last element removes itself; the gallery keeps its batches for good.
        if (pelu is not null)
        {
            pelu.autoDestroy = false;
            AddButton(manager.CreateA2DButton(pelu, GuiGallery.HomeButtonFrame, 19, PeluGuiAtlas.ToMenu, PeluGuiAtlas.ToMenuDown), "HomeButton");
            AddButton(manager.CreateA2DButton(pelu, GuiGallery.RepeatButtonFrame, 19, PeluGuiAtlas.RepeatVoice, PeluGuiAtlas.RepeatVoiceDown), "RepeatButton");
            // Invisible at rest (the atlas's transparent pixel), lit while pressed, as a contents cell is.
            AddButton(manager.CreateA2DButton(pelu, GuiGallery.LetterCellFrame, 19, PeluGuiAtlas.TransparentPixel,
                pelu.atlasCoords?.GetImgCoordsByName(PeluGuiAtlas.LetterCellLit)?.normalizedFrame ?? PeluGuiAtlas.TransparentPixel), "LetterCell");
            // Goes over the list instead of the three calls above because AddButton has already
            // left out any button that came back null.
            foreach (GUIButton b in _buttons)
            {
                b.highlightedTouchOffsets = new GUIEdgeOffsets(10, 10, 10, 10, true);
            }
        }

        if (parts is not null)
        {
            parts.autoDestroy = false;
            BuildSliderAndProgress(manager, parts, input);
            BuildSwipePad(manager, parts, input);
            BuildStar(manager, parts);
            BuildBalls(manager, parts);
        }

        BuildLabels(guiLayer);
    }

    private void AddButton(GUIButton? b, string name)
    {
        if (b is null)
        {
            return;
        }

        b.name = name;
        Listen(b);
        _buttons.Add(b);
    }

    private void BuildSliderAndProgress(A2DSpriteManager manager, GUISpriteBatch parts, TInputManager? input)
    {
        Rect f = GuiGallery.SliderFrame;
        // Placed by its centre: x = 560 is the track's left end, and y = 100 + 28 / 2 = 114 its
        // middle line.
        GUISprite? knob = manager.CreateA2DSprite(parts, new Rect(f.x, f.y + (f.height / 2), 52, 52), 19, GuiGallery.SliderKnob, aIsCentered: true);
        GUISprite? bar = manager.CreateA2DSprite(parts, f, 19, GuiGallery.SliderBar);
        AtlasCoordsImgInfo? track = parts.atlasCoords?.GetImgCoordsByName(GuiGallery.SliderTrack);
        // Knob and track are required, and without them the progress bar is not made either, since
        // it is driven by the slider. A missing bar image does not stop the slider, which is then
        // given null for it.
        if (knob is null || track is null)
        {
            return;
        }

        _slider = new GUISlider(parts, f, 19, track.normalizedFrame, knob, bar) { name = "Slider" };
        // Easy to grab with a small finger, and easy to keep hold of while dragging.
        _slider.normalTouchOffsets = new GUIEdgeOffsets(14, 6, 14, 6);
        _slider.highlightedTouchOffsets = new GUIEdgeOffsets(40, 30, 40, 30);
        Listen(_slider);
        input?.addTouchableSprite(_slider);

        Rect p = GuiGallery.ProgressFrame;
        // Inset by 5 on each side of the 330 × 40 background, which leaves 320 × 30 for the fill.
        // Changing ProgressFrame means changing these two numbers as well.
        GUISprite? fill = manager.CreateA2DSprite(parts, new Rect(p.x + 5, p.y + 5, 320, 30), 19, GuiGallery.ProgressBar);
        AtlasCoordsImgInfo? back = parts.atlasCoords?.GetImgCoordsByName(GuiGallery.ProgressBack);
        if (fill is not null && back is not null)
        {
            _progress = new GUIProgressBar(parts, p, 19, back.normalizedFrame, fill) { resizeTextureOnChange = true };
        }

        // The starting value is set before the action is attached, so it cannot put a value event
        // in the log. For the same reason the progress bar has to be given its matching 0.3 by
        // hand.
        _slider.value = 0.3f;
        if (_progress is not null)
        {
            _progress.value = 0.3f;
        }

        // From here on the slider drives the progress bar: a drag to 0.42 logs "Slider value=0.42"
        // and sets the bar to the same value.
        _slider.action = (s, v) =>
        {
            Add(GuiGallery.NameOf(s) + " value=" + Fmt(v));
            if (_progress is not null)
            {
                _progress.value = v;
            }
        };
    }

    private void BuildSwipePad(A2DSpriteManager manager, GUISpriteBatch parts, TInputManager? input)
    {
        Rect f = GuiGallery.SwipePadFrame;
        // Only the picture; touches are taken by the separate invisible area laid over the same
        // frame.
        manager.CreateA2DSprite(parts, f, 19, GuiGallery.SwipePadImage);
        GUITouchableArea? area = manager.CreateA2DTouchableArea(f, 20);
        if (area is null)
        {
            return;
        }

        area.client!.name = "SwipePad";
        Listen(area);
        // The pad's events also feed the swipe detector.
        TActionOnTouchDown down = area.onTouchDown!;
        TActionOnTouchMove move = area.onTouchMove!;
        // Wraps the handler Listen has just set, which is why it cannot be null here. The logger
        // runs first, so a touch's own entry comes before any swipe it causes. The detector gets
        // the start and the moves; the release goes to the log alone.
        area.onTouchDown = (s, pos, real, touch) =>
        {
            down(s, pos, real, touch);
            _swipes.onTouchBegan(s, pos, real, touch);
        };
        area.onTouchMove = (s, pos, touch) =>
        {
            move(s, pos, touch);
            _swipes.onTouchMoved(s, pos, touch);
        };
        _swipes.onSwipe = (d, dir) => Add("SwipePad swipe-" + dir);
        input?.addTouchableSprite(area);
    }

    private void BuildStar(A2DSpriteManager manager, GUISpriteBatch parts)
    {
        AtlasCoordsAnimationInfo? twinkle = parts.atlasCoords?.GetAnimationCoordsByName(GuiGallery.StarAnimation);
        // No image is given here because the frames come from the animation applied below.
        _star = manager.CreateA2DTouchableAtlasSprite(parts, GuiGallery.StarFrame, 19, default);
        if (_star is null || twinkle is null)
        {
            return;
        }

        _star.name = "Star";
        Listen(_star);
        // The frames have to be on the sprite before frame 0 is selected and playback starts.
        TAnimationFramesInfo.FromAnimation(parts.material, twinkle).ApplyTo(_star);
        _star.scaleFactor = StarScale;
        _star.animationCurrentFrameId = 0;
        _star.Play();
    }

    private void BuildBalls(A2DSpriteManager manager, GUISpriteBatch parts)
    {
        // Matched to BallImages by index, as are the curves and easing types in Start. A fourth
        // image needs an entry in all three arrays, or the index runs past their end.
        string[] names = ["BallBounce", "BallElastic", "BallBack"];
        for (int i = 0; i < GuiGallery.BallImages.Length; i++)
        {
            // Rows are 80 apart, at y = 300, 380 and 460, which leaves 24 pixels between balls 56
            // high.
            GUISprite? ball = manager.CreateA2DSprite(parts, new Rect(GuiGallery.BallStartX, 300 + (i * 80), 56, 56), 19, GuiGallery.BallImages[i]);
            if (ball is not null)
            {
                ball.name = names[i];
                _balls.Add(ball);
            }
        }
    }

    protected override void Start()
    {
        IEasing[] curves = [new Easing.Bounce(), new Easing.Elastic(), new Easing.Back()];
        Easing.EasingType[] types = [Easing.EasingType.Out, Easing.EasingType.Out, Easing.EasingType.InOut];
        for (int i = 0; i < _balls.Count; i++)
        {
            // One task per ball, so each loop runs and ends on its own.
            StartTask(BackAndForth(_balls[i], curves[i], types[i]));
        }

        if (_balls.Count > 0)
        {
            // This ball now has two tasks at once. They do not disturb each other because one
            // animates position and the other alpha.
            StartTask(Breathe(_balls[^1]));
        }
    }

    // Over and back for ever, each way one and a half seconds, with a short rest at either end.
    private IEnumerator BackAndForth(GUISprite ball, IEasing curve, Easing.EasingType type)
    {
        // Checked once per round trip, so the loop ends at the next start after the ball has lost
        // its transform. A round takes 1.5 + 0.4 + 1.5 + 0.4 = 3.8 seconds.
        while (ball.clientTransform is not null)
        {
            // Only x is animated: y and z are taken from where the ball is now, so it keeps its
            // row and depth.
            Vector3 p = ball.clientTransform.position;
            var left = new Vector3(GuiGallery.BallStartX, p.Y, p.Z);
            var right = new Vector3(GuiGallery.BallEndX - ball.width, p.Y, p.Z);
            var there = new GUIAnimation(ball, 1.5f, GUIAnimationProperty.Position, left, right, curve, type);
            // Yielding the started task holds this loop until the animation has finished; without
            // the wait, both directions would pull at the ball together.
            yield return StartTask(there.animate());
            yield return new WaitForSeconds(0.4f);
            var back = new GUIAnimation(ball, 1.5f, GUIAnimationProperty.Position, right, left, curve, type);
            yield return StartTask(back.animate());
            yield return new WaitForSeconds(0.4f);
        }
    }

    // The last ball also fades out and in.
    private IEnumerator Breathe(GUISprite ball)
    {
        while (ball.clientTransform is not null)
        {
            // Fades to 0.2 rather than 0, so the ball stays visible. Out and in take 2.4 seconds
            // against 3.8 for the movement, so the fade falls at a different place on each trip.
            var fade = new GUIAnimation(ball, 1.2f, GUIAnimationProperty.Alpha, 1f, 0.2f, new Easing.Sinusoidal(), Easing.EasingType.InOut);
            yield return StartTask(fade.animate());
            var show = new GUIAnimation(ball, 1.2f, GUIAnimationProperty.Alpha, 0.2f, 1f, new Easing.Sinusoidal(), Easing.EasingType.InOut);
            yield return StartTask(show.animate());
        }
    }

    private void BuildLabels(int guiLayer)
    {
        Font? font = AppFont.Load(world!, "gui-gallery");
        // Labels are only captions, so without a font the gallery still works, just unlabelled.
        if (font is null)
        {
            return;
        }

        Label(font, guiLayer, "Buttons", 40, 22);
        Label(font, guiLayer, "Slider and progress bar", 560, 40);
        Label(font, guiLayer, "Frames", 975, 22);
        Label(font, guiLayer, "Easing", 560, 262);
        Label(font, guiLayer, "Swipe here", 40, 405);
        // The letter the lit cell lights up.
        Label(font, guiLayer, "A", 360, 80, 72, new Color(0.2f, 0.3f, 0.55f));
    }

    /// <summary>
    /// The colour defaults to null because a Color value cannot be a compile-time constant; the
    /// usual dark blue is filled in below.
    /// </summary>
    private void Label(Font font, int layer, string text, float x, float y, int size = 28, Color? color = null)
    {
        var obj = new SceneObject("Label " + text, world) { layer = layer };
        // GUI coordinates count y downwards from the top while the world counts it upwards, hence
        // the sign: a label at y = 22 sits at −22.
        obj.transform.position = new Vector3(x, -y, 30f);
        TextRenderer t = obj.AddComponent<TextRenderer>();
        t.font = font;
        t.fontSize = size;
        t.characterSize = 1f;
        t.color = color ?? new Color(0.15f, 0.22f, 0.4f);
        t.text = text;
    }

}

/*
 * Queues message boxes and shows them one after another inside the window. Enqueue may be called
 * from any thread and only adds to a locked queue; everything else hangs on Tick, which Awake
 * registers in the frame's input phase. Each Tick takes the next waiting dialog if none is shown,
 * lays it out when the window size has changed, feeds it the input, consumes that input, then
 * refreshes tints, text, caret and pointer. An answer or cancel closes the dialog before its
 * listener runs, so a dialog the listener enqueues can appear in the same frame. Build makes the
 * scene objects once, and later dialogs reuse them by rewriting their meshes and labels.
 */
using System.Numerics;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;

namespace Pelu.Device.Desktop;

/// <summary>
/// Draws the desktop's message boxes and keyboard dialog in the window and runs them: one at a time, modal,
/// over everything else. The pointer and keys go to the dialog, and nothing else in the frame sees them: the
/// overlay works in the frame's input phase, before pointer notices and updates, and consumes the input there.
/// A click (press and release on the same button) answers that button, Enter the first one, Escape cancels;
/// the keyboard dialog takes typed characters and Backspace. Answers go to the dialog's listeners with
/// Android's button codes.
/// </summary>
public sealed class DialogOverlay : SceneScript
{
    public const string LayerName = "Dialogs";
    public const float CameraDepth = 100f;

    // Far behind any scene camera's far plane: a camera that draws every layer still never meets the dialog.
    internal const float PlaneZ = -10000f;
    /// <summary>
    /// The dialog's shapes all lie at the same depth, so the render queue alone decides what covers
    /// what: backdrop +0, shadow +1, panel +2, field border +3, field fill and buttons +4, pointer
    /// halo +5, pointer disc +6, caret +7, labels +8. A new part needs a place in this order.
    /// </summary>
    internal const int BaseQueue = RenderQueue.Overlay + 100;

    /// <summary>
    /// Seconds a held Backspace waits after its first delete; RepeatInterval then spaces the later
    /// ones.
    /// </summary>
    private const float RepeatDelay = 0.45f;
    private const float RepeatInterval = 0.05f;
    private const float CaretPeriod = 1.1f;
    /// <summary>
    /// The caret shows for the first 0.65 s of each 1.1 s period and is hidden for the other 0.45
    /// s.
    /// </summary>
    private const float CaretOn = 0.65f;

    private static readonly Color BackdropColour = new(0f, 0f, 0f, 0.55f);
    private static readonly Color ShadowColour = new(0.02f, 0.04f, 0.10f, 0.5f);
    private static readonly Color PanelTop = new(1f, 1f, 1f);
    private static readonly Color PanelBottom = new(0.95f, 0.96f, 0.99f);
    private static readonly Color TitleColour = new(0.12f, 0.16f, 0.27f);
    private static readonly Color MessageColour = new(0.24f, 0.28f, 0.38f);
    private static readonly Color PrimaryTop = new(0.27f, 0.58f, 0.98f);
    private static readonly Color PrimaryBottom = new(0.16f, 0.45f, 0.88f);
    private static readonly Color SecondaryTop = new(0.92f, 0.94f, 0.98f);
    private static readonly Color SecondaryBottom = new(0.85f, 0.88f, 0.95f);
    private static readonly Color PrimaryLabel = new(1f, 1f, 1f);
    private static readonly Color SecondaryLabel = new(0.15f, 0.27f, 0.50f);
    private static readonly Color FieldBorder = new(0.27f, 0.58f, 0.98f);
    private static readonly Color FieldFill = new(0.97f, 0.98f, 1f);
    private static readonly Color FieldText = new(0.10f, 0.12f, 0.20f);
    private static readonly Color CaretColour = new(0.16f, 0.45f, 0.88f);
    // The pad's soft cursor, here and where the GUI draws it: a bright disc on a dark halo a third wider.
    internal static readonly Color PointerColour = new(1f, 0.93f, 0.5f, 0.8f);
    internal static readonly Color PointerHaloColour = new(0.25f, 0.12f, 0.4f, 0.45f);
    internal const float PointerHaloScale = 1.3f;

    /// <summary>
    /// Set at the end of Awake and cleared in OnDestroy; isModalOpen asks this overlay.
    /// </summary>
    private static DialogOverlay? s_latest;

    /// <summary>
    /// Guards _waiting, which other threads fill through Enqueue while Tick drains it.
    /// </summary>
    private readonly object _gate = new();
    private readonly Queue<DesktopDialog> _waiting = new();
    /// <summary>
    /// The four button arrays share one index, which is also the button's index in the dialog and
    /// its layout. There are three slots, and Place hides those the dialog doesn't use.
    /// </summary>
    private readonly MeshRenderer[] _buttons = new MeshRenderer[3];
    private readonly Material[] _buttonMaterials = new Material[3];
    private readonly TextRenderer[] _buttonLabels = new TextRenderer[3];
    /// <summary>
    /// Tint last written to each button's material, so that Refresh writes it only on a change; -1
    /// matches no real tint and forces a write.
    /// </summary>
    private readonly float[] _buttonTint = new float[3];
    /// <summary>
    /// Meshes, textures and materials made by Build, released together in OnDestroy. The font is
    /// held apart, in _font.
    /// </summary>
    private readonly List<Asset> _owned = [];

    private DesktopDialog? _current;
    /// <summary>
    /// The key that closed a dialog, kept until it is seen released with no dialog up; null when
    /// there is none to wait for.
    /// </summary>
    private KeyCode? _answerKey;
    /// <summary>
    /// Null while no dialog is shown, and also for a new dialog until the window has a size above
    /// zero, so its readers check for null.
    /// </summary>
    private DialogLayout? _layout;
    /// <summary>
    /// Window size of the last layout; -1 equals no real size, so it makes Tick lay out again.
    /// </summary>
    private int _layoutWidth = -1;
    private int _layoutHeight = -1;
    /// <summary>
    /// Button on which the current press began, or -1 when there was no press or it began off the
    /// buttons.
    /// </summary>
    private int _pressed = -1;
    private int _hover = -1;
    // Unscaled seconds in double: key repeat and the caret's blink keep their rate however long the app has run.
    private double _lastEdit;
    /// <summary>
    /// Time at which a held Backspace deletes next; MaxValue means no repeat is armed.
    /// </summary>
    private double _repeatAt = double.MaxValue;
    /// <summary>
    /// The string the field was last drawn from, compared by reference; null forces a redraw.
    /// </summary>
    private string? _shownText;
    private bool _dead;

    private Font? _font;
    /// <summary>
    /// The members below marked null! are filled by Build during Awake and are not usable before
    /// it.
    /// </summary>
    private SceneObject _root = null!;
    private Camera _camera = null!;
    private Mesh _backdrop = null!;
    private Mesh _shadow = null!;
    private Mesh _panel = null!;
    private SceneObject _fieldObjects = null!;
    private Mesh _fieldBorder = null!;
    private Mesh _field = null!;
    private Mesh _caretMesh = null!;
    private MeshRenderer _caret = null!;
    private TextRenderer _title = null!;
    private TextRenderer _message = null!;
    private TextRenderer _fieldLabel = null!;
    private SceneObject _pointerObjects = null!;
    private Mesh _pointerMesh = null!;
    private Mesh _pointerHaloMesh = null!;
    private Vector2? _pointerAt;
    private float _pointerSize;
    /// <summary>
    /// Centre and size the pointer meshes were last built for, so a pointer at rest costs no mesh
    /// work.
    /// </summary>
    private (Vector2, float)? _pointerPlaced;

    /// <summary>Whether the most recently made overlay has a dialog shown or waiting.</summary>
    public static bool isModalOpen => s_latest is { _dead: false } o && o.isOpen;

    /// <summary>A dialog is shown or waiting to be shown.</summary>
    public bool isOpen
    {
        get
        {
            lock (_gate)
            {
                return _current is not null || _waiting.Count > 0;
            }
        }
    }

    internal DesktopDialog? current => _current;

    internal int waitingCount
    {
        get
        {
            lock (_gate)
            {
                return _waiting.Count;
            }
        }
    }

    /// <summary>Where the shown dialog's parts are, in GUI pixels from the window's top-left.</summary>
    internal DialogLayout? layout => _layout;

    internal Font? font => _font;

    internal Camera dialogCamera => _camera;

    internal TextRenderer titleLabel => _title;

    internal TextRenderer messageLabel => _message;

    internal TextRenderer fieldLabel => _fieldLabel;

    internal TextRenderer ButtonLabel(int index) => _buttonLabels[index];

    /// <summary>The shown dialog's buttons' centres in window pixels; empty while none is shown.</summary>
    public IReadOnlyList<Vector2> buttonCentres
    {
        get
        {
            DialogLayout? l = _layout;
            if (_current is null || l is null)
            {
                return [];
            }

            // A new array on each call, so a caller can keep it after the dialog closes.
            var list = new Vector2[l.buttonCount];
            for (int i = 0; i < list.Length; i++)
            {
                list[i] = l.buttons[i].center;
            }

            return list;
        }
    }

    /// <summary>
    /// A pointer drawn above every part of a dialog (the game pad's soft cursor, which the GUI draws under the
    /// dialog's backdrop): its centre in window pixels and its diameter, or none.
    /// </summary>
    public void SetPointer(Vector2? centre, float size)
    {
        // Takes effect at the next Tick that has a dialog up, when PlacePointer reads both values.
        _pointerAt = centre;
        _pointerSize = size;
    }

    /// <summary>
    /// The dialog on screen for the driver's status: title, panel, buttons with their centres in window pixels, and
    /// what the text field shows (bullets in password mode); null when none is shown.
    /// </summary>
    internal object? Describe()
    {
        DesktopDialog? d = _current;
        DialogLayout? l = _layout;
        if (d is null || l is null)
        {
            return null;
        }

        var buttons = new object[l.buttonCount];
        for (int i = 0; i < buttons.Length; i++)
        {
            Vector2 c = l.buttons[i].center;
            buttons[i] = new { label = d.buttons[i], x = MathF.Round(c.X), y = MathF.Round(c.Y) };
        }

        Rect p = l.panel;
        return new
        {
            title = d.title,
            message = d.message,
            panel = new { x = p.x, y = p.y, width = p.width, height = p.height },
            buttons,
            field = l.hasField ? new { text = _fieldLabel.text, x = l.field.x, y = l.field.y, width = l.field.width, height = l.field.height } : null,
            pointer = _pointerObjects.activeSelf && _pointerAt is Vector2 at ? new { x = MathF.Round(at.X), y = MathF.Round(at.Y) } : null,
        };
    }

    /// <summary>Shows the dialog after those already waiting; callable from any thread.</summary>
    internal void Enqueue(DesktopDialog dialog)
    {
        ArgumentNullException.ThrowIfNull(dialog);
        lock (_gate)
        {
            _waiting.Enqueue(dialog);
        }
    }

    protected override void Awake()
    {
        World w = world!;
        int layer = Layers.Define(LayerName);
        sceneObject.layer = layer;
        // The font must be loaded before Build, which makes the label material from it, and Build
        // must finish before Tick can run, since Tick uses the objects it creates.
        _font = Pelu.Gui.AppFont.Load(w, "[DialogOverlay]");
        Build(layer);
        w.AddSystem(FramePhase.Input, Tick);
        s_latest = this;
    }

    // A disabled overlay hears no input, so it must not leave a dialog on screen that nothing can answer.
    protected override void OnEnable() => _root?.SetActive(_current is not null);

    /// <summary>
    /// Hides the objects but keeps _current and the queue, so enabling the overlay again brings
    /// back the same dialog with its text.
    /// </summary>
    protected override void OnDisable() => _root?.SetActive(false);

    protected override void OnDestroy()
    {
        // Tick returns at once when this is set, so a call that comes after destruction can't
        // touch the released assets.
        _dead = true;
        // A newer overlay may have taken the slot already, and its entry must stay.
        if (s_latest == this)
        {
            s_latest = null;
        }

        foreach (Asset a in _owned)
        {
            a.Release();
        }

        _font?.Release();
    }

    private void Build(int layer)
    {
        _root = Child("Dialog", sceneObject, layer);
        _root.SetActive(false);

        SceneObject cameraObject = Child("Dialog Camera", _root, layer);
        _camera = cameraObject.AddComponent<Camera>();
        _camera.orthographic = true;
        _camera.depth = CameraDepth;
        _camera.clearFlags = CameraClearFlags.Depth;
        // One bit for the dialog's layer, so this camera draws that layer alone; with layer 8 the
        // mask is 256.
        _camera.cullingMask = 1 << layer;
        // Place puts the camera 10 units in front of the dialog's plane, which falls inside this 1
        // to 20 range. Change the three numbers together.
        _camera.nearClipPlane = 1f;
        _camera.farClipPlane = 20f;

        // One disc serves the panel, field, buttons and pointer: the nine-slice meshes take their
        // round corners from it at any size.
        Texture2D disc = Own(DialogShapes.Disc("Dialog corner"));
        Texture2D soft = Own(DialogShapes.SoftDisc("Dialog shadow"));
        _backdrop = Own(DialogShapes.RectMesh("Dialog backdrop"));
        Shape("Backdrop", _root, layer, _backdrop, Gui("Dialog backdrop", BaseQueue, null, BackdropColour));
        _shadow = Own(DialogShapes.RoundedRectMesh("Dialog shadow"));
        Shape("Shadow", _root, layer, _shadow, Gui("Dialog shadow", BaseQueue + 1, soft, ShadowColour));
        _panel = Own(DialogShapes.RoundedRectMesh("Dialog panel"));
        // White here because the panel's gradient comes from the vertex colours Place writes. The
        // shadow does the reverse: white vertices and a coloured material.
        Shape("Panel", _root, layer, _panel, Gui("Dialog panel", BaseQueue + 2, disc, Color.white));

        _fieldObjects = Child("Field", _root, layer);
        _fieldBorder = Own(DialogShapes.RoundedRectMesh("Dialog field border"));
        Shape("Field Border", _fieldObjects, layer, _fieldBorder, Gui("Dialog field border", BaseQueue + 3, disc, Color.white));
        _field = Own(DialogShapes.RoundedRectMesh("Dialog field"));
        Shape("Field Fill", _fieldObjects, layer, _field, Gui("Dialog field", BaseQueue + 4, disc, Color.white));
        _caretMesh = Own(DialogShapes.RectMesh("Dialog caret"));
        _caret = Shape("Caret", _fieldObjects, layer, _caretMesh, Gui("Dialog caret", BaseQueue + 7, null, CaretColour));

        for (int i = 0; i < 3; i++)
        {
            // Each button has its own material, since Refresh tints them separately.
            _buttonMaterials[i] = Gui("Dialog button", BaseQueue + 4, disc, Color.white);
            _buttons[i] = Shape("Button " + i, _root, layer, Own(DialogShapes.RoundedRectMesh("Dialog button")), _buttonMaterials[i]);
        }

        // Labels draw with the font's atlas but above every shape of the dialog.
        Material? labels = _font is null ? null : Own(new Material(_font.material) { name = "Dialog labels", renderQueue = BaseQueue + 8 });
        _title = Label("Title", _root, layer, labels, TextAnchor.UpperCenter, TextAlignment.Center, TitleColour);
        _message = Label("Message", _root, layer, labels, TextAnchor.UpperCenter, TextAlignment.Center, MessageColour);
        _fieldLabel = Label("Field Text", _fieldObjects, layer, labels, TextAnchor.MiddleLeft, TextAlignment.Left, FieldText);
        for (int i = 0; i < 3; i++)
        {
            // A child of its button, so hiding an unused button hides its label too.
            _buttonLabels[i] = Label("Button Label " + i, _buttons[i].sceneObject, layer, labels, TextAnchor.MiddleCenter, TextAlignment.Center, Color.white);
        }

        // Over every shape of the dialog, under its words: the pointer shows on a button without hiding what it says.
        _pointerObjects = Child("Pointer", _root, layer);
        _pointerHaloMesh = Own(DialogShapes.RoundedRectMesh("Dialog pointer halo"));
        Shape("Pointer Halo", _pointerObjects, layer, _pointerHaloMesh, Gui("Dialog pointer halo", BaseQueue + 5, disc, PointerHaloColour));
        _pointerMesh = Own(DialogShapes.RoundedRectMesh("Dialog pointer"));
        Shape("Pointer Disc", _pointerObjects, layer, _pointerMesh, Gui("Dialog pointer", BaseQueue + 6, disc, PointerColour));
        _pointerObjects.SetActive(false);
    }

    /// <summary>
    /// Registers the asset for release and hands it back, so creation and ownership fit in one
    /// expression. An asset made in Build without it would not be released by OnDestroy's loop.
    /// </summary>
    private T Own<T>(T asset) where T : Asset
    {
        _owned.Add(asset);
        return asset;
    }

    private Material Gui(string name, int queue, Texture? texture, Color colour) => Own(new Material("GUI")
    {
        name = name,
        renderQueue = queue,
        doubleSided = true,
        mainTexture = texture,
        color = colour,
    });

    /// <summary>
    /// Each object gets the layer itself, because the dialog camera's mask picks objects by layer.
    /// </summary>
    private SceneObject Child(string name, SceneObject parent, int layer)
    {
        var obj = new SceneObject(name, world) { layer = layer };
        obj.transform.SetParent(parent.transform, false);
        return obj;
    }

    private MeshRenderer Shape(string name, SceneObject parent, int layer, Mesh mesh, Material material)
    {
        SceneObject obj = Child(name, parent, layer);
        // The renderer and the overlay hold the same mesh, so Place can move a shape by rewriting
        // its vertices, without assigning it again.
        obj.AddComponent<MeshFilter>().sharedMesh = mesh;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    private TextRenderer Label(string name, SceneObject parent, int layer, Material? material, TextAnchor anchor, TextAlignment alignment, Color colour)
    {
        SceneObject obj = Child(name, parent, layer);
        TextRenderer t = obj.AddComponent<TextRenderer>();
        t.sharedMaterial = material;
        t.font = _font;
        t.characterSize = 1f;
        t.anchor = anchor;
        t.alignment = alignment;
        t.color = colour;
        return t;
    }

    // ---- the frame --------------------------------------------------------------------------------------

    private void Tick()
    {
        if (_dead || !isActiveAndEnabled)
        {
            return;
        }

        World w = world!;
        // Checked only with no dialog up: while one is shown, the Consume call below already keeps
        // the keys from the screen. The second test covers a release that came in such a frame, so
        // the key isn't waited for again.
        if (_answerKey is KeyCode held && _current is null)
        {
            // The key that answered the last dialog is let go: its release belongs to that dialog, not to the
            // screen under it (Escape would go back a screen as well as cancelling).
            if (w.input.GetKeyUp(held) || !w.input.GetKey(held))
            {
                w.input.ConsumeKeyUp(held);
                _answerKey = null;
            }
        }

        // With nothing to show, Tick leaves before Consume, so the rest of the frame gets its
        // input untouched.
        if (_current is null && !ShowNext())
        {
            return;
        }

        Screen screen = w.screen;
        // True for each new dialog, because ShowNext resets the stored size to -1, and after a
        // resize. It runs before HandleInput so that clicks are tested against the rectangles of
        // the current window size.
        if (screen.width > 0 && screen.height > 0 && (screen.width != _layoutWidth || screen.height != _layoutHeight))
        {
            ApplyLayout(screen.width, screen.height);
        }

        double now = w.time.unscaledTimeAsDouble;
        HandleInput(w.input, now);
        // Whatever the dialog did with it, nobody under the dialog hears this frame's pointer or keys.
        w.input.Consume();
        // The dialog was answered this frame. The next one, perhaps just enqueued by the listener,
        // is shown and laid out now, so no frame passes without a dialog between them.
        if (_current is null)
        {
            ShowNext();
            if (_current is not null)
            {
                ApplyLayout(screen.width, screen.height);
            }
        }

        if (_current is not null)
        {
            Refresh(now);
            PlacePointer();
        }
    }

    private bool ShowNext()
    {
        DesktopDialog? next;
        lock (_gate)
        {
            // The lock covers the dequeue alone; the scene objects are changed outside it.
            next = _waiting.Count > 0 ? _waiting.Dequeue() : null;
        }

        if (next is null)
        {
            return false;
        }

        _current = next;
        // Press, hover and key repeat are cleared so that a button or Backspace held from the last
        // dialog does not act on this one.
        _pressed = -1;
        _hover = -1;
        _repeatAt = double.MaxValue;
        _shownText = null;
        _layoutWidth = _layoutHeight = -1;
        // Restarts the blink, so the caret is visible when the dialog opens.
        _lastEdit = world!.time.unscaledTimeAsDouble;
        _root.SetActive(true);
        return true;
    }

    private void HandleInput(InputState input, double now)
    {
        DesktopDialog d = _current!;
        DialogLayout? l = _layout;
        if (l is not null)
        {
            Vector3 m = input.mousePosition;
            // The mouse's y counts up from the bottom of the window and the layout's down from the
            // top. In a window 720 high, a mouse y of 700 becomes 20.
            _hover = l.ButtonAt(m.X, l.screen.height - m.Y);
            if (input.GetMouseButtonDown(0))
            {
                // Only a press that starts on a button can become a click; outside the panel nothing happens.
                _pressed = _hover;
            }

            if (input.GetMouseButtonUp(0))
            {
                int pressed = _pressed;
                _pressed = -1;
                // The release must be over the button where the press began; pressing one button
                // and letting go on another, or off them, answers nothing.
                if (pressed >= 0 && pressed == _hover)
                {
                    Answer(d, pressed);
                    // The dialog is closed now, so Enter or Escape in the same frame must not
                    // answer it a second time.
                    return;
                }
            }
        }

        // Runs before the Enter test, so characters typed in the same frame as Enter are part of
        // the answer.
        if (d.keyboard)
        {
            Edit(d, input, now);
        }

        if (input.GetKeyDown(KeyCode.Return))
        {
            _answerKey = KeyCode.Return;
            Answer(d, 0);
        }
        else if (input.GetKeyDown(KeyCode.Escape))
        {
            _answerKey = KeyCode.Escape;
            Cancel(d);
        }
    }

    private void Edit(DesktopDialog d, InputState input, double now)
    {
        string typed = input.inputString;
        if (typed.Length > 0)
        {
            string text = d.text;
            foreach (char c in typed)
            {
                // Control characters such as a line break or backspace can arrive in the typed
                // string and are dropped, as is whatever exceeds the maximum length.
                if (!char.IsControl(c) && text.Length < DesktopDialog.MaxTextLength)
                {
                    text += c;
                }
            }

            d.text = text;
            _lastEdit = now;
        }

        // Backspace repeats while held, as in any text field.
        if (input.GetKeyDown(KeyCode.Backspace))
        {
            DeleteLast(d);
            _lastEdit = now;
            // Pressed at 10.00 s, the key deletes at once, then from 10.45 s and about every 0.05
            // s after that while held. Each frame deletes at most one character, since the next
            // time counts from now.
            _repeatAt = now + RepeatDelay;
        }
        else if (!input.GetKey(KeyCode.Backspace))
        {
            _repeatAt = double.MaxValue;
        }
        else if (now >= _repeatAt)
        {
            DeleteLast(d);
            _lastEdit = now;
            _repeatAt = now + RepeatInterval;
        }
    }

    private static void DeleteLast(DesktopDialog d)
    {
        string t = d.text;
        if (t.Length == 0)
        {
            return;
        }

        int cut = t.Length - 1;
        // A character outside the basic plane takes two chars, and half of it would be invalid
        // text. For "a" plus one emoji, length 3, cut goes from 2 to 1 and "a" remains.
        if (cut > 0 && char.IsLowSurrogate(t[cut]) && char.IsHighSurrogate(t[cut - 1]))
        {
            cut--;
        }

        d.text = t[..cut];
    }

    private void Answer(DesktopDialog d, int index)
    {
        // Closes first, so the listener runs with no current dialog and may enqueue another. An
        // exception from it is logged and goes no further, so Tick still consumes the input and
        // carries on.
        Close();
        try
        {
            d.click?.onClick(d, DesktopDialog.ButtonCode(index));
        }
        catch (Exception e)
        {
            Log.Error($"[DialogOverlay] the answer to {d} failed: {e}");
        }
    }

    private void Cancel(DesktopDialog d)
    {
        // Same order as Answer, but it calls the cancel listener and not the click listener.
        Close();
        try
        {
            d.cancel?.onCancel(d);
        }
        catch (Exception e)
        {
            Log.Error($"[DialogOverlay] the cancel of {d} failed: {e}");
        }
    }

    private void Close()
    {
        _current = null;
        // Without a layout, buttonCentres is empty and Describe returns null.
        _layout = null;
        _root.SetActive(false);
    }

    // ---- drawing ----------------------------------------------------------------------------------------

    private void ApplyLayout(int width, int height)
    {
        // Stored even when the size is zero and no layout follows; the first real size then
        // differs from it, and Tick lays out again.
        _layoutWidth = width;
        _layoutHeight = height;
        DesktopDialog? d = _current;
        if (d is null || width <= 0 || height <= 0)
        {
            return;
        }

        _layout = DialogLayout.Compute(_font, width, height, d);
        Place(_layout, d);
    }

    private void Place(DialogLayout l, DesktopDialog d)
    {
        float w = l.screen.width, h = l.screen.height, u = l.unit, z = PlaneZ;
        // Makes one world unit one pixel, with the GUI's top-left at the world origin and y
        // negated. For 1280 by 720 the half-height is 360 and the camera sits at (640, -360), so
        // it sees y from 0 to -720.
        _camera.orthographicSize = h / 2f;
        _camera.transform.position = new Vector3(w / 2f, -h / 2f, z - 10f);

        // Reaches 8 pixels past each edge, so no undimmed line shows at the window's border.
        DialogShapes.SetRect(_backdrop, new Rect(-8, -8, w + 16, h + 16), z);
        Rect p = l.panel;
        // The shadow extends this far past the panel on each side and sits 10 units lower. At unit
        // 1, a panel 600 wide has a shadow 644 wide.
        float spread = 22f * u;
        DialogShapes.SetRoundedRect(_shadow, new Rect(p.x - spread, p.y - spread + (10f * u), p.width + (2 * spread), p.height + (2 * spread)),
            l.panelRadius + spread, Color.white, Color.white, z);
        DialogShapes.SetRoundedRect(_panel, p, l.panelRadius, PanelTop, PanelBottom, z);

        _title.fontSize = l.titleSize;
        _title.text = l.titleText;
        _title.transform.position = new Vector3(l.titleAt.X, -l.titleAt.Y, z);
        _message.fontSize = l.messageSize;
        _message.text = l.messageText;
        _message.transform.position = new Vector3(l.messageAt.X, -l.messageAt.Y, z);

        _fieldObjects.SetActive(l.hasField);
        if (l.hasField)
        {
            Rect f = l.field;
            // Scales with the unit but stays at least 2 pixels: a unit of 0.5 would give 1.5 and
            // yields 2. The fill is inset by it and its corner radius reduced by it, which keeps
            // the frame even round the corners.
            float border = MathF.Max(2f, 3f * u);
            float radius = 16f * u;
            DialogShapes.SetRoundedRect(_fieldBorder, f, radius, FieldBorder, FieldBorder, z);
            DialogShapes.SetRoundedRect(_field, new Rect(f.x + border, f.y + border, f.width - (2 * border), f.height - (2 * border)),
                radius - border, FieldFill, FieldFill, z);
            _fieldLabel.fontSize = l.fieldSize;
            _fieldLabel.transform.position = new Vector3(f.x + l.fieldPadding, -f.center.Y, z);
            // The field may have moved or changed size, so Refresh must fit the text and place the
            // caret again.
            _shownText = null;
        }

        for (int i = 0; i < 3; i++)
        {
            bool used = i < l.buttonCount;
            _buttons[i].sceneObject.SetActive(used);
            if (!used)
            {
                continue;
            }

            Rect b = l.buttons[i];
            bool primary = i == 0;
            // A radius of half the height gives the button fully round ends.
            DialogShapes.SetRoundedRect(_buttons[i].GetComponent<MeshFilter>()!.sharedMesh!, b, b.height / 2f,
                primary ? PrimaryTop : SecondaryTop, primary ? PrimaryBottom : SecondaryBottom, z);
            TextRenderer label = _buttonLabels[i];
            label.fontSize = l.buttonSize;
            label.text = d.buttons[i];
            label.color = primary ? PrimaryLabel : SecondaryLabel;
            label.transform.position = new Vector3(b.center.X, -b.center.Y, z);
            // The material may still carry the last dialog's tint; this makes the next Refresh
            // write the right one.
            _buttonTint[i] = -1f;
        }
    }

    /// <summary>Per-frame state: the buttons' hover and press tints, the field's text and the blinking caret.</summary>
    private void Refresh(double now)
    {
        DialogLayout? l = _layout;
        DesktopDialog d = _current!;
        if (l is null)
        {
            return;
        }

        for (int i = 0; i < l.buttonCount; i++)
        {
            // The blue first button lights up under the pointer; the pale ones deepen, so both show it.
            bool primary = i == 0;
            // Darker while pressed with the pointer still on it, a hover tint only when no button
            // is pressed, otherwise plain. After a press on button 0 and a drag to button 1, both
            // are 1.
            float tint = _pressed == i && _hover == i ? 0.82f
                : _hover == i && _pressed < 0 ? (primary ? 1.1f : 0.93f)
                : 1f;
            if (tint != _buttonTint[i])
            {
                _buttonTint[i] = tint;
                _buttonMaterials[i].color = new Color(tint, tint, tint, 1f);
            }
        }

        if (!l.hasField)
        {
            return;
        }

        // Edits that change the text assign a new string, so a reference test is enough to skip
        // measuring on frames without an edit.
        if (!ReferenceEquals(_shownText, d.text))
        {
            _shownText = d.text;
            // The last 6 units are kept for the caret, which starts 2 units after the text and is
            // normally 3 wide. A field of 400 with padding 20 at unit 1 leaves 354 for text.
            float room = l.field.width - (2 * l.fieldPadding) - (6f * l.unit);
            string shown = DialogLayout.FieldDisplay(_font, d.text, d.password, l.fieldSize, room);
            _fieldLabel.text = shown;
            float textWidth = DialogLayout.Measure(_font, shown, l.fieldSize);
            float caretHeight = l.fieldSize * 1.1f;
            float x = l.field.x + l.fieldPadding + textWidth + (2f * l.unit);
            DialogShapes.SetRect(_caretMesh, new Rect(x, l.field.center.Y - (caretHeight / 2f), MathF.Max(2f, 3f * l.unit), caretHeight), PlaneZ);
        }

        // Counted from the last edit, so the caret stays lit while typing: 0.3 s after an edit it
        // is on, at 0.8 s off, at 1.2 s on again.
        _caret.enabled = ((now - _lastEdit) % CaretPeriod) < CaretOn;
    }

    private void PlacePointer()
    {
        // No position, or a size of zero or less, hides the pointer.
        bool on = _pointerAt is not null && _pointerSize > 0;
        if (_pointerObjects.activeSelf != on)
        {
            _pointerObjects.SetActive(on);
        }

        // The meshes outlast a closed dialog, so a pointer that has not moved needs no rebuild for
        // the next one either.
        if (_pointerAt is not Vector2 c || !on || _pointerPlaced == (c, _pointerSize))
        {
            return;
        }

        _pointerPlaced = (c, _pointerSize);

        // A size of 40 gives a halo of 52. Each is a square with a corner radius of half its side,
        // which makes it a circle.
        float size = _pointerSize, halo = size * PointerHaloScale;
        DialogShapes.SetRoundedRect(_pointerHaloMesh, new Rect(c.X - (halo / 2), c.Y - (halo / 2), halo, halo), halo / 2, Color.white, Color.white, PlaneZ);
        DialogShapes.SetRoundedRect(_pointerMesh, new Rect(c.X - (size / 2), c.Y - (size / 2), size, size), size / 2, Color.white, Color.white, PlaneZ);
    }
}

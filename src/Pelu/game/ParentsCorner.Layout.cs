/*
 * Lays out the parents' corner as GUI sprites, buttons and text objects, with an entry button
 * whose life is separate from the board's. Build takes the visible area from View, derives a
 * single scale k, and hands rows to Choice, Switch and Stepper, which make their pieces through
 * Button and Text. Board pieces are recorded in _sprites, _texts and _values; the entry is built
 * with keep set to false and stays out of those lists. Click handlers change the setting first and
 * then redraw from it. When the atlas is missing, tinted pieces of the blank atlas take the place
 * of the pictures.
 */
using System.Numerics;
using kivPlugin;
using kivPlugin.UI;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>The parents' corner's atlas and the pictures the corner cuts from it.</summary>
public static class ParentsAtlas
{
    public const string Name = "Parents";
    public const string Choice = "choice.png";
    public const string ChoiceDown = "choice_down.png";
    public const string SwitchOn = "switch_on.png";
    public const string SwitchOnDown = "switch_on_down.png";
    public const string SwitchOff = "switch_off.png";
    public const string SwitchOffDown = "switch_off_down.png";
    public const string Entry = "entry.png";
    public const string EntryDown = "entry_down.png";
    public const string Done = "done.png";
    public const string DoneDown = "done_down.png";
    public const string Board = "board.png";
    public const string Minus = "minus.png";
    public const string MinusDown = "minus_down.png";
    public const string Plus = "plus.png";
    public const string PlusDown = "plus_down.png";
    public const string PipLit = "pip_lit.png";
    public const string PipEmpty = "pip_empty.png";

    /// <summary>Atlas pixels per layout unit: a 1440-pixel-high window shows the pictures one to one.</summary>
    public const float PixelsPerUnit = 2f;

    /// <summary>The board's corners, in atlas pixels, that the nine-cut keeps unstretched.</summary>
    public const float BoardCorner = 96f;
}

// The board's layout: units of a 720-unit-high view, scaled to the view the window shows (the whole board always
// inside it), each piece a picture of the corner's atlas at its own proportions.
public sealed partial class ParentsCorner
{
    /// <summary>
    /// The height must hold the title, nine rows and the Done button, whose lower edge comes to 80
    /// + 9 * 58 + 12 + 60 = 674 of 690 units.
    /// </summary>
    public const float BoardWidth = 940, BoardHeight = 690;
    /// <summary>
    /// Labels end at 48 + 330 = 378, before the controls at 392; the controls end at 892, which
    /// leaves the same 48-unit margin on the right as on the left.
    /// </summary>
    private const float RowTop = 80, RowPitch = 58, RowHeight = 54, LabelX = 48, LabelWidth = 330, ControlX = 392, ControlWidth = 500;
    private const float KeySize = 54, PipWidth = 20, PipHeight = 34, PipGap = 8, DoneWidth = 250, DoneHeight = 60;

    // In front of the boards (19, 20), behind the reduced-motion veil (5).
    private const int BackDepth = 9;
    /// <summary>
    /// A smaller depth is nearer the viewer: words (7) over buttons (8) over the board (9) over the
    /// backdrop (10).
    /// </summary>
    private const int ButtonDepth = 8;
    private const float TextDepth = 7;
    /// <summary>
    /// Text objects are scaled up by this and their frames divided by it, so the two cancel and a
    /// frame keeps its size in GUI units.
    /// </summary>
    private const float TextUnits = 100f;

    private static readonly Color Backdrop = new(0.1f, 0.08f, 0.2f, 0.55f);
    private static readonly Color Ink = new(0.24f, 0.17f, 0.42f, 1f);
    private static readonly Color OffInk = new(0.36f, 0.3f, 0.5f, 1f);
    /// <summary>
    /// Plain tints the buttons and PlainPaper the board when they are made from the blank atlas's
    /// white.
    /// </summary>
    private static readonly Color Plain = new(0.36f, 0.62f, 0.86f, 1f);
    private static readonly Color PlainPaper = new(0.99f, 0.96f, 0.88f, 1f);

    private readonly List<GUISprite> _sprites = [];
    private readonly List<SceneObject> _texts = [];
    /// <summary>
    /// The value text of each row by setting name. It also tells a click handler whether its text
    /// still belongs to the current board.
    /// </summary>
    private readonly Dictionary<string, Text2D> _values = [];
    /// <summary>
    /// Batches shared by the board's pieces, by atlas name and depth; Batch replaces an entry that
    /// is null or destroyed.
    /// </summary>
    private readonly Dictionary<(string, int), GUISpriteBatch?> _batches = [];
    private GUIButton? _entry;
    private Text2D? _entryLabel;
    private TextureFont? _font;

    // The GUI batches draw in the overlay queue; the words must come after them.
    private readonly Material _textMaterial = new("Unlit") { name = "Parents corner text", renderQueue = RenderQueue.Overlay + 1, doubleSided = true };

    /// <summary>The part of the GUI the window shows: left edge, width and height in GUI units.</summary>
    private (float Left, float Width, float Height) View()
    {
        // The GUI's height fills the window's height and its width is centred, so a wide window
        // sees past both sides. With a 1024 x 768 GUI in a 1280 x 720 window the width is 768 /
        // 720 * 1280 = 1365.3 and the left edge is -170.7.
        Vector2 r = GUISpriteBatchWithCamera.screenResolution;
        float w = world!.screen.width, h = world.screen.height;
        if (w <= 0 || h <= 0 || r.Y <= 0)
        {
            // Without a usable size there is nothing to divide by, so the whole GUI area is
            // returned.
            return (0, r.X, r.Y);
        }

        float wg = r.Y / h * w;
        return ((r.X - wg) * 0.5f, wg, r.Y);
    }

    /// <summary>
    /// The entry button where the repeat-voice corner button sits in the book, at that button's size (so the
    /// about board, which keeps clear of the corner buttons, never lies under it).
    /// </summary>
    private void BuildEntry()
    {
        Vector2 r = GUISpriteBatchWithCamera.screenResolution;
        float h = world!.screen.height;
        if (h <= 0 || r.Y <= 0)
        {
            // With no height to scale by, no entry is made and both fields stay as they were.
            return;
        }

        // As the corner buttons: sized for a fresh start at the window's width, in the GUI's start-up units.
        (float left, float width, _) = View();
        // Sized by the visible width, not by the board's k: a view 1000 units wide gives a
        // 110-unit button, 10 units from the top and right edges.
        float s = width / 1000f, size = 110f * s;
        var frame = new Rect(left + width - ((10f * s) + size), 10f * s, size, size);
        _entry = Button(EntryButtonName, frame, ParentsAtlas.Entry, ParentsAtlas.EntryDown, OnEntryClick, keep: false);
        _entryLabel = Text("Parents button label", new Rect(frame.x + (0.1f * size), frame.y + (0.58f * size), 0.8f * size, 0.24f * size),
            Tr("parentsButton"), Color.white, 0.42f * size / 110f, keep: false);
    }

    /// <summary>
    /// BuildEntry overwrites both fields, so an existing entry has to be removed here before
    /// another is built. The fields are cleared, which makes a second call do nothing.
    /// </summary>
    private void DestroyEntry()
    {
        if (_entry is not null)
        {
            // Taken off the input manager while the sprite still exists, then destroyed.
            TInputManager.instance?.removeTouchableSprite(_entry);
            _entry.Destroy();
            _entry = null;
        }

        if (_entryLabel is not null)
        {
            SceneObject.Destroy(_entryLabel.sceneObject);
            _entryLabel = null;
        }
    }

    private void Build()
    {
        (float left, float width, float height) = View();
        // The smaller ratio wins, so the board fits both ways with at least 10 units free at
        // either side. The two ratios meet at a 4:3 view (960 by 720); a narrower view is limited
        // by its width, a wider one by its height.
        float k = Math.Min(height / 720f, width / (BoardWidth + 20));
        float x0 = left + ((width - (BoardWidth * k)) / 2), y0 = (height - (BoardHeight * k)) / 2;
        // Turns board units into GUI units; everything placed on the board goes through it, while
        // text scales and insets are multiplied by k on their own.
        Rect At(float x, float y, float w, float h) => new(x0 + (x * k), y0 + (y * k), w * k, h * k);

        // Taps beside the board go nowhere (not to the about screen behind it).
        GUISpriteBatch? blank = Batch(BlankAtlas.Name, BackDepth + 1);
        AtlasCoordsImgInfo? white = blank?.atlasCoords?.GetImgCoordsByName(BlankAtlas.White);
        if (white is not null)
        {
            // A button with no click action, behind the board, reaching 10 units past the view on
            // all sides so that no uncovered strip is left at the edges.
            GUIButton? veil = Button(blank!, "", new Rect(left - 10, -10, width + 20, height + 20), white.normalizedFrame, white.normalizedFrame, null);
            if (veil is not null)
            {
                veil.color = Backdrop;
            }
        }

        NineCut(At(0, 0, BoardWidth, BoardHeight), k);
        Text("Title", At(0, 20, BoardWidth, 56), Tr("parentsTitle"), Ink, 0.62f * k);

        int row = 0;
        // Makes the row's label, moves on to the next row and returns the frame for the control
        // beside it. The order of the calls is therefore the order on the board, and a row must
        // call it exactly once. Row 0 starts at 80, row 8 at 544.
        Rect Label(string id)
        {
            float y = RowTop + (row * RowPitch);
            Text("label " + id, At(LabelX, y + 1.5f, LabelWidth, 48), Tr(id), Ink, 0.42f * k, TTextAlign.Left);
            row++;
            return At(ControlX, y, ControlWidth, RowHeight);
        }

        Choice("language", Label("parentsLanguage"), k, () => Tr("parentsLanguageName"), SwitchLanguage);
        foreach ((string key, string id) in new[] { (VoiceVolumeKey, "parentsVoiceVolume"), (MusicVolumeKey, "parentsMusicVolume"), (EffectsVolumeKey, "parentsEffectsVolume") })
        {
            Stepper(key, Label(id), k);
        }

        foreach ((string key, string id) in new[] { (CaptionsKey, "parentsCaptions"), (MotionSettings.Key, "parentsReducedMotion"), (ChildLock.Key, "parentsChildLock") })
        {
            Switch(key, Label(id), k);
        }

        foreach ((string key, string id) in new[] { (ScreenSettings.QuestionKey, "parentsQuestion"), (ScreenSettings.AnswerKey, "parentsAnswer") })
        {
            string kk = key;
            Choice(kk, Label(id), k, () => Setting(kk), () => Edit(kk));
        }

        // The 9 is the number of rows above. One more row needs a 10 here and a taller board,
        // since the button would then end at 732 of 690 units.
        Rect done = At((BoardWidth - DoneWidth) / 2, RowTop + (9 * RowPitch) + 12, DoneWidth, DoneHeight);
        Button("parents_done", done, ParentsAtlas.Done, ParentsAtlas.DoneDown, _ =>
        {
            GUIScript.instance?.PlayClickSound();
            Close();
        });
        Text("Done label", Body(done, k), Tr("parentsDone"), Color.white, 0.46f * k);
    }

    /// <summary>The pill's face inside its picture (the shadow takes the picture's lowest units).</summary>
    private static Rect Body(Rect r, float k) => new(r.x, r.y + (1.5f * k), r.width, r.height - (6f * k));

    /// <summary>The board in nine pieces: the corners keep their shape, the edges and the middle stretch.</summary>
    private void NineCut(Rect frame, float k)
    {
        GUISpriteBatch? batch = Batch(ParentsAtlas.Name, BackDepth);
        AtlasCoordsImgInfo? img = batch?.atlasCoords?.GetImgCoordsByName(ParentsAtlas.Board);
        A2DSpriteManager? manager = A2DSpriteManager.instance;
        // Without the board picture a single stretched white piece, tinted as paper, stands behind
        // the rows; if that is missing too, the rows are drawn with no board.
        if (batch is null || img is null || manager is null)
        {
            GUISpriteBatch? blank = Batch(BlankAtlas.Name, BackDepth);
            AtlasCoordsImgInfo? white = blank?.atlasCoords?.GetImgCoordsByName(BlankAtlas.White);
            if (blank is not null && white is not null && Button(blank, "", frame, white.normalizedFrame, white.normalizedFrame, null) is GUIButton paper)
            {
                paper.color = PlainPaper;
            }

            return;
        }

        Vector2 atlas = batch.atlasCoords!.atlasSize;
        // The corner is 96 pixels in the atlas and 96 / 2 * k = 48k GUI units on screen, so it
        // keeps its proportions at any board size.
        float c = ParentsAtlas.BoardCorner, cu = c / ParentsAtlas.PixelsPerUnit * k, scale = GUISpriteBatchWithCamera.spritesSizeScale;
        Rect src = img.frame;
        // The four cut lines per axis: sx and sy in atlas pixels, dx and dy in GUI units. At k = 1
        // the dx cuts lie 0, 48, 892 and 940 units from the board's left edge, so only the middle
        // 844 stretch.
        float[] sx = [src.x, src.x + c, src.x + src.width - c, src.x + src.width];
        float[] sy = [src.y, src.y + c, src.y + src.height - c, src.y + src.height];
        float[] dx = [frame.x, frame.x + cu, frame.x + frame.width - cu, frame.x + frame.width];
        float[] dy = [frame.y, frame.y + cu, frame.y + frame.height - cu, frame.y + frame.height];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                var uv = new UVRect(sx[i], sy[j], sx[i + 1] - sx[i], sy[j + 1] - sy[j], atlas);
                // Sizes are divided by spritesSizeScale but positions are not, here as in Button
                // and Stepper; mixing the two would open gaps between the pieces.
                GUISprite s = manager.CreateA2DSprite(batch, new Rect(dx[i], dy[j], (dx[i + 1] - dx[i]) / scale, (dy[j + 1] - dy[j]) / scale), BackDepth, uv)!;
                _sprites.Add(s);
            }
        }
    }

    /// <summary>
    /// A button with the current value written on it. The value comes from a delegate, so the text
    /// can be read afresh after a click.
    /// </summary>
    private void Choice(string name, Rect frame, float k, Func<string> value, Action click)
    {
        Text2D? t = null;
        // The "parents_" prefix matters: while the corner is open, the gamepad's highlight stops
        // only at targets whose names start with it.
        Button("parents_" + name, frame, ParentsAtlas.Choice, ParentsAtlas.ChoiceDown, _ =>
        {
            GUIScript.instance?.PlayClickSound();
            click();
            // The click may have closed or rebuilt the board. Then this text is no longer in
            // _values and must not be written to.
            if (isOpen && t is not null && _values.ContainsValue(t))
            {
                t.text = value();
            }
        });
        t = Text("value " + name, Inset(Body(frame, k), 28 * k), value(), Color.white, 0.42f * k);
        _values[name] = t;
    }

    private static Rect Inset(Rect r, float dx) => new(r.x + dx, r.y, r.width - (2 * dx), r.height);

    /// <summary>A switch: its picture shows the state (knob and colour), its word says it, both follow a click.</summary>
    private void Switch(string key, Rect frame, float k)
    {
        Text2D? t = null;
        GUIButton? b = null;
        void Show()
        {
            bool on = IsOn(key);
            // The pictures change only if both are found. On a plain tile from the blank atlas
            // they are not, and the word alone shows the state.
            if (b is not null && Uv(b, on ? ParentsAtlas.SwitchOn : ParentsAtlas.SwitchOff) is UVRect rest && Uv(b, on ? ParentsAtlas.SwitchOnDown : ParentsAtlas.SwitchOffDown) is UVRect down)
            {
                b.uvFrame = rest;
                b.highlightedUVframe = down;
            }

            if (t is not null)
            {
                // The word takes the side the knob is not on.
                float knob = RowHeight * k;
                // The text frame is one knob (54 units) narrower than the control: on, it covers 0
                // to 446 of 500 units; off, 54 to 500. The y is negated because layout y grows
                // downwards.
                t.transform.position = new Vector3(frame.x + (on ? 0 : knob), -(frame.y + (1.5f * k)), TextDepth);
                t.color = on ? Color.white : OffInk;
                t.text = OnOff(key);
            }
        }

        b = Button("parents_" + key, frame, ParentsAtlas.SwitchOff, ParentsAtlas.SwitchOffDown, _ =>
        {
            GUIScript.instance?.PlayClickSound();
            Flip(key);
            if (isOpen && t is not null && _values.ContainsValue(t))
            {
                Show();
            }
        });
        t = Text("value " + key, new Rect(frame.x, frame.y + (1.5f * k), frame.width - (RowHeight * k), 48 * k), OnOff(key), Color.white, 0.42f * k);
        _values[key] = t;
        // The button was made with the "off" pictures; this first call, after both captured
        // variables are set, brings it in line with the setting.
        Show();
    }

    /// <summary>A volume: − and + keys round a row of ten level steps and the percentage.</summary>
    private void Stepper(string key, Rect frame, float k)
    {
        float side = KeySize * k;
        // At k = 1 the pips run from 70 to 342 units within the 500-unit control, the percentage
        // from 348 to 440, and the plus key from 446.
        float pipsX = frame.x + side + (16 * k), pipY = frame.y + ((RowHeight - PipHeight) / 2 * k) - (2 * k);
        var pips = new GUISprite[10];
        GUISpriteBatch? batch = Batch(ParentsAtlas.Name, ButtonDepth);
        UVRect? lit = batch?.atlasCoords?.GetImgCoordsByName(ParentsAtlas.PipLit)?.normalizedFrame;
        UVRect? empty = batch?.atlasCoords?.GetImgCoordsByName(ParentsAtlas.PipEmpty)?.normalizedFrame;
        float scale = GUISpriteBatchWithCamera.spritesSizeScale;
        // If a picture or the batch is missing the array keeps its nulls; Show skips those, and
        // the keys and percentage still work.
        for (int i = 0; i < pips.Length && batch is not null && lit is not null && empty is not null; i++)
        {
            var r = new Rect(pipsX + (i * (PipWidth + PipGap) * k), pipY, PipWidth * k / scale, PipHeight * k / scale);
            pips[i] = A2DSpriteManager.instance!.CreateA2DSprite(batch, r, ButtonDepth, empty.Value)!;
            _sprites.Add(pips[i]);
        }

        float textX = pipsX + (((10 * PipWidth) + (9 * PipGap) + 6) * k);
        Text2D value = Text("value " + key, new Rect(textX, frame.y + (1.5f * k), frame.x + frame.width - side - (6 * k) - textX, 48 * k), Percent(key), Ink, 0.42f * k);
        _values[key] = value;
        void Show()
        {
            // Rounded because a cast alone would drop a pip on a small float error: 0.69999 gives
            // 7 lit pips, not 6.
            int steps = (int)MathF.Round(Volume(world!.prefs, key) * 10f);
            for (int i = 0; i < pips.Length; i++)
            {
                if (pips[i] is not null)
                {
                    pips[i].uvFrame = i < steps ? lit!.Value : empty!.Value;
                }
            }

            value.text = Percent(key);
        }

        foreach ((float x, string name, float step, string up, string down) in new[]
        {
            (frame.x, "_down", -VolumeStep, ParentsAtlas.Minus, ParentsAtlas.MinusDown),
            (frame.x + frame.width - side, "_up", VolumeStep, ParentsAtlas.Plus, ParentsAtlas.PlusDown),
        })
        {
            float d = step;
            Button("parents_" + key + name, new Rect(x, frame.y, side, side), up, down, _ =>
            {
                GUIScript.instance?.PlayClickSound();
                // The setting is changed first; Show then reads it back, so pips and percentage
                // follow the stored value.
                StepVolume(key, d);
                Show();
            });
        }

        Show();
    }

    // ---- elements ----

    private GUISpriteBatch? Batch(string atlas, int depth)
    {
        // A null result is stored as well, but it is tried again on the next call.
        if (!_batches.TryGetValue((atlas, depth), out GUISpriteBatch? b) || b is null || b.sceneObject.isDestroyed)
        {
            b = A2DSpriteManager.instance?.CreateA2DSpriteBatch(atlas, depth);
            _batches[(atlas, depth)] = b;
        }

        return b;
    }

    private static UVRect? Uv(GUISprite s, string image) =>
        (s.manager as GUISpriteBatch)?.atlasCoords?.GetImgCoordsByName(image)?.normalizedFrame;

    /// <summary>
    /// Returns null when the batch or a picture cannot be had, so callers must allow for no button.
    /// Whether the corner's atlas exists is checked once, and it decides both the pictures and the
    /// tint.
    /// </summary>
    private GUIButton? Button(string name, Rect frame, string image, string pressed, TActionOnClick? click, bool keep = true)
    {
        // The entry outlives the board's builds, so it keeps a batch of its own.
        bool art = A2DSpriteManager.instance?.GetAtlasByName(ParentsAtlas.Name) is not null;
        string atlas = art ? ParentsAtlas.Name : BlankAtlas.Name;
        GUISpriteBatch? batch = keep ? Batch(atlas, ButtonDepth) : A2DSpriteManager.instance?.CreateA2DSpriteBatch(atlas, ButtonDepth);
        AtlasCoordsImgInfo? rest = batch?.atlasCoords?.GetImgCoordsByName(art ? image : BlankAtlas.White);
        AtlasCoordsImgInfo? down = batch?.atlasCoords?.GetImgCoordsByName(art ? pressed : BlankAtlas.White);
        if (batch is null || rest is null || down is null)
        {
            return null;
        }

        GUIButton? b = Button(batch, name, frame, rest.normalizedFrame, down.normalizedFrame, click, keep);
        if (b is not null && !art)
        {
            // Without the corner's pictures (an asset folder not yet regenerated) it still works, as plain tiles.
            b.color = Plain;
        }

        return b;
    }

    private GUIButton? Button(GUISpriteBatch batch, string name, Rect frame, UVRect rest, UVRect down, TActionOnClick? click, bool keep = true)
    {
        float k = GUISpriteBatchWithCamera.spritesSizeScale;
        // The depth is read back from the batch, so a button lies at the depth its batch was made
        // for.
        GUIButton? b = A2DSpriteManager.instance?.CreateA2DButton(batch, new Rect(frame.x, frame.y, frame.width / k, frame.height / k), (int)batch.transform.position.Z, rest, down, false);
        if (b is null)
        {
            return null;
        }

        b.name = name;
        b.onClick = click;
        if (keep)
        {
            _sprites.Add(b);
        }

        return b;
    }

    private Text2D Text(string name, Rect frame, string text, Color colour, float scale, TTextAlign align = TTextAlign.Center, bool keep = true)
    {
        var obj = new SceneObject(name, world) { layer = GUISpriteBatchWithCamera.layer };
        // Layout y grows downwards and scene y upwards, hence the sign.
        obj.transform.position = new Vector3(frame.x, -frame.y, TextDepth);
        obj.transform.localScale = new Vector3(TextUnits, TextUnits, 1);
        // Kept inactive until font, material, frame and text are set, so it is not shown half set
        // up.
        obj.SetActive(false);
        Text2D t = obj.AddComponent<Text2D>();
        t.textureFont = _font;
        t.material = _textMaterial;
        // A 330 x 48 frame becomes 3.3 x 0.48 here, and the object's scale of 100 brings it back
        // to 330 x 48.
        t.frame = new Rect(0, 0, frame.width / TextUnits, frame.height / TextUnits);
        t.scaleFactor = scale;
        t.color = colour;
        t.textAlign = align;
        t.verticalTextAlign = TVerticalTextAlign.Middle;
        t.wrapText = false;
        t.fitToFrameText = true;
        t.text = text;
        obj.SetActive(true);
        if (keep)
        {
            _texts.Add(obj);
        }

        return t;
    }
}

using System.Globalization;
using System.Numerics;
using kivPlugin;
using kivPlugin.UI;
using Pelu.Book;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Prefs;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// The parents' corner: a board of settings behind the grown-ups' question, reached from the about screen by
/// its "Parents" button. Every change is written to the preferences and saved at once.
/// </summary>
public sealed class ParentsCorner : SceneScript
{
    public const string LanguageKey = "language";
    public const string VoiceVolumeKey = AudioPlayer.VoiceVolumeKey;
    public const string MusicVolumeKey = AudioPlayer.MusicVolumeKey;
    public const string EffectsVolumeKey = AudioPlayer.EffectsVolumeKey;
    public const string CaptionsKey = Captions.PrefKey;
    public const string EntryButtonName = "parentsCornerBtn";

    public const float VolumeStep = 0.1f;

    // In front of the boards (19, 20), behind the reduced-motion veil (5).
    private const int BackDepth = 9;
    private const int ButtonDepth = 8;
    private const float TextDepth = 7;
    private const float TextUnits = 100f;
    private const float PanelWidth = 920, PanelHeight = 680, RowHeight = 54;

    private static readonly Color Backdrop = new(0.1f, 0.08f, 0.2f, 0.55f);
    private static readonly Color Paper = new(0.99f, 0.96f, 0.88f, 1f);
    private static readonly Color Ink = new(0.2f, 0.16f, 0.35f, 1f);
    private static readonly Color Key = new(0.36f, 0.62f, 0.86f, 1f);
    private static readonly Color KeyDown = new(0.24f, 0.45f, 0.7f, 1f);
    private static readonly Color Done = new(0.45f, 0.72f, 0.35f, 1f);

    private readonly List<GUISprite> _sprites = [];
    private readonly List<SceneObject> _texts = [];
    private readonly Dictionary<string, Text2D> _values = [];
    private GUIButton? _entry;
    private Text2D? _entryLabel;
    private TextureFont? _font;

    // The GUI batches draw in the overlay queue; the words must come after them.
    private readonly Material _textMaterial = new("Unlit") { name = "Parents corner text", renderQueue = RenderQueue.Overlay + 1, doubleSided = true };
    private bool _asking;

    public static ParentsCorner? instance;

    public bool isOpen { get; private set; }

    /// <summary>What each row says now, by the row's name, for the status line.</summary>
    public IReadOnlyDictionary<string, string> shownValues => _values.ToDictionary(kv => kv.Key, kv => kv.Value.text);

    /// <summary>A volume setting (0 to 1), full when never set.</summary>
    public static float Volume(PreferencesStore? prefs, string key) => Math.Clamp(prefs?.GetFloat(key, 1f) ?? 1f, 0f, 1f);

    public static bool CaptionsOn(PreferencesStore? prefs) => Captions.IsOn(prefs);

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
        {
            instance = null;
        }
    }

    protected override void Start() => _font = TextureFontStore.Load(world!.resources, "fonts/Andika");

    protected override void Update()
    {
        bool about = GUIScript.instance?.gameState == TGameState.About;
        if (!about && isOpen)
        {
            Close();
        }

        if (about && _entry is null)
        {
            BuildEntry();
        }

        if (_entry is not null)
        {
            _entry.hidden = !about || isOpen;
            _entryLabel?.sceneObject.SetActive(!_entry.hidden);
        }
    }

    /// <summary>The entry button was pressed: the question first, the corner only after the right answer.</summary>
    public void OnEntryClick(ITouchable? sender)
    {
        GUIScript.instance?.PlayClickSound();
        if (_asking || isOpen)
        {
            return;
        }

        _asking = true;
        ParentalQuestion.Ask(world!.prefs, right =>
        {
            _asking = false;
            if (right == true && GUIScript.instance?.gameState == TGameState.About)
            {
                Open();
            }
        });
    }

    public void Open()
    {
        if (isOpen)
        {
            return;
        }

        isOpen = true;
        Build();
    }

    public void Close()
    {
        foreach (GUISprite s in _sprites)
        {
            if (s is ITouchable t)
            {
                TInputManager.instance?.removeTouchableSprite(t);
            }

            s.Destroy();
        }

        foreach (SceneObject o in _texts)
        {
            SceneObject.Destroy(o);
        }

        _sprites.Clear();
        _texts.Clear();
        _values.Clear();
        isOpen = false;
    }

    // ---- layout ----

    /// <summary>The part of the GUI the window shows: left edge, width and height in GUI units.</summary>
    private (float Left, float Width, float Height) View()
    {
        Vector2 r = GUISpriteBatchWithCamera.screenResolution;
        float w = world!.screen.width, h = world.screen.height;
        if (w <= 0 || h <= 0 || r.Y <= 0)
        {
            return (0, r.X, r.Y);
        }

        float wg = r.Y / h * w;
        return ((r.X - wg) * 0.5f, wg, r.Y);
    }

    private void BuildEntry()
    {
        (float left, float width, _) = View();
        var frame = new Rect(left + width - 250, 20, 230, 70);
        _entry = Button(EntryButtonName, frame, Key, OnEntryClick, keep: false);
        _entryLabel = Text("Parents button label", frame, Tr("Parents", "Tėvams"), Color.white, 0.42f, keep: false);
    }

    private void Build()
    {
        (float left, float width, float height) = View();
        float s = Math.Min(1f, Math.Min(width / (PanelWidth + 40), height / (PanelHeight + 40)));
        float pw = PanelWidth * s, ph = PanelHeight * s, rh = RowHeight * s;
        float x0 = left + ((width - pw) / 2), y0 = (height - ph) / 2;

        // Taps beside the board go nowhere (not to the about screen behind it).
        Button("", new Rect(left - 10, -10, width + 20, height + 20), Backdrop, null, depth: BackDepth + 1);
        Button("", new Rect(x0, y0, pw, ph), Paper, null, depth: BackDepth);
        Text("Title", new Rect(x0, y0 + (14 * s), pw, 60 * s), Tr("Parents' corner", "Tėvų kampelis"), Ink, 0.6f * s);

        float y = y0 + (86 * s);
        float labelX = x0 + (40 * s), labelW = 420 * s, valueX = x0 + (480 * s), valueW = 400 * s;
        void Label(string text) => Text("label", new Rect(labelX, y, labelW, rh - (8 * s)), text, Ink, 0.4f * s, TTextAlign.Left);

        Label(Tr("Language", "Kalba"));
        Toggle("language", new Rect(valueX, y, valueW, rh - (8 * s)), LanguageText, _ =>
        {
            TGameLanguage next = TranslationInfo.language == TGameLanguage.English ? TGameLanguage.Lithuanian : TGameLanguage.English;
            world!.prefs.SetString(LanguageKey, next == TGameLanguage.Lithuanian ? "lt" : "en");
            GUIScript.instance?.SwitchLanguage(next);
            Saved();
            // The board's own words follow the language.
            Close();
            Open();
        });
        y += rh;

        foreach ((string key, string en, string lt) in new[]
        {
            (VoiceVolumeKey, "Voice volume", "Balso garsumas"),
            (MusicVolumeKey, "Music volume", "Muzikos garsumas"),
            (EffectsVolumeKey, "Effects volume", "Efektų garsumas"),
        })
        {
            Label(Tr(en, lt));
            Stepper(key, valueX, y, valueW, rh - (8 * s), s);
            y += rh;
        }

        foreach ((string key, string en, string lt) in new[]
        {
            (CaptionsKey, "Captions", "Subtitrai"),
            (MotionSettings.Key, "Reduced motion", "Mažiau judesio"),
            (ChildLock.Key, "Child lock", "Vaiko užraktas"),
        })
        {
            Label(Tr(en, lt));
            string k = key;
            Toggle(k, new Rect(valueX, y, valueW, rh - (8 * s)), () => OnOff(k), _ =>
            {
                world!.prefs.SetInt(k, IsOn(k) ? 0 : 1);
                MotionSettings.Apply(world.prefs);
                ChildLock.Apply(world);
                Saved();
            });
            y += rh;
        }

        foreach ((string key, string en, string lt) in new[]
        {
            (ScreenSettings.QuestionKey, "Grown-ups' question", "Suaugusiųjų klausimas"),
            (ScreenSettings.AnswerKey, "Its answer", "Atsakymas"),
        })
        {
            Label(Tr(en, lt));
            string k = key;
            Toggle(k, new Rect(valueX, y, valueW, rh - (8 * s)), () => k == ScreenSettings.QuestionKey ? ScreenSettings.Question(world!.prefs) : ScreenSettings.Answer(world!.prefs), _ => Edit(k));
            y += rh;
        }

        var done = new Rect(x0 + ((pw - (260 * s)) / 2), y0 + ph - (76 * s), 260 * s, 60 * s);
        Button("parents_done", done, Done, _ =>
        {
            GUIScript.instance?.PlayClickSound();
            Close();
        });
        Text("Done label", done, Tr("Done", "Baigta"), Color.white, 0.45f * s);
    }

    private bool IsOn(string key) => key == CaptionsKey ? CaptionsOn(world!.prefs) : world!.prefs.GetInt(key, 0) != 0;

    private string OnOff(string key) => IsOn(key) ? Tr("On", "Įjungta") : Tr("Off", "Išjungta");

    private static string LanguageText() => TranslationInfo.language == TGameLanguage.Lithuanian ? "Lietuvių" : "English";

    private static string Tr(string en, string lt) => TranslationInfo.language == TGameLanguage.Lithuanian ? lt : en;

    /// <summary>Written through at once: a parent who pulls the plug keeps what was set.</summary>
    private void Saved() => world!.prefs.Save();

    private void Toggle(string name, Rect frame, Func<string> value, TActionOnClick click)
    {
        Text2D? t = null;
        Button("parents_" + name, frame, Key, sender =>
        {
            GUIScript.instance?.PlayClickSound();
            click(sender);
            if (isOpen && t is not null && _values.ContainsValue(t))
            {
                t.text = value();
            }
        });
        t = Text("value " + name, frame, value(), Color.white, 0.4f * (frame.height / 48f));
        _values[name] = t;
    }

    private void Stepper(string key, float x, float y, float width, float height, float s)
    {
        float side = 90 * s;
        var minus = new Rect(x, y, side, height);
        var plus = new Rect(x + width - side, y, side, height);
        var middle = new Rect(x + side, y, width - (2 * side), height);
        Text2D value = Text("value " + key, middle, Percent(key), Ink, 0.4f * s);
        _values[key] = value;
        foreach ((Rect f, string name, float step) in new[] { (minus, "_down", -VolumeStep), (plus, "_up", VolumeStep) })
        {
            float d = step;
            Button("parents_" + key + name, f, Key, _ =>
            {
                GUIScript.instance?.PlayClickSound();
                float v = MathF.Round((Volume(world!.prefs, key) + d) * 10f) / 10f;
                world.prefs.SetFloat(key, Math.Clamp(v, 0f, 1f));
                // The mix hears it at once.
                PreferencesStore prefs = world.prefs;
                AudioPlayer.instance?.SetChannelVolumes(Volume(prefs, VoiceVolumeKey), Volume(prefs, MusicVolumeKey), Volume(prefs, EffectsVolumeKey));
                Saved();
                value.text = Percent(key);
            });
            Text(name, f, d < 0 ? "–" : "+", Color.white, 0.6f * s);
        }
    }

    private string Percent(string key) => MathF.Round(Volume(world!.prefs, key) * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>A new question or answer, typed in the keyboard dialog; an empty one changes nothing.</summary>
    private void Edit(string key)
    {
        string current = key == ScreenSettings.QuestionKey ? ScreenSettings.Question(world!.prefs) : ScreenSettings.Answer(world!.prefs);
        Popups.ShowKeyboardInput(
            Tr(key == ScreenSettings.QuestionKey ? "New grown-ups' question" : "New answer", key == ScreenSettings.QuestionKey ? "Naujas klausimas" : "Naujas atsakymas"),
            Tr("Parents' corner", "Tėvų kampelis"),
            current,
            text =>
            {
                if (string.IsNullOrWhiteSpace(text) || !isOpen)
                {
                    return;
                }

                world!.prefs.SetString(key, text);
                Saved();
                if (_values.TryGetValue(key, out Text2D? t))
                {
                    t.text = text;
                }
            },
            usePasswordMode: false);
    }

    // ---- elements ----

    private GUIButton? Button(string name, Rect frame, Color colour, TActionOnClick? click, bool keep = true, int depth = ButtonDepth)
    {
        A2DSpriteManager? manager = A2DSpriteManager.instance;
        GUISpriteBatch? batch = manager?.CreateA2DSpriteBatch(BlankAtlas.Name, depth);
        AtlasCoordsImgInfo? white = batch?.atlasCoords?.GetImgCoordsByName(BlankAtlas.White);
        if (manager is null || batch is null || white is null)
        {
            return null;
        }

        float k = GUISpriteBatchWithCamera.spritesSizeScale;
        GUIButton? b = manager.CreateA2DButton(batch, new Rect(frame.x, frame.y, frame.width / k, frame.height / k), depth, white.normalizedFrame, white.normalizedFrame, false);
        if (b is null)
        {
            return null;
        }

        b.name = name;
        b.color = colour;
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
        obj.transform.position = new Vector3(frame.x, -frame.y, TextDepth);
        obj.transform.localScale = new Vector3(TextUnits, TextUnits, 1);
        obj.SetActive(false);
        Text2D t = obj.AddComponent<Text2D>();
        t.textureFont = _font;
        t.material = _textMaterial;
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

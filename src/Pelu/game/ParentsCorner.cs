using System.Globalization;
using kivPlugin;
using kivPlugin.UI;
using Pelu.Book;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Prefs;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// The parents' corner: a board of settings behind the grown-ups' question, reached from the about screen by
/// its "Parents" button. Every change is written to the preferences and saved at once. The board is laid out
/// again whenever the window changes size while it is open.
/// </summary>
public sealed partial class ParentsCorner : SceneScript
{
    public const string LanguageKey = "language";
    public const string VoiceVolumeKey = AudioPlayer.VoiceVolumeKey;
    public const string MusicVolumeKey = AudioPlayer.MusicVolumeKey;
    public const string EffectsVolumeKey = AudioPlayer.EffectsVolumeKey;
    public const string CaptionsKey = Captions.PrefKey;
    public const string EntryButtonName = "parentsCornerBtn";

    public const float VolumeStep = 0.1f;

    private bool _asking;
    private int _builtWidth = -1;
    private int _builtHeight = -1;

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

        int w = world!.screen.width, h = world.screen.height;
        bool resized = w > 0 && h > 0 && (w != _builtWidth || h != _builtHeight);
        if (resized)
        {
            _builtWidth = w;
            _builtHeight = h;
            DestroyEntry();
            if (isOpen)
            {
                Close();
                Open();
            }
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
        _batches.Clear();
        isOpen = false;
    }

    // ---- what the rows do ----

    private void SwitchLanguage()
    {
        TGameLanguage next = TranslationInfo.language == TGameLanguage.English ? TGameLanguage.Lithuanian : TGameLanguage.English;
        world!.prefs.SetString(LanguageKey, next == TGameLanguage.Lithuanian ? "lt" : "en");
        GUIScript.instance?.SwitchLanguage(next);
        Saved();
        // The board's own words and the entry's follow the language.
        DestroyEntry();
        Close();
        Open();
    }

    private void Flip(string key)
    {
        world!.prefs.SetInt(key, IsOn(key) ? 0 : 1);
        MotionSettings.Apply(world.prefs);
        ChildLock.Apply(world);
        Saved();
    }

    private void StepVolume(string key, float step)
    {
        float v = MathF.Round((Volume(world!.prefs, key) + step) * 10f) / 10f;
        world.prefs.SetFloat(key, Math.Clamp(v, 0f, 1f));
        // The mix hears it at once.
        PreferencesStore prefs = world.prefs;
        AudioPlayer.instance?.SetChannelVolumes(Volume(prefs, VoiceVolumeKey), Volume(prefs, MusicVolumeKey), Volume(prefs, EffectsVolumeKey));
        Saved();
    }

    private bool IsOn(string key) => key == CaptionsKey ? CaptionsOn(world!.prefs) : world!.prefs.GetInt(key, 0) != 0;

    private string OnOff(string key) => IsOn(key) ? Tr("parentsOn") : Tr("parentsOff");

    private string Percent(string key) => MathF.Round(Volume(world!.prefs, key) * 100f).ToString(CultureInfo.InvariantCulture) + " %";

    private string Setting(string key) => key == ScreenSettings.QuestionKey ? ScreenSettings.Question(world!.prefs) : ScreenSettings.Answer(world!.prefs);

    /// <summary>Written through at once: a parent who pulls the plug keeps what was set.</summary>
    private void Saved() => world!.prefs.Save();

    /// <summary>A new question or answer, typed in the keyboard dialog; an empty one changes nothing.</summary>
    private void Edit(string key)
    {
        Popups.ShowKeyboardInput(
            Tr(key == ScreenSettings.QuestionKey ? "parentsNewQuestion" : "parentsNewAnswer"),
            Tr("parentsTitle"),
            Setting(key),
            text =>
            {
                if (string.IsNullOrWhiteSpace(text) || !isOpen)
                {
                    return;
                }

                world!.prefs.SetString(key, text);
                Saved();
                // Looked up by name: a resize while typing has built the row anew.
                if (_values.TryGetValue(key, out Text2D? t))
                {
                    t.text = text;
                }
            },
            usePasswordMode: false,
            TranslationInfo.Get(TTextId.OKButton),
            TranslationInfo.Get(TTextId.NoButton));
    }

    // ---- words ----

    private TranslationStrings? _words;
    private TGameLanguage? _wordsLanguage;

    /// <summary>The corner's words in the book's language, from the translation files; a missing one shows its id.</summary>
    private string Tr(string id)
    {
        if (_wordsLanguage != TranslationInfo.language)
        {
            _wordsLanguage = TranslationInfo.language;
            TranslationStrings.RegisterLoader(world!.resources);
            _words = world.resources.Load<TranslationStrings>(TranslationManager.whereToStoreAssetPathInResources + TranslationInfo.languageResoucesDirName + ".translation");
            if (_words is null)
            {
                Log.Warning($"[ParentsCorner] no translation for {TranslationInfo.languageResoucesDirName}; the corner shows its word ids");
            }
        }

        return _words is not null && _words.TryGet(id, out TranslationStrings.StringIdWithTranslation? e) && e!.translatedStr is string s ? s : id;
    }
}

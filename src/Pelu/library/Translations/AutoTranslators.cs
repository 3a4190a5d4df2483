using kivPlugin.UI;
using Platform;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;

namespace kivPlugin;

/// <summary>
/// A scene script that re-translates something on its object whenever the language changes: at creation it
/// subscribes to the manager, when it starts it translates if a language is set, and when it is enabled again
/// it catches up if it does not translate while disabled.
/// </summary>
public abstract class AutoTranslatorBase : SceneScript
{
    protected TranslationManager? _translationManager;

    [SerializeField]
    protected bool _translateWhenDisabled = true;

    private TranslationManager? _subscribed;

    public bool translateWhenDisabled
    {
        get => _translateWhenDisabled;
        set => _translateWhenDisabled = value;
    }

    /// <summary>The manager, taken on first use and kept.</summary>
    protected TranslationManager? translationManager => _translationManager ??= TranslationManager.instance;

    protected override void Awake()
    {
        TakeComponent();
        Subscribe();
    }

    protected override void Start()
    {
        Subscribe();
        if (translationManager?.IsTranslationSet() == true)
        {
            Translate(translationManager);
        }
    }

    protected override void OnEnable()
    {
        if (!_translateWhenDisabled && translationManager is not null)
        {
            Translate(translationManager);
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    /// <summary>Takes the component to translate from the scene object when none is set.</summary>
    protected abstract void TakeComponent();

    /// <summary>Puts the current language on the component (the checks are done).</summary>
    protected abstract void Apply(TranslationManager sender);

    private void OnLanguageChanged(TranslationManager sender) => Translate(sender);

    protected void Translate(TranslationManager sender)
    {
        if (isDestroyed)
        {
            sender.languageChangedEvent -= OnLanguageChanged;
            if (ReferenceEquals(sender, _subscribed))
            {
                _subscribed = null;
            }

            return;
        }

        if (!_translateWhenDisabled && !isActiveAndEnabled)
        {
            return;
        }

        Apply(sender);
    }

    private void Subscribe()
    {
        TranslationManager? m = translationManager;
        if (m is null || ReferenceEquals(m, _subscribed))
        {
            return;
        }

        Unsubscribe();
        _subscribed = m;
        m.languageChangedEvent += OnLanguageChanged;
    }

    private void Unsubscribe()
    {
        if (_subscribed is not null)
        {
            _subscribed.languageChangedEvent -= OnLanguageChanged;
            _subscribed = null;
        }
    }
}

/// <summary>A translator of a text by its string id.</summary>
public abstract class AutoTextTranslatorBase : AutoTranslatorBase
{
    [SerializeField]
    private string translationStringId_ = "";

    /// <summary>When set, the label is left to the translator's <c>onTranslate</c> handlers.</summary>
    public bool useCallback;

    public string translationStringId
    {
        get => translationStringId_;
        set
        {
            value ??= "";
            if (value == translationStringId_)
            {
                return;
            }

            translationStringId_ = value;
            UpdateText();
        }
    }

    public abstract string text_text { get; set; }

    /// <summary>Hands the translated text to the translator's <c>onTranslate</c> handlers.</summary>
    protected abstract void RaiseOnTranslate(string translatedStr);

    protected override void Apply(TranslationManager sender)
    {
        string s = sender.GetTranslationString(translationStringId_);
        if (useCallback)
        {
            RaiseOnTranslate(s);
        }
        else
        {
            text_text = s;
        }
    }

    /// <summary>Translates now.</summary>
    public void UpdateText()
    {
        if (translationManager is not null)
        {
            Translate(translationManager);
        }
    }
}

/// <summary>Puts the translation of <see cref="translationStringId"/> on the text label of its scene object.</summary>
public class AutoTextTranslator : AutoTextTranslatorBase
{
    /// <summary>The label; the one on the same scene object when not set.</summary>
    public IText? text_;

    public event Action<AutoTextTranslator, IText?, string>? onTranslate;

    public override string text_text
    {
        get => text_?.text ?? "";
        set
        {
            if (text_ is not null)
            {
                text_.text = value;
            }
        }
    }

    /// <summary>A handler for <see cref="onTranslate"/> that does what the translator does without it.</summary>
    public void DefaultOnTranslate(AutoTextTranslator translator, IText? text, string translatedStr)
    {
        if (text is not null)
        {
            text.text = translatedStr;
        }
    }

    protected override void TakeComponent() => text_ ??= GetComponent<IText>();

    protected override void RaiseOnTranslate(string translatedStr) => onTranslate?.Invoke(this, text_, translatedStr);
}

/// <summary>The twin of <see cref="AutoTextTranslator"/> for the engine's own text label.</summary>
public class AutoTextRendererTranslator : AutoTextTranslatorBase
{
    public TextRenderer? text_;

    public event Action<AutoTextRendererTranslator, TextRenderer?, string>? onTranslate;

    public override string text_text
    {
        get => text_?.text ?? "";
        set
        {
            if (text_ is not null)
            {
                text_.text = value;
            }
        }
    }

    public void DefaultOnTranslate(AutoTextRendererTranslator translator, TextRenderer? text, string translatedStr)
    {
        if (text is not null)
        {
            text.text = translatedStr;
        }
    }

    protected override void TakeComponent() => text_ ??= GetComponent<TextRenderer>();

    protected override void RaiseOnTranslate(string translatedStr) => onTranslate?.Invoke(this, text_, translatedStr);
}

/// <summary>
/// Shows the language's own picture: the sprite <see cref="fileNameInResources"/> with the language's name put in
/// (by default "image_" followed by the name) goes on the sprite renderer of its scene object.
/// </summary>
public class AutoImageTranslator : AutoTranslatorBase
{
    public string fileNameInResources = "image_{0}";

    public SpriteRenderer? image_;

    protected override void TakeComponent() => image_ ??= GetComponent<SpriteRenderer>();

    protected override void Apply(TranslationManager sender)
    {
        if (image_ is null)
        {
            return;
        }

        string path;
        try
        {
            path = string.Format(System.Globalization.CultureInfo.InvariantCulture, fileNameInResources, sender.GetTranslationLanguageName());
        }
        catch (FormatException)
        {
            Log.Warning($"[kivPlugin.AutoImageTranslator] \"{fileNameInResources}\" is not an image name pattern ({sceneObject.name}).");
            return;
        }

        ResourceStore? store = world?.resources;
        Sprite? sprite = null;
        if (store is not null)
        {
            TextureFontStore.RegisterLoaders(store);
            sprite = store.Load<Sprite>(path);
        }

        if (sprite is null)
        {
            // The picture of the previous language is better than none.
            Log.Warning($"[kivPlugin.AutoImageTranslator] no picture \"{path}\" for {sceneObject.name}; it keeps the one it has.");
            return;
        }

        image_.sprite = sprite;
    }
}

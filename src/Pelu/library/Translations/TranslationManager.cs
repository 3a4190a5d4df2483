using System.Globalization;
using kivPlugin.UI;
using Platform;
using Platform.Resources;
using Platform.Scene;

namespace kivPlugin;

/// <summary>
/// The language in use: answers string lookups from the current <see cref="TranslationStrings"/> and tells its
/// subscribers when the language changes. One manager exists; <see cref="instance"/> finds it. It is also what
/// texture-font texts in translation mode read.
/// </summary>
public sealed class TranslationManager : DataAsset, ITextTranslationSource
{
    public static string whereToStoreAssetPathInResources = "Translations/";
    public static string whereToStoreAssetPathInProject = "Assets/Resources/" + whereToStoreAssetPathInResources;
    public static string assetFullExtension = ".translation.asset";

    private Action<TranslationManager>? _languageChanged;
    private Action<ITextTranslationSource>? _textSourceChanged;

    private TranslationStrings? _currentTranslation;

    /// <summary>Applied to every translation a lookup finds, when set.</summary>
    public Func<string, string>? adjustTranslationString;

    /// <summary>Where <see cref="SetTranslation(string, bool)"/> loads from; the current world's store when not set.</summary>
    public ResourceStore? resources;

    public static TranslationManager? instance => DataAssetSingleton<TranslationManager>.instance;

    /// <summary>Raised with the manager when the current translation is set.</summary>
    public event Action<TranslationManager>? languageChangedEvent
    {
        add => Swap(ref _languageChanged, value, true);
        remove => Swap(ref _languageChanged, value, false);
    }

    event Action<ITextTranslationSource>? ITextTranslationSource.languageChangedEvent
    {
        add => Swap(ref _textSourceChanged, value, true);
        remove => Swap(ref _textSourceChanged, value, false);
    }

    public TranslationStrings? currentTranslation => _currentTranslation;

    public bool IsTranslationSet() => _currentTranslation is not null;

    /// <summary>Makes <paramref name="translation"/> current; the same one again changes nothing unless forced.</summary>
    public void SetTranslation(TranslationStrings? translation, bool forceChangedEvent)
    {
        if (ReferenceEquals(translation, _currentTranslation) && !forceChangedEvent)
        {
            return;
        }

        _currentTranslation = translation;
        _languageChanged?.Invoke(this);
        _textSourceChanged?.Invoke(this);
    }

    /// <summary>Loads "Translations/NAME.translation" and makes it current; an unknown name changes nothing.</summary>
    public void SetTranslation(string translationName, bool forceChangedEvent)
    {
        ResourceStore? store = resources ?? World.Current?.resources;
        TranslationStrings? t = null;
        if (store is not null && !string.IsNullOrEmpty(translationName))
        {
            TranslationStrings.RegisterLoader(store);
            t = store.Load<TranslationStrings>(whereToStoreAssetPathInResources + translationName + ".translation");
        }

        if (t is null)
        {
            Log.Error($"[TranslationManager] Bad translation resource name: {translationName}.");
            return;
        }

        SetTranslation(t, forceChangedEvent);
    }

    public string GetTranslationLanguageName() => _currentTranslation?.languageName ?? "";

    /// <summary>
    /// The current language's string for <paramref name="stringId"/>: the id itself when no language is set or the
    /// id is unknown (with a warning), "" for an empty id.
    /// </summary>
    public string GetTranslationString(string stringId)
    {
        TranslationStrings? t = _currentTranslation;
        if (t is null)
        {
            return stringId;
        }

        if (string.IsNullOrEmpty(stringId))
        {
            return "";
        }

        if (t.TryGet(stringId, out TranslationStrings.StringIdWithTranslation? entry))
        {
            string s = entry!.translatedStr ?? "";
            return adjustTranslationString is null ? s : adjustTranslationString(s);
        }

        Log.Warning($"[TranslationManager] Translation not found for language ({t.languageName}) and stringId ({stringId}).");
        return stringId;
    }

    public string GetTranslationStringFormated(string stringId, object? arg0) => Format(stringId, [arg0]);

    public string GetTranslationStringFormated(string stringId, object? arg0, object? arg1) => Format(stringId, [arg0, arg1]);

    public string GetTranslationStringFormated(string stringId, object? arg0, object? arg1, object? arg2) =>
        Format(stringId, [arg0, arg1, arg2]);

    public string GetTranslationStringFormated(string stringId, params object?[] args) => Format(stringId, args);

    // A translation is data: a broken placeholder in it must not take the caller down with it.
    private string Format(string stringId, object?[] args)
    {
        string pattern = GetTranslationString(stringId);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, pattern, args);
        }
        catch (FormatException)
        {
            Log.Warning($"[TranslationManager] the translation of \"{stringId}\" ({GetTranslationLanguageName()}) is not a format for {args.Length} argument(s): \"{pattern}\".");
            return pattern;
        }
    }

    /// <summary>Adds or removes a handler by compare-and-swap, so subscribers on any thread never lose each other.</summary>
    private static void Swap<TD>(ref TD? field, TD? value, bool add)
        where TD : Delegate
    {
        TD? seen = Volatile.Read(ref field);
        while (true)
        {
            TD? next = (TD?)(add ? Delegate.Combine(seen, value) : Delegate.Remove(seen, value));
            TD? was = Interlocked.CompareExchange(ref field, next, seen);
            if (ReferenceEquals(was, seen))
            {
                return;
            }

            seen = was;
        }
    }

    /// <summary>Forgets the kept manager and every loaded data asset, so a test starts clean.</summary>
    internal static void ResetForTests()
    {
        DataAssetSingleton<TranslationManager>.Forget();
        DataAssets.ForgetAll();
    }
}

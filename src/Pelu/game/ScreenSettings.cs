using Platform;
using Platform.Prefs;

namespace Pelu.Game;

/// <summary>
/// What a parent may change about the about screen: the question that guards its links, the answer, and the
/// three addresses. Kept in the preferences; the defaults are written there on first use, so the file shows
/// what can be changed. The example domains are reserved, so a build nobody configured opens nothing real.
/// </summary>
public static class ScreenSettings
{
    public const string QuestionKey = "parentalQuestion";
    public const string AnswerKey = "parentalAnswer";
    public const string SupportKey = "supportEmail";
    public const string PrivacyKey = "privacyPage";
    public const string SocialKey = "socialPage";

    public const string DefaultQuestion = "36 + 47 =";
    public const string DefaultAnswer = "83";
    public const string DefaultSupport = "support@example.com";
    public const string DefaultPrivacy = "https://example.org/pelu/privacy";
    public const string DefaultSocial = "https://example.net/pelu";

    public const string SupportSubject = "Regarding Pelu";

    private static readonly (string Key, string Default)[] All =
    [
        (QuestionKey, DefaultQuestion), (AnswerKey, DefaultAnswer), (SupportKey, DefaultSupport),
        (PrivacyKey, DefaultPrivacy), (SocialKey, DefaultSocial),
    ];

    /// <summary>Writes every missing setting with its default (the store saves them with the rest).</summary>
    public static void EnsureDefaults(PreferencesStore prefs)
    {
        foreach ((string key, string value) in All)
        {
            if (!prefs.HasKey(key))
            {
                prefs.SetString(key, value);
            }
        }
    }

    public static string Question(PreferencesStore? prefs) => Text(prefs, QuestionKey, DefaultQuestion);

    /// <summary>
    /// The expected answer. A blank one would let a child through by pressing Enter, so it falls back to the
    /// default, with a warning.
    /// </summary>
    public static string Answer(PreferencesStore? prefs) => Text(prefs, AnswerKey, DefaultAnswer);

    /// <summary>The support mail: "mailto:", the address, and the escaped subject.</summary>
    public static string SupportLink(PreferencesStore? prefs) =>
        "mailto:" + Text(prefs, SupportKey, DefaultSupport) + "?subject=" + UrlText.EscapeURL(SupportSubject);

    public static string PrivacyLink(PreferencesStore? prefs) => Text(prefs, PrivacyKey, DefaultPrivacy);

    public static string SocialLink(PreferencesStore? prefs) => Text(prefs, SocialKey, DefaultSocial);

    private static string Text(PreferencesStore? prefs, string key, string fallback)
    {
        if (prefs is null || !prefs.HasKey(key))
        {
            return fallback;
        }

        string value = prefs.GetString(key, fallback);
        if (string.IsNullOrWhiteSpace(value))
        {
            Log.Warning($"[ScreenSettings] the setting \"{key}\" is blank or not text; using \"{fallback}\"");
            return fallback;
        }

        return value;
    }
}

using kivPlugin;
using Platform.Prefs;

namespace Pelu.Game;

/// <summary>The question a parent answers before a link opens, asked in the keyboard-input dialog.</summary>
public static class ParentalQuestion
{
    /// <summary>
    /// Asks; <paramref name="callback"/> gets true for the right answer, false for a wrong one and no value when
    /// the dialog was cancelled or confirmed empty. The answer is compared exactly: no trimming, no case folding.
    /// </summary>
    public static void Ask(PreferencesStore? prefs, Action<bool?>? callback)
    {
        string expected = ScreenSettings.Answer(prefs);
        Popups.ShowKeyboardInput(
            ScreenSettings.Question(prefs),
            TranslationInfo.Get(TTextId.ChildProtection),
            "",
            text => callback?.Invoke(Judge(text, expected)),
            usePasswordMode: false,
            TranslationInfo.Get(TTextId.OKButton),
            TranslationInfo.Get(TTextId.NoButton));
    }

    public static bool? Judge(string? text, string expected) =>
        string.IsNullOrEmpty(text) ? null : string.Equals(text, expected, StringComparison.Ordinal);
}

using kivPlugin;

namespace Pelu.Game;

public enum TGameLanguage
{
    English = 0,
    Lithuanian = 1,
}

/// <summary>
/// The values are indexes into the array made by Build, so they must run from 0 without gaps or
/// repeats: ChildProtection is 0, NoButton is 14, and the table has 15 slots.
/// </summary>
public enum TTextId
{
    ChildProtection = 0,
    WrongAnswer,
    IsItOkToStopMusic,
    MediaPlayerIsPlaying,
    RateDialogCaption,
    RateDialogText,
    RateDialogYes,
    RateDialogNo,
    CameraPermissionDenied,
    CameraPermissionRequest,
    PermissionRequestTitle,
    ARWarningTitle,
    ARWarningDescription,
    OKButton,
    NoButton,
}

/// <summary>
/// The build's language, its resource directory and the translated texts. The language is chosen before the table is
/// first built; only the parents' corner changes it during a run.
/// </summary>
public static class TranslationInfo
{
    private static TGameLanguage _language = TGameLanguage.English;
    /// <summary>
    /// Null until the first text is read; this is also the mark by which SelectLanguage knows
    /// whether the language may still change.
    /// </summary>
    private static string[]? _strings;

    public static TGameLanguage language => _language;

    /// <summary>
    /// Reading this does not build the table, so it does not fix the language.
    /// </summary>
    public static string languageResoucesDirName => _language == TGameLanguage.Lithuanian ? "LT" : "EN";

    /// <summary>The texts indexed by <see cref="TTextId"/>; built on first use.</summary>
    public static string[] translatedStrings => _strings ??= Lent(Build(_language));

    /// <summary>
    /// The device library's own words in the book's language: the buttons of a message box or keyboard dialog whose
    /// caller names none ("OK" and "Cancel" otherwise, also in the Lithuanian book) and the music question.
    /// </summary>
    public static void LendToLibrary() => Lent(translatedStrings);

    private static string[] Lent(string[] t)
    {
        Popups.buttonOkText = t[(int)TTextId.OKButton];
        Popups.buttonCancelText = t[(int)TTextId.NoButton];
        Utils.tryTurnMusicOnMessageBoxTitle = t[(int)TTextId.MediaPlayerIsPlaying];
        Utils.tryTurnMusicOnMessageBoxText = t[(int)TTextId.IsItOkToStopMusic];
        return t;
    }

    /// <summary>
    /// The first call builds the table and thereby locks the language.
    /// </summary>
    public static string Get(TTextId id) => translatedStrings[(int)id];

    /// <summary>Chooses the build's language. Only allowed before the table is built (a second choice of the same language is harmless).</summary>
    public static void SelectLanguage(TGameLanguage lang)
    {
        // With the English table built, selecting English again passes and selecting Lithuanian
        // throws; before that, either choice simply replaces the last one.
        if (_strings is not null && lang != _language)
        {
            throw new InvalidOperationException($"The language is already {_language} for this run.");
        }

        _language = lang;
    }

    /// <summary>Another language in the middle of a run (the parents' corner): the texts are built anew.</summary>
    public static void SwitchLanguage(TGameLanguage lang)
    {
        _language = lang;
        _strings = null;
        LendToLibrary();
    }

    /// <summary>Forgets the table so a new run (a test) can pick its language.</summary>
    internal static void ResetForNewRun(TGameLanguage lang = TGameLanguage.English)
    {
        _strings = null;
        _language = lang;
        // The library's words too, without fixing the table: a run before this one may have lent it another language.
        Lent(Build(lang));
    }

    private static string[] Build(TGameLanguage lang)
    {
        var t = new string[Enum.GetValues<TTextId>().Length];
        if (lang == TGameLanguage.Lithuanian)
        {
            t[(int)TTextId.ChildProtection] = "Vaikų apsauga";
            t[(int)TTextId.WrongAnswer] = "Neteisingas atsakymas.";
            t[(int)TTextId.IsItOkToStopMusic] = "Ar galima sustabdyti dabar grojančią muziką?";
            t[(int)TTextId.MediaPlayerIsPlaying] = "Šiuo metu groja muzikos grotuvas!";
            t[(int)TTextId.RateDialogCaption] = "Ar patinka Pelu?";
            t[(int)TTextId.RateDialogText] = "Jūsų įvertinimas parduotuvėje padeda mums toliau kurti žaidimą ir daryti jį dar geresnį!";
            t[(int)TTextId.RateDialogYes] = "Įvertinti 5 žvaigždutėmis";
            t[(int)TTextId.RateDialogNo] = "Ne, ačiū";
            t[(int)TTextId.CameraPermissionDenied] = "Norėdami naudoti papildytosios realybės režimą, nustatymuose leiskite naudoti kamerą";
            t[(int)TTextId.CameraPermissionRequest] = "Norėdami naudoti papildytosios realybės režimą, turite leisti naudoti kamerą";
            t[(int)TTextId.PermissionRequestTitle] = "Leidimo prašymas";
            t[(int)TTextId.ARWarningTitle] = "Dėmesio";
            t[(int)TTextId.ARWarningDescription] = "Ši programėlė naudoja papildytąją realybę." + "\n" + "Svarbu, kad vaiką prižiūrėtų suaugusieji: saugokitės pavojų realiame pasaulyje.";
            t[(int)TTextId.OKButton] = "Gerai";
            t[(int)TTextId.NoButton] = "Atšaukti";
            return t;
        }

        t[(int)TTextId.ChildProtection] = "Child protection";
        t[(int)TTextId.WrongAnswer] = "Wrong answer.";
        t[(int)TTextId.IsItOkToStopMusic] = "Is it OK to stop the currently playing music?";
        t[(int)TTextId.MediaPlayerIsPlaying] = "Media Player is currently playing!";
        t[(int)TTextId.RateDialogCaption] = "Enjoying Pelu?";
        t[(int)TTextId.RateDialogText] = "Showing us some love in the store helps us to continue to work on the game and make things even better!";
        t[(int)TTextId.RateDialogYes] = "Rate 5 stars";
        t[(int)TTextId.RateDialogNo] = "No thanks";
        t[(int)TTextId.CameraPermissionDenied] = "Change Camera permission in Settings to use AR mode";
        t[(int)TTextId.CameraPermissionRequest] = "You need to enable camera permission to use AR mode";
        t[(int)TTextId.PermissionRequestTitle] = "Permission Request";
        t[(int)TTextId.ARWarningTitle] = "Warning";
        // The platform's line separator on the target platform is "\n".
        t[(int)TTextId.ARWarningDescription] = "This app uses Augmented Reality." + "\n" + "Parental supervision is important and be aware of physical hazards in the real world.";
        t[(int)TTextId.OKButton] = "OK";
        t[(int)TTextId.NoButton] = "Cancel";
        return t;
    }
}

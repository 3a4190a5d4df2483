/*
 * Holds the interface texts in English and Lithuanian in one table and turns each language column
 * into an indented JSON file. Products pairs each output path with a function that picks the id
 * and one text from every row and passes them to Build. Build writes the header and the rows in
 * table order, so reordering the table changes both files.
 */
using System.Text.Encodings.Web;
using System.Text.Json;

namespace AssetForge.Translations;

/// <summary>
/// The library's translation assets, "Translations/EN.translation.json" and "Translations/LT.translation.json":
/// the same string ids in both languages, the language's name ("EN", "LT") doubling as its image token.
/// </summary>
public static class TranslationFiles
{
    public const string Format = "pelu-translation/1";

    /// <summary>Id, English, Lithuanian. Placeholders ({0}, {1}) appear in both or in neither.</summary>
    internal static readonly (string Id, string En, string Lt)[] Strings =
    [
        ("greeting", "Hello, little reader!", "Labas, mažasis skaitytojau!"),
        ("openTheBook", "Tap the book to start reading.", "Paliesk knygą ir pradėk skaityti."),
        ("turnThePage", "Turn the page!", "Versk puslapį!"),
        ("touchTheToy", "Touch the toy and see what it does.", "Paliesk žaislą ir pažiūrėk, ką jis daro."),
        ("letterIsFor", "{0} is for {1}.", "{0} – kaip {1}."),
        ("letterCount", "Letters in this book: {0}.", "Raidžių šioje knygoje: {0}."),
        ("singAlong", "Let's sing together!", "Dainuokime kartu!"),
        ("goodbye", "See you soon!", "Iki pasimatymo!"),
        ("grownUps", "For grown-ups", "Suaugusiems"),
        ("soundOn", "Sound on", "Garsas įjungtas"),
        ("soundOff", "Sound off", "Garsas išjungtas"),
        ("parentsButton", "Parents", "Tėvams"),
        ("parentsTitle", "Parents' corner", "Tėvų kampelis"),
        ("parentsLanguage", "Language", "Kalba"),
        ("parentsLanguageName", "English", "Lietuvių"),
        ("parentsVoiceVolume", "Voice volume", "Balso garsumas"),
        ("parentsMusicVolume", "Music volume", "Muzikos garsumas"),
        ("parentsEffectsVolume", "Effects volume", "Efektų garsumas"),
        ("parentsCaptions", "Captions", "Subtitrai"),
        ("parentsReducedMotion", "Reduced motion", "Mažiau judesio"),
        ("parentsChildLock", "Child lock", "Vaiko užraktas"),
        ("parentsQuestion", "Grown-ups' question", "Suaugusiųjų klausimas"),
        ("parentsAnswer", "Its answer", "Atsakymas"),
        ("parentsNewQuestion", "New grown-ups' question", "Naujas klausimas"),
        ("parentsNewAnswer", "New answer", "Naujas atsakymas"),
        ("parentsOn", "On", "Įjungta"),
        ("parentsOff", "Off", "Išjungta"),
        ("parentsDone", "Done", "Baigta"),
    ];

    /// <summary>
    /// The table is read only when a maker is called; building this list just creates the
    /// delegates. A third language needs a new column in Strings and an entry here.
    /// </summary>
    public static IReadOnlyList<(string Path, Func<byte[]> Make)> Products { get; } =
    [
        ("Translations/EN.translation.json", () => Build("EN", Strings.Select(s => (s.Id, s.En)))),
        ("Translations/LT.translation.json", () => Build("LT", Strings.Select(s => (s.Id, s.Lt)))),
    ];

    /// <summary>
    /// Ids and texts are written as they come, so keeping ids unique is up to the table. For "LT"
    /// the row "goodbye" becomes an object with strId "goodbye" and translatedStr "Iki
    /// pasimatymo!".
    /// </summary>
    internal static byte[] Build(string languageName, IEnumerable<(string Id, string Text)> strings)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = true, NewLine = "\n", Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        // The writer holds output back until it is flushed, and disposing it at the end of this
        // block does that. The final newline must therefore be added after the block, or it would
        // land ahead of text still pending.
        using (var w = new Utf8JsonWriter(buffer, options))
        {
            w.WriteStartObject();
            w.WriteString("format", Format);
            w.WriteString("languageName", languageName);
            w.WriteStartArray("stringsInfo");
            foreach ((string id, string text) in strings)
            {
                w.WriteStartObject();
                w.WriteString("strId", id);
                w.WriteString("translatedStr", text);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        buffer.Write("\n"u8);
        return buffer.ToArray();
    }
}

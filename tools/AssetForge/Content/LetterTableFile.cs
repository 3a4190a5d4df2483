using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace AssetForge.Content;

/// <summary>
/// Writes a letter table as JSON: an array of objects with exactly the fields of the app's letter record,
/// in contents-grid order (the array index is the page ID). Letters stay readable (no \u escapes).
/// </summary>
internal static class LetterTableFile
{
    public static byte[] Build(BookLanguage language)
    {
        using MemoryStream buffer = new();
        JsonWriterOptions options = new()
        {
            Indented = true,
            NewLine = "\n",
            Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        };
        using (Utf8JsonWriter json = new(buffer, options))
        {
            json.WriteStartArray();
            foreach (LetterEntry e in language.Letters)
            {
                json.WriteStartObject();
                json.WriteString("name", e.Name);
                json.WriteString("pageNameLetter", e.Key);
                json.WriteString("objectName", e.ObjectName);
                json.WriteString("voiceAudioName", e.VoiceName);
                json.WriteString("sfxAudioName", e.SfxName);
                json.WriteEndObject();
            }

            json.WriteEndArray();
        }

        buffer.Write("\n"u8);
        return buffer.ToArray();
    }

    public static string Text(BookLanguage language) => Encoding.UTF8.GetString(Build(language));
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Platform;
using Platform.Resources;

namespace Pelu.Book;

/// <summary>Reads the letter table of a language ("Letters/EN", "Letters/LT"): a JSON array of letter entries in contents-grid order.</summary>
public static class LetterTable
{
    public static PageFlipper.letterInfo[] Load(ResourceStore store, string languageDir)
    {
        string path = "Letters/" + languageDir;
        TextAsset? text = store.Load<TextAsset>(path);
        if (text is null)
        {
            Log.Warning($"[LetterTable] no letter table at {path}; the book has no pages");
            return [];
        }

        return Parse(text.text, path);
    }

    /// <summary>The entries of a table; a malformed table is reported once and gives none, a faulty entry is reported and keeps its slot.</summary>
    public static PageFlipper.letterInfo[] Parse(string json, string name)
    {
        try
        {
            PageFlipper.letterInfo?[]? entries = JsonSerializer.Deserialize(json, LetterTableJson.Default.letterInfoArray);
            if (entries is null)
            {
                Log.Warning($"[LetterTable] {name} holds no entries");
                return [];
            }

            // A faulty entry keeps its slot: page IDs and contents cells stay with their letters, and the
            // entry's assets simply load nothing.
            var table = new PageFlipper.letterInfo[entries.Length];
            for (int i = 0; i < entries.Length; i++)
            {
                PageFlipper.letterInfo e = entries[i] ?? new PageFlipper.letterInfo();
                if (string.IsNullOrEmpty(e.pageNameLetter) || string.IsNullOrEmpty(e.objectName) || e.voiceAudioName is null || e.sfxAudioName is null)
                {
                    Log.Warning($"[LetterTable] {name}: entry {i} lacks its letter or names; its page stays, with what it has");
                }

                e.name ??= "";
                e.pageNameLetter ??= "";
                e.objectName ??= "";
                e.voiceAudioName ??= "";
                e.sfxAudioName ??= "";
                table[i] = e;
            }

            return table;
        }
        catch (JsonException e)
        {
            Log.Warning($"[LetterTable] {name} is not a letter table: {e.Message}");
            return [];
        }
    }
}

/// <summary>The table's reader made at build time: no reflection over the entry type when the book starts.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, PropertyNameCaseInsensitive = false)]
[JsonSerializable(typeof(PageFlipper.letterInfo?[]))]
internal sealed partial class LetterTableJson : JsonSerializerContext;

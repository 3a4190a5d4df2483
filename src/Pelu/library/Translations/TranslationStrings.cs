using System.Text.Json;
using Platform;
using Platform.Resources;

namespace kivPlugin;

/// <summary>
/// One language's strings by string id. Stored as "Translations/NAME.translation.json" (see docs/assets.md):
/// <c>{"format":"pelu-translation/1","languageName":"EN","stringsInfo":[{"strId":"…","translatedStr":"…"}]}</c>.
/// </summary>
public sealed class TranslationStrings : DataAsset
{
    public const string Format = "pelu-translation/1";
    public const string FileExtension = ".json";

    [Serializable]
    public sealed class StringIdWithTranslation
    {
        public string strId = "";
        public string translatedStr = "";
    }

    /// <summary>The language's name; also the token image names are made with.</summary>
    public string languageName = "";

    public List<StringIdWithTranslation>? stringsInfo = [];

    public Dictionary<string, StringIdWithTranslation>? stringsInfoDict;

    /// <summary>What enabling the asset does: builds the lookup table.</summary>
    public void OnEnable() => RegenerateDictionary();

    /// <summary>
    /// Rebuilds the table from <see cref="stringsInfo"/>. A repeated id keeps its first entry under the id and
    /// each later one under "id_i", i being its position in the list.
    /// </summary>
    public void RegenerateDictionary()
    {
        if (stringsInfoDict is null)
        {
            stringsInfoDict = new Dictionary<string, StringIdWithTranslation>(StringComparer.Ordinal);
        }
        else
        {
            stringsInfoDict.Clear();
        }

        if (stringsInfo is null)
        {
            Log.Warning("[kivPlugin.TranslationStrings] (stringsInfo == null)");
            return;
        }

        for (int i = 0; i < stringsInfo.Count; i++)
        {
            StringIdWithTranslation entry = stringsInfo[i];
            string key = entry.strId ?? "";
            if (stringsInfoDict.ContainsKey(key))
            {
                key = key + "_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            // A later entry may already sit under "id_i" when the list holds that id itself; the first one stays.
            stringsInfoDict.TryAdd(key, entry);
        }
    }

    /// <summary>The entry under <paramref name="key"/>; builds the table first for an asset made in code.</summary>
    public bool TryGet(string key, out StringIdWithTranslation? entry)
    {
        if (stringsInfoDict is null)
        {
            RegenerateDictionary();
        }

        return stringsInfoDict!.TryGetValue(key, out entry);
    }

    /// <summary>Teaches a store to read translations; asking again changes nothing.</summary>
    public static void RegisterLoader(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterLoader<TranslationStrings>([FileExtension], static (bytes, file) => Parse(bytes, file));
    }

    /// <summary>The translation in <paramref name="bytes"/>, or null with one warning naming the file.</summary>
    public static TranslationStrings? Parse(byte[] bytes, string file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object ||
                !root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.String ||
                format.GetString() != Format)
            {
                Log.Warning($"[kivPlugin.TranslationStrings] {file} is not a {Format} file.");
                return null;
            }

            var t = new TranslationStrings { name = Path.GetFileNameWithoutExtension(file) };
            if (root.TryGetProperty("languageName", out JsonElement lang) && lang.ValueKind == JsonValueKind.String)
            {
                t.languageName = lang.GetString() ?? "";
            }

            if (!root.TryGetProperty("stringsInfo", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Warning($"[kivPlugin.TranslationStrings] {file} has no stringsInfo list.");
                return null;
            }

            foreach (JsonElement e in list.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Object ||
                    !e.TryGetProperty("strId", out JsonElement id) || id.ValueKind != JsonValueKind.String ||
                    !e.TryGetProperty("translatedStr", out JsonElement str) || str.ValueKind != JsonValueKind.String)
                {
                    Log.Warning($"[kivPlugin.TranslationStrings] {file}: entry {t.stringsInfo!.Count} needs a string strId and translatedStr.");
                    return null;
                }

                t.stringsInfo!.Add(new StringIdWithTranslation { strId = id.GetString()!, translatedStr = str.GetString()! });
            }

            t.OnEnable();
            return t;
        }
        catch (JsonException e)
        {
            Log.Warning($"[kivPlugin.TranslationStrings] {file} is not valid JSON: {e.Message}");
            return null;
        }
    }
}

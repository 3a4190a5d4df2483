using System.Globalization;
using System.Text.Json;
using kivPlugin;
using Platform;
using Platform.Resources;

namespace LipSync;

/// <summary>
/// A voice clip's viseme track: at each entry's time the mouth takes that viseme (Oculus Lipsync numbering, 0 is
/// silence). Stored beside its clip as "NAME.lipsync.json" (see docs/assets.md).
/// </summary>
public sealed class LipSyncData : DataAsset
{
    public const string Format = "pelu-lipsync/1";
    public const string FileExtension = ".lipsync.json";

    /// <summary>How the track was simplified; it decides when the cross-fade towards the next viseme begins.</summary>
    public enum PreprocessorType
    {
        OculusLipSyncToSimplified_start = 0,
        OculusLipSyncToSimplified_max = 1,
    }

    [Serializable]
    public sealed record TimeToViseme(float time, int viseme);

    /// <summary>The track, in ascending time.</summary>
    public List<TimeToViseme> timeToViseme = [];

    /// <summary>Size of the audio file the track was made from; for the tool that makes tracks, not read here.</summary>
    public long fileSize;

    /// <summary>Hash of that audio file (SHA-256, hex); for the tool, not read here.</summary>
    public string fileHash = "";

    public PreprocessorType preprocessorType;

    /// <summary>The viseme in effect at time t: that of the last entry at or before t, else silence.</summary>
    public int VisemeAt(float t)
    {
        int v = 0;
        foreach (TimeToViseme e in timeToViseme)
        {
            if (e.time > t)
            {
                break;
            }

            v = e.viseme;
        }

        return v;
    }

    /// <summary>Teaches a store to read viseme tracks; asking again changes nothing.</summary>
    public static void RegisterLoader(ResourceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        store.RegisterLoader<LipSyncData>([FileExtension], static (bytes, file) => Parse(bytes, file));
    }

    /// <summary>
    /// The track in <paramref name="bytes"/>, or null with one warning: it must be a <see cref="Format"/> file whose
    /// entries are [time, viseme] pairs with finite times that never go back and visemes 0–14.
    /// </summary>
    public static LipSyncData? Parse(byte[] bytes, string file)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(bytes);
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("format", out JsonElement format) ||
                format.ValueKind != JsonValueKind.String || format.GetString() != Format)
            {
                return Refuse(file, $"not a {Format} file");
            }

            var data = new LipSyncData { name = Path.GetFileName(file) };
            if (root.TryGetProperty("fileSize", out JsonElement size) && size.TryGetInt64(out long n))
            {
                data.fileSize = n;
            }

            if (root.TryGetProperty("fileHash", out JsonElement hash) && hash.ValueKind == JsonValueKind.String)
            {
                data.fileHash = hash.GetString() ?? "";
            }

            if (root.TryGetProperty("preprocessorType", out JsonElement pre))
            {
                if (pre.ValueKind != JsonValueKind.String || !Enum.TryParse(pre.GetString(), false, out PreprocessorType p) || !Enum.IsDefined(p))
                {
                    return Refuse(file, "an unknown preprocessorType");
                }

                data.preprocessorType = p;
            }

            if (!root.TryGetProperty("timeToViseme", out JsonElement track) || track.ValueKind != JsonValueKind.Array)
            {
                return Refuse(file, "no timeToViseme list");
            }

            float last = float.NegativeInfinity;
            foreach (JsonElement e in track.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2 ||
                    e[0].ValueKind != JsonValueKind.Number || e[1].ValueKind != JsonValueKind.Number ||
                    !e[0].TryGetSingle(out float time) || !float.IsFinite(time) ||
                    !e[1].TryGetInt32(out int viseme) || viseme is < 0 or > 14)
                {
                    return Refuse(file, $"entry {data.timeToViseme.Count} is not a [time, viseme 0-14] pair");
                }

                if (time < last)
                {
                    return Refuse(file, $"entry {data.timeToViseme.Count} goes back in time ({time.ToString(CultureInfo.InvariantCulture)} s)");
                }

                last = time;
                data.timeToViseme.Add(new TimeToViseme(time, viseme));
            }

            return data;
        }
        catch (JsonException e)
        {
            return Refuse(file, "not valid JSON: " + e.Message);
        }
    }

    private static LipSyncData? Refuse(string file, string why)
    {
        Log.Warning($"[LipSync.LipSyncData] {file}: {why}.");
        return null;
    }
}

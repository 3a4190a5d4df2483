using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Prefs;

/// <summary>
/// Int, float and string values by key, kept in memory and written to a JSON file by <see cref="Save"/>.
/// Each key holds one kind of value; setting another kind replaces it. Reads across kinds: an int key read
/// as float gives the nearest float (exact up to 2^24); a float key read as int, and a string key read as a
/// number (or a number read as string), give the default, because those conversions would lose or invent data.
/// A corrupt or unreadable file is moved aside to <c>prefs.json.corrupt-N</c>, logged once, and the store starts
/// empty. Not thread-safe: use it from the main thread.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    private const int FormatVersion = 1;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;

    /// <summary>Opens the store at <paramref name="filePath"/>, or at <see cref="ResolveDefaultPath"/> when null.</summary>
    public PreferencesStore(string? filePath = null)
    {
        FilePath = Path.GetFullPath(filePath ?? ResolveDefaultPath(Environment.GetEnvironmentVariable));
        Load();
    }

    public string FilePath { get; }

    /// <summary>Where the corrupt file of the last load went, or null when the load found nothing wrong.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Called at each step of <see cref="Save"/>; tests throw from it to simulate a failing disk.</summary>
    internal Action<SaveStep>? SaveStepHook { get; set; }

    internal enum SaveStep
    {
        TempCreated,
        TempWritten,
        TempFlushed,
    }

    /// <summary>
    /// <c>$XDG_CONFIG_HOME/pelu/prefs.json</c> when that variable holds an absolute path (relative ones are
    /// ignored, as the XDG rules say), else <c>$HOME/.config/pelu/prefs.json</c>, else the user profile folder.
    /// </summary>
    public static string ResolveDefaultPath(Func<string, string?> getEnvironmentVariable)
    {
        string? xdg = getEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "pelu", FileName);
        }

        string? home = getEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".config", "pelu", FileName);
    }

    public int Count => _values.Count;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out PrefValue v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f)
    {
        if (!_values.TryGetValue(key, out PrefValue v))
        {
            return defaultValue;
        }

        return v.Kind switch
        {
            PrefKind.Float => v.Float,
            PrefKind.Int => v.Int,
            _ => defaultValue,
        };
    }

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out PrefValue v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));

    /// <summary>Any float, including NaN and the infinities (written as the strings "NaN", "Infinity", "-Infinity").</summary>
    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    /// <summary>Stores the string; a lone surrogate in it comes back from the file as U+FFFD.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, new PrefValue(PrefKind.String, 0, 0f, value));
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            _dirty = true;
        }
    }

    /// <summary>
    /// Writes the values if anything changed since the last load or save: a temp file in the same folder,
    /// flushed to disk, then renamed over the old file, so a crash leaves either the old or the new file whole.
    /// Never throws; on failure logs one warning, keeps the old file and the values in memory, and returns false.
    /// </summary>
    public bool Save()
    {
        if (!_dirty)
        {
            return true;
        }

        string tempPath = FilePath + ".tmp";
        bool tempCreated = false;
        try
        {
            byte[] json = Serialize();
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(tempPath, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                tempCreated = true;
                SaveStepHook?.Invoke(SaveStep.TempCreated);
                stream.Write(json);
                SaveStepHook?.Invoke(SaveStep.TempWritten);
                stream.Flush(flushToDisk: true);
                SaveStepHook?.Invoke(SaveStep.TempFlushed);
            }

            File.Move(tempPath, FilePath, overwrite: true);
            _dirty = false;
            return true;
        }
        catch (Exception ex)
        {
            if (tempCreated)
            {
                TryDelete(tempPath);
            }

            Log.Warning($"Could not save preferences to '{FilePath}': {ex.Message}");
            return false;
        }
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        // The file is UTF-8: a lone surrogate would come back as U+FFFD and could collide with another key.
        if (!IsWellFormedUtf16(key))
        {
            throw new ArgumentException("A preference key must be well-formed UTF-16.", nameof(key));
        }

        if (!_values.TryGetValue(key, out PrefValue old) || !old.SameAs(value))
        {
            _values[key] = value;
            _dirty = true;
        }
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(FilePath))
            {
                // A directory or other non-file at the path is unreadable, not absent.
                if (!Directory.Exists(FilePath))
                {
                    return;
                }

                throw new IOException("the path is a directory");
            }

            bytes = File.ReadAllBytes(FilePath);
        }
        catch (Exception ex)
        {
            SetAside($"unreadable: {ex.Message}");
            return;
        }

        string? problem;
        try
        {
            problem = Parse(bytes, _values);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException)
        {
            // The reader checks structure lazily: bad UTF-8 inside a string only shows when it is read.
            problem = $"not valid JSON ({ex.Message})";
        }

        if (problem != null)
        {
            _values.Clear();
            SetAside(problem);
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong with them, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, PrefValue> into)
    {
        if (bytes.Length == 0)
        {
            return "the file is empty";
        }

        using (JsonDocument doc = JsonDocument.Parse(bytes))
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }

            if (!root.TryGetProperty("format", out JsonElement format) || format.ValueKind != JsonValueKind.Number
                || !format.TryGetInt32(out int version) || version != FormatVersion)
            {
                return $"missing or unknown \"format\" (expected {FormatVersion})";
            }

            if (!root.TryGetProperty("values", out JsonElement values) || values.ValueKind != JsonValueKind.Object)
            {
                return "missing \"values\" object";
            }

            foreach (JsonProperty entry in values.EnumerateObject())
            {
                if (into.ContainsKey(entry.Name))
                {
                    return $"key \"{entry.Name}\" appears twice";
                }

                if (!TryReadValue(entry.Value, out PrefValue value))
                {
                    return $"key \"{entry.Name}\" does not hold a single int, float or string";
                }

                into.Add(entry.Name, value);
            }
        }

        return null;
    }

    private static bool TryReadValue(JsonElement element, out PrefValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object)
        {
            return false;
        }

        JsonProperty? only = null;
        foreach (JsonProperty p in element.EnumerateObject())
        {
            if (only != null)
            {
                return false;
            }

            only = p;
        }

        if (only is not JsonProperty kind)
        {
            return false;
        }

        JsonElement v = kind.Value;
        switch (kind.Name)
        {
            case "int" when v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i):
                value = new PrefValue(PrefKind.Int, i, 0f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f) && float.IsFinite(f):
                value = new PrefValue(PrefKind.Float, 0, f, null);
                return true;
            case "float" when v.ValueKind == JsonValueKind.String && TryParseNonFinite(v.GetString(), out float nf):
                value = new PrefValue(PrefKind.Float, 0, nf, null);
                return true;
            case "string" when v.ValueKind == JsonValueKind.String:
                value = new PrefValue(PrefKind.String, 0, 0f, v.GetString());
                return true;
            default:
                return false;
        }
    }

    private static bool TryParseNonFinite(string? text, out float value)
    {
        value = text switch
        {
            "NaN" => float.NaN,
            "Infinity" => float.PositiveInfinity,
            "-Infinity" => float.NegativeInfinity,
            _ => 0f,
        };
        return text is "NaN" or "Infinity" or "-Infinity";
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps Lithuanian text readable in the file; it is never embedded in HTML.
        var options = new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            // Sorted so that the same values always give the same file.
            var keys = new List<string>(_values.Keys);
            keys.Sort(StringComparer.Ordinal);
            foreach (string key in keys)
            {
                PrefValue v = _values[key];
                writer.WriteStartObject(key);
                switch (v.Kind)
                {
                    case PrefKind.Int:
                        writer.WriteNumber("int", v.Int);
                        break;
                    case PrefKind.Float when float.IsFinite(v.Float):
                        writer.WriteNumber("float", v.Float);
                        break;
                    case PrefKind.Float:
                        // JSON has no literal for these.
                        writer.WriteString("float", float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                        break;
                    default:
                        writer.WriteString("string", v.String);
                        break;
                }

                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>Moves the bad file to the first free <c>.corrupt-N</c> name, so no earlier copy is overwritten.</summary>
    private void SetAside(string problem)
    {
        string? aside = null;
        string? moveError = null;
        for (int n = 1; n < 10000 && aside == null; n++)
        {
            string candidate = $"{FilePath}.corrupt-{n}";
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                continue;
            }

            try
            {
                if (Directory.Exists(FilePath))
                {
                    Directory.Move(FilePath, candidate);
                }
                else
                {
                    File.Move(FilePath, candidate, overwrite: false);
                }

                aside = candidate;
            }
            catch (IOException) when (File.Exists(candidate))
            {
                // Someone took the name between the check and the move; try the next one.
            }
            catch (Exception ex)
            {
                moveError = ex.Message;
                break;
            }
        }

        SetAsidePath = aside;
        Log.Warning(aside != null
            ? $"Preferences file '{FilePath}' is corrupt ({problem}); kept it as '{aside}' and started on defaults."
            : $"Preferences file '{FilePath}' is corrupt ({problem}) and could not be moved aside ({moveError ?? "no free name"}); started on defaults.");
    }

    private static bool IsWellFormedUtf16(string text)
    {
        ReadOnlySpan<char> rest = text;
        while (!rest.IsEmpty)
        {
            if (System.Text.Rune.DecodeFromUtf16(rest, out _, out int used) != System.Buffers.OperationStatus.Done)
            {
                return false;
            }

            rest = rest[used..];
        }

        return true;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception)
        {
            // The temp file is overwritten by the next save anyway.
        }
    }

    private enum PrefKind : byte
    {
        Int,
        Float,
        String,
    }

    private readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
    {
        // Bitwise float compare, so that setting NaN twice is not a change and -0 differs from 0.
        public bool SameAs(PrefValue other) =>
            Kind == other.Kind && Int == other.Int && String == other.String
            && BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);
    }
}

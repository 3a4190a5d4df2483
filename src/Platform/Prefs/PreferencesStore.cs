using System.Text.Encodings.Web;
using System.Text.Json;

namespace Platform.Prefs;

/// <summary>
/// Int, float and string values by key, kept in memory and written to a JSON file by <see cref="Save"/>.
/// Each key holds one kind of value; setting another kind replaces it. Reads across kinds: an int key read
/// as float gives the nearest float (exact up to 2^24); a float key read as int, and a string key read as a
/// number (or a number read as string), give the default, because those conversions would lose or invent data.
/// A corrupt, unreadable or oversized regular file is moved aside to <c>prefs.json.corrupt-N</c>, logged once,
/// and the store starts empty. Anything else at the path (a directory, a FIFO, a device) is never read, moved or
/// replaced: the store warns once and keeps its values in memory for the run. A symbolic link is followed: its
/// target is read, set aside and written. Not thread-safe: use it from the main thread.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";

    /// <summary>A few keys take a few hundred bytes; a file above this is not ours and is set aside unread.</summary>
    public const long MaxFileBytes = 1 << 20;

    private const int FormatVersion = 1;
    private const int TempAttempts = 4;

    private readonly Dictionary<string, PrefValue> _values = new(StringComparer.Ordinal);
    private bool _dirty;
    private bool _refused;
    private bool _saveFailureReported;

    /// <summary>Opens the store at <paramref name="filePath"/>.</summary>
    public PreferencesStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrEmpty(filePath);
        FilePath = Path.GetFullPath(filePath);
        Load();
    }

    /// <summary>The store of the app named <paramref name="appName"/>: at <paramref name="filePath"/>, or in its config directory when null.</summary>
    public static PreferencesStore ForApp(string appName, string? filePath = null) =>
        new(filePath ?? ResolveDefaultPath(appName, Environment.GetEnvironmentVariable));

    public string FilePath { get; }

    /// <summary>Where the corrupt file of the last load went, or null when the load found nothing wrong.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>True when the path holds something other than a regular file: the values live in memory only.</summary>
    public bool inMemoryOnly => _refused;

    /// <summary>Called at each step of <see cref="Save"/>; tests throw from it to simulate a failing disk.</summary>
    internal Action<SaveStep>? SaveStepHook { get; set; }

    /// <summary>Names the temp file of a save (given the file it will replace); tests plant things at the name.</summary>
    internal Func<string, string>? TempNameHook { get; set; }

    internal enum SaveStep
    {
        TempCreated,
        TempWritten,
        TempFlushed,
    }

    /// <summary>
    /// <c>$XDG_CONFIG_HOME/APP/prefs.json</c> when that variable holds an absolute path (relative ones are
    /// ignored, as the XDG rules say), else <c>$HOME/.config/APP/prefs.json</c>, else the user profile folder.
    /// </summary>
    public static string ResolveDefaultPath(string appName, Func<string, string?> getEnvironmentVariable)
    {
        ArgumentException.ThrowIfNullOrEmpty(appName);
        string? xdg = getEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, appName, FileName);
        }

        string? home = getEnvironmentVariable("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".config", appName, FileName);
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
    /// Writes the values if anything changed since the last load or save: a new temp file in the same folder,
    /// flushed to disk, then renamed over the old file, so a crash leaves either the old or the new file whole.
    /// Never throws; on failure keeps the old file and the values in memory, returns false, and warns once until
    /// a save works again.
    /// </summary>
    public bool Save()
    {
        if (!_dirty)
        {
            return true;
        }

        if (_refused)
        {
            return false;
        }

        string? tempPath = null;
        try
        {
            byte[] json = Serialize();
            string target = TargetPath();
            FileKind kind = FileType.Of(target);
            if (kind is FileKind.Directory or FileKind.Special)
            {
                throw new IOException($"'{target}' is not a regular file");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            using (FileStream stream = CreateTemp(target, out tempPath))
            {
                KeepMode(target, stream);
                SaveStepHook?.Invoke(SaveStep.TempCreated);
                stream.Write(json);
                SaveStepHook?.Invoke(SaveStep.TempWritten);
                stream.Flush(flushToDisk: true);
                SaveStepHook?.Invoke(SaveStep.TempFlushed);
            }

            File.Move(tempPath, target, overwrite: true);
            _dirty = false;
            _saveFailureReported = false;
            return true;
        }
        catch (Exception ex)
        {
            if (tempPath is not null)
            {
                TryDelete(tempPath);
            }

            if (!_saveFailureReported)
            {
                _saveFailureReported = true;
                Log.Warning($"Could not save preferences to '{FilePath}': {ex.Message}");
            }

            return false;
        }
    }

    // Created new (O_EXCL), so a link or file planted at the name is never opened; a taken name gets another try.
    private FileStream CreateTemp(string target, out string tempPath)
    {
        for (int attempt = 1; ; attempt++)
        {
            tempPath = TempNameHook?.Invoke(target) ?? $"{target}.{Guid.NewGuid():N}.tmp";
            try
            {
                return new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
            }
            catch (IOException) when (attempt < TempAttempts && (Path.Exists(tempPath) || FileType.IsLink(tempPath)))
            {
                // Someone else's entry: leave it alone.
            }
            catch (IOException)
            {
                tempPath = null!;
                throw;
            }
        }
    }

    // The new file keeps the old one's permissions (a user who made it private keeps it private).
    private static void KeepMode(string target, FileStream stream)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(target))
        {
            File.SetUnixFileMode(stream.SafeFileHandle, File.GetUnixFileMode(target));
        }
    }

    /// <summary>The file to read and write: the final target when the path is a symbolic link.</summary>
    private string TargetPath()
    {
        if (!FileType.IsLink(FilePath))
        {
            return FilePath;
        }

        FileSystemInfo? target = new FileInfo(FilePath).ResolveLinkTarget(returnFinalTarget: true);
        return target?.FullName ?? FilePath;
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
        string target;
        try
        {
            target = TargetPath();
        }
        catch (IOException ex)
        {
            // A loop of links: nothing there can be read or written safely.
            Refuse($"it cannot be followed ({ex.Message})");
            return;
        }

        switch (FileType.Of(target))
        {
            case FileKind.Missing:
                return;
            case FileKind.Directory:
                Refuse("it is a directory");
                return;
            case FileKind.Special:
                Refuse("it is not a regular file (a pipe or a device)");
                return;
        }

        RemoveStaleTemps(target);
        byte[]? bytes;
        try
        {
            string? readProblem = $"larger than {MaxFileBytes} bytes";
            bytes = new FileInfo(target).Length > MaxFileBytes ? null : FileType.ReadSmallFile(target, MaxFileBytes, out readProblem);
            if (bytes is null)
            {
                SetAside(target, readProblem ?? "unreadable");
                return;
            }
        }
        catch (Exception ex)
        {
            SetAside(target, $"unreadable: {ex.Message}");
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
            SetAside(target, problem);
        }
    }

    // Only regular files are ever moved or replaced; this run keeps its values in memory.
    private void Refuse(string why)
    {
        _refused = true;
        Log.Warning($"Preferences path '{FilePath}' is not usable: {why}. It is left as it is; settings last for this run only.");
    }

    // Temp files of saves that a crash interrupted (and the old fixed temp name); links among them are unlinked, not followed.
    private static void RemoveStaleTemps(string target)
    {
        try
        {
            string dir = Path.GetDirectoryName(target)!;
            string name = Path.GetFileName(target);
            foreach (string entry in Directory.EnumerateFiles(dir, name + ".*tmp"))
            {
                string rest = Path.GetFileName(entry)[name.Length..];
                bool ours = rest == ".tmp" || (rest.Length == 37 && rest.EndsWith(".tmp", StringComparison.Ordinal)
                    && rest[1..33].All(char.IsAsciiHexDigitLower));
                if (ours && (FileType.IsLink(entry) || FileType.Of(entry) == FileKind.Regular))
                {
                    File.Delete(entry);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"Stale preference temp files not removed: {ex.Message}");
        }
    }

    /// <summary>Fills <paramref name="into"/> from the file's bytes; returns what is wrong with them, or null.</summary>
    private static string? Parse(byte[] bytes, Dictionary<string, PrefValue> into)
    {
        // Editors on some systems start UTF-8 files with a byte-order mark.
        ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
        if (json.Length == 0)
        {
            return "the file is empty";
        }

        using (JsonDocument doc = JsonDocument.Parse(json))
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

    /// <summary>Moves the bad regular file to the first free <c>.corrupt-N</c> name, so no earlier copy is overwritten.</summary>
    private void SetAside(string target, string problem)
    {
        string? aside = null;
        string? moveError = null;
        for (int n = 1; n < 10000 && aside == null; n++)
        {
            string candidate = $"{target}.corrupt-{n}";
            if (Path.Exists(candidate) || FileType.IsLink(candidate))
            {
                continue;
            }

            try
            {
                File.Move(target, candidate, overwrite: false);
                aside = candidate;
            }
            catch (IOException) when (Path.Exists(candidate))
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

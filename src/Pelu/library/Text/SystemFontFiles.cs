namespace kivPlugin.UI;

/// <summary>
/// Finds TrueType files by font name for fallback fonts: "Andika" finds Andika.ttf or Andika-Regular.ttf,
/// "DejaVu Sans" finds DejaVuSans.ttf (case, spaces, hyphens and underscores do not count). Folders are
/// searched in order, sub-folders included: those given by the caller first (the font's own folder), then
/// <see cref="searchFolders"/>.
/// </summary>
public static class SystemFontFiles
{
    private static readonly string[] Extensions = [".ttf", ".otf"];
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Dictionary<string, string>> FolderIndex = new(StringComparer.Ordinal);

    /// <summary>The system's font folders, and the program's own fonts beside it.</summary>
    public static List<string> searchFolders { get; } = DefaultFolders();

    /// <summary>The file for <paramref name="fontName"/>, or null when no folder has one.</summary>
    public static string? Find(string fontName, IEnumerable<string>? firstFolders = null)
    {
        string key = Key(fontName);
        if (key.Length == 0)
        {
            return null;
        }

        IEnumerable<string> folders = firstFolders is null ? searchFolders : firstFolders.Concat(searchFolders);
        foreach (string folder in folders)
        {
            Dictionary<string, string> index = Index(folder);
            if (index.TryGetValue(key, out string? path) || index.TryGetValue(key + "regular", out path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>Forgets what the folders held, so fonts installed since are found.</summary>
    public static void Rescan()
    {
        lock (Gate)
        {
            FolderIndex.Clear();
        }
    }

    private static Dictionary<string, string> Index(string folder)
    {
        lock (Gate)
        {
            if (FolderIndex.TryGetValue(folder, out Dictionary<string, string>? known))
            {
                return known;
            }

            var index = new Dictionary<string, string>(StringComparer.Ordinal);
            try
            {
                if (Directory.Exists(folder))
                {
                    var files = new List<string>();
                    foreach (string f in Directory.EnumerateFiles(folder, "*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true }))
                    {
                        if (Array.Exists(Extensions, e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)))
                        {
                            files.Add(f);
                        }
                    }

                    // The same name in two places: the first path in ordinal order, whatever the file system lists first.
                    files.Sort(StringComparer.Ordinal);
                    foreach (string f in files)
                    {
                        index.TryAdd(Key(Path.GetFileNameWithoutExtension(f)), f);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Platform.Log.Debug($"[kivPlugin.UI.SystemFontFiles] cannot list {folder}: {e.Message}");
            }

            FolderIndex[folder] = index;
            return index;
        }
    }

    private static string Key(string name)
    {
        var b = new System.Text.StringBuilder(name.Length);
        foreach (char ch in name)
        {
            if (char.IsLetterOrDigit(ch))
            {
                b.Append(char.ToLowerInvariant(ch));
            }
        }

        return b.ToString();
    }

    private static List<string> DefaultFolders()
    {
        var list = new List<string> { Path.Combine(AppContext.BaseDirectory, "assets", "fonts") };
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string windows = Environment.GetFolderPath(Environment.SpecialFolder.Fonts);
        if (windows.Length > 0)
        {
            list.Add(windows);
        }

        if (home.Length > 0)
        {
            list.Add(Path.Combine(home, ".local", "share", "fonts"));
            list.Add(Path.Combine(home, ".fonts"));
            list.Add(Path.Combine(home, "Library", "Fonts"));
        }

        list.AddRange(["/usr/share/fonts", "/usr/local/share/fonts", "/Library/Fonts", "/System/Library/Fonts"]);
        return list;
    }
}

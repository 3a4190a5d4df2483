namespace Platform.Desktop;

/// <summary>
/// The private working directory the desktop process runs in. The native library writes its own
/// screenshots and recordings relative to the working directory it saw at start-up; anything that lands here
/// is swept away and reported, and the directory is deleted at exit. The app itself never uses relative
/// paths: assets come from <see cref="AppContext.BaseDirectory"/>, settings from the config directory.
/// </summary>
public sealed class ScratchDirectory : IDisposable
{
    private const string Prefix = "pelu-scratch-";

    private ScratchDirectory(string path, string previous)
    {
        this.path = path;
        previousDirectory = previous;
    }

    public string path { get; }

    /// <summary>The working directory before the process moved into the scratch directory.</summary>
    public string previousDirectory { get; }

    /// <summary>Files swept so far: each one is something the process wrote by accident.</summary>
    public int sweptCount { get; private set; }

    /// <summary>Makes a fresh directory under the temp directory and makes it the working directory.</summary>
    public static ScratchDirectory Enter()
    {
        RemoveStale();
        string previous = Directory.GetCurrentDirectory();
        string dir = Path.Combine(Path.GetTempPath(), Prefix + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        Directory.SetCurrentDirectory(dir);
        return new ScratchDirectory(dir, previous);
    }

    /// <summary>Deletes whatever appeared in the directory, warning once per entry.</summary>
    public int Sweep()
    {
        int removed = 0;
        try
        {
            foreach (string entry in Directory.EnumerateFileSystemEntries(path))
            {
                Log.Warning($"desktop: removed stray file '{Path.GetFileName(entry)}' from the scratch directory");
                DeleteEntry(entry);
                removed++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"desktop: cannot sweep the scratch directory: {e.Message}");
        }

        sweptCount += removed;
        return removed;
    }

    /// <summary>Sweeps, leaves the directory and deletes it.</summary>
    public void Dispose()
    {
        Sweep();
        try
        {
            if (string.Equals(Directory.GetCurrentDirectory(), path, StringComparison.Ordinal))
            {
                Directory.SetCurrentDirectory(Directory.Exists(previousDirectory) ? previousDirectory : Path.GetTempPath());
            }

            Directory.Delete(path, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"desktop: cannot delete the scratch directory '{path}': {e.Message}");
        }
    }

    private static void DeleteEntry(string entry)
    {
        try
        {
            if (Directory.Exists(entry))
            {
                Directory.Delete(entry, recursive: true);
            }
            else
            {
                File.Delete(entry);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"desktop: cannot delete '{entry}': {e.Message}");
        }
    }

    // A process that was killed leaves its directory behind; the next start removes those of dead processes.
    // Each one on its own, so one that cannot go does not keep the rest; a link by that name is never followed.
    private static void RemoveStale()
    {
        IEnumerable<string> dirs;
        try
        {
            dirs = Directory.EnumerateDirectories(Path.GetTempPath(), Prefix + "*").ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Debug($"desktop: stale scratch directories not looked for: {e.Message}");
            return;
        }

        foreach (string dir in dirs)
        {
            string rest = Path.GetFileName(dir)[Prefix.Length..];
            int dash = rest.IndexOf('-', StringComparison.Ordinal);
            if (dash <= 0 || !int.TryParse(rest[..dash], out int pid) || pid == Environment.ProcessId || IsAlive(pid))
            {
                continue;
            }

            try
            {
                if (new DirectoryInfo(dir).LinkTarget is null)
                {
                    Directory.Delete(dir, recursive: true);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Debug($"desktop: stale scratch directory '{dir}' not removed: {e.Message}");
            }
        }
    }

    private static bool IsAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}

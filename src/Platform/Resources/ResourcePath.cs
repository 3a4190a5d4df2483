using System.Text;

namespace Platform.Resources;

/// <summary>
/// Resource paths as the app composes them: relative, forward slashes, no extension. Anything that could
/// leave the asset folder (absolute paths, drive letters, "..") is refused rather than repaired, so a
/// composed path never means something other than what it says.
/// </summary>
public static class ResourcePath
{
    /// <summary>Longest path accepted, in characters.</summary>
    public const int MaxLength = 512;

    /// <summary>
    /// The canonical form ("Pages/EN/page_A_left"): backslashes become slashes, empty and "." segments are
    /// dropped. Null with a reason for a path that is empty, absolute, contains ".." or characters no file
    /// name may hold.
    /// </summary>
    public static string? Normalize(string? path, out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(path))
        {
            problem = "the path is empty";
            return null;
        }

        if (path.Length > MaxLength)
        {
            problem = $"the path is longer than {MaxLength} characters";
            return null;
        }

        string p = path.Replace('\\', '/');
        if (p[0] == '/' || p.Contains(':', StringComparison.Ordinal) || Path.IsPathRooted(p))
        {
            problem = "absolute paths are not resource paths";
            return null;
        }

        var sb = new StringBuilder(p.Length);
        foreach (string segment in p.Split('/'))
        {
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }

            if (segment == "..")
            {
                problem = "\"..\" may not appear in a resource path";
                return null;
            }

            foreach (char c in segment)
            {
                if (c < ' ' || c is '*' or '?' or '"' or '<' or '>' or '|')
                {
                    problem = "the path holds a character no file name may hold";
                    return null;
                }
            }

            if (segment.Trim().Length == 0 || segment.EndsWith('.'))
            {
                problem = $"\"{segment}\" is not a usable file name";
                return null;
            }

            if (sb.Length > 0)
            {
                sb.Append('/');
            }

            sb.Append(segment);
        }

        if (sb.Length == 0)
        {
            problem = "the path names no file";
            return null;
        }

        return sb.ToString();
    }

    /// <summary>The last segment: what an asset loaded from the path is called.</summary>
    public static string FileName(string normalizedPath)
    {
        int slash = normalizedPath.LastIndexOf('/');
        return slash < 0 ? normalizedPath : normalizedPath[(slash + 1)..];
    }
}

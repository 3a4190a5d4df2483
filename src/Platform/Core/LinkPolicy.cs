using System.Globalization;
using System.Text;

namespace Platform;

/// <summary>
/// Which addresses may be handed to the system's opener: a whole web address (<c>https://host…</c>,
/// <c>http://host…</c>) or a mail address (<c>mailto:…</c>), short, printable, and nothing an opener's command line
/// could take for an option. Mail links also lose any attachment parameter, which some mail programs would obey.
/// </summary>
public static class LinkPolicy
{
    public const int MaxLength = 2048;

    /// <summary>Null when <paramref name="url"/> may be opened, otherwise why not.</summary>
    public static string? Problem(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return "the address is empty";
        }

        if (url.Length > MaxLength)
        {
            return $"the address is longer than {MaxLength} characters";
        }

        if (url[0] == '-')
        {
            return "the address starts with '-'";
        }

        for (int i = 0; i < url.Length; i++)
        {
            char c = url[i];
            UnicodeCategory cat = CharUnicodeInfo.GetUnicodeCategory(c);
            if (char.IsControl(c) || cat is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            {
                return "the address holds a control or format character";
            }

            if (char.IsWhiteSpace(c))
            {
                return "the address holds white space";
            }

            if (char.IsSurrogate(c) && !(char.IsHighSurrogate(c) && i + 1 < url.Length && char.IsLowSurrogate(url[i + 1])))
            {
                return "the address holds a broken character";
            }

            if (char.IsHighSurrogate(c))
            {
                // A pair: the whole code point is checked for format characters (tags, for one).
                if (CharUnicodeInfo.GetUnicodeCategory(url, i) == UnicodeCategory.Format)
                {
                    return "the address holds a control or format character";
                }

                i++;
            }
        }

        int colon = url.IndexOf(':');
        string scheme = colon > 0 ? url[..colon].ToLowerInvariant() : "";
        if (scheme is not ("http" or "https" or "mailto"))
        {
            return "only https:, http: and mailto: addresses are opened";
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri))
        {
            return "the address is not a whole address";
        }

        if (scheme == "mailto")
        {
            string rest = url[(colon + 1)..];
            int q = rest.IndexOf('?');
            string to = q >= 0 ? rest[..q] : rest;
            return to.Length == 0 || to.StartsWith('-') || to.IndexOf('@') <= 0 ? "the mail address is missing" : null;
        }

        return url.AsSpan(colon + 1).StartsWith("//", StringComparison.Ordinal) && uri.Host.Length > 0
            ? null
            : "the web address has no host";
    }

    public static bool IsAllowed(string? url) => Problem(url) is null;

    /// <summary>A mail link without its <c>attach</c> and <c>attachment</c> parameters; other addresses as they are.</summary>
    public static string WithoutAttachments(string url)
    {
        if (!url.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase))
        {
            return url;
        }

        int q = url.IndexOf('?');
        if (q < 0)
        {
            return url;
        }

        var kept = new List<string>();
        foreach (string part in url[(q + 1)..].Split('&'))
        {
            int eq = part.IndexOf('=');
            string name = Uri.UnescapeDataString(eq >= 0 ? part[..eq] : part).Trim().ToLowerInvariant();
            if (name is not ("attach" or "attachment" or "attachments") && part.Length > 0)
            {
                kept.Add(part);
            }
        }

        return kept.Count == 0 ? url[..q] : url[..(q + 1)] + string.Join('&', kept);
    }

    /// <summary>The address as it may be written to a log: escaped, and cut short.</summary>
    public static string ForLog(string? url)
    {
        if (url is null)
        {
            return "(none)";
        }

        var b = new StringBuilder();
        foreach (char c in url.Length > 120 ? url[..120] : url)
        {
            b.Append(c is >= ' ' and < '\u007f' ? c : $"\\u{(int)c:x4}");
        }

        return url.Length > 120 ? b + "…" : b.ToString();
    }
}

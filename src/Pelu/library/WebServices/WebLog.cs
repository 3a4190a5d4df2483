using System.Text.RegularExpressions;

namespace kivPlugin.WebServices;

/// <summary>
/// What the request logs may show: credentials are masked wherever they appear (header values, JSON fields,
/// form and query parameters, "Bearer …" and "Basic …" values), so a log never carries a password or token.
/// </summary>
public static partial class WebLog
{
    public const string Hidden = "(hidden)";

    // Names of fields, parameters and headers whose values are secrets.
    private const string SecretName = @"[A-Za-z0-9_\-]*(?:pass(?:word|wd|phrase)?|pwd|token|secret|auth|authorization|api[_\-]?key|session|cookie|credential|signature)[A-Za-z0-9_\-]*";

    [GeneratedRegex("(\"" + SecretName + "\"\\s*:\\s*)(\"(?:[^\"\\\\]|\\\\.)*\"|[^,}\\]\\s]+)", RegexOptions.IgnoreCase)]
    private static partial Regex JsonSecret();

    [GeneratedRegex(@"((?:^|[?&;\s])" + SecretName + @"=)([^&;\s]*)", RegexOptions.IgnoreCase)]
    private static partial Regex ParameterSecret();

    [GeneratedRegex(@"\b(Bearer|Basic|Digest|Token)\s+[A-Za-z0-9\-._~+/=]+", RegexOptions.IgnoreCase)]
    private static partial Regex SchemeSecret();

    [GeneratedRegex(@"(//)[^/@\s:]+:[^/@\s]*@")]
    private static partial Regex UserInfo();

    [GeneratedRegex("^" + SecretName + "$|^(?:set-)?cookie$|^x-.*key$", RegexOptions.IgnoreCase)]
    private static partial Regex SecretHeader();

    /// <summary>The text with every credential in it replaced by <see cref="Hidden"/>.</summary>
    public static string Redact(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? "";
        }

        string s = JsonSecret().Replace(text, m => m.Groups[1].Value + "\"" + Hidden + "\"");
        s = ParameterSecret().Replace(s, m => m.Groups[1].Value + Hidden);
        s = SchemeSecret().Replace(s, m => m.Groups[1].Value + " " + Hidden);
        s = UserInfo().Replace(s, "$1" + Hidden + "@");
        return s;
    }

    /// <summary>Whether a header's value is a secret (Authorization, Cookie, X-Api-Key, any "token" …).</summary>
    public static bool IsSecretHeader(string name) => SecretHeader().IsMatch(name);

    /// <summary>The headers as "Name: value" lines, secret values hidden.</summary>
    public static string Headers(IEnumerable<KeyValuePair<string, string>> headers) =>
        string.Join("; ", headers.Select(h => h.Key + ": " + (IsSecretHeader(h.Key) ? Hidden : Redact(h.Value))));
}

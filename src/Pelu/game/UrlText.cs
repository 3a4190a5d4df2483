using System.Text;

namespace Pelu.Game;

public static class UrlText
{
    /// <summary>
    /// Form encoding in UTF-8 with the space as "%20": ASCII letters and digits stay, every other byte becomes
    /// "%" and two hex digits. Safe inside a mail link's query.
    /// </summary>
    public static string EscapeURL(string url)
    {
        var b = new StringBuilder(url.Length * 3);
        foreach (byte x in Encoding.UTF8.GetBytes(url))
        {
            if (x is (>= (byte)'a' and <= (byte)'z') or (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'0' and <= (byte)'9'))
            {
                b.Append((char)x);
            }
            else
            {
                b.Append('%').Append(x.ToString("X2", System.Globalization.CultureInfo.InvariantCulture));
            }
        }

        return b.ToString();
    }
}

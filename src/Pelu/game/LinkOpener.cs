using Platform;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// Opens the about screen's links. Only addresses <see cref="LinkPolicy"/> allows are handed on, mail links
/// without attachments; anything else costs one warning and opens nothing. With the environment variable
/// <c>PELU_LINK_RECORDER</c> naming a file, each address is appended to that file instead of being opened, so
/// tests can follow what the app would open without launching anything.
/// </summary>
public static class LinkOpener
{
    public const string RecorderVariable = "PELU_LINK_RECORDER";

    // A run keeps a short history; a parent opens a handful of links, not thousands.
    private const int HistoryLimit = 64;

    private static readonly List<string> Opened = [];

    /// <summary>Every address handed on in this run, as handed on, oldest first.</summary>
    public static IReadOnlyList<string> openedLinks => Opened;

    /// <summary>Returns whether the address was handed to the opener (or the recorder).</summary>
    public static bool Open(World? world, string? url)
    {
        string? problem = LinkPolicy.Problem(url);
        if (problem is not null)
        {
            Log.Warning($"[LinkOpener] not opening '{LinkPolicy.ForLog(url)}': {problem}");
            return false;
        }

        string clean = LinkPolicy.WithoutAttachments(url!);
        if (Opened.Count == HistoryLimit)
        {
            Opened.RemoveAt(0);
        }

        Opened.Add(clean);
        string? recorder = Environment.GetEnvironmentVariable(RecorderVariable);
        if (!string.IsNullOrEmpty(recorder))
        {
            try
            {
                File.AppendAllText(recorder, clean + "\n");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"[LinkOpener] cannot record the link in '{recorder}': {e.Message}");
                return false;
            }
        }

        return world?.host.OpenUrl(clean) ?? false;
    }

    internal static void ResetForNewRun() => Opened.Clear();
}

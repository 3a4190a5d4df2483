using System.Diagnostics;
using Platform.Scene;

namespace Platform.Desktop;

/// <summary>
/// What the desktop offers the app: links open with the system's opener, started directly (never through a
/// shell) and only for web and mail addresses; keeping the screen on pokes the screen saver now and then.
/// </summary>
public sealed class DesktopHostServices : IHostServices
{
    private const double ScreenSaverPokeSeconds = 30;
    private double _sincePoke = double.MaxValue;
    private bool _screenSaverToolMissing;

    /// <summary>Starts the opener; replaced in tests so nothing is launched.</summary>
    internal Func<ProcessStartInfo, bool> launcher = Launch;

    public bool keepScreenOn { get; set; }

    public bool OpenUrl(string url)
    {
        string? problem = LinkPolicy.Problem(url);
        if (problem is not null)
        {
            Log.Warning($"desktop: not opening '{LinkPolicy.ForLog(url)}': {problem}");
            return false;
        }

        ProcessStartInfo? psi = OpenerFor(LinkPolicy.WithoutAttachments(url));
        if (psi is null)
        {
            Log.Warning("desktop: no URL opener is known for this system");
            return false;
        }

        return launcher(psi);
    }

    /// <summary>A whole web or mail address with nothing a command line could misread (<see cref="LinkPolicy"/>).</summary>
    public static bool IsAllowed(string? url) => LinkPolicy.IsAllowed(url);

    /// <summary>The opener command for this system, the address as its single argument.</summary>
    internal static ProcessStartInfo? OpenerFor(string url)
    {
        string? program = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD() ? "xdg-open"
            : OperatingSystem.IsMacOS() ? "open"
            : OperatingSystem.IsWindows() ? "explorer.exe"
            : null;
        if (program is null)
        {
            return null;
        }

        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        psi.ArgumentList.Add(url);
        return psi;
    }

    /// <summary>
    /// Called every frame. Raylib cannot inhibit the screen saver; on Linux the portable way left is
    /// <c>xdg-screensaver reset</c> every half minute while the app asks to stay awake. Elsewhere, or when that
    /// tool is missing, keeping the screen on does nothing.
    /// </summary>
    internal void Tick(double realDeltaSeconds)
    {
        if (!keepScreenOn || _screenSaverToolMissing || !OperatingSystem.IsLinux())
        {
            _sincePoke = double.MaxValue;
            return;
        }

        _sincePoke = _sincePoke == double.MaxValue ? double.MaxValue : _sincePoke + realDeltaSeconds;
        if (_sincePoke < ScreenSaverPokeSeconds)
        {
            return;
        }

        _sincePoke = 0;
        var psi = new ProcessStartInfo("xdg-screensaver") { UseShellExecute = false, CreateNoWindow = true };
        psi.ArgumentList.Add("reset");
        if (!launcher(psi))
        {
            _screenSaverToolMissing = true;
        }
    }

    private static bool Launch(ProcessStartInfo psi)
    {
        try
        {
            using Process? p = Process.Start(psi);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"desktop: cannot start '{psi.FileName}': {e.Message}");
            return false;
        }
    }
}

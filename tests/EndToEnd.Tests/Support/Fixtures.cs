using System.Diagnostics;

namespace EndToEnd.Tests.Support;

/// <summary>File-system fixtures that .NET has no call for.</summary>
public static class Fixtures
{
    public static void MakeFifo(string path)
    {
        using Process p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"mkfifo {path} failed");
        }
    }
}

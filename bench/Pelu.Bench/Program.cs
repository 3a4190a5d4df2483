using BenchmarkDotNet.Running;

namespace Pelu.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length == 1 && args[0] == "tour")
        {
            PageTurnTour.Run(Console.Out);
            return;
        }

        // The yardstick of the window tour: a bare window of the same size drawing FRAMES frames, with 4x
        // multisampling unless the fourth word is "off".
        if (args.Length is 3 or 4 && args[0] == "bare-window" && Pelu.Program.TryParseSize(args[1], out int w, out int h)
            && int.TryParse(args[2], out int frames) && (args.Length == 3 || args[3] is "msaa" or "off"))
        {
            bool msaa = args.Length == 3 || args[3] == "msaa";
            Platform.Desktop.FrameTimes times = Platform.Desktop.BareWindow.Run(w, h, frames, msaa);
            Console.WriteLine($"bare window {w}x{h} ({(msaa ? "msaa" : "no antialiasing")}): {times.Summary()}");
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

using BenchmarkDotNet.Running;
using Platform.Desktop.Rendering;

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

        // The yardstick of the window tour: a bare window of the same size drawing FRAMES frames, antialiased
        // as the fourth word says (msaa, the default; fxaa; off).
        if (args.Length is 3 or 4 && args[0] == "bare-window" && Pelu.Program.TryParseSize(args[1], out int w, out int h)
            && int.TryParse(args[2], out int frames))
        {
            Antialiasing mode = Antialiasing.Msaa;
            if (args.Length == 4 && (!AntialiasingChoice.TryParse(args[3], out mode) || mode == Antialiasing.Auto))
            {
                Console.Error.WriteLine("bare-window SIZE FRAMES [msaa|fxaa|off]");
                return;
            }

            Platform.Desktop.FrameTimes times = Platform.Desktop.BareWindow.Run(w, h, frames, mode);
            Console.WriteLine($"bare window {w}x{h} ({AntialiasingChoice.Name(mode)}): {times.Summary()}");
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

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

        // The yardstick of the window tour: a bare window of the same size drawing FRAMES frames.
        if (args.Length == 3 && args[0] == "bare-window" && Pelu.Program.TryParseSize(args[1], out int w, out int h) && int.TryParse(args[2], out int frames))
        {
            Platform.Desktop.BareWindow.Run(w, h, frames);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

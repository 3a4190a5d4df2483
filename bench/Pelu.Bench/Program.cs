/*
 * Runs the page-turn tour for the single argument "tour"; otherwise BenchmarkDotNet's switcher
 * gets the arguments.
 */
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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

using System.Diagnostics;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// A window that draws nothing but its clear colour, opened as the app's own window is: the yardstick a frame
/// of the app is measured against, with or without the 4x multisampling the app may ask for.
/// </summary>
public static class BareWindow
{
    /// <summary>Draws the frames unpaced and gives their busy times (clear and swap).</summary>
    public static FrameTimes Run(int width, int height, int frames, bool msaa = true)
    {
        using ScratchDirectory scratch = ScratchDirectory.Enter();
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(width, 1), Math.Max(height, 1), "Pelu");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("cannot open a window: " + (DesktopHost.CheckDisplay() ?? "no OpenGL 3.3 window"));
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        var times = new FrameTimes();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            double from = clock.Elapsed.TotalSeconds;
            times.Begin();
            Raylib.PollInputEvents();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.ClearColor(245, 222, 189, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            times.End(clock.Elapsed.TotalSeconds - from);
        }

        Raylib.CloseWindow();
        return times;
    }
}

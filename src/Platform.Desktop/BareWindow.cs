using System.Diagnostics;
using Platform.Desktop.Rendering;
using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// A window that draws nothing but its clear colour, opened as the app's own window is: the yardstick a frame
/// of the app is measured against, antialiased as the app may be: 4x multisampling, or the edge pass run over
/// the cleared frame (its cost on a flat picture), or neither.
/// </summary>
public static class BareWindow
{
    /// <summary>Draws the frames unpaced and gives their busy times (clear and swap).</summary>
    public static FrameTimes Run(int width, int height, int frames, Antialiasing mode = Antialiasing.Msaa)
    {
        bool msaa = mode == Antialiasing.Msaa;
        using ScratchDirectory scratch = ScratchDirectory.Enter();
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(Math.Max(width, 1), Math.Max(height, 1), "Pelu");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("cannot open a window: " + (DesktopHost.CheckDisplay() ?? "no OpenGL 3.3 window"));
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        EdgePass? pass = mode == Antialiasing.Fxaa ? EdgePass.Create() : null;
        var times = new FrameTimes();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            double from = clock.Elapsed.TotalSeconds;
            times.Begin();
            Raylib.PollInputEvents();
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            if (pass is not null)
            {
                Rlgl.EnableFramebuffer(pass.Target(w, h));
            }

            Rlgl.Viewport(0, 0, w, h);
            Rlgl.ClearColor(245, 222, 189, 255);
            Rlgl.ClearScreenBuffers();
            pass?.Resolve(w, h);
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
            times.End(clock.Elapsed.TotalSeconds - from);
        }

        // GL objects go before their context does.
        pass?.Dispose();
        Raylib.CloseWindow();
        return times;
    }
}

using Raylib_cs;

namespace Platform.Desktop;

/// <summary>
/// A window that draws nothing but its clear colour, opened as the app's own window is: the yardstick a frame
/// of the app is measured against.
/// </summary>
public static class BareWindow
{
    public static void Run(int width, int height, int frames)
    {
        using ScratchDirectory scratch = ScratchDirectory.Enter();
        RaylibLog.Install();
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(Math.Max(width, 1), Math.Max(height, 1), "Pelu");
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("cannot open a window: " + (DesktopHost.CheckDisplay() ?? "no OpenGL 3.3 window"));
        }

        Raylib.SetExitKey(KeyboardKey.Null);
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            Raylib.PollInputEvents();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            Rlgl.ClearColor(245, 222, 189, 255);
            Rlgl.ClearScreenBuffers();
            Rlgl.DrawRenderBatchActive();
            Raylib.SwapScreenBuffer();
        }

        Raylib.CloseWindow();
    }
}

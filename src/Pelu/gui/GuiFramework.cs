using Pelu.Input;

namespace Pelu.Gui;

/// <summary>The process-wide state of the GUI and touch layer, put back so each run or test starts fresh.</summary>
internal static class GuiFramework
{
    internal static void ResetForNewRun()
    {
        GUISpriteBatchWithCamera.ResetStatics();
        A2DSpriteManager.instance = null;
        TInputManager.ResetStatics();
        TObjectsMoveManager.instance = null;
        TouchHandlers.doubleTapIntervalInSeconds = TouchHandlers.DefaultDoubleTapInterval;
    }
}

using Pelu.Gui;

namespace Pelu.Game;

/// <summary>
/// The app's process-wide state (device layer, text table, GUI and touch layer, opened links), put back in one
/// call so each run or test starts fresh.
/// </summary>
internal static class RunState
{
    /// <summary>Everything back to its start-up state; the text table will be built in <paramref name="language"/>.</summary>
    internal static void ResetForNewRun(TGameLanguage language = TGameLanguage.English)
    {
        kivPlugin.DeviceServices.ResetForNewRun();
        TranslationInfo.ResetForNewRun(language);
        GuiFramework.ResetForNewRun();
        LinkOpener.ResetForNewRun();
    }
}

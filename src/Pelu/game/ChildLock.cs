using Pelu.Driver;
using Platform.Prefs;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>
/// The child lock: the window stays full screen, no key leaves the app, and the close button quits only after
/// the grown-ups' question. On when the preference "childLock" is 1 or the run was started with --kiosk.
/// </summary>
public static class ChildLock
{
    public const string Key = "childLock";

    private static bool _asking;

    public static bool IsOn(PreferencesStore? prefs) => LaunchSettings.kiosk || (prefs?.GetInt(Key, 0) ?? 0) != 0;

    /// <summary>Takes the world's close requests: without the lock they quit, with it the question is asked first.</summary>
    public static void Install(World world, Action quit)
    {
        _asking = false;
        world.onCloseRequest = () =>
        {
            if (!IsOn(world.prefs))
            {
                return false;
            }

            // One question at a time: more presses of the close button while it is open change nothing.
            if (!_asking)
            {
                _asking = true;
                ParentalQuestion.Ask(world.prefs, right =>
                {
                    _asking = false;
                    if (right == true)
                    {
                        quit();
                    }
                });
            }

            return true;
        };
    }

    /// <summary>Every frame: the screen follows the lock, so turning it on in the parents' corner takes hold at once.</summary>
    public static void Apply(World world) => world.screen.keepFullScreen = IsOn(world.prefs);
}

using Platform.Prefs;

namespace Platform.Scene;

public sealed partial class World
{
    private PreferencesStore? _prefs;
    private bool _prefsSavedAtShutdown;

    /// <summary>
    /// The preferences store. Hosts hand in the user's store (or the one named on the command line); a world
    /// given none keeps its preferences in a scratch file of its own, so tests never touch the user's settings.
    /// </summary>
    public PreferencesStore prefs
    {
        get
        {
            if (_prefs is null)
            {
                prefs = new PreferencesStore(Path.Combine(Path.GetTempPath(), "pelu-scratch-prefs", Guid.NewGuid().ToString("N") + ".json"));
            }

            return _prefs!;
        }

        set
        {
            _prefs = value;
            if (!_prefsSavedAtShutdown)
            {
                // The store writes its keys to disk on its own when the app quits.
                _prefsSavedAtShutdown = true;
                AddShutdownHook(() => _prefs?.Save());
            }
        }
    }
}

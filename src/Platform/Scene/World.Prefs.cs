using Platform.Prefs;

namespace Platform.Scene;

public sealed partial class World
{
    private PreferencesStore? _prefs;

    /// <summary>
    /// The preferences store. Hosts hand in the user's store (or the one named on the command line); a world
    /// given none keeps its preferences in a scratch file of its own, so tests never touch the user's settings.
    /// </summary>
    public PreferencesStore prefs
    {
        get => _prefs ??= new PreferencesStore(Path.Combine(Path.GetTempPath(), "pelu-scratch-prefs", Guid.NewGuid().ToString("N") + ".json"));
        set => _prefs = value;
    }
}

using Platform.Prefs;
using Platform.Scene;

namespace Pelu.Game;

/// <summary>The saved parameters of the run.</summary>
public sealed class TParams
{
    public bool soundIsOn = true;
    public bool firstTime = true;
    public int launchCount;
    public bool promoWasShown;

    private readonly PreferencesStore _prefs;

    public TParams(PreferencesStore prefs)
    {
        _prefs = prefs;
    }

    public void LoadGameState()
    {
        firstTime = !_prefs.HasKey("soundIsOn");
        int n = _prefs.GetInt("launchCount", 0);
        launchCount = n == int.MaxValue ? n : n + 1;
        soundIsOn = _prefs.GetInt("soundIsOn", 1) == 1;
        promoWasShown = _prefs.GetInt("promoWasShown", 0) == 1;
    }

    /// <summary>Sets the keys; the store writes them to disk on its own save.</summary>
    public void SaveGameState()
    {
        _prefs.SetInt("soundIsOn", soundIsOn ? 1 : 0);
        _prefs.SetInt("launchCount", launchCount);
        _prefs.SetInt("promoWasShown", promoWasShown ? 1 : 0);
    }

    public void ResetGameState() => soundIsOn = true;
}

/// <summary>Holds the one <see cref="TParams"/> of the run: loaded when created, saved on pause and quit.</summary>
public sealed class TPersistentParams : SceneScript
{
    public static TParams? instance;

    protected override void Awake()
    {
        if (instance is not null)
        {
            return;
        }

        instance = new TParams(world!.prefs);
        instance.LoadGameState();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save();
        }
    }

    protected override void OnApplicationQuit() => Save();

    private void Save()
    {
        if (instance is null)
        {
            return;
        }

        instance.SaveGameState();
        // The store keeps its keys in memory; quitting or pausing is when they must reach the disk.
        world!.prefs.Save();
    }
}

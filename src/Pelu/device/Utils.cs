/*
 * Decides whether the app's own music may play while another player is active, and passes the
 * keep-screen-on setting to the native side. TryTurnMusicOn checks for active music, asks the user
 * if there is some, requests audio focus and raises turnMusicOn with the outcome. Later focus
 * changes arrive in AudioFocusChangedCallback and raise the same event. The event is not replayed,
 * so listeners must subscribe before the first check.
 */
using kivPlugin.Native;

namespace kivPlugin;

/// <summary>Keep-screen-on, the background-music check and its event.</summary>
public static class Utils
{
    public static bool isPlatformSupported = true;
    public static string tryTurnMusicOnMessageBoxTitle = "Media Player is currently playing!";
    public static string tryTurnMusicOnMessageBoxText = "Is it OK to stop the currently playing music?";

    // One delegate instance, so registrations made with it compare equal.
    private static readonly Action<Android.AudioFocus> FocusCallback = AudioFocusChangedCallback;

    /// <summary>Raised with true when the app's music may play, false when it must be silent.</summary>
    public static event Action<bool>? turnMusicOn;

    public static bool keepScreenOn
    {
        // Without the native dialogs object this reads false, and the setter drops the value
        // without an error.
        get => Android.instance.kivPlugin_NativeDialogsObject?.getKeepScreenOn() ?? false;
        set => Android.instance.kivPlugin_NativeDialogsObject?.setKeepScreenOn(value);
    }

    public static void TryTurnMusicOn() => TryTurnMusicOn(tryTurnMusicOnMessageBoxText, tryTurnMusicOnMessageBoxTitle);

    public static void TryTurnMusicOn(string messageBoxText, string messageBoxTitle)
    {
        LifecycleManager? manager = LifecycleManager.instance;
        if (manager is not null)
        {
            // Removing before adding keeps a single Dispose registration however often the check
            // runs.
            manager.onDestroy -= Dispose;
            manager.onDestroy += Dispose;
        }

        Android bridge = Android.instance;
        bool? active = bridge.IsMusicActive(forceCheck: false);
        // Null means there is no answer about other music: the call ends without raising the
        // event, so listeners keep their state.
        if (active is null)
        {
            return;
        }

        if (active.Value)
        {
            Popups.ShowMessageBox(messageBoxText, messageBoxTitle, Popups.MessageBoxButton.OKCancel, result =>
            {
                if (result == Popups.MessageBoxResult.OK)
                {
                    int request = bridge.RequestAudioFocus(FocusCallback, Android.AudioStream.Music, Android.AudioFocus.Gain);
                    // Consent alone is not enough: the event carries true only if the focus
                    // request is also granted.
                    RaiseTurnMusicOn(request == (int)Android.AudioFocusRequest.Granted);
                }
                else
                {
                    RaiseTurnMusicOn(false);
                }
            });
            return;
        }

        // Focus still registered from an earlier check is reused instead of being requested again.
        if (bridge.IsRegisteredAudioFocus(FocusCallback, Android.AudioStream.Music))
        {
            RaiseTurnMusicOn(true);
            return;
        }

        int answer = bridge.RequestAudioFocus(FocusCallback, Android.AudioStream.Music, Android.AudioFocus.Gain);
        RaiseTurnMusicOn(answer == (int)Android.AudioFocusRequest.Granted);
    }

    /// <summary>Gives up the audio focus held for the music check.</summary>
    public static void Dispose() => Android.instance.AbandonAudioFocus(FocusCallback);

    internal static void AudioFocusChangedCallback(Android.AudioFocus focus)
    {
        switch (focus)
        {
            // Ducking is treated like a pause: the music goes silent, but the registration is kept
            // so that a later Gain can switch it on again.
            case Android.AudioFocus.LossTransientCanDuck:
            case Android.AudioFocus.LossTransient:
                RaiseTurnMusicOn(false);
                break;
            case Android.AudioFocus.Loss:
                // A permanent loss also gives up the registration, so playing again takes a new
                // request through TryTurnMusicOn.
                Android.instance.AbandonAudioFocus(FocusCallback);
                RaiseTurnMusicOn(false);
                break;
            case Android.AudioFocus.Gain:
                RaiseTurnMusicOn(true);
                break;
        }
    }

    internal static void RaiseTurnMusicOn(bool on) => turnMusicOn?.Invoke(on);

    /// <summary>Drops every subscriber (a new run in tests).</summary>
    internal static void ResetForNewRun() => turnMusicOn = null;
}

/// <summary>Puts the device layer back to its state at start-up, so each test run begins fresh.</summary>
internal static class DeviceServices
{
    internal static void ResetForNewRun()
    {
        Native.Android.ResetForNewRun();
        Permissions.Android.ResetForNewRun();
        LifecycleManager.ResetForNewRun();
        Utils.ResetForNewRun();
        Singleton<LifecycleManager>.applicationIsQuitting = false;
    }
}

using System.Collections;
using Platform.Rendering;

namespace Pelu.Book;

/// <summary>The sing-along: the book open on its own two pages, the music fading out before the song starts.</summary>
public sealed partial class PageFlipper
{
    public const string FadeToSingAlongTask = "FadeToSingAlong";
    public const string SingAlongLeftPage = "Pages/page_Pelu_left";
    public const string SingAlongRightPage = "Pages/page_Pelu_right";
    public const float SingAlongFadeSeconds = 2f;

    public void StartSingAlong()
    {
        // A landing still under way would bring its letter onto the sing-along pages.
        StopTask(NewLetterTask);
        RemoveCurrentObject();
        _turnHeld = false;
        currPageState = PageState.Static;
        animatedPage?.SetActive(false);
        currLeftPageTexture = world!.resources.Load<Texture2D>(SingAlongLeftPage);
        currRightPageTexture = world.resources.Load<Texture2D>(SingAlongRightPage);
        SetTexture(pageLeftStaticMaterial, currLeftPageTexture);
        SetTexture(pageRightStaticMaterial, currRightPageTexture);
        StartTask(FadeToSingAlongTask, FadeToSingAlong());
        world.resources.UnloadUnusedAssets();
    }

    public void EndSingAlong()
    {
        StopTask(FadeToSingAlongTask);
        // Only active objects are searched: once the scene is hidden there is nothing left to disable.
        singAlongObject?.GetComponentInChildren<SingAlongAnimationController>()?.SingAlongAnimationDisable();
        AudioPlayer? player = AudioPlayer.instance;
        player?.ResetMusicVolume();
        player?.PlayDefaultMusic();
    }

    private IEnumerator FadeToSingAlong()
    {
        singAlongObject?.SetActive(true);
        SingAlongAnimationController? dancers = singAlongObject?.GetComponentInChildren<SingAlongAnimationController>();
        dancers?.SingAlongAnimationEnable();
        float left = SingAlongFadeSeconds;
        float start = AudioPlayer.instance?.GetMusicVolume() ?? 0f;
        while (left > 0)
        {
            float dt = Time.deltaTime;
            left -= dt;
            AudioPlayer? p = AudioPlayer.instance;
            // Falls from the start volume to silence in the fade's two seconds, whatever the frame times.
            p?.SetMusicVolume(Math.Clamp(p.GetMusicVolume() - (dt * 0.5f * start), 0f, 1f));
            yield return null;
        }

        dancers?.SingAlongAnimationStart();
        AudioPlayer.instance?.SetMusicVolume(1f);
        AudioPlayer.instance?.PlayCustomMusic(singAlongMusic);
    }
}

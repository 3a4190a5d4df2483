using Platform.Scene;
using Pelu.Book;
using Pelu.Gui;
using Pelu.Input;
using Platform.Audio;
using Platform.Rendering;

namespace Pelu.Game;

/// <summary>The book's language changed during the run (the parents' corner): letters, boards, grid and song follow.</summary>
public sealed partial class GUIScript
{
    public void PlayClickSound() => PlayClick();

    /// <summary>Switches to the other book without a restart; the book opens anew on its first page the next time.</summary>
    public void SwitchLanguage(TGameLanguage lang)
    {
        if (lang == TranslationInfo.language || world is null)
        {
            return;
        }

        TranslationInfo.SwitchLanguage(lang);
        string dir = TranslationInfo.languageResoucesDirName;
        if (PageFlipper.instance is PageFlipper flipper)
        {
            flipper.letterInfos = LetterTable.Load(world.resources, dir);
            flipper.singAlongMusic = world.resources.Load<AudioClip>(ScreensSetup.SongPath) ?? flipper.singAlongMusic;
        }

        ContentsTexture = world.resources.Load<Texture2D>("Scene/Contents_" + dir) ?? ContentsTexture;
        if (ContentsMaterial is not null && ContentsTexture is not null)
        {
            ContentsMaterial.mainTexture = ContentsTexture;
        }

        ScreensSetup.ApplyAboutArt(world, about);

        // A grid of the new book's size, laid out for the window as it is now.
        foreach (GUIButton? b in contensBtns)
        {
            if (b is not null)
            {
                TInputManager.instance?.removeTouchableSprite(b);
                b.Destroy();
            }
        }

        (int gx, int gy) = _gridOrigin ?? ScreensOrigin();
        BuildContentsGrid(gx, gy);
        RelayoutScreens();
    }
}

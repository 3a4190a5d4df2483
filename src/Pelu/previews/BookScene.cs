using System.Numerics;
using kivPlugin;
using Pelu.Book;
using Pelu.Driver;
using Pelu.Game;
using Platform;
using Platform.Animation;
using Platform.Audio;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;

namespace Pelu.Previews;

/// <summary>
/// <c>--scene book</c>: the book opened on page 0 with the flipper running, seen from the book camera, so it can
/// be seen and driven before the main controller exists. Right and Left turn the page, R repeats the voice.
/// The book comes from the main scene model; without it the scene fails with a message naming the file.
/// </summary>
public static class BookScene
{
    public const string Name = "book";
    public const string MainScenePath = BookParts.MainScenePath;

    internal static void Register()
    {
        SceneRegistry.Register(Name, Build);
        BookStatus.Register();
    }

    public static void Build(World world) => BuildBook(world).sceneObject.AddComponent<BookKeys>();

    /// <summary>The book with its audio channels and letter table, not opened yet.</summary>
    public static PageFlipper BuildBook(World world)
    {
        World.Current = world;
        world.resources.RegisterScriptAssembly(typeof(BookScene).Assembly);
        new SceneObject("PersistentParams", world).AddComponent<TPersistentParams>();
        // The desktop's native side: dialogs drawn in the window, no runtime permissions.
        Device.Desktop.DesktopNativeDialogs.Install(world);
        _ = LifecycleManager.instance;

        AudioPlayer player = BookAudio.Build(world);
        PageFlipper flipper = BookParts.Open(world, true, out _);
        flipper.letterInfos = LetterTable.Load(world.resources, TranslationInfo.languageResoucesDirName);
        flipper.pageFlipAudio ??= world.resources.Load<AudioClip>("Audio/Sfx/PageFlip");
        flipper.appearanceEffectAudio ??= world.resources.Load<AudioClip>("Audio/Sfx/Appear");
        player.TurnOnAllSound(TPersistentParams.instance?.soundIsOn ?? true);
        return flipper;
    }
}

/// <summary>Opens the book when the flipper has started, and turns it from the keyboard.</summary>
public sealed class BookKeys : SceneScript
{
    /// <summary>The page the book opens on; −1 for the one the flipper loaded when it started.</summary>
    public int openPage = -1;

    private bool _opened;

    protected override void Update()
    {
        PageFlipper? flipper = PageFlipper.instance;
        if (flipper is null)
        {
            return;
        }

        if (!_opened)
        {
            // The flipper loaded page 0 when it started; the book opens with a turn onto it, as the menu would.
            _opened = true;
            if (openPage >= 0)
            {
                flipper.currPageID = openPage;
            }

            flipper.EndBook();
            flipper.StartBook();
            return;
        }

        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            flipper.NextPage();
        }
        else if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            flipper.PreviousPage();
        }
        else if (Input.GetKeyDown(KeyCode.R))
        {
            flipper.PlayCurrentVoiceAudio();
        }
    }
}


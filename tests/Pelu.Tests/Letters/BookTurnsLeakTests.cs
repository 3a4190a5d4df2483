using Pelu.Book;
using Pelu.Game;
using Pelu.Letters;
using Pelu.Previews;
using Pelu.Tests.Gui;
using Platform.Hosting;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

/// <summary>The book scene on the repository's assets, turned page after page in process.</summary>
public sealed class BookTurnsLeakTests
{
    /// <summary>Every scene object but those of the current letter object, which differs from page to page.</summary>
    private static int CountObjects(World w)
    {
        int n = 0;
        SceneObject? letter = PageFlipper.instance?.CurrObject;
        var stack = new Stack<Transform>(w.rootObjects.Where(o => !o.isDestroyed && o != letter).Select(o => o.transform));
        while (stack.Count > 0)
        {
            Transform t = stack.Pop();
            n++;
            for (int i = 0; i < t.childCount; i++)
            {
                stack.Push(t.GetChild(i));
            }
        }

        return n;
    }

    [Theory]
    [InlineData(TGameLanguage.English, false)]
    [InlineData(TGameLanguage.Lithuanian, false)]
    [InlineData(TGameLanguage.English, true)]
    [InlineData(TGameLanguage.Lithuanian, true)]
    public void Thirty_page_turns_leave_as_many_scene_objects_as_the_first(TGameLanguage language, bool touched)
    {
        TranslationInfo.ResetForNewRun(language);
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        var host = new HeadlessHost(null, 1f / 30f, 1280, 720);
        World w = host.world;
        World.Current = w;
        w.resources = new ResourceStore(RepoAssets.Assets);
        try
        {
            BookScene.Build(w);
            // The book opens with a turn onto page 0 in its first frames.
            host.RunFrames(2);
            Assert.NotEqual(PageFlipper.PageState.Static, PageFlipper.instance!.currPageState);
            host.RunUntil(() => PageFlipper.instance.currPageState == PageFlipper.PageState.Static, 600);
            // Each landing's effect has had its time.
            host.RunSeconds(2.5f);
            int afterFirst = CountObjects(w);
            Assert.Contains(w.rootObjects, o => o.name == "PageFlipper" || o.name == "Book");

            for (int i = 0; i < 30; i++)
            {
                PageFlipper flipper = PageFlipper.instance!;
                if (touched)
                {
                    // Every part acts (its effects, smoke, splashes, sparkles start) and the page turns mid-action.
                    host.RunSeconds(4.5f);
                    foreach (ObjectActionPlayer player in flipper.CurrObject!.GetComponentsInChildren<ObjectActionPlayer>())
                    {
                        player.StartAction();
                    }

                    host.RunSeconds(0.4f);
                }

                Assert.True(flipper.NextPage(), $"turn {i + 1} was refused");
                host.RunUntil(() => flipper.currPageState == PageFlipper.PageState.Static, 600);
            }

            Assert.Equal(30 % PageFlipper.instance!.letterInfos.Length, PageFlipper.instance.currPageID);
            // Long enough for the last action's effects to have removed themselves.
            host.RunSeconds(touched ? 8f : 2.5f);
            Assert.Equal(afterFirst, CountObjects(w));
        }
        finally
        {
            w.Shutdown();
            PageFlipper.instance = null;
            AudioPlayer.instance = null;
            TranslationInfo.ResetForNewRun();
        }
    }
}

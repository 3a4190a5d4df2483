/*
 * Checks the parental lock that sits in the scene, and the recorder that takes links instead of
 * launching them. The lock tests put a ParentalLockController into a ScreensFixture, hand it to
 * the GUI as tvOSParentalLock, then call its click handlers directly or deactivate its object. The
 * link test drives LinkOpener alone, through an environment variable that has to be cleared again
 * afterwards.
 */
using Pelu.Game;
using Pelu.Input;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Game;

public sealed class ParentalLockTests
{
    [Theory]
    [InlineData("right", true)]
    [InlineData("wrong", false)]
    [InlineData("close", null)]
    [InlineData("hidden", null)]
    public void The_scene_lock_answers_its_caller_once_however_it_closes(string how, bool? expected)
    {
        using var fx = new ScreensFixture();
        var lockObject = new SceneObject("ParentalLock", fx.world);
        // Starting inactive lets the assertion after SetUpParentalLock show that the call itself
        // brings the lock up.
        lockObject.SetActive(false);
        ParentalLockController pl = lockObject.AddComponent<ParentalLockController>();
        fx.gui.tvOSParentalLock = pl;
        var answers = new List<bool?>();

        pl.SetUpParentalLock(answers.Add);
        Assert.True(lockObject.activeSelf);
        switch (how)
        {
            case "right":
                pl.OnRightAnswerClick(null, default);
                break;
            case "wrong":
                pl.OnWrongAnswerClick(null, default);
                break;
            case "close":
                pl.OnParentalLockCloseClick(null, default);
                break;
            default:
                // No click at all: deactivating the object has to produce the null answer by
                // itself.
                lockObject.SetActive(false);
                break;
        }

        fx.host.Step();
        // A late click on a closed lock must not reach the callback, or answers would hold two
        // entries.
        pl.OnRightAnswerClick(null, default);
        Assert.Equal([expected], answers);
        Assert.False(lockObject.activeSelf);
    }

    [Fact]
    public void While_the_scene_lock_is_up_the_back_key_does_nothing()
    {
        using var fx = new ScreensFixture();
        var lockObject = new SceneObject("ParentalLock", fx.world);
        ParentalLockController pl = lockObject.AddComponent<ParentalLockController>();
        fx.gui.tvOSParentalLock = pl;
        fx.gui.gameState = TGameState.Contents;
        fx.host.Step();

        // SetUpParentalLock was not called here, so an active lock object is enough to block the
        // key.
        fx.gui.OnBackButtonClick(null);
        Assert.Equal(TGameState.Contents, fx.gui.gameState);

        lockObject.SetActive(false);
        fx.gui.OnBackButtonClick(null);
        Assert.Equal(TGameState.MainMenu, fx.gui.gameState);
    }

    [Fact]
    public void A_recorded_run_writes_each_address_to_the_file_and_launches_nothing()
    {
        using var fx = new ScreensFixture();
        string file = Path.Combine(Path.GetTempPath(), "pelu-links-" + Guid.NewGuid().ToString("N") + ".txt");
        Environment.SetEnvironmentVariable(LinkOpener.RecorderVariable, file);
        try
        {
            Assert.True(LinkOpener.Open(fx.world, "mailto:a@example.com?subject=x&attach=/etc/passwd"));
            Assert.False(LinkOpener.Open(fx.world, "file:///etc/passwd"));

            // The attach parameter has been dropped from the recorded address, and the refused
            // file address has left no line.
            Assert.Equal(["mailto:a@example.com?subject=x"], File.ReadAllLines(file));
            Assert.Empty(fx.services.opened);
            Assert.Equal(["mailto:a@example.com?subject=x"], LinkOpener.openedLinks);
        }
        finally
        {
            // The variable belongs to the whole process, so leaving it set would divert links
            // opened by later tests.
            Environment.SetEnvironmentVariable(LinkOpener.RecorderVariable, null);
            File.Delete(file);
        }
    }
}

/*
 * Each test puts one letter object on its page in a headless world, finds the pixel under a world
 * point and sends pointer events there, then reads the outcome from component state or the sound
 * effects source. Open has to come first, since it builds the scene and waits for the page to
 * rest. Pointer calls are followed by a Step before the result is checked. The page flipper, audio
 * player and translation state are static, so Dispose clears them for the next test.
 */
using System.Numerics;
using Pelu.Book;
using Pelu.Game;
using Pelu.Letters;
using Pelu.Previews;
using Pelu.Tests.Gui;
using Platform.Audio;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

/// <summary>
/// The special letter objects of the repository's assets on their pages (<c>--scene object NAME</c> in process),
/// driven with the mouse through the book camera as a child would: the contract between the models and the
/// players and drags.
/// </summary>
public sealed class SpecialObjectsInBookTests : IDisposable
{
    private const float Dt = 1f / 60f;
    /// <summary>
    /// The height of 720 is the same number Pixel subtracts from; changing one without the other
    /// sends taps to the wrong row.
    /// </summary>
    private readonly HeadlessHost _host = new(null, Dt, 1280, 720);

    public void Dispose()
    {
        _host.world.Shutdown();
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        TranslationInfo.ResetForNewRun();
    }

    /// <summary>
    /// Language, current world and resource store are set before Build runs. The wait condition
    /// dereferences PageFlipper.instance, so two frames run ahead of it; the wait itself covers up
    /// to 600 frames, 10 s at Dt. The name check stops a test from going on with a different
    /// object.
    /// </summary>
    private SceneObject Open(string name, TGameLanguage language = TGameLanguage.English)
    {
        TranslationInfo.ResetForNewRun(language);
        World.Current = _host.world;
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        ObjectScene.Build(_host.world, name);
        _host.RunFrames(2);
        _host.RunUntil(() => PageFlipper.instance!.currPageState == PageFlipper.PageState.Static, 600);
        SceneObject letter = PageFlipper.instance!.CurrObject!;
        Assert.Equal(name, letter.name);
        return letter;
    }

    /// <summary>
    /// Screen points count y upwards and the pointer counts it downwards, so a point projected to y
    /// 700 gives pointer y 20. The camera is looked up on each call, so the result fits its present
    /// position and should not be kept across camera moves.
    /// </summary>
    private (float X, float Y) Pixel(Vector3 world)
    {
        Vector3 s = Camera.FindMain(_host.world)!.WorldToScreenPoint(world);
        return (s.X, 720 - s.Y);
    }

    private List<string> OneShots()
    {
        var clips = new List<AudioClip>();
        AudioPlayer.instance!.sfxPlayer!.source.GetOneShotClips(clips);
        return [.. clips.Select(c => c.name)];
    }

    /// <summary>
    /// The step between press and release puts them in separate frames. The pixel is worked out
    /// once, so both land on the same spot even if the object moves in response.
    /// </summary>
    private void Tap(Vector3 at)
    {
        (float x, float y) = Pixel(at);
        _host.PointerDown(x, y);
        _host.Step();
        _host.PointerUp(x, y);
        _host.Step();
    }

    [Fact]
    public void The_zipper_opens_as_its_tab_is_dragged_with_its_sound_on_while_it_moves()
    {
        SceneObject zipper = Open("Zipper");
        _host.RunSeconds(1.5f);
        DragZipper z = zipper.GetComponentInChildren<DragZipper>()!;
        Transform tab = z.zipperDragCollider!.transform;
        Assert.Equal(DragZipper.ClosedX, tab.localPosition.X, 1);
        AudioSource sfx = AudioPlayer.instance!.sfxPlayer!;

        Vector3 start = tab.position;
        // The target lies ten local units away from OpenX, so finding the tab at OpenX later shows
        // that it is held at its limit and does not just follow the pointer.
        Vector3 end = tab.parent!.TransformPoint(new Vector3(DragZipper.OpenX + 10, 0, 0));
        (float x0, float y0) = Pixel(start);
        (float x1, float y1) = Pixel(end);
        _host.PointerDown(x0, y0);
        _host.Step();
        Assert.True(z.isDragging, "the press on the tab took it");
        bool heard = false;
        for (int i = 1; i <= 40; i++)
        {
            _host.PointerMove(x0 + ((x1 - x0) * i / 40f), y0 + ((y1 - y0) * i / 40f));
            _host.Step();
            // One frame with the clip playing is enough, hence the accumulated flag; the sound
            // need not be on in the last frame of the drag.
            heard |= sfx.isPlaying && sfx.clip?.name == "Zipper";
        }

        Assert.True(heard, "the zipper sound played while the tab moved");
        Assert.Equal(DragZipper.OpenX, tab.localPosition.X, 1);
        Assert.Equal(1f, z.zipperAnimated!.GetComponent<Platform.Animation.ClipAnimator>()!["action"]!.normalizedTime, 2);
        // The button is still down here, so it is the lack of movement, not the release, that has
        // to silence the sound.
        _host.RunSeconds(0.3f);
        Assert.False(sfx.isPlaying, "still, the sound stopped");

        _host.PointerUp(x1, y1);
        _host.Step();
        Assert.False(z.isDragging);
        Assert.Equal(1f, sfx.pitch);
    }

    [Fact]
    public void The_xylophone_is_silent_through_its_intro_and_then_each_bar_plays_its_own_note()
    {
        SceneObject xylophone = Open("Xylophone");
        XylophoneController[] bars = xylophone.GetComponentsInChildren<XylophoneController>();
        Assert.Equal(8, bars.Length);
        // A tap during the intro must leave no note behind, so this runs straight after Open,
        // before the long wait below.
        Tap(bars[0].GetComponent<Collider>()!.bounds.center);
        Assert.DoesNotContain("Xylo1", OneShots());

        _host.RunSeconds(4.5f);
        var heard = new List<string>();
        foreach (XylophoneController bar in bars)
        {
            Tap(bar.GetComponent<Collider>()!.bounds.center);
            // Notes of earlier bars may still be listed, so the last name is taken as the newest.
            // A silent bar adds "none", which keeps the list aligned with the bars.
            heard.Add(OneShots().LastOrDefault() ?? "none");
        }

        // The comparison is ordered: the bars have to come out of the component search in the
        // order Xylo1 to Xylo8.
        Assert.Equal(Enumerable.Range(1, 8).Select(i => "Xylo" + i), heard);
    }

    [Theory]
    [InlineData(TGameLanguage.English)]
    [InlineData(TGameLanguage.Lithuanian)]
    public void The_ostrich_answers_taps_with_its_two_cries_in_turn(TGameLanguage language)
    {
        SceneObject ostrich = Open("Ostrich", language);
        _host.RunSeconds(1.5f);
        Vector3 at = ostrich.GetComponent<Collider>()!.bounds.center;
        var cries = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            Tap(at);
            // A clip named plain "Ostrich" is passed over, as it is not one of the numbered cries.
            // The first match is taken, so an earlier cry still listed would hide the new one; the
            // 3 s pause below lets it run out.
            cries.Add(OneShots().FirstOrDefault(n => n.StartsWith("Ostrich", StringComparison.Ordinal) && n != "Ostrich") ?? "none");
            _host.RunSeconds(3f);
        }

        Assert.Equal(["Ostrich1", "Ostrich2", "Ostrich1"], cries);
    }

    [Fact]
    public void A_balloon_is_carried_by_the_mouse_stays_on_the_page_and_its_spring_goes_back()
    {
        SceneObject balloons = Open("Balloons");
        _host.RunSeconds(1.5f);
        DragRigidBody balloon = balloons.GetComponentsInChildren<DragRigidBody>().First();
        Transform place = PageFlipper.instance!.objectPlace!;
        (float x0, float y0) = Pixel(balloon.GetComponent<Collider>()!.bounds.center);
        (float x1, float y1) = Pixel(place.position + new Vector3(3f, 0.2f, 0));
        _host.PointerDown(x0, y0);
        _host.Step();
        Assert.True(balloon.isBeingDragged);
        float startX = balloon.transform.position.X;
        for (int i = 1; i <= 30; i++)
        {
            _host.PointerMove(x0 + ((x1 - x0) * i / 30f), y0 + ((y1 - y0) * i / 30f));
            _host.Step();
            // This is checked on each frame of the drag, since a balloon that left the page and
            // came back would pass a check made only at the end.
            Assert.True(balloon.transform.position.X - place.position.X < LetterStage.HalfWidth, $"out at {balloon.transform.position}");
        }

        // The pointer is held still for a second so that the balloon can catch up before its
        // travel is measured.
        _host.RunSeconds(1f);
        Assert.True(balloon.transform.position.X > startX + 0.05f, "it was carried towards the finger");
        _host.PointerUp(x1, y1);
        _host.Step();
        Assert.False(balloon.isBeingDragged);
        // Springs are shared through the provider and marked as taken while in use, so after the
        // release none may stay marked.
        Assert.All(DragSpringProvider.instance!.dragSprings, s => Assert.False(s.taken));
    }
}

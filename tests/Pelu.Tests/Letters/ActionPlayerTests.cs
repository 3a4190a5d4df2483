/*
 * Plays letter objects in the world of a LetterFixture and checks how their players choose, start
 * and end animations and sounds. A test builds a letter from clip specs such as "idle:1" or
 * "appear:1:ClampForever" (name, seconds, optional wrap mode), runs frames, and then calls
 * StartAction or StopAction directly in place of a finger. It judges the outcome by the player's
 * flags, the states of the ClipAnimator and the one-shot sounds. Time passes only when the host is
 * stepped, so the order of steps and calls is part of what each test checks.
 */
using System.Numerics;
using Pelu.Letters;
using Platform.Animation;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

public sealed class ActionPlayerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no clock, sound or letter
    /// carries over from one case to the next. The names after the frame length are the sounds that
    /// the ostrich and xylophone tests expect to hear.
    /// </summary>
    private readonly LetterFixture _f = new(LetterFixture.Dt, "Ostrich1", "Ostrich2", "Xylo1", "Xylo2", "XyloIntro");

    public void Dispose() => _f.Dispose();

    private float Now => _f.world.time.time;

    [Theory]
    // The animated child's appearance blocks while it plays, even held past its end.
    [InlineData("appear:1,idle:1,action:1", "", 0.3f, null)]
    [InlineData("appear:1,idle:1,action:1", "", 1.3f, "Animated")]
    [InlineData("appear:1:ClampForever,idle:1,action:1", "", 1.3f, null)]
    // On the model child an appearance that reached its end no longer blocks.
    [InlineData("", "appear:1:ClampForever,idle:1,action:1", 0.3f, null)]
    [InlineData("", "appear:1:ClampForever,idle:1,action:1", 1.3f, "Model")]
    [InlineData("idle:1", "idle:1,action:1", 0.1f, "Model")]
    // An animated child that has the action is the only choice, even while the model could act.
    [InlineData("appear:1:ClampForever,action:1", "idle:1,action:1", 1.3f, null)]
    public void A_touch_acts_on_the_child_whose_appearance_is_over(string animated, string model, float touchAt, string? chosen)
    {
        // The first list of clips goes to the Animated child, the second to Model. In the second
        // row "appear" lasts 1 s and the touch comes at 1.3 s, so the appearance is over and
        // Animated acts.
        SceneObject letter = _f.Letter<ObjectActionPlayer>("Apple", Split(animated), Split(model));
        var p = letter.GetComponent<ObjectActionPlayer>()!;
        _f.host.RunSeconds(touchAt);
        p.StartAction();

        // With no child chosen the null-conditional chain gives null, so a refused touch is
        // compared as null with null.
        Assert.Equal(chosen, p.currAnimatedObject?.sceneObject.name);
        Assert.Equal(chosen is not null, p.isPlayingActionAnimation);
        // A refused touch has to be silent too, and an accepted one sounds exactly once.
        Assert.Equal(chosen is null ? [] : ["letter_sfx"], _f.OneShots());
        if (chosen is not null)
        {
            // Animated hangs below Model, so the two names need different paths from the letter.
            AnimationState action = LetterFixture.AnimatorOf(letter, chosen == "Model" ? "Model" : "Model/Animated")["action"]!;
            Assert.Equal(ObjectActionPlayer.ActionLayer, action.layer);
            Assert.True(action.enabled);
        }
    }

    [Fact]
    public void An_action_plays_over_idle_ignores_touches_and_lifting_and_ends_itself_before_its_clip_does()
    {
        SceneObject letter = _f.Letter<ObjectActionPlayer>("Apple", ["idle:1", "action:1"]);
        var p = letter.GetComponent<ObjectActionPlayer>()!;
        ClipAnimator a = LetterFixture.AnimatorOf(letter, "Model/Animated");
        _f.host.Step();
        float started = Now;
        p.StartAction();
        _f.host.RunSeconds(0.3f);
        Assert.True(a.IsPlaying("idle"));
        // The clip stands near 0.3 s here. Had the second touch restarted it, its time one frame
        // later would be far below this value.
        float before = a["action"]!.time;
        p.StartAction();
        // The player keeps its default of ending by itself, so lifting the finger must not cut the
        // action short.
        p.StopAction();
        _f.host.Step();
        Assert.True(a["action"]!.time > before);
        Assert.True(p.isPlayingActionAnimation);
        Assert.Single(_f.OneShots());

        _f.host.RunUntil(() => !p.isPlayingActionAnimation, 40);
        // The clip lasts 1 s but the action counts as over at 0.8 s. The upper bound leaves two
        // frames for the step on which the end is noticed.
        Assert.InRange(Now - started, 0.8f - 0.001f, 0.8f + (2 * LetterFixture.Dt));
        Assert.Null(p.currAnimatedObject);
        Assert.True(a.IsPlaying("idle"));

        // Half a second is more than the 0.2 s of the clip that were left when the flag dropped.
        _f.host.RunSeconds(0.5f);
        Assert.False(a.IsPlaying("action"));
        p.StartAction();
        Assert.True(p.isPlayingActionAnimation);
        // A later touch plays the clip from its start and does not resume where the last action
        // left it.
        Assert.Equal(0f, a["action"]!.time, 3);
    }

    [Fact]
    public void A_player_that_does_not_end_by_itself_holds_the_action_until_the_finger_lifts()
    {
        SceneObject letter = _f.Letter<ObjectActionPlayer>("Drum", ["idle:1", "action:1:ClampForever"]);
        var p = letter.GetComponent<ObjectActionPlayer>()!;
        p.shouldActionEndAutomatically = false;
        ClipAnimator a = LetterFixture.AnimatorOf(letter, "Model/Animated");
        _f.host.Step();
        p.StartAction();
        // Twice the clip's length: a player that ended by itself would have dropped the flag after
        // about 0.8 s.
        _f.host.RunSeconds(2f);
        Assert.True(p.isPlayingActionAnimation);

        // The flag and the current object are cleared within the call, while the clip is only
        // checked to be gone 0.2 s later.
        p.StopAction();
        Assert.False(p.isPlayingActionAnimation);
        Assert.Null(p.currAnimatedObject);
        _f.host.RunSeconds(0.2f);
        Assert.False(a.IsPlaying("action"));
        Assert.True(a.IsPlaying("idle"));
    }

    [Fact]
    public void The_second_idle_comes_between_its_length_plus_4_and_plus_8_seconds_and_idle_returns_after_it()
    {
        // Must equal the length in the "idle2:2" spec below, because the bounds on the gaps are
        // built from it.
        const float L = 2f;
        SceneObject letter = _f.Letter<ObjectActionPlayer>("Cat", ["idle:1", "idle2:2", "action:1"]);
        ClipAnimator a = LetterFixture.AnimatorOf(letter, "Model/Animated");
        _f.host.Step();
        float start = Now;
        var starts = new List<float>();
        var idleBack = new List<bool>();
        bool was = false;
        while (Now - start < 150f)
        {
            _f.host.Step();
            // A start shows as "idle2" playing with less than one and a half frames on its clock.
            // Two frames in a row could meet that, so the previous result is kept in "was" and
            // only the change counts.
            bool now = a.IsPlaying("idle2") && a["idle2"]!.time < LetterFixture.Dt * 1.5f;
            if (now && !was)
            {
                starts.Add(Now);
            }

            // Looks at "idle" once per start, 2.1 s after it, which is 0.1 s past the end of the
            // second idle. The window is one frame wide in all, so two steps do not both fall into
            // it.
            if (starts.Count > 0 && MathF.Abs(Now - starts[^1] - (L + 0.1f)) < LetterFixture.Dt / 2)
            {
                idleBack.Add(a.IsPlaying("idle"));
            }

            was = now;
        }

        // Gaps of 6 to 10 s fit between 15 and 25 starts into the 150 s.
        Assert.InRange(starts.Count, 150 / (L + 8), 150 / (L + 4));
        Assert.True(starts[0] - start >= L + 4 - LetterFixture.Dt);
        // Pairs each start with the one after it, so n starts give n - 1 gaps.
        float[] gaps = [.. starts.Zip(starts.Skip(1), (x, y) => y - x)];
        Assert.All(gaps, g => Assert.InRange(g, L + 4 - LetterFixture.Dt, L + 8 + LetterFixture.Dt));
        // The gaps may differ by up to 4 s. A fixed delay would leave only the jitter of a frame
        // or so.
        Assert.True(gaps.Max() - gaps.Min() > 1f, "the delays are drawn, not fixed");
        Assert.All(idleBack, Assert.True);
        // The last start can come less than 2.1 s before the loop ends and then has no sample. The
        // count also matters because Assert.All passes on an empty list.
        Assert.True(idleBack.Count >= starts.Count - 1);
    }

    [Fact]
    public void A_leaving_object_brings_back_no_idle_and_starts_no_action_over_its_disappearance()
    {
        SceneObject letter = _f.Letter<ObjectActionPlayer>("Cat", ["idle:1", "idle2:0.5", "action:1", "disappear:1:ClampForever"]);
        var p = letter.GetComponent<ObjectActionPlayer>()!;
        ClipAnimator a = LetterFixture.AnimatorOf(letter, "Model/Animated");
        _f.host.RunSeconds(0.5f);
        // As the flipper does at 30 % of the turn; the second idle is due at once.
        a.CrossFade("disappear", 0.2f);
        p.additionalIdleTimer = p.additionalIdleDelay;
        // Outlasts the 0.2 s fade, so the disappearance should have full weight by the time of the
        // touch. An idle brought back meanwhile would show in the checks below.
        _f.host.RunSeconds(0.6f);
        p.StartAction();
        _f.host.Step();

        Assert.True(a.IsPlaying("disappear"));
        Assert.Equal(1f, a["disappear"]!.weight, 3);
        Assert.False(a.IsPlaying("idle") || a.IsPlaying("idle2") || a.IsPlaying("action"));
        Assert.False(p.isPlayingActionAnimation);
        Assert.Empty(_f.OneShots());
    }

    [Fact]
    public void Xylophone_bars_are_silent_until_the_intro_is_over_and_then_play_their_own_notes()
    {
        SceneObject bar1 = _f.Letter<XylophoneController>("Xylo1", []);
        SceneObject bar2 = _f.Letter<XylophoneController>("Xylo2", []);
        var x1 = bar1.GetComponent<XylophoneController>()!;
        var x2 = bar2.GetComponent<XylophoneController>()!;
        _f.host.Step();
        float start = Now;
        var heard = new List<(float At, string Clip)>();
        var previous = new List<string>();
        while (Now - start < 5f)
        {
            float t = Now - start;
            // Both bars are touched together at about 1 s, 4.1 s and 4.4 s. The list expected
            // below holds one note for each bar, at 4.4 s or just after, so the first two touches
            // must stay unheard.
            if (MathF.Abs(t - 1f) < 0.01f || MathF.Abs(t - 4.1f) < 0.01f || MathF.Abs(t - 4.4f) < 0.01f)
            {
                x1.StartAction();
                x2.StartAction();
            }

            _f.host.Step();
            List<string> now = _f.OneShots();
            // A sound stays listed for as long as it plays, so only names absent in the frame
            // before are noted, with the time they were first seen.
            heard.AddRange(now.Where(c => !previous.Contains(c)).Select(c => (Now - start, c)));
            previous = now;
        }

        // Two bars are present, yet the intro may be heard only once.
        Assert.Equal(["XyloIntro", "Xylo1", "Xylo2"], heard.Select(h => h.Clip));
        Assert.InRange(heard[0].At, 1.8f - 0.01f, 1.8f + (2 * LetterFixture.Dt));
        Assert.InRange(heard[1].At, 4.4f, 4.5f);
        Assert.True(x1.isEnabled && x2.isEnabled);
        Assert.Null(x2.xyloIntro);
        // The bars were built without clips, so the touch that sounded the note leaves no action
        // running.
        Assert.False(x1.isPlayingActionAnimation);
    }

    [Fact]
    public void The_ostrich_alternates_its_poses_and_its_two_sounds()
    {
        SceneObject letter = _f.Letter<OstrichAnimationController>("Ostrich", ["idle_down:1", "action:1", "idle:1", "action2:1"]);
        var p = letter.GetComponent<OstrichAnimationController>()!;
        ClipAnimator a = LetterFixture.AnimatorOf(letter, "Model/Animated");
        _f.host.Step();
        var seen = new List<string>();
        // Four rounds go twice through the pair, which shows that the alternation comes back to
        // its first pose.
        for (int i = 0; i < 4; i++)
        {
            p.StartAction();
            string action = a.IsPlaying("action2") ? "action2" : a.IsPlaying("action") ? "action" : "none";
            // Read straight after the touch. Sounds of earlier rounds may still be listed, so only
            // the last two are used below.
            List<string> sounds = _f.OneShots();
            _f.host.RunUntil(() => !p.isPlayingActionAnimation, 40);
            // Gives the finished action time to leave, so that the idle read next is the pose the
            // ostrich settled in.
            _f.host.RunSeconds(0.3f);
            string idle = a.IsPlaying("idle_down") ? "idle_down" : a.IsPlaying("idle") ? "idle" : "none";
            seen.Add($"{action} {string.Join("+", sounds.TakeLast(2))} -> {idle}");
        }

        Assert.Equal(
            [
                "action Ostrich1+letter_sfx -> idle_down",
                "action2 Ostrich2+letter_sfx -> idle",
                "action Ostrich1+letter_sfx -> idle_down",
                "action2 Ostrich2+letter_sfx -> idle",
            ],
            seen);
    }

    [Fact]
    public void An_ostrich_stopped_by_the_finger_alternates_between_down_and_up()
    {
        // This ostrich has "idle_up" where the one above has "idle", and its actions hold their
        // last pose until StopAction.
        SceneObject letter = _f.Letter<OstrichAnimationController>("Ostrich", ["idle_down:1", "action:1:ClampForever", "idle_up:1", "action2:1:ClampForever"]);
        var p = letter.GetComponent<OstrichAnimationController>()!;
        p.shouldActionEndAutomatically = false;
        ClipAnimator a = LetterFixture.AnimatorOf(letter, "Model/Animated");
        _f.host.Step();
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            p.StartAction();
            _f.host.RunSeconds(0.5f);
            // The name is taken while the action is held, before the release below can change
            // anything.
            seen.Add(p.actionName);
            p.StopAction();
            _f.host.RunSeconds(0.2f);
            seen.Add(a.IsPlaying("idle_down") ? "idle_down" : a.IsPlaying("idle_up") ? "idle_up" : "none");
        }

        Assert.Equal(["action", "idle_down", "action2", "idle_up", "action", "idle_down"], seen);
    }

    [Fact]
    public void A_culling_box_keeps_its_top_while_the_object_rises_then_goes_back_and_its_limiter_leaves()
    {
        SceneObject letter = _f.Letter<ObjectActionPlayer>("Apple", [], build: root =>
        {
            SceneObject animated = root.transform.Find("Model/Animated")!.sceneObject;
            ClipAnimator a = animated.AddComponent<ClipAnimator>();
            var appear = new AnimationClip("appear") { wrapMode = WrapMode.Once };
            // Raises the whole Animated child from y = -1 to 0 within 1 s, and the box with it
            // unless something holds the box back.
            appear.SetCurve("", "localPosition.y", new AnimationCurve(new Keyframe(0, -1), new Keyframe(1, 0)));
            a.clip = appear;
            a.AddClip(LetterFixture.Clip("idle", 1));
            var box = new SceneObject("CullingBox");
            box.transform.SetParent(animated.transform, false);
            box.transform.localPosition = new Vector3(0, 0.5f, 0);
            box.AddComponent<MeshFilter>().sharedMesh = Cube();
            box.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { name = "culling_material" };
            // Same mesh and parent as the culling box, but another object name and material name.
            // It must get no limiter.
            var plain = new SceneObject("Body");
            plain.transform.SetParent(animated.transform, false);
            plain.AddComponent<MeshFilter>().sharedMesh = Cube();
            plain.AddComponent<MeshRenderer>().sharedMaterial = new Material("Lit") { name = "body" };
        });
        Transform box = letter.transform.Find("Model/Animated/CullingBox")!;
        Transform animatedChild = letter.transform.Find("Model/Animated")!;
        Assert.Null(letter.transform.Find("Model/Animated/Body")!.sceneObject.GetComponent<CullingBoxPositionLimiter>());
        _f.host.Step();
        // Kept in a variable because the component removes itself later and could not be looked up
        // then.
        CullingBoxPositionLimiter limiter = box.sceneObject.GetComponent<CullingBoxPositionLimiter>()!;
        var heights = new List<float>();
        for (int i = 0; i < 15; i++)
        {
            _f.host.Step();
            heights.Add(animatedChild.position.Y);
            // The cube reaches 0.5 above its centre, so this sum is the height of its top. As the
            // parent rises, the box has to sink by the same amount within it.
            Assert.Equal(limiter.primaryYPosition, box.position.Y + 0.5f, 3);
        }

        // Without a real rise the check in the loop would also hold for an object that stands
        // still.
        Assert.True(heights[^1] - heights[0] > 0.5f, "the object rose");
        _f.host.RunSeconds(0.6f);
        // The box is back at the local height it was given when built.
        Assert.Equal(0.5f, box.localPosition.Y, 4);
        Assert.Null(box.sceneObject.GetComponent<CullingBoxPositionLimiter>());
    }

    [Fact]
    public void The_disappearance_fades_in_and_tells_its_length()
    {
        SceneObject o = LetterFixture.Child(SceneObject.CreateTemplate("t"), "Leaf", ["idle:1", "disappear:0.7:ClampForever"]);
        o.AddComponent<ActionAnimationController>();
        SceneObject leaf = _f.world.Instantiate(o);
        _f.host.Step();
        // The call starts the clip and returns its length, here the 0.7 s of the spec.
        Assert.Equal(0.7f, leaf.GetComponent<ActionAnimationController>()!.PlayDisappearanceAnimation(), 4);
        ClipAnimator a = leaf.GetComponent<ClipAnimator>()!;
        Assert.True(a.IsPlaying("disappear"));
        _f.host.RunSeconds(0.3f);
        Assert.False(a.IsPlaying("idle"));
    }

    /// <summary>
    /// Splitting an empty string would give one empty entry, which would be passed on as a clip
    /// spec, so it is turned into an empty list first.
    /// </summary>
    private static string[] Split(string s) => s.Length == 0 ? [] : s.Split(',');

    private static Mesh Cube()
    {
        // One triangle is enough: its corners touch both ends of each axis, so the recalculated
        // bounds are those of a unit cube. The limiter test relies on the half height of 0.5.
        var m = new Mesh { vertices = [new(-0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, 0.5f), new(0.5f, -0.5f, 0.5f)], triangles = [0, 1, 2] };
        m.RecalculateBounds();
        return m;
    }
}

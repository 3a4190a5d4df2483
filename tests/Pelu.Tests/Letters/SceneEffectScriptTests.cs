/*
 * Runs the scripts that give single letter objects their special effects, such as ice cream,
 * candles, unicorn, whale, balloon and rocket, in headless worlds with hand-built objects.
 * EffectRig supplies the host, clips and animated objects, and small builders here add the parts
 * one script needs. A test usually starts an action or moves something, advances the host to a
 * chosen time and checks the state just before and just after the moment of change. Because
 * scripts start and react during steps, most setups step the host once before the first check.
 */
using System.Numerics;
using Pelu.Letters.Effects;
using Platform;
using Platform.Animation;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

public sealed class SceneEffectScriptTests
{
    /// <summary>
    /// Holds one ice cream with its three scoops, script and touch player, so that the tests can
    /// ask which scoop shows without repeating the setup.
    /// </summary>
    private sealed class IceCream
    {
        public readonly HeadlessHost host = EffectRig.Host();
        public readonly ClipAnimator animator;
        public readonly IceCreamScript script;
        public readonly TouchPlayer player;
        public readonly SceneObject[] scoops;

        /// <summary>
        /// With null the object has no "action_special" clip at all, which is the "missing" case of
        /// the reset test.
        /// </summary>
        public IceCream(AnimationClip? special)
        {
            World w = host.world;
            AnimationClip[] clips = special is null
                ? [EffectRig.Clip("idle", 1, WrapMode.Loop), EffectRig.Clip("action", 1)]
                : [EffectRig.Clip("idle", 1, WrapMode.Loop), EffectRig.Clip("action", 1), special];
            (SceneObject o, animator) = EffectRig.Animated(w, "IceCream", clips);
            scoops = [EffectRig.Child(o, "Scoop1"), EffectRig.Child(o, "Scoop2"), EffectRig.Child(o, "Scoop3")];
            script = o.AddComponent<IceCreamScript>();
            (script.iceCream1, script.iceCream2, script.iceCream3) = (scoops[0], scoops[1], scoops[2]);
            player = o.AddComponent<TouchPlayer>();
            animator.Play("idle");
            // The step lets the script start, after the scoops are assigned and idle is playing.
            host.Step();
        }

        /// <summary>
        /// Counts from 1. FindIndex gives -1 when no scoop is active, so 0 means none is shown.
        /// </summary>
        public int Shown => Array.FindIndex(scoops, s => s.activeSelf) + 1;

        /// <summary>
        /// Shown reports only the first active scoop; this count reveals a second one left on.
        /// </summary>
        public int ShownCount => scoops.Count(s => s.activeSelf);

        public void TouchAndSettle()
        {
            player.Touch();
            // Waits for both the script's state and the animator, so the next touch does not land
            // in a running action.
            host.RunUntil(() => script.currIceCreamState == IceCreamScript.IceCreamState.Normal && !animator.IsPlaying("action"), 400);
        }
    }

    [Fact]
    public void Ice_cream_changes_on_two_touches_resets_on_the_third_and_starts_again_on_the_fourth()
    {
        var ic = new IceCream(EffectRig.Clip("action_special", 1.5f));
        Assert.Equal((1, 1), (ic.Shown, ic.ShownCount));
        // At rest the action is held at speed 0; the same check after the reset shows that it was
        // put back.
        Assert.Equal(0f, ic.animator["action"]!.speed);

        ic.TouchAndSettle();
        Assert.Equal((2, 1), (ic.Shown, ic.ShownCount));
        ic.TouchAndSettle();
        Assert.Equal((3, 1), (ic.Shown, ic.ShownCount));

        // The third touch: the reset plays over the frozen action and swaps back halfway through it.
        ic.player.Touch();
        ic.host.RunUntil(() => ic.script.currIceCreamState == IceCreamScript.IceCreamState.Rebooting, 10);
        Assert.True(ic.animator.IsPlaying("action_special"));
        // The reset clip must sit on a higher layer than the frozen action in order to play over
        // it.
        Assert.Equal(20, ic.animator["action_special"]!.layer);
        // The two waits bracket the halfway point. The clip lasts 1.5 seconds, so the third scoop
        // must still show at 0.6 seconds and the first must be back at about 0.83, around the
        // middle at 0.75.
        ic.host.RunUntil(() => ic.animator["action_special"]!.normalizedTime >= 0.4f, 200);
        Assert.Equal(3, ic.Shown);
        ic.host.RunUntil(() => ic.animator["action_special"]!.normalizedTime >= 0.55f, 200);
        Assert.Equal((1, 1), (ic.Shown, ic.ShownCount));
        ic.host.RunUntil(() => ic.script.currIceCreamState == IceCreamScript.IceCreamState.Normal, 200);
        // One more step after the state returns to Normal lets the animator settle into idle
        // before it is checked.
        ic.host.Step();
        Assert.True(ic.animator.IsPlaying("idle"));
        Assert.False(ic.animator.IsPlaying("action"));
        Assert.False(ic.animator.IsPlaying("action_special"));
        Assert.Equal(0f, ic.animator["action"]!.speed);

        // A fourth touch acts like the first, which shows that the reset left nothing of the old
        // count behind.
        ic.TouchAndSettle();
        Assert.Equal((2, 1), (ic.Shown, ic.ShownCount));
    }

    public static TheoryData<string> ResetClips => new() { "once", "loop", "clamp", "missing" };

    [Theory]
    [MemberData(nameof(ResetClips))]
    public void The_ice_cream_reset_always_ends_in_idle_with_the_first_variant(string kind)
    {
        // The kinds differ in how the reset clip ends. Loop and ClampForever do not stop by
        // themselves, and the missing clip gives nothing to wait for, so the script cannot rely on
        // the clip finishing.
        AnimationClip? special = kind switch
        {
            "once" => EffectRig.Clip("action_special", 1f),
            "loop" => EffectRig.Clip("action_special", 1f, WrapMode.Loop),
            "clamp" => EffectRig.Clip("action_special", 1f, WrapMode.ClampForever),
            _ => null,
        };
        var ic = new IceCream(special);
        ic.TouchAndSettle();
        ic.TouchAndSettle();
        ic.player.Touch();
        // The step comes before the wait so that the wait does not simply find the state from
        // before the touch.
        ic.host.Step();
        ic.host.RunUntil(() => ic.script.currIceCreamState == IceCreamScript.IceCreamState.Normal && !ic.animator.IsPlaying("action_special"), 150);
        ic.host.Step();
        Assert.Equal((1, 1), (ic.Shown, ic.ShownCount));
        Assert.True(ic.animator.IsPlaying("idle"));
        Assert.False(ic.player.running);
    }

    [Fact]
    public void Ice_cream_turns_about_its_up_axis()
    {
        var ic = new IceCream(EffectRig.Clip("action_special", 1f));
        Quaternion before = ic.script.transform.rotation;
        ic.host.RunFrames(50);
        // 30 degrees over 50 frames is 0.6 degrees a frame, with half a degree of tolerance for
        // when the first frame counts.
        Assert.Equal(30f, EulerMath.Angle(before, ic.script.transform.rotation), 0.5f);
        // The cross product of parallel vectors has length zero, so this shows that the turn did
        // not tip the up axis.
        Assert.Equal(0f, Vector3.Cross(ic.script.transform.up, Vector3.UnitY).Length(), 3);
    }

    /// <summary>
    /// Builds three burning candles under one animated object and runs them until the flames hold
    /// particles. The host is returned too, because the tests go on stepping the same world.
    /// </summary>
    private static (HeadlessHost Host, ClipAnimator Animator, CandleLightController Candles, ParticleSystem[] Flames) Candles()
    {
        HeadlessHost host = EffectRig.Host();
        (SceneObject o, ClipAnimator a) = EffectRig.Animated(host.world, "Candles", EffectRig.Clip("idle", 1, WrapMode.Loop), EffectRig.Clip("action", 1f));
        var c = o.AddComponent<CandleLightController>();
        var flames = new ParticleSystem[3];
        for (int i = 0; i < 3; i++)
        {
            var ps = EffectRig.Child(o, "Flame" + (i + 1)).AddComponent<ParticleSystem>();
            ps.main.startLifetime = 1f;
            // The limit of 40 is also the size of the arrays the test reads particles into, so a
            // flame's particles fit.
            ps.main.maxParticles = 40;
            ps.emission.rateOverTime = 30f;
            flames[i] = ps;
        }

        (c.candle1, c.candle2, c.candle3) = (flames[0].sceneObject, flames[1].sceneObject, flames[2].sceneObject);
        // Only the first flame gets a wisp, found by its name as a child of the flame, so the
        // controller must also cope with flames that have none.
        var wisp = EffectRig.Child(flames[0].sceneObject, CandleLightController.WispName).AddComponent<ParticleSystem>();
        wisp.main.loop = false;
        wisp.main.duration = 0.3f;
        // Stopping and clearing leaves the wisp silent, so a wisp that plays later was started by
        // the controller.
        wisp.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        host.RunFrames(30);
        return (host, a, c, flames);
    }

    [Fact]
    public void Candles_go_out_on_the_first_action_and_light_on_the_next()
    {
        (HeadlessHost host, ClipAnimator a, CandleLightController c, ParticleSystem[] flames) = Candles();
        Assert.All(flames, f => Assert.True(f.particleCount > 5));
        var before = new ParticleSystem.Particle[40];
        // GetParticles returns how many entries it filled; the rest of the array is unused, hence
        // the Take calls below.
        int n = flames[0].GetParticles(before);

        ParticleSystem wisp = flames[0].transform.Find(CandleLightController.WispName)!.GetComponent<ParticleSystem>()!;
        Assert.False(wisp.isPlaying);
        a.Play("action");
        // The controller has to notice the new action within this single step.
        host.Step();
        Assert.Equal(1, c.candleMode);
        Assert.All(flames, f => Assert.False(f.emission.enabled));
        // The flame's wisp of smoke rises as it goes out.
        Assert.True(wisp.isPlaying && wisp.emission.enabled);
        // The flames die out in half their time: the oldest were near the end of their life, so few survive a frame.
        var after = new ParticleSystem.Particle[40];
        int m = flames[0].GetParticles(after);
        Assert.True(m <= n);
        // Compares the longest remaining life before and after: 0.9 seconds, for instance, may
        // leave at most 0.45. The small addition absorbs rounding.
        Assert.True(after.Take(m).Max(p => p.remainingLifetime) <= (before.Take(n).Max(p => p.remainingLifetime) * 0.5f) + 1e-4f);
        // 1.2 seconds is longer than the full particle life of 1 second, so with emission off
        // nothing can be left.
        host.RunSeconds(1.2f);
        Assert.All(flames, f => Assert.Equal(0, f.particleCount));

        a.Play("action");
        host.RunFrames(10);
        Assert.Equal(0, c.candleMode);
        Assert.All(flames, f => Assert.True(f.emission.enabled && f.particleCount > 0));
    }

    [Fact]
    public void An_action_restarted_while_it_plays_toggles_the_candles_again()
    {
        (HeadlessHost host, ClipAnimator a, CandleLightController c, _) = Candles();
        a.Play("action");
        host.RunFrames(20);
        Assert.Equal(1, c.candleMode);
        // Setting the time back to 0 while the clip plays is the restart. IsPlaying stays true
        // throughout, so the controller cannot detect it by watching only for the clip to begin.
        a["action"]!.time = 0f;
        host.Step();
        Assert.Equal(0, c.candleMode);
        // Five more frames show that one restart toggles once and does not keep switching.
        host.RunFrames(5);
        Assert.Equal(0, c.candleMode);
    }

    /// <summary>
    /// Builds a unicorn in a new world with a rainbow mesh and a horn point. Template and clip come
    /// from the caller, so two unicorns can share them.
    /// </summary>
    private static (HeadlessHost Host, ClipAnimator Animator, UnicornRainbowController Unicorn, Material Rainbow) Unicorn(SceneObject sparkles, AnimationClip action)
    {
        HeadlessHost host = EffectRig.Host();
        (SceneObject o, ClipAnimator a) = EffectRig.Animated(host.world, "Unicorn", EffectRig.Clip("idle", 1, WrapMode.Loop), action);
        SceneObject rainbow = EffectRig.Child(o, "Rainbow");
        rainbow.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        rainbow.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit") { name = "Rainbow", renderQueue = RenderQueue.Transparent };
        var u = o.AddComponent<UnicornRainbowController>();
        u.rainbow = rainbow;
        u.explosionPlace = EffectRig.Child(o, "Horn", new Vector3(0.5f, 1f, 0));
        u.sparkleExplosion = sparkles;
        host.Step();
        // The material is read from the renderer after the step, not kept from the line that made
        // it, so the tests watch what the renderer holds once the controller has started.
        return (host, a, u, rainbow.GetComponent<MeshRenderer>()!.material!);
    }

    /// <summary>
    /// A template that does not loop and has a known duration, so the time at which a burst should
    /// be removed can be worked out.
    /// </summary>
    private static SceneObject SparkleTemplate(float duration)
    {
        SceneObject t = SceneObject.CreateTemplate("Sparkles");
        var ps = t.AddComponent<ParticleSystem>();
        ps.main.duration = duration;
        ps.main.loop = false;
        return t;
    }

    [Fact]
    public void The_rainbow_shows_only_while_the_action_plays_and_fades_out_after_two_seconds()
    {
        (HeadlessHost host, ClipAnimator a, _, Material rainbow) = Unicorn(SparkleTemplate(1f), EffectRig.Clip("action", 3.2f));
        Assert.Equal(0f, rainbow.color.a);
        a.Play("action");
        host.RunSeconds(1f);
        Assert.Equal(1f, rainbow.color.a);
        host.RunUntil(() => a["action"]!.time >= 2.5f);
        // The fade runs from 2 to 3 seconds, so at 2.5 about half the alpha is left. The range
        // allows for the wait ending up to a step late.
        Assert.InRange(rainbow.color.a, 0.45f, 0.55f);
        host.RunUntil(() => a["action"]!.time >= 3.05f);
        Assert.Equal(0f, rainbow.color.a);
        host.RunUntil(() => !a.IsPlaying("action"));
        Assert.Equal(0f, rainbow.color.a);
    }

    [Fact]
    public void The_unicorn_bursts_once_per_action_at_its_horn_and_the_burst_is_removed_after_its_duration()
    {
        SceneObject sparkles = SparkleTemplate(0.8f);
        AnimationClip action = EffectRig.Clip("action", 2f);
        (HeadlessHost host, ClipAnimator a, _, _) = Unicorn(sparkles, action);
        // A second unicorn from the same clip, as after turning away and back: the clip's event is not doubled.
        _ = Unicorn(sparkles, action);
        // The burst is triggered by an event on the clip itself, and the clip is shared, so
        // setting up a second controller must not add the event again. A double event would make
        // two bursts per action.
        Assert.Single(action.events, e => e.functionName == "Explode");

        a.Play("action");
        host.RunUntil(() => a["action"]!.time >= 1.2f);
        // The burst must come between 1.2 seconds and five frames later; Single then also rules
        // out a second one.
        Assert.Empty(Bursts(host.world));
        host.RunFrames(5);
        SceneObject burst = Assert.Single(Bursts(host.world));
        // The unicorn stands at the origin, so the horn's local offset is also its world position.
        Assert.Equal(new Vector3(0.5f, 1f, 0), burst.transform.position);
        // 0.9 seconds is just over the template's duration of 0.8.
        host.RunSeconds(0.9f);
        Assert.True(burst.isDestroyed);
        Assert.Empty(Bursts(host.world));
    }

    /// <summary>
    /// Counts live root objects that carry a particle system themselves. The unicorn's root has
    /// none, so what is found is a spawned burst.
    /// </summary>
    private static SceneObject[] Bursts(World w) => [.. w.rootObjects.Where(r => !r.isDestroyed && r.GetComponent<ParticleSystem>() is not null)];

    [Fact]
    public void The_whale_splashes_one_second_into_its_action_and_again_on_the_next()
    {
        HeadlessHost host = EffectRig.Host();
        (SceneObject o, ClipAnimator a) = EffectRig.Animated(host.world, "Whale", EffectRig.Clip("action", 2f));
        var splash = EffectRig.Child(o, "Spout").AddComponent<ParticleSystem>();
        splash.main.playOnAwake = false;
        splash.main.loop = false;
        splash.main.duration = 0.3f;
        splash.emission.rateOverTime = 100f;
        // Together with playOnAwake off, this makes sure that the splash is started by the
        // controller and not by its own creation.
        splash.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
        o.AddComponent<WhaleSplashController>().waterSplash = splash.sceneObject;
        host.Step();
        a.Play("action");
        // The two checks lie on either side of one second: still quiet at 0.95, splashing four
        // frames later.
        host.RunUntil(() => a["action"]!.time >= 0.95f);
        Assert.False(splash.isPlaying);
        host.RunFrames(4);
        Assert.True(splash.isPlaying && splash.particleCount > 0);

        // The first action has to end before the second Play, so that the second counts as a new
        // action.
        host.RunUntil(() => !a.IsPlaying("action"));
        a.Play("action");
        host.RunUntil(() => a["action"]!.time >= 1.1f);
        // Emission is checked here because leftover drops from an earlier splash would not prove a
        // new one.
        Assert.True(splash.isEmitting);
    }

    private static Rigidbody Balloon(World w, Quaternion tilt)
    {
        var o = new SceneObject("Balloon", w);
        o.AddComponent<SphereCollider>().radius = 0.3f;
        var body = o.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.drag = 2f;
        o.AddComponent<BalloonScript>();
        return body;
    }

    /// <summary>
    /// The cases tilt about one axis, about another in the negative direction, and about all three
    /// together, so the path back is tested beyond a single simple axis.
    /// </summary>
    [Theory]
    [InlineData(90f, 0f, 0f)]
    [InlineData(0f, 0f, -120f)]
    [InlineData(60f, 40f, 70f)]
    public void A_tilted_balloon_comes_upright_without_swinging_past(float x, float y, float z)
    {
        HeadlessHost host = EffectRig.Host();
        Rigidbody body = Balloon(host.world, Quaternion.Identity);
        host.Step();
        Quaternion tilt = EulerMath.FromEuler(x, y, z);
        // The tilt is set after the first step, so the balloon starts upright and is then turned
        // in one go.
        body.transform.rotation = tilt;
        // The starting direction of the tilt, kept as a unit vector to compare later tilts with.
        Vector3 axis = Vector3.Normalize(BalloonScript.TiltDegrees(tilt));
        float last = EulerMath.Angle(tilt, Quaternion.Identity);
        for (int i = 0; i < 150; i++)
        {
            host.Step();
            Vector3 now = BalloonScript.TiltDegrees(body.rotation);
            float angle = now.Length();
            // The angle may not grow from one step to the next, apart from a hundredth of a degree
            // for rounding. Together with the direction check this rules out swinging to and fro.
            Assert.True(angle <= last + 0.01f, $"step {i}: {angle} after {last}");
            // Still on the near side of upright: the tilt keeps its direction.
            Assert.True(angle < 0.01f || Vector3.Dot(Vector3.Normalize(now), axis) > 0.99f, $"step {i}: {now}");
            last = angle;
        }

        Assert.True(last < 0.5f, $"still {last} degrees off");
        Assert.True(body.velocity.Y > 0f, "a balloon rises");
    }

    [Fact]
    public void The_righting_push_is_500_times_the_step_times_the_tilt_and_never_more_than_the_tilt()
    {
        Vector3 a = BalloonScript.RightingAcceleration(new Vector3(90f, 0, 0), 0.02f);
        // 500 times 90 times 0.02 gives 900, negative because the push works against the tilt.
        // This lies below the limit for so short a step, so it is not cut.
        Assert.Equal(-500f * 90f * 0.02f, a.X, 3);
        Assert.Equal(0f, a.Y);
        Assert.Equal(180f, BalloonScript.TiltDegrees(EulerMath.FromEuler(0, 0, 180f)).Length(), 2);
        // Wrapping brings an angle to the near side of a full turn: 190 - 360 = -170, and -550 +
        // 720 = 170.
        Assert.Equal(-170f, BalloonScript.WrapDegrees(190f));
        Assert.Equal(170f, BalloonScript.WrapDegrees(-550f));
        // A long step would turn it round past upright; the push is cut to bring it exactly there.
        float dt = 0.1f;
        Vector3 big = BalloonScript.RightingAcceleration(new Vector3(90f, 0, 0), dt);
        // Uncut, the push would be 500 times 90 times 0.1 = 4500. Acceleration times the step
        // squared is the turn made in one step, so the cut leaves about 157, which turns exactly a
        // quarter circle in radians.
        Assert.Equal(-MathF.PI / 2f, big.X * dt * dt, 3);
    }

    [Fact]
    public void A_colour_changer_paints_its_own_copy_with_one_of_its_colours_or_white_without_any()
    {
        HeadlessHost host = EffectRig.Host();
        var shared = new Material("Lit") { color = new Color(0.2f, 0.3f, 0.4f) };
        Color[] palette = [new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];
        var seen = new HashSet<Color>();
        var painted = new List<MeshRenderer>();
        // Ten balloons get the palette, the eleventh an empty array and the twelfth null; the last
        // two must both turn white.
        for (int i = 0; i < 12; i++)
        {
            var o = new SceneObject("Balloon" + i, host.world);
            var r = o.AddComponent<MeshRenderer>();
            r.sharedMaterial = shared;
            var changer = o.AddComponent<BaloonColorChanger>();
            changer.meshRenderer = r;
            changer.availableColors = i < 10 ? palette : i == 10 ? [] : null;
            painted.Add(r);
        }

        host.Step();
        for (int i = 0; i < 10; i++)
        {
            Assert.Contains(painted[i].sharedMaterial!.color, palette);
            seen.Add(painted[i].sharedMaterial!.color);
        }

        // Ten picks all of one colour are very unlikely, about 1 in 19,683 if the three colours
        // are equally likely, so two different colours show that the choice varies.
        Assert.True(seen.Count >= 2);
        Assert.Equal(Color.white, painted[10].sharedMaterial!.color);
        Assert.Equal(Color.white, painted[11].sharedMaterial!.color);
        // The shared material must keep its colour, or painting one balloon would paint the others
        // that use it.
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f), shared.color);
    }

    [Fact]
    public void Rocket_smoke_waits_in_place_then_follows_the_rocket_puffing_while_the_exhaust_is_out()
    {
        HeadlessHost host = EffectRig.Host();
        var rocket = new SceneObject("Rocket", host.world);
        SceneObject exhaust = EffectRig.Child(rocket, "Exhaust");
        // A z scale of 0 stands for an exhaust that is not out, so the smoke must not emit yet.
        exhaust.transform.localScale = new Vector3(1, 1, 0);
        var smokeObj = new SceneObject("Smoke", host.world);
        smokeObj.transform.position = new Vector3(0, 0.2f, 0);
        var ps = smokeObj.AddComponent<ParticleSystem>();
        ps.main.startSize = new MinMaxFloat(0.2f, 0.4f);
        ps.emission.rateOverTime = 40f;
        var smoke = smokeObj.AddComponent<RocketSmokeAttacher>();
        smoke.rocket = rocket.transform;
        smoke.scalingPart = exhaust.transform;
        host.Step();
        Assert.False(ps.emission.enabled);
        // The script remembers the upper end of the size range and the rate as its defaults,
        // before it starts changing them.
        Assert.Equal((0.4f, 40f), (smoke.defaultStartSize, smoke.defaultEmissionRate));

        rocket.transform.position = new Vector3(1, 2, 0);
        exhaust.transform.localScale = Vector3.One;
        // The rocket has moved and its exhaust is out, yet after 0.7 seconds the smoke must still
        // be at its old place. At 0.9 it must have followed, so the waiting time ends in between.
        host.RunSeconds(0.7f);
        Assert.False(ps.emission.enabled);
        Assert.Equal(new Vector3(0, 0.2f, 0), smokeObj.transform.position);

        host.RunSeconds(0.2f);
        Assert.True(ps.emission.enabled);
        Assert.Equal(new Vector3(1, 2, 0), smokeObj.transform.position);
        // At height 2 both ends of the size range and the rate are half their defaults; at height
        // 6, checked below, they are back in full.
        Assert.Equal((0.1f, 0.2f, 20f), (ps.main.startSize.min, ps.main.startSize.max, ps.emission.rateOverTime));

        rocket.transform.position = new Vector3(1, 6, 0);
        host.Step();
        Assert.Equal((0.2f, 0.4f, 40f), (ps.main.startSize.min, ps.main.startSize.max, ps.emission.rateOverTime));
        // A partly withdrawn exhaust, at z scale 0.4, is already enough to stop the puffing.
        exhaust.transform.localScale = new Vector3(1, 1, 0.4f);
        host.Step();
        Assert.False(ps.emission.enabled);
    }

    [Fact]
    public void A_delayed_appearance_holds_the_child_until_its_time_and_then_settles_into_idle()
    {
        HeadlessHost host = EffectRig.Host();
        (SceneObject o, ClipAnimator own) = EffectRig.Animated(host.world, "Holder", EffectRig.Clip("appear", 1f));
        (SceneObject child, ClipAnimator childAnim) = EffectRig.Animated(host.world, "Object", EffectRig.Clip("appear", 1f), EffectRig.Clip("idle", 1f, WrapMode.Loop));
        child.transform.SetParent(o.transform, false);
        o.transform.GetChild(0).SetSiblingIndex(1);
        // Makes the delayed object child 0 of the holder, ahead of any other child.
        child.transform.SetAsFirstSibling();
        own.Play("appear");
        var delay = o.AddComponent<CustomAppearAnimationPlayer>();
        // Set before the first step, so the script starts with this delay and not with its
        // default.
        delay.appearDelay = 0.5f;
        host.RunSeconds(0.4f);
        // The holder's own clip is held at its very beginning, although Play was called before the
        // script was added.
        Assert.Equal(0f, own["appear"]!.normalizedTime);
        Assert.False(childAnim.IsPlaying("appear"));
        // Now 0.6 seconds have passed, just beyond the delay of 0.5. The child's clip lasts one
        // second, so it is over by the 1.6 seconds reached next and idle must have taken its
        // place.
        host.RunSeconds(0.2f);
        Assert.True(childAnim.IsPlaying("appear"));
        host.RunSeconds(1f);
        Assert.True(childAnim.IsPlaying("idle"));
        // The script removes itself once its work is done.
        Assert.True(delay.isDestroyed);
    }

    [Fact]
    public void The_start_force_pushes_once_at_six_tenths_of_a_second()
    {
        HeadlessHost host = EffectRig.Host();
        var o = new SceneObject("Thing", host.world);
        o.AddComponent<SphereCollider>().radius = 0.5f;
        var body = o.AddComponent<Rigidbody>();
        body.mass = 1000f;
        // Without gravity the push is the only thing that changes the vertical speed, so the speed
        // can be compared with an exact figure.
        body.useGravity = false;
        o.AddComponent<StartForceAdder>().upForceMultiplier = 0.5f;
        // The checks at 0.55 and 0.65 seconds enclose the moment of the push.
        host.RunSeconds(0.55f);
        Assert.Equal(0f, body.velocity.Y, 4);
        host.RunSeconds(0.1f);
        float v = body.velocity.Y;
        // A force of 10000 for one physics step of 0.02 seconds on a mass of 1000 gives a speed of
        // 0.2.
        Assert.Equal(10000f * 0.02f / 1000f, v, 3);
        Assert.True(body.angularVelocity.Length() > 0f);
        host.RunSeconds(0.5f);
        // The speed stays the same half a second later, so the push was not repeated.
        Assert.Equal(v, body.velocity.Y, 3);
    }

    [Fact]
    public void The_shadow_camera_draws_into_a_square_texture_on_the_shadow_that_is_freed_with_it()
    {
        HeadlessHost host = EffectRig.Host();
        var shadowQuad = new SceneObject("Shadow", host.world).AddComponent<MeshRenderer>();
        shadowQuad.sharedMaterial = new Material("Unlit");
        var camObj = new SceneObject("ShadowCamera", host.world);
        var cam = camObj.AddComponent<Camera>();
        var s = camObj.AddComponent<ShadowRenderTexture>();
        s.shadowRenderer = shadowQuad;
        host.Step();
        RenderTexture rt = Assert.IsType<RenderTexture>(cam.targetTexture);
        // Equal width and height give the camera the aspect of 1 checked next, so the shadow is
        // not stretched.
        Assert.Equal((256, 256, 16), (rt.width, rt.height, rt.depth));
        Assert.Equal(1f, cam.aspect);
        // The camera's target and the shadow's texture must be one object, or the shadow would not
        // show what the camera draws.
        Assert.Same(rt, shadowQuad.sharedMaterial!.mainTexture);
        SceneObject.Destroy(camObj);
        // The step gives the destroyed camera object the chance to be torn down before the texture
        // is checked.
        host.Step();
        Assert.True(rt.isReleased);
    }

    [Fact]
    public void The_orienter_keeps_facing_its_target()
    {
        HeadlessHost host = EffectRig.Host();
        var target = new SceneObject("Target", host.world);
        target.transform.position = new Vector3(3, 0, 0);
        var o = new SceneObject("Eye", host.world);
        o.AddComponent<CameraOrienter>().target = target.transform;
        host.Step();
        // Both vectors have unit length, so a dot product of 1 means that they point the same way.
        Assert.Equal(1f, Vector3.Dot(o.transform.forward, Vector3.UnitX), 3);
        // Moving the target after the first check shows that the script turns the object again and
        // not just once at the start.
        target.transform.position = new Vector3(0, 0, -2);
        host.Step();
        Assert.Equal(1f, Vector3.Dot(o.transform.forward, -Vector3.UnitZ), 3);
    }
}

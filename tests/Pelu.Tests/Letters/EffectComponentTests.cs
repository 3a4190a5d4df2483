/*
 * Runs the letter's effect scripts one at a time in a headless world and compares what they leave
 * on materials, transforms and trails with values worked out from their settings. Most tests build
 * an object in code, set the script's fields before the first step, then advance the host in steps
 * of EffectRig.Dt. Quad supplies a tinted renderer for the material effects, while Generator and
 * Puffs set up a spawner and collect its copies. Times are therefore counted in whole frames, and
 * the tolerances allow for that.
 */
using System.Numerics;
using Pelu.Letters.Effects;
using Platform;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

public sealed class EffectComponentTests
{
    /// <summary>
    /// The tint has three different colour channels and an alpha of 0.5, so a test can tell a fade
    /// of alpha alone from a change to the whole colour.
    /// </summary>
    private static MeshRenderer Quad(World w, string name, string shader = "Particles/Additive")
    {
        var o = new SceneObject(name, w);
        o.AddComponent<MeshFilter>().sharedMesh = new Mesh();
        var r = o.AddComponent<MeshRenderer>();
        var m = new Material(shader);
        m.SetColor("_TintColor", new Color(0.5f, 0.4f, 0.3f, 0.5f));
        r.sharedMaterial = m;
        return r;
    }

    [Theory]
    [InlineData(0.2f, 0.2f, 0.5f)]
    [InlineData(0f, 0f, 0f)]
    public void A_magic_cone_fades_in_pulses_and_out_within_one_and_is_removed_after_stay_and_fade_out(float fadeIn, float fadeOut, float loop)
    {
        HeadlessHost host = EffectRig.Host();
        MeshRenderer r = Quad(host.world, "Cone");
        var cone = r.sceneObject.AddComponent<MagicalConeAnimator>();
        (cone.fadeInTime, cone.fadeOutTime, cone.fadeLoopTime) = (fadeIn, fadeOut, loop);
        host.Step();
        // The object lives one second plus the fade-out, which counts as at least 0.01. With a
        // fade-out of 0.2 that is 1.2 s, or 60 frames: the loop checks frames 1 to 59, and two
        // more steps must see it gone.
        float removal = 1f + MathF.Max(fadeOut, 0.01f);
        float highest = 0f;
        int frames = (int)MathF.Round(removal / EffectRig.Dt);
        for (int i = 1; i < frames; i++)
        {
            host.Step();
            Assert.False(r.sceneObject.isDestroyed, $"gone at frame {i}");
            Color tint = r.sharedMaterial!.GetColor("_TintColor");
            // The case with all times at zero is why finiteness is checked: dividing zero by zero
            // would give NaN.
            Assert.True(float.IsFinite(tint.a) && tint.a >= 0f && tint.a <= 1f, $"alpha {tint.a}");
            Assert.Equal((0.5f, 0.4f, 0.3f), (tint.r, tint.g, tint.b));
            highest = MathF.Max(highest, tint.a);
        }

        // Nine tenths of the material's own alpha of 0.5, since a frame need not land exactly on
        // the peak.
        Assert.True(highest >= 0.45f, $"brightest {highest}");
        host.RunFrames(2);
        Assert.True(r.sceneObject.isDestroyed);
    }

    [Fact]
    public void A_scrolling_texture_moves_at_its_speed_and_starts_again_from_its_own_offset_when_enabled()
    {
        HeadlessHost host = EffectRig.Host();
        MeshRenderer r = Quad(host.world, "Band");
        r.sharedMaterial!.mainTextureOffset = new Vector2(0.1f, 0.2f);
        var shifter = r.sceneObject.AddComponent<UVShifter>();
        (shifter.uSpeed, shifter.vSpeed) = (0.5f, -1f);
        // Fifty frames of 0.02 make one second, so each offset changes by exactly its speed; one
        // frame too many or too few would move V by 0.02 and fail.
        host.RunFrames(50);
        Vector2 moved = r.sharedMaterial!.mainTextureOffset;
        Assert.Equal(0.1f + 0.5f, moved.X, 2);
        Assert.Equal(0.2f - 1f, moved.Y, 2);
        r.sceneObject.SetActive(false);
        // No step follows, so the offset has to be restored by the enabling itself and not by a
        // later update.
        r.sceneObject.SetActive(true);
        Assert.Equal(new Vector2(0.1f, 0.2f), r.sharedMaterial!.mainTextureOffset);
    }

    [Fact]
    public void A_four_by_four_flip_book_at_20_fps_shows_its_16_frames_in_under_a_second_and_starts_again()
    {
        // At 20 fps a picture lasts 0.05 s, two of these steps, so no picture can be skipped; the
        // 16 together take 16 / 20 = 0.8 s.
        HeadlessHost host = new(frameDeltaTime: 0.025f);
        MeshRenderer r = Quad(host.world, "Twinkle");
        var book = r.sceneObject.AddComponent<UVTextureAnimator>();
        (book.tilesX, book.tilesY, book.fps) = (4, 4, 20);
        host.Step();
        Assert.Equal(0.8f, book.animationTime, 5);
        var frames = new List<int> { book.frame };
        // Stops once the timer reaches 0.76, inside the last picture, which begins at 15 * 0.05 =
        // 0.75, and before the book starts over.
        while (book.timer + EffectRig.Dt < 0.8f - 0.02f)
        {
            host.Step();
            frames.Add(book.frame);
        }

        Assert.Equal(Enumerable.Range(0, 16), frames.Distinct());
        // Distinct would hide a jump back to an earlier picture, so neighbouring frames are also
        // compared.
        Assert.True(frames.Zip(frames.Skip(1)).All(p => p.Second >= p.First));
        host.RunFrames(3);
        Assert.InRange(book.frame, 0, 1);
        Assert.InRange(book.timer, 0f, 0.8f);
    }

    [Theory]
    [InlineData(0, 4, 4, 0f, 0.75f)]
    [InlineData(5, 4, 4, 0.25f, 0.5f)]
    [InlineData(15, 4, 4, 0.75f, 0f)]
    [InlineData(5, 4, 2, 0.25f, 0f)]
    [InlineData(3, 4, 2, 0.75f, 0.5f)]
    [InlineData(2, 2, 4, 0f, 0.5f)]
    public void Flip_book_frames_run_along_each_row_from_the_top_left(int frame, int tilesX, int tilesY, float u, float v)
    {
        // V counts from the bottom, so the first row has the highest offset. Frame 5 of a 4 by 4
        // sheet is column 1, row 1: U is 1/4 and V is 1 - 2/4 = 0.5. With only two rows the same
        // frame gets V = 1 - 2/2 = 0.
        Vector2 o = UVTextureAnimator.FrameOffset(frame, tilesX, tilesY);
        Assert.Equal(u, o.X, 5);
        Assert.Equal(v, o.Y, 5);
    }

    private static (HeadlessHost Host, SM_instanceGenerator Generator, SceneObject Template) Generator(int times, float over, bool detach = true)
    {
        HeadlessHost host = EffectRig.Host();
        SceneObject template = SceneObject.CreateTemplate("Puff");
        // Carries the component by which Puffs recognises the copies.
        template.AddComponent<SM_effectCaster>();
        var o = new SceneObject("Spawner", host.world);
        o.transform.position = new Vector3(1, 2, 3);
        var g = o.AddComponent<SM_instanceGenerator>();
        (g.createThis, g.thisManyTimes, g.overThisTime, g.detachToWorld) = ([template], times, over, detach);
        (g.xWidth, g.yWidth, g.zWidth) = (2f, 0f, 1f);
        return (host, g, template);
    }

    /// <summary>
    /// The exact counts in the tests rely on this search finding the copies in the world and not
    /// the template they are made from.
    /// </summary>
    private static SceneObject[] Puffs(World w) => [.. w.FindObjectsOfType<SM_effectCaster>().Select(c => c.sceneObject)];

    [Theory]
    [InlineData(3, 4)]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    public void A_generator_makes_one_more_than_it_is_told_and_then_stops(int times, int made)
    {
        (HeadlessHost host, SM_instanceGenerator g, _) = Generator(times, 1f);
        host.RunSeconds(0.5f);
        // Half-way through the one second set for spawning, some copies must still be missing; the
        // long run afterwards shows that the number stays bounded. Zero gives two copies, the same
        // as one.
        Assert.True(Puffs(host.world).Length < made);
        host.RunSeconds(5f);
        SceneObject[] puffs = Puffs(host.world);
        Assert.Equal(made, puffs.Length);
        Assert.All(puffs, p =>
        {
            // The widths are centred on the spawner at (1, 2, 3): a width of 2 gives X from 0 to
            // 2, 0 keeps Y at 2, and 1 gives Z from 2.5 to 3.5.
            Assert.InRange(p.transform.position.X, 0f, 2f);
            Assert.Equal(2f, p.transform.position.Y, 4);
            Assert.InRange(p.transform.position.Z, 2.5f, 3.5f);
            Assert.Null(p.transform.parent);
        });
        Assert.Equal(made, g.effectCounter);
    }

    [Fact]
    public void A_generator_with_no_time_is_still_bounded_and_can_keep_its_copies_as_children()
    {
        (HeadlessHost host, SM_instanceGenerator g, _) = Generator(5, 0f, detach: false);
        host.RunFrames(100);
        SceneObject[] puffs = Puffs(host.world);
        Assert.Equal(6, puffs.Length);
        Assert.All(puffs, p => Assert.Same(g.transform, p.transform.parent));
    }

    [Fact]
    public void Timed_removal_removes_its_object_after_its_time()
    {
        HeadlessHost host = EffectRig.Host();
        var o = new SceneObject("Spark", host.world);
        EffectRig.Child(o, "Glint");
        o.AddComponent<SM_destroyThisTimed>().destroyTIme = 1f;
        host.RunSeconds(0.9f);
        Assert.False(o.isDestroyed);
        host.RunSeconds(0.2f);
        Assert.True(o.isDestroyed);
        // The child has to go with its object, not stay behind in the world.
        Assert.Null(host.world.Find("Glint"));
    }

    [Fact]
    public void Random_scale_speed_and_trail_width_stay_within_their_ranges()
    {
        HeadlessHost host = EffectRig.Host();
        var items = new List<(SM_randomScale Scale, TrailRenderer Trail)>();
        for (int i = 0; i < 20; i++)
        {
            var o = new SceneObject("Bit" + i, host.world);
            var s = o.AddComponent<SM_randomScale>();
            (s.minScale, s.maxScale) = (0.5f, 0.8f);
            var t = o.AddComponent<TrailRenderer>();
            // Set before the randomizer is added, as this is the width its random range is
            // measured from.
            t.startWidth = 0.3f;
            o.AddComponent<TrailRandomizer>();
            items.Add((s, t));
        }

        host.Step();
        Assert.All(items, it =>
        {
            Vector3 sc = it.Scale.transform.localScale;
            Assert.InRange(sc.X, 0.5f, 0.8f);
            Assert.Equal(sc.X, sc.Y);
            Assert.Equal(sc.X, sc.Z);
            // The start width is 1.1 times a random width and the end width 0.9 times the same
            // one. Dividing by 1.1 recovers it, and it must lie between about 0.1 and 0.4 for a
            // trail of 0.3.
            float w = it.Trail.startWidth / 1.1f;
            Assert.InRange(w, 0.333f * 0.3f - 1e-4f, 1.333f * 0.3f + 1e-4f);
            Assert.Equal(0.9f * w, it.Trail.endWidth, 4);
        });
        // Shows that the objects draw their own values instead of sharing one.
        Assert.True(items.Select(it => it.Scale.transform.localScale.X).Distinct().Count() > 10);
    }

    [Fact]
    public void Rotate_this_spins_about_its_own_axes()
    {
        HeadlessHost host = EffectRig.Host();
        var o = new SceneObject("Spinner", host.world);
        o.transform.rotation = EulerMath.FromEuler(0, 0, 90);
        var spin = o.AddComponent<SM_rotateThis>();
        (spin.rotationSpeedX, spin.rotationSpeedY) = (0f, 45f);
        host.RunSeconds(1f);
        // Concatenate applies its first rotation first: the spin about the object's Y, then the
        // starting tilt, which is what turning about its own axis means. The 90 degree tilt makes
        // a spin about the world's Y come out differently. One frame is 0.9 degrees, within the
        // 1.5 allowed.
        Quaternion expected = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * Mathf.Deg2Rad), EulerMath.FromEuler(0, 0, 90));
        Assert.True(EulerMath.Angle(expected, o.transform.rotation) < 1.5f, $"{o.transform.eulerAngles}");
    }

    [Theory]
    [InlineData(0.1f, 1f, 0.7f)]
    [InlineData(0f, 0.2f, 0.3f)]
    public void A_trail_fades_in_holds_and_fades_out_to_nothing(float fadeIn, float stay, float fadeOut)
    {
        HeadlessHost host = EffectRig.Host();
        var o = new SceneObject("Ribbon", host.world);
        var trail = o.AddComponent<TrailRenderer>();
        var fade = o.AddComponent<SM_trailFade>();
        (fade.fadeInTime, fade.stayTime, fade.fadeOutTime) = (fadeIn, stay, fadeOut);
        fade.thisTrail = trail;
        float inT = MathF.Max(fadeIn, 0.01f);
        var alphas = new List<(float T, float A)>();
        // Runs 0.3 s past the end of the fade, so that the last sample shows the trail fully gone.
        for (float t = 0; t < inT + stay + fadeOut + 0.3f; t += EffectRig.Dt)
        {
            host.Step();
            Color tint = trail.sharedMaterial!.GetColor("_TintColor");
            Assert.Equal((0.5f, 0.5f, 0.5f), (tint.r, tint.g, tint.b));
            Assert.True(float.IsFinite(tint.a));
            alphas.Add((fade.timeElapsed, tint.a));
        }

        // Samples are placed by the script's own clock, not by the loop's, and those within a
        // millisecond of a change of phase are left out. With 0.1 in and a stay of 1, alpha must
        // be 1 between 0.1 and 1.1.
        Assert.All(alphas.Where(x => x.T > inT + 0.001f && x.T < inT + stay - 0.001f), x => Assert.Equal(1f, x.A));
        float[] outs = [.. alphas.Where(x => x.T >= inT + stay).Select(x => x.A)];
        Assert.True(outs.Zip(outs.Skip(1)).All(p => p.Second <= p.First), "fading out never brightens");
        Assert.Equal(0f, alphas[^1].A);
        // The fade must tint a material of its own, since changing the default one would fade
        // other trails that use it.
        Assert.NotSame(TrailRenderer.defaultMaterial, trail.sharedMaterial);
    }
}

/*
 * Tests dragging at two levels: bodies pulled by pooled springs, and a zipper tab moved along its
 * track. The constructor sets up camera, surface, wall and spring pool, and the helpers add a
 * letter and turn world points into screen points. The tests call StartDragging, DragObject and
 * StopDragging directly, in that order, with a host step after a move wherever physics or
 * animation has to catch up. After that they read the body, the pool or the sound channel.
 */
using System.Numerics;
using Pelu.Letters;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

/// <summary>
/// Drags under the real physics: a camera 10 units in front of the origin looking along +z, a "ZPos" surface
/// (a trigger) through z = 0, a "MoveLimits" wall whose face is at x = 3, and the pool of drag springs.
/// Frames are one physics step long.
/// </summary>
public sealed class DragTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly LetterFixture _f = new(Dt, "Zipper");
    private readonly Camera _cam;
    private readonly DragSpringProvider _springs;

    public DragTests()
    {
        var camObject = new SceneObject("Camera", _f.world) { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0, 0, -10);
        _cam = camObject.AddComponent<Camera>();
        _cam.fieldOfView = 60;
        Static("Surface", DragRigidBody.DragSurfaceLayer, new Vector3(0, 0, 0), new Vector3(100, 100, 0.01f), trigger: true);
        // The box is 1 wide around x = 3.5, which puts its left face at 3. Unlike the surface it
        // is solid.
        Static("Wall", DragRigidBody.MoveLimitsLayer, new Vector3(3.5f, 0, 0), new Vector3(1, 20, 20), trigger: false);
        _springs = new SceneObject("DragSprings", _f.world).AddComponent<DragSpringProvider>();
        _f.host.Step();
    }

    public void Dispose() => _f.Dispose();

    private SceneObject Static(string name, string layer, Vector3 at, Vector3 size, bool trigger)
    {
        var o = new SceneObject(name, _f.world) { layer = Layers.Define(layer) };
        o.transform.position = at;
        BoxCollider box = o.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return o;
    }

    /// <summary>
    /// Gives y as the camera counts it, without a flip, because the points go straight to the drag
    /// methods and not through the host's pointer.
    /// </summary>
    private Vector2 Screen(Vector3 world)
    {
        Vector3 s = _cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>
    /// Gravity is switched on explicitly, so that a test can see the drag take it away and give it
    /// back.
    /// </summary>
    private (SceneObject Letter, DragRigidBody Drag, Rigidbody Body) Draggable(Vector3 at, bool kinematic = false)
    {
        SceneObject letter = _f.Letter<ObjectActionPlayer>("Balloon", ["idle:1", "action:1"], tag: "DraggableObject", position: at, build: root =>
        {
            Rigidbody rb = root.AddComponent<Rigidbody>();
            rb.useGravity = true;
            rb.isKinematic = kinematic;
            root.AddComponent<DragRigidBody>();
        });
        return (letter, letter.GetComponent<DragRigidBody>()!, letter.GetComponent<Rigidbody>()!);
    }

    /// <summary>Presses at <paramref name="grab"/> and moves the finger evenly to <paramref name="to"/>, one move a frame.</summary>
    private List<Vector3> Drag(DragRigidBody d, Vector3 grab, Vector3 to, float seconds, float hold)
    {
        var path = new List<Vector3>();
        d.StartDragging(grab, Screen(grab));
        // With frames of 0.02 s, 0.5 s make 25 moves, and a hold of 2 s adds 100 frames.
        int moves = (int)(seconds / Dt);
        for (int i = 1; i <= moves + (int)(hold / Dt); i++)
        {
            // The fraction is capped at 1, so during the hold the finger still reports each frame
            // but stays at the target. If the time is shorter than a frame, moves is 0, the
            // quotient is infinite and the finger jumps there at once.
            d.DragObject(Screen(Vector3.Lerp(grab, to, MathF.Min(1f, i / (float)moves))));
            _f.host.Step();
            path.Add(d.transform.position);
        }

        return path;
    }

    [Fact]
    public void A_dragged_body_follows_the_finger_without_gravity_and_gets_gravity_back_on_release()
    {
        (SceneObject letter, DragRigidBody d, Rigidbody body) = Draggable(new Vector3(0, 0, 0));
        _f.host.Step();
        List<Vector3> path = Drag(d, Vector3.Zero, new Vector3(2, 1, 0), 0.5f, 2f);
        Assert.True(d.isBeingDragged);
        Assert.False(body.useGravity);
        Assert.True(Vector3.Distance(path[^1], new Vector3(2, 1, 0)) < 0.1f, $"ended at {path[^1]}");
        // In this eleventh frame the finger is at x = 0.88. The body may lag behind it but must
        // already be on its way.
        Assert.True(path[10].X > 0.2f, "it followed while the finger moved");
        Assert.True(_springs.dragSprings.Single().taken);

        d.StopDragging();
        Assert.False(d.isBeingDragged);
        Assert.True(body.useGravity);
        // The spring stays in the pool after the release and is only marked as free.
        Assert.False(_springs.dragSprings.Single().taken);
        float y = letter.transform.position.Y;
        _f.host.RunSeconds(0.5f);
        Assert.True(letter.transform.position.Y < y - 0.5f, "it falls again");
    }

    [Fact]
    public void Releasing_while_moving_throws_the_body_with_the_proxys_velocity()
    {
        (_, DragRigidBody d, Rigidbody body) = Draggable(new Vector3(-2, 0, 0));
        _f.host.Step();
        // No hold, so the release comes while the finger is still moving at about 12 units a
        // second.
        Drag(d, new Vector3(-2, 0, 0), new Vector3(1, 2, 0), 0.3f, 0f);
        // Read before the release, as this is the velocity the body has to take over.
        Vector3 proxy = d.objectToAttachTo!.sceneObject.GetComponent<Rigidbody>()!.velocity;
        Assert.True(proxy.Length() > 1f, $"the proxy moves at {proxy}");
        d.StopDragging();
        Assert.Equal(proxy, body.velocity);
        Vector3 at = d.transform.position;
        // A single step, so that gravity has no time to bend the flight away from the throw.
        _f.host.Step();
        Assert.True(Vector3.Dot(d.transform.position - at, proxy) > 0, "it flies on the way it was thrown");
    }

    [Theory]
    [InlineData(0f)]
    // Grabbed at its left edge, the object sits half its width ahead of the finger's point.
    [InlineData(-0.45f)]
    public void A_dragged_body_stops_at_a_move_limits_wall(float grabX)
    {
        (_, DragRigidBody d, _) = Draggable(new Vector3(0, 0, 0));
        _f.host.Step();
        List<Vector3> path = Drag(d, new Vector3(grabX, 0, 0), new Vector3(8, 0, 0), 0.4f, 1.5f);
        // The path holds centres, and half the width of 1 leads to the right face.
        float rightmost = path.Max(p => p.X) + 0.5f;
        Assert.True(rightmost <= 3.01f, $"its right face reached {rightmost}");
        // A body that never got near the wall would pass the check above as well.
        Assert.True(path[^1].X + 0.5f > 2.8f, $"it got to the wall, at {path[^1].X + 0.5f}");
        Assert.True(d.newDraggerPosition.X <= 3.001f, $"the drag point went to {d.newDraggerPosition.X}");
    }

    [Fact]
    public void Two_fingers_take_two_springs_and_a_release_frees_only_its_own()
    {
        (_, DragRigidBody a, _) = Draggable(new Vector3(-1, 0, 0));
        (_, DragRigidBody b, _) = Draggable(new Vector3(1, 0, 0));
        _f.host.Step();
        a.StartDragging(new Vector3(-1, 0, 0), Screen(new Vector3(-1, 0, 0)));
        b.StartDragging(new Vector3(1, 0, 0), Screen(new Vector3(1, 0, 0)));
        Assert.NotSame(a.springCenter, b.springCenter);
        Assert.NotSame(a.objectToAttachTo, b.objectToAttachTo);
        Transform bSpring = b.springCenter!;

        b.StopDragging();
        // The springs stand in the order they were handed out, so the first is a's and still
        // taken, the second b's and free.
        Assert.Equal([true, false], _springs.dragSprings.Select(s => s.taken));
        Assert.Same(bSpring, _springs.dragSprings[1].dragSpring);

        // Releasing an anchor the pool does not know changes nothing; the free spring is handed out again.
        _springs.ReleaseDragSpring(new SceneObject("stranger", _f.world).transform);
        b.StartDragging(new Vector3(1, 0, 0), Screen(new Vector3(1, 0, 0)));
        Assert.Same(bSpring, b.springCenter);
        // Taking the freed spring again must not make the pool grow.
        Assert.Equal(2, _springs.dragSprings.Count);
    }

    [Fact]
    public void A_body_removed_while_dragged_returns_its_spring()
    {
        (SceneObject letter, DragRigidBody d, _) = Draggable(new Vector3(0, 0, 0));
        _f.host.Step();
        Drag(d, Vector3.Zero, new Vector3(1, 0, 0), 0.2f, 0f);
        // StopDragging is not called, so the spring has to come back through the removal itself,
        // which the next step carries out.
        SceneObject.Destroy(letter);
        _f.host.Step();
        Assert.False(_springs.dragSprings.Single().taken);
    }

    [Fact]
    public void A_kinematic_body_is_not_dragged()
    {
        (SceneObject letter, DragRigidBody d, _) = Draggable(new Vector3(0, 0, 0), kinematic: true);
        _f.host.Step();
        Drag(d, Vector3.Zero, new Vector3(2, 0, 0), 0.2f, 0.2f);
        Assert.False(d.isBeingDragged);
        // Empty and not merely free: springs are made on demand, and a refused drag must not ask
        // for one.
        Assert.Empty(_springs.dragSprings);
        Assert.Equal(0f, letter.transform.position.X, 4);
    }

    // ---- The zipper: a track scaled so its 40 units are 2 world units, the tab on it, the base behind it. ----

    private (SceneObject Zipper, DragZipper Drag, Transform Tab, ClipAnimator Opening) Zipper(float tabX = DragZipper.ClosedX)
    {
        SceneObject zipper = _f.Letter<ZipperSimpleActionPlayer>("Zipper", [], tag: "DraggableObject", position: new Vector3(0, 0, -1), build: root =>
        {
            SceneObject track = LetterFixture.Child(root, "Track", null);
            track.transform.localPosition = new Vector3(0.9f, 0, 0);
            track.transform.localScale = new Vector3(0.05f, 0.05f, 0.05f);
            SceneObject tab = LetterFixture.Child(track, "Tab", null);
            tab.layer = Layers.Define(DragZipper.TabLayer);
            tab.transform.localPosition = new Vector3(tabX, 0, 0);
            BoxCollider tabBox = tab.AddComponent<BoxCollider>();
            tabBox.size = new Vector3(4, 4, 1);
            tabBox.isTrigger = true;
            SceneObject plate = LetterFixture.Child(root, "Base", null);
            plate.layer = Layers.Define(DragZipper.BaseLayer);
            // The camera looks along +z, so the base lies just behind the tab and a ray through
            // both meets the tab first.
            plate.transform.localPosition = new Vector3(0, 0, 0.01f);
            BoxCollider plateBox = plate.AddComponent<BoxCollider>();
            // Three times as wide as the track, so a finger beyond either end is still over the
            // base. The outermost test points, -60 and 30, lie at -2.1 and 2.4.
            plateBox.size = new Vector3(6, 2, 0.01f);
            plateBox.isTrigger = true;
            SceneObject opening = LetterFixture.Child(root, "Opening", ["idle:1", "action:1"]);
            DragZipper z = root.AddComponent<DragZipper>();
            z.zipperDragCollider = tab;
            z.zipperAnimated = opening;
        });
        _f.host.Step();
        return (zipper, zipper.GetComponent<DragZipper>()!, zipper.transform.Find("Track/Tab")!, LetterFixture.AnimatorOf(zipper, "Opening"));
    }

    /// <summary>
    /// Goes through the track's transform, so callers can speak in track units: -18 lands on the
    /// middle of the zipper.
    /// </summary>
    private Vector2 OnTrack(Transform tab, float localX) => Screen(tab.parent!.TransformPoint(new Vector3(localX, 0, 0)));

    [Theory]
    [InlineData(-60f, -38f, 0f)]
    [InlineData(-38f, -38f, 0f)]
    [InlineData(-18f, -18f, 0.5f)]
    [InlineData(2f, 2f, 1f)]
    [InlineData(30f, 2f, 1f)]
    public void The_tab_stays_on_its_track_and_scrubs_the_opening(float fingerX, float tabX, float opened)
    {
        (_, DragZipper z, Transform tab, ClipAnimator opening) = Zipper();
        Vector2 grab = OnTrack(tab, DragZipper.ClosedX);
        z.StartDragging(Vector3.Zero, grab);
        Assert.True(z.isDragging);
        // The 25 pixels take the finger off the line of the track. The tab may follow only along
        // x, so its y and z have to stay 0.
        z.DragObject(OnTrack(tab, fingerX) + new Vector2(0, 25));
        _f.host.Step();
        Assert.Equal(tabX, tab.localPosition.X, 1);
        Assert.Equal(Vector2.Zero, new Vector2(tab.localPosition.Y, tab.localPosition.Z));
        AnimationState action = opening["action"]!;
        Assert.True(opening.IsPlaying("action"));
        // The opening is the share of the 40 units covered: at -18 it is (-18 + 38) / 40 = 0.5.
        // Fingers beyond the ends give 0 or 1.
        Assert.Equal(opened, action.normalizedTime, 2);
        Assert.Equal(0f, action.speed);
        _f.host.RunSeconds(0.5f);
        // The speed is 0, so the pose must not run on while the finger rests.
        Assert.Equal(opened, action.normalizedTime, 2);
    }

    [Fact]
    public void A_touch_off_the_tab_starts_no_zipper_drag_but_shows_the_tab_s_place()
    {
        (_, DragZipper z, Transform tab, ClipAnimator opening) = Zipper(tabX: -8f);
        // The finger is 22 units from the tab, whose collider is only 4 wide.
        z.StartDragging(Vector3.Zero, OnTrack(tab, -30f));
        Assert.False(z.isDragging);
        Assert.False(_f.player.sfxPlayer!.isPlaying);
        // The tab at -8 has covered 30 of its 40 units, and the touch shows that pose although no
        // drag begins.
        Assert.Equal(0.75f, opening["action"]!.normalizedTime, 3);
        z.DragObject(OnTrack(tab, 0));
        Assert.Equal(-8f, tab.localPosition.X, 3);

        // Its release leaves the other sounds of the channel alone.
        _f.player.PlayOneShot(_f.letterSfx);
        z.StopDragging();
        Assert.Equal(["letter_sfx"], _f.OneShots());
    }

    /// <summary>
    /// The rows fit a tenth of the average's square root, held between 0.75 and 2: 225 gives 15 /
    /// 10 = 1.5, while 25 would give 0.5 and is raised to 0.75.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.75f)]
    [InlineData(25f, 0.75f)]
    [InlineData(100f, 1f)]
    [InlineData(225f, 1.5f)]
    [InlineData(400f, 2f)]
    [InlineData(10000f, 2f)]
    public void The_zipper_sound_s_pitch_follows_the_speed_within_its_bounds(float average, float pitch) =>
        Assert.Equal(pitch, DragZipper.PitchFor(average), 4);

    [Fact]
    public void The_zipper_sound_loops_while_the_tab_moves_stops_after_a_tenth_of_a_second_still_and_restarts()
    {
        (_, DragZipper z, Transform tab, _) = Zipper();
        var sfx = _f.player.sfxPlayer!;
        z.StartDragging(Vector3.Zero, OnTrack(tab, DragZipper.ClosedX));
        Assert.True(sfx.isPlaying && sfx.loop);
        Assert.Equal("Zipper", sfx.clip!.name);

        // 1 unit a frame is 50 units a second: fast enough.
        float x = DragZipper.ClosedX;
        var pitches = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            x += 1f;
            z.DragObject(OnTrack(tab, x));
            _f.host.Step();
            pitches.Add(sfx.pitch);
        }

        Assert.True(sfx.isPlaying);
        Assert.All(pitches, p => Assert.InRange(p, 0.75f, 2f));

        // Still, or creeping at 5 units a second: the sound stops once 0.1 s has gone by.
        int frames = 0;
        // The limit of 20 frames ends the loop if the sound never stops, and the range check below
        // then fails.
        while (sfx.isPlaying && frames < 20)
        {
            x += 0.1f;
            z.DragObject(OnTrack(tab, x));
            _f.host.Step();
            frames++;
        }

        Assert.InRange(frames * Dt, 0.1f - 0.001f, 0.1f + Dt + 0.001f);
        Assert.False(z.isPlayingAudio);
        // Stopping puts the average back to 100, which stands for a pitch of 1.
        Assert.Equal(100f, z.movementAverage);

        // The next fast move starts it again, the average going on from 100.
        x += 2f;
        z.DragObject(OnTrack(tab, x));
        // Checked without a step in between, so the move itself has to restart the sound.
        Assert.True(sfx.isPlaying);
        float moved = 2f;
        // The new speed has a weight of 5 * 0.02 = 0.1. Two units in a frame are 100 a second, so
        // 90 from the old average and 10 from the move give 100 again.
        float expected = (100f * (1f - (5f * Dt))) + (moved * 5f * Dt / Dt);
        Assert.InRange(z.movementAverage, expected - 1f, expected + 1f);
        Assert.Equal(DragZipper.PitchFor(z.movementAverage), sfx.pitch, 4);

        z.StopDragging();
        // The pitch is back at once, although the sound itself is still fading.
        Assert.Equal(1f, sfx.pitch);
        // Released, the rasp falls silent over its short fade rather than being cut mid-wave.
        Assert.True(sfx.isPlaying);
        _f.host.RunSeconds(DragZipper.SoundFadeSeconds + Dt);
        Assert.False(sfx.isPlaying);
    }

    [Fact]
    public void A_zipper_removed_mid_drag_stops_its_looping_sound()
    {
        (SceneObject zipper, DragZipper z, Transform tab, _) = Zipper();
        z.StartDragging(Vector3.Zero, OnTrack(tab, DragZipper.ClosedX));
        z.DragObject(OnTrack(tab, -30f));
        Assert.True(_f.player.sfxPlayer!.isPlaying);
        // No StopDragging comes first, so the removal has to silence the loop and give the shared
        // channel its normal pitch back.
        SceneObject.Destroy(zipper);
        _f.host.Step();
        Assert.False(_f.player.sfxPlayer.isPlaying);
        Assert.Equal(1f, _f.player.sfxPlayer.pitch);
    }
}

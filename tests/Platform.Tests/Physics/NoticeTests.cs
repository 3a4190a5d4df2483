/*
 * Checks which collision, trigger and pointer notices scripts hear, and how often. Each test
 * builds a scene with PhysicsFixture, attaches a NoticeLog to the objects of interest, runs the
 * host and compares the logged text exactly, so a missing, repeated or misordered notice fails.
 * Logs have to be attached before the frames that matter, since they hold only what was heard
 * while attached. The pointer tests start from PointerScene, which can leave out the camera.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Xunit;
using static Platform.Tests.Physics.PhysicsFixture;

namespace Platform.Tests.Physics;

public sealed class NoticeTests
{
    /// <summary>
    /// Runs with both creation orders, because the notices, normals and velocities must not depend
    /// on which collider of the pair was made first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_landing_begins_one_collision_and_lifting_off_ends_it(bool ballMadeFirst)
    {
        var host = Host();
        World w = host.world;
        Rigidbody ball = null!;
        if (ballMadeFirst)
        {
            ball = Ball(w, "Ball", new Vector3(0f, 2f, 0f));
        }

        BoxCollider ground = Ground(w);
        if (!ballMadeFirst)
        {
            ball = Ball(w, "Ball", new Vector3(0f, 2f, 0f));
        }

        NoticeLog ballLog = ball.sceneObject.AddComponent<NoticeLog>();
        NoticeLog groundLog = ground.sceneObject.AddComponent<NoticeLog>();

        // The fall of 1.5 m takes about √(2 · 1.5 / g) ≈ 0.55 s. The 3 s after the first notice
        // let the ball settle and sleep, and would bring out a repeated enter.
        host.RunUntil(() => ballLog.events.Count > 0, 200);
        host.RunSeconds(3f);

        Assert.Equal(["enter Ground"], ballLog.events);
        Assert.Equal(["enter Ball"], groundLog.events);
        Assert.True(ball.IsSleeping(), "the ball should have come to rest");
        (Vector3 normal, Vector3 relative, Vector3 point, Rigidbody? other) = ballLog.contacts[0];
        // Each side gets the normal that points towards itself: up for the ball, down for the
        // ground.
        Assert.True(Vector3.Distance(normal, Vector3.UnitY) < 1e-3f, $"ball's normal {normal}");
        Assert.True(Vector3.Distance(groundLog.contacts[0].Normal, -Vector3.UnitY) < 1e-3f, $"ground's normal {groundLog.contacts[0].Normal}");
        // The ground has no Rigidbody, so the ball is told of no other body, while the ground is
        // told of the ball.
        Assert.Null(other);
        Assert.Same(ball, groundLog.contacts[0].Body);
        // Dropped 1.5 m: it meets the ground at √(2·g·1.5) ≈ 5.4 m/s; the ground rises towards it.
        Assert.InRange(relative.Y, 5.1f, 5.7f);
        // The ground's top is at y = 0; the range leaves room for a slight overlap at the moment
        // of contact.
        Assert.InRange(point.Y, -0.02f, 0.01f);

        // Moves the sleeping ball from rest at about y = 0.5 straight to y = 5, so the exit has to
        // come from a changed position, not from a bounce or a push.
        ball.position = new Vector3(0f, 5f, 0f);
        host.RunFrames(2);

        Assert.Equal(["enter Ground", "exit Ground"], ballLog.events);
        Assert.Equal(["enter Ball", "exit Ball"], groundLog.events);
    }

    [Fact]
    public void Scripts_on_a_body_hear_its_child_colliders_and_the_child_hears_them_too()
    {
        var host = Host();
        World w = host.world;
        Ground(w);
        var body = new SceneObject("body", w);
        body.transform.position = new Vector3(0f, 1f, 0f);
        var foot = new SceneObject("foot", w);
        foot.transform.SetParent(body.transform, false);
        foot.transform.localPosition = new Vector3(0f, -0.5f, 0f);
        // This sphere is the only collider of the pair; the parent has just the Rigidbody. Its
        // lowest point starts at 1 − 0.5 − 0.25 = 0.25 above the ground.
        foot.AddComponent<SphereCollider>().radius = 0.25f;
        body.AddComponent<Rigidbody>();
        NoticeLog bodyLog = body.AddComponent<NoticeLog>();
        NoticeLog footLog = foot.AddComponent<NoticeLog>();

        host.RunSeconds(2f);

        Assert.Equal(["enter Ground"], bodyLog.events);
        Assert.Equal(["enter Ground"], footLog.events);
    }

    [Theory]
    [InlineData("disable the collider")]
    [InlineData("deactivate the object")]
    [InlineData("destroy the object")]
    public void A_collider_leaving_while_touching_ends_the_collision_once(string how)
    {
        var host = Host();
        World w = host.world;
        BoxCollider ground = Ground(w);
        NoticeLog groundLog = ground.sceneObject.AddComponent<NoticeLog>();
        // The unit crate starts with its underside 0.1 above the ground, so one second is ample
        // for it to land.
        Rigidbody crate = Crate(w, "Crate", new Vector3(0f, 0.6f, 0f), Vector3.One);
        host.RunSeconds(1f);
        Assert.Equal(["enter Crate"], groundLog.events);

        switch (how)
        {
            case "disable the collider":
                crate.GetComponent<BoxCollider>()!.enabled = false;
                break;
            case "deactivate the object":
                crate.sceneObject.SetActive(false);
                break;
            default:
                // The expected text is the same as in the other cases, so the exit notice must
                // still name the collider of a destroyed object.
                SceneObject.Destroy(crate.sceneObject);
                break;
        }

        // Runs well past the moment of leaving, so a second exit would be caught too.
        host.RunSeconds(1f);

        Assert.Equal(["enter Crate", "exit Crate"], groundLog.events);
    }

    [Fact]
    public void A_body_falling_through_a_trigger_is_not_stopped_and_both_hear_enter_and_exit_once()
    {
        var host = Host();
        World w = host.world;
        // The zone spans y from −0.5 to 0.5 and there is no ground below it. In 1.5 s a free fall
        // covers about 11 m, which takes the ball from y = 3 far below the −2 checked later.
        BoxCollider zone = StaticBox(w, "Zone", Vector3.Zero, new Vector3(2f, 1f, 2f));
        zone.isTrigger = true;
        NoticeLog zoneLog = zone.sceneObject.AddComponent<NoticeLog>();
        Rigidbody ball = Ball(w, "Ball", new Vector3(0f, 3f, 0f), 0.25f);
        NoticeLog ballLog = ball.sceneObject.AddComponent<NoticeLog>();

        host.RunSeconds(1.5f);

        Assert.True(ball.transform.position.Y < -2f, $"ball stopped at {ball.transform.position}");
        Assert.Equal(["trigger enter Ball", "trigger exit Ball"], zoneLog.events);
        Assert.Equal(["trigger enter Zone", "trigger exit Zone"], ballLog.events);
    }

    /// <summary>
    /// Pushes its kinematic body by a fixed step in each FixedUpdate until the moves run out.
    /// </summary>
    private sealed class Slider : SceneScript
    {
        public Vector3 step;
        public int moves;

        protected internal override void FixedUpdate()
        {
            // The count is tested before it is lowered, so 60 gives exactly 60 moves; after that
            // it goes below zero and the body stays put.
            if (moves-- > 0)
            {
                Rigidbody rb = GetComponent<Rigidbody>()!;
                rb.MovePosition(rb.position + step);
            }
        }
    }

    /// <summary>
    /// One trigger in the pair is enough for an overlap, whether it is the mover, the zone or both.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_kinematic_body_moved_through_a_trigger_starts_and_ends_one_overlap(bool moverIsTrigger, bool zoneIsTrigger)
    {
        var host = Host();
        World w = host.world;
        BoxCollider zone = StaticBox(w, "Zone", Vector3.Zero, Vector3.One);
        zone.isTrigger = zoneIsTrigger;
        NoticeLog zoneLog = zone.sceneObject.AddComponent<NoticeLog>();
        Rigidbody mover = Crate(w, "Mover", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        mover.isKinematic = true;
        mover.GetComponent<BoxCollider>()!.isTrigger = moverIsTrigger;
        Slider slider = mover.sceneObject.AddComponent<Slider>();
        slider.step = new Vector3(0.1f, 0f, 0f);
        // 60 moves of 0.1 carry the mover from x = −3 to x = 3. The half sizes 0.25 and 0.5 add up
        // to 0.75, so the two overlap roughly while x is between −0.75 and 0.75.
        slider.moves = 60;

        // After 30 moves the mover is near x = 0, in the middle of the zone: the enter is due and
        // the exit is not.
        host.RunFrames(30);
        Assert.Equal(["trigger enter Mover"], zoneLog.events);
        // Covers the 30 moves left and 20 idle frames, in which nothing more may be heard.
        host.RunFrames(50);

        Assert.Equal(["trigger enter Mover", "trigger exit Mover"], zoneLog.events);
        Assert.Equal(3f, mover.transform.position.X, 3);
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_stays_inside_it()
    {
        var host = Host();
        World w = host.world;
        Ground(w);
        // The zone spans y from 0 to 2, and the crate sinks from y = 1 to rest at about 0.5, so it
        // is inside from start to end.
        BoxCollider zone = StaticBox(w, "Zone", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f));
        zone.isTrigger = true;
        NoticeLog zoneLog = zone.sceneObject.AddComponent<NoticeLog>();
        Rigidbody crate = Crate(w, "Crate", new Vector3(0f, 1f, 0f), Vector3.One);

        // Long enough for the crate to fall asleep; falling asleep must cause neither an exit nor
        // a second enter.
        host.RunSeconds(5f);

        Assert.True(crate.IsSleeping());
        Assert.Equal(["trigger enter Crate"], zoneLog.events);
    }

    [Fact]
    public void Static_colliders_overlapping_a_static_trigger_say_nothing()
    {
        var host = Host();
        BoxCollider zone = StaticBox(host.world, "Zone", Vector3.Zero, Vector3.One);
        zone.isTrigger = true;
        NoticeLog zoneLog = zone.sceneObject.AddComponent<NoticeLog>();
        // The wall fills the same space as the zone, but neither has a Rigidbody, and such a pair
        // gives no notices.
        NoticeLog wallLog = StaticBox(host.world, "Wall", Vector3.Zero, Vector3.One).sceneObject.AddComponent<NoticeLog>();

        host.RunFrames(10);

        Assert.Empty(zoneLog.events);
        Assert.Empty(wallLog.events);
    }

    // A camera at z = −10 looking along +z over a 1280 × 720 window; the window's centre looks at the origin.
    private static HeadlessHost PointerScene(bool withCamera)
    {
        var host = Host();
        if (withCamera)
        {
            var cam = new SceneObject("Camera", host.world) { tag = "MainCamera" };
            cam.transform.position = new Vector3(0f, 0f, -10f);
            cam.AddComponent<Camera>();
        }

        return host;
    }

    /// <summary>
    /// The last value is null when no front box is made, and an empty string when there is one that
    /// must hear nothing.
    /// </summary>
    [Theory]
    [InlineData("press on the box, release elsewhere", "down up", null)]
    [InlineData("press beside the box", "", null)]
    [InlineData("no main camera", "", null)]
    [InlineData("front box takes the press", "", "down up")]
    [InlineData("front box is on Ignore Raycast", "down up", "")]
    public void Pointer_press_and_release_reach_the_object_under_the_pointer(string scene, string backHears, string? frontHears)
    {
        HeadlessHost host = PointerScene(withCamera: scene != "no main camera");
        World w = host.world;
        NoticeLog backLog = StaticBox(w, "back", Vector3.Zero, Vector3.One).sceneObject.AddComponent<NoticeLog>();
        NoticeLog? frontLog = null;
        if (frontHears is not null)
        {
            // This box spans z from −3.5 to −2.5, between the camera at −10 and the back box, so
            // it covers the back box at the window's centre.
            BoxCollider front = StaticBox(w, "front", new Vector3(0f, 0f, -3f), Vector3.One);
            frontLog = front.sceneObject.AddComponent<NoticeLog>();
            if (scene == "front box is on Ignore Raycast")
            {
                front.sceneObject.layer = Layers.NameToLayer("Ignore Raycast");
            }
        }

        host.RunFrames(1);
        // (640, 360) is the centre of the window and points at the origin; x = 100 is far to the
        // left and misses the boxes.
        host.PointerDown(scene == "press beside the box" ? 100f : 640f, 360f);
        // The breaks put press, move and release into separate frames. The release happens away
        // from the box, yet the object that was pressed must hear it.
        host.EnqueueFrameBreak();
        host.PointerMove(10f, 10f);
        host.EnqueueFrameBreak();
        host.PointerUp(10f, 10f);
        host.RunFrames(4);

        Assert.Equal(backHears, string.Join(' ', backLog.events));
        if (frontLog is not null)
        {
            Assert.Equal(frontHears, string.Join(' ', frontLog.events));
        }
    }

    [Fact]
    public void A_press_on_a_moved_body_goes_to_the_object_of_the_collider_hit()
    {
        HeadlessHost host = PointerScene(withCamera: true);
        World w = host.world;
        Rigidbody body = Ball(w, "body", new Vector3(0f, 0f, 30f));
        body.useGravity = false;
        var part = new SceneObject("part", w);
        part.transform.SetParent(body.transform, false);
        part.AddComponent<BoxCollider>();
        NoticeLog bodyLog = body.sceneObject.AddComponent<NoticeLog>();
        NoticeLog partLog = part.AddComponent<NoticeLog>();
        host.RunFrames(1);
        // The sphere shares its centre with the part's box. With it off, only the box can take the
        // press.
        body.sceneObject.GetComponent<SphereCollider>()!.enabled = false;
        // x and y stay 0, so the box remains on the line seen through the window's centre.
        body.transform.position = new Vector3(0f, 0f, 5f);

        host.Tap(640f, 360f);
        host.RunFrames(2);

        // The box belongs to the body for physics, but the pointer notices go to the object that
        // holds the collider, not to the one with the Rigidbody.
        Assert.Equal(["down", "up"], partLog.events);
        Assert.Empty(bodyLog.events);
    }
}

/*
 * Drives the Dragable script inside a small physics world: each test gets its own fixture, camera
 * and ground from the constructor, and Cube adds a one-unit block to drag. Pixel turns world
 * points into pointer positions, which the host feeds in as presses, moves and releases between
 * steps. One test asks StepFor directly for a single move; the others let the host run and read
 * back the block and its body.
 */
using System.Numerics;
using Pelu.Letters;
using Platform.Physics;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

/// <summary>The self-contained drag, under a camera 10 units above the origin looking straight down.</summary>
public sealed class DragableTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly LetterFixture _f = new(Dt);
    private readonly Camera _cam;

    public DragableTests()
    {
        var camObject = new SceneObject("Camera", _f.world) { tag = "MainCamera" };
        camObject.transform.position = new Vector3(0, 10, 0);
        // The view runs straight along Y, so Y cannot serve as the up direction; Z is given
        // instead and becomes up on the screen.
        camObject.transform.LookAt(Vector3.Zero, Vector3.UnitZ);
        _cam = camObject.AddComponent<Camera>();
        var ground = new SceneObject("Ground", _f.world);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(40, 1, 40);
    }

    public void Dispose() => _f.Dispose();

    private Dragable Cube(Vector3 at, float lift)
    {
        var o = new SceneObject("Block", _f.world);
        o.transform.position = at;
        o.AddComponent<BoxCollider>().size = Vector3.One;
        o.AddComponent<Rigidbody>();
        Dragable d = o.AddComponent<Dragable>();
        d.addHeightWhenClicked = lift;
        return d;
    }

    private (float X, float Y) Pixel(Vector3 p)
    {
        Vector3 s = _cam.WorldToScreenPoint(p);
        // WorldToScreenPoint counts Y from the bottom while the pointer counts from the top, hence
        // the flip, which holds for a screen 720 pixels high.
        return (s.X, 720 - s.Y);
    }

    [Theory]
    [InlineData(1, 3f, 0f, 0.5f, 0f)]
    [InlineData(1, 0.3f, 0.4f, 0.3f, 0.4f)]
    [InlineData(2, 3f, 0f, 0.01f, 0f)]
    [InlineData(2, 0f, 0.000001f, 0f, 0f)]
    [InlineData(1, 0f, 0.000001f, 0f, 0.000001f)]
    public void A_step_is_the_way_to_the_pointer_at_most_the_limit_and_a_crawl_when_pressed(int contacts, float dx, float dz, float sx, float sz)
    {
        Dragable d = Cube(new Vector3(0, 0.5f, 0), 0);
        _f.host.Step();
        // No step runs between this and StepFor, so the count under test is the one used: with 1 a
        // way of 3 is cut to 0.5, with 2 to 0.01.
        d.collisionCount = contacts;
        Vector3 step = d.StepFor(new Vector3(dx, 0, dz));
        Assert.Equal(sx, step.X, 5);
        // Six decimals, because the last two cases differ only by 0.000001 in Z.
        Assert.Equal(sz, step.Z, 6);
    }

    [Fact]
    public void Pressed_it_rises_follows_the_pointer_a_limited_step_at_a_time_and_settles_back_when_released()
    {
        Dragable d = Cube(new Vector3(0, 0.5f, 0), 0.3f);
        _f.host.RunSeconds(0.3f);
        Rigidbody body = d.GetComponent<Rigidbody>()!;
        (float x, float y) = Pixel(new Vector3(0, 0.5f, 0));
        _f.host.PointerDown(x, y);
        _f.host.Step();
        Assert.True(d.canMove);
        Assert.False(body.useGravity);
        // Resting height 0.5 plus the lift of 0.3.
        Assert.Equal(0.8f, d.yPos, 2);

        (float tx, float ty) = Pixel(new Vector3(3, 0.8f, 2));
        _f.host.PointerMove(tx, ty);
        Vector3 last = d.transform.position;
        float biggest = 0;
        // The way to (3, 2) is about 3.6 long, at least 8 steps of 0.5, so 40 steps leave time to
        // arrive.
        for (int i = 0; i < 40; i++)
        {
            _f.host.Step();
            biggest = MathF.Max(biggest, Vector3.Distance(d.transform.position, last));
            last = d.transform.position;
        }

        Assert.Equal(3f, d.transform.position.X, 1);
        Assert.Equal(2f, d.transform.position.Z, 1);
        Assert.Equal(0.8f, d.transform.position.Y, 2);
        Assert.True(biggest <= 0.5f + 0.01f, $"a step of {biggest}");

        _f.host.PointerUp(tx, ty);
        _f.host.Step();
        Assert.False(d.canMove);
        Assert.True(body.useGravity);
        _f.host.RunSeconds(1f);
        Assert.Equal(0.5f, d.transform.position.Y, 1);
    }

    [Fact]
    public void Without_a_camera_it_says_so_and_does_not_move()
    {
        SceneObject.Destroy(_cam.sceneObject);
        _f.host.Step();
        using Platform.LogCapture log = Platform.Log.Capture();
        // Created only after the capture has begun, so that a message logged while the block
        // starts up is caught.
        Dragable d = Cube(new Vector3(0, 0.5f, 0), 0.3f);
        _f.host.Step();
        Assert.Contains(log.Entries, e => e.Message.Contains("Can't find camera tagged MainCamera", StringComparison.Ordinal));
        _f.host.PointerDown(640, 360);
        _f.host.RunFrames(5);
        Assert.False(d.canMove);
    }
}

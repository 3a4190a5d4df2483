/*
 * Drives a ball through the whole chain from pointer to physics: the test only presses, moves and
 * releases the pointer, and the ball has to be picked up, pulled along, held by the walls and
 * dropped. The constructor sets static state (the language, the current world) before it builds
 * the book, and Dispose clears it again after shutting the world down, so the order within both
 * matters. Distances are measured from the flipper's object place, the middle of the page.
 */
using System.Numerics;
using Pelu.Book;
using Pelu.Game;
using Pelu.Letters;
using Pelu.Previews;
using Pelu.Tests.Gui;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Letters;

/// <summary>A ball dragged with the mouse on the book's stage, seen through the book camera of the main scene.</summary>
public sealed class BookStageDragTests : IDisposable
{
    private readonly HeadlessHost _host = new(null, 0.02f, 1280, 720);

    public BookStageDragTests()
    {
        TranslationInfo.ResetForNewRun(TGameLanguage.English);
        World.Current = _host.world;
        _host.world.resources = new ResourceStore(RepoAssets.Assets);
        PageFlipper flipper = BookScene.BuildBook(_host.world);
        // Added by hand here. The test calls no drag method itself, so the pointer has to reach
        // the ball through the scene's own components.
        flipper.sceneObject.AddComponent<ObjectTouches>();
        _host.Step();
    }

    public void Dispose()
    {
        _host.world.Shutdown();
        PageFlipper.instance = null;
        AudioPlayer.instance = null;
        TranslationInfo.ResetForNewRun();
    }

    /// <summary>
    /// Screen points count y upwards and the pointer counts it downwards, so y is flipped with the
    /// 720 pixels of the host's height: 700 becomes 20.
    /// </summary>
    private (float X, float Y) Pixel(Camera cam, Vector3 p)
    {
        Vector3 s = cam.WorldToScreenPoint(p);
        return (s.X, 720 - s.Y);
    }

    [Fact]
    public void A_dragged_ball_follows_the_mouse_over_the_page_stays_inside_its_walls_and_lands_on_it()
    {
        Transform place = PageFlipper.instance!.objectPlace!;
        Camera cam = Camera.FindMain(_host.world)!;
        SceneObject template = SceneObject.CreateTemplate("Ball");
        template.tag = "DraggableObject";
        template.layer = Layers.Define("InputColliders");
        template.AddComponent<SphereCollider>().radius = 0.08f;
        template.AddComponent<Rigidbody>().mass = 1f;
        template.AddComponent<DragRigidBody>();
        template.AddComponent<ObjectActionPlayer>();
        var model = new SceneObject("Model");
        model.transform.SetParent(template.transform, false);
        new SceneObject("Animated").transform.SetParent(model.transform, false);
        SceneObject ball = _host.world.Instantiate(template, place.position + new Vector3(0, 0.15f, 0), Quaternion.Identity);
        _host.RunSeconds(1f);
        // The ball was let go at 0.15 and has a radius of 0.08, so at rest its centre is about
        // 0.08 above the page.
        Assert.InRange(ball.transform.position.Y - place.position.Y, 0.07f, 0.13f);

        // Over the page to a point inside it, then on far beyond its right and far edges.
        (float x0, float y0) = Pixel(cam, ball.transform.position);
        _host.PointerDown(x0, y0);
        _host.Step();
        Assert.True(ball.GetComponent<DragRigidBody>()!.isBeingDragged);
        Vector3 inside = place.position + new Vector3(0.25f, 0.15f, 0.2f);
        (float x1, float y1) = Pixel(cam, inside);
        var path = new List<Vector3>();
        for (int i = 1; i <= 25; i++)
        {
            _host.PointerMove(x0 + ((x1 - x0) * i / 25f), y0 + ((y1 - y0) * i / 25f));
            _host.Step();
        }

        _host.RunSeconds(1.5f);
        // Height is left out, because the ball need not hang at the height of the point under the
        // finger.
        Assert.True(Vector3.Distance(ball.transform.position with { Y = 0 }, inside with { Y = 0 }) < 0.06f, $"at {ball.transform.position}, finger over {inside}");

        (float x2, float y2) = Pixel(cam, place.position + new Vector3(2f, 0.15f, 2f));
        for (int i = 1; i <= 25; i++)
        {
            _host.PointerMove(x1 + ((x2 - x1) * i / 25f), y1 + ((y2 - y1) * i / 25f));
            _host.Step();
            path.Add(ball.transform.position - place.position);
        }

        _host.RunSeconds(1.5f);
        // Another 1.5 s, now recorded frame by frame, to catch a ball that creeps through a wall
        // under a steady pull.
        for (int i = 0; i < 75; i++)
        {
            _host.Step();
            path.Add(ball.transform.position - place.position);
        }

        // The centre has to stay a radius of 0.08 away from the wall. The 0.07 allows it to sink
        // in by 0.01.
        Assert.All(path, p => Assert.True(p.X <= LetterStage.HalfWidth - 0.07f && p.Z <= LetterStage.HalfDepth - 0.07f, $"out at {p}"));
        // Shows that the ball was really pulled against the wall, since one that stayed behind
        // would pass the check above.
        Assert.True(path[^1].X > LetterStage.HalfWidth - 0.15f, $"it got to the right wall, at {path[^1]}");

        _host.PointerUp(x2, y2);
        _host.RunSeconds(1.5f);
        Vector3 rest = ball.transform.position - place.position;
        Assert.InRange(rest.Y, 0.07f, 0.13f);
        Assert.True(MathF.Abs(rest.X) < LetterStage.HalfWidth && MathF.Abs(rest.Z) < LetterStage.HalfDepth, $"it rests at {rest}");
    }
}

using System.Numerics;
using AssetForge.Objects;
using Pelu.Letters;
using Pelu.Previews;
using Platform.Animation;
using Platform.Physics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;
using BookScene = AssetForge.MainScene.MainScene;

namespace Pelu.Tests.Letters;

/// <summary>
/// The toys a child drags about, as AssetForge writes them, on the letter's stage (drag surface, walls, springs)
/// seen from the book camera, driven by the mouse as the book passes touches on: a press starts the action and
/// the drag, the toy follows the finger over the page, stays inside the walls however far the finger goes, and
/// is still upright and on the page when it is let go.
/// </summary>
public sealed class DraggedToyTests : IDisposable
{
    private const float Dt = 0.02f;
    private readonly LetterFixture _f = new(Dt);
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelu-dragged-" + Guid.NewGuid().ToString("N"));
    private readonly Camera _cam;
    private readonly Transform _place;

    public DraggedToyTests()
    {
        World.Current = _f.world;
        var camObject = new SceneObject("Camera", _f.world) { tag = "MainCamera" };
        camObject.transform.position = BookScene.BookEye;
        camObject.transform.rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.Identity);
        camObject.transform.LookAt(BookScene.BookTarget);
        _cam = camObject.AddComponent<Camera>();
        _cam.fieldOfView = 30;
        var book = new SceneObject("bookObject", _f.world);
        var place = new SceneObject("objectPlace", _f.world);
        place.transform.SetParent(book.transform, false);
        place.transform.localPosition = BookScene.ObjectPlace;
        _place = place.transform;
        LetterStage.Build(_f.world, _place);
        new SceneObject("Touches", _f.world).AddComponent<ObjectTouches>();
        _f.host.Step();
    }

    public void Dispose()
    {
        _f.Dispose();
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    [Theory]
    [InlineData("Lemon")]
    [InlineData("Pacifier")]
    [InlineData("Apple")]
    [InlineData("Egg")]
    [InlineData("Ladybug")]
    [InlineData("YoYo")]
    public void The_toy_follows_the_finger_inside_the_walls_and_rests_upright_on_the_page(string name)
    {
        SceneObject toy = _f.world.Instantiate(Load(name), _place.position, Quaternion.Identity);
        _f.host.RunSeconds(2f);
        DragRigidBody drag = toy.GetComponent<DragRigidBody>()!;
        ObjectActionPlayer player = toy.GetComponent<ObjectActionPlayer>()!;
        Assert.Equal("DraggableObject", toy.tag);
        Vector3 start = toy.transform.position;
        Assert.InRange(start.Y - _place.position.Y, -0.005f, 0.005f);

        // Press on the middle of the toy's collider: the action and the drag start.
        Vector3 grab = toy.GetComponent<Collider>()!.bounds.center;
        (float x0, float y0) = Pixel(grab);
        _f.host.PointerDown(x0, y0);
        _f.host.Step();
        Assert.True(drag.isBeingDragged);
        Assert.True(player.isPlayingActionAnimation);
        Assert.Contains(toy.GetComponentsInChildren<ClipAnimator>(true), a => a.IsPlaying("action"));

        // To a point on the page a little right and further away: the toy goes there.
        Vector3 target = grab + new Vector3(0.2f, 0, 0.12f);
        (float x1, float y1) = Pixel(target);
        MoveFinger(x0, y0, x1, y1, 25);
        _f.host.RunSeconds(1.5f);
        Vector3 moved = toy.transform.position - start;
        Assert.True(MathF.Abs(moved.X - 0.2f) < 0.05f && MathF.Abs(moved.Z - 0.12f) < 0.05f, $"{name} moved by {moved}");

        // Far off the page to the left: the wall holds it, the whole toy inside.
        (float x2, float y2) = Pixel(_place.position + new Vector3(-2f, 0.15f, 0));
        MoveFinger(x1, y1, x2, y2, 25);
        _f.host.RunSeconds(1.5f);
        Bounds box = toy.GetComponent<Collider>()!.bounds;
        // Contacts may sink up to about a centimetre into the wall while the spring pulls.
        Assert.True(box.min.X >= _place.position.X - LetterStage.HalfWidth - 0.012f, $"{name} is through the wall, its box from {box.min}");
        Assert.True(box.min.X < _place.position.X - LetterStage.HalfWidth + 0.1f, $"{name} stopped short of the wall at {box.min}");

        // Let go: no longer dragged, and it settles upright within the page.
        _f.host.PointerUp(x2, y2);
        _f.host.RunSeconds(2f);
        Assert.False(drag.isBeingDragged);
        Vector3 rest = toy.transform.position - _place.position;
        Assert.True(MathF.Abs(rest.X) < LetterStage.HalfWidth && MathF.Abs(rest.Z) < LetterStage.HalfDepth, $"{name} rests at {rest}");
        Assert.True(rest.Y is > -0.02f and < 0.2f, $"{name} rests at height {rest.Y}");
        Quaternion turn = toy.transform.rotation;
        Assert.True(MathF.Abs(turn.W) > 0.999f, $"{name} tipped over: {turn}");
    }

    private void MoveFinger(float x0, float y0, float x1, float y1, int steps)
    {
        for (int i = 1; i <= steps; i++)
        {
            _f.host.PointerMove(x0 + ((x1 - x0) * i / steps), y0 + ((y1 - y0) * i / steps));
            _f.host.Step();
        }
    }

    /// <summary>Window pixels (from the top-left) of a world point.</summary>
    private (float X, float Y) Pixel(Vector3 p)
    {
        Vector3 s = _cam.WorldToScreenPoint(p);
        return (s.X, _f.world.screen.height - s.Y);
    }

    private SceneObject Load(string name)
    {
        string file = Path.Combine(_folder, "Objects", name + ".glb");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ObjectCatalog.Builders[name]());
        var store = new ResourceStore(_folder);
        store.RegisterScriptAssembly(typeof(ObjectActionPlayer).Assembly);
        SceneObject? template = store.Load<SceneObject>("Objects/" + name);
        Assert.NotNull(template);
        return template;
    }
}

/*
 * Builds letter objects into a temporary asset folder, loads them back through a resource store
 * and checks them in a running headless world. The theories take their names from Built, and Load
 * turns a name into a template. Tests of structure and vertex counts read that template directly;
 * tests of behaviour instantiate it at the book's object place and let Run step the fixture's host
 * first. The frame test also uses Page, Project and Inside, which take texture pixels and world
 * points to one screen space and compare them there.
 */
using System.Numerics;
using AssetForge.Objects;
using Pelu.Letters;
using Pelu.Tests.Letters;
using Platform.Animation;
using Platform.Hosting;
using Platform.Physics;
using Platform.Rendering;
using Platform.Resources;
using Platform.Scene;
using Xunit;
using BookScene = AssetForge.MainScene.MainScene;

namespace Pelu.Tests.Assets;

/// <summary>
/// Every letter object the catalog builds, written by AssetForge and loaded through the resource store with the
/// app's scripts, as the page flipper loads it: it loads cleanly, carries its tag, collider on the input layer and
/// action player on a root → model → animated structure, has its clips with sensible lengths, rises and idles,
/// answers a touch, stays within the vertex budget and, at rest, inside the page's picture frame as the book
/// camera sees it.
/// </summary>
public sealed class LetterObjectAssetTests : IDisposable
{
    /// <summary>Vertices of all of one object's meshes: a few thousand keep the book's frame time.</summary>
    public const int ObjectVertexBudget = 12000;

    private readonly LetterFixture _f = new(1 / 60f);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the random name gives each
    /// case a folder of its own and parallel runs cannot overwrite one another's files.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "pelu-objects-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        _f.Dispose();
        // The folder exists only once Load has written to it, and the catalog test never calls
        // Load.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, true);
        }
    }

    public static TheoryData<string> Built()
    {
        var data = new TheoryData<string>();
        // Names without a builder are left out here because Load indexes the builders by name and
        // would throw; the catalog test is what reports them.
        foreach (string name in ObjectAssets.TableObjectNames.Where(ObjectCatalog.Builders.ContainsKey))
        {
            data.Add(name);
        }

        return data;
    }

    [Fact]
    public void The_catalog_builds_every_object_the_letter_tables_name_and_no_other()
    {
        // The two differences together demand equal sets: the first finds names in the tables
        // without a builder, the second finds builders that no table names.
        Assert.Empty(ObjectAssets.TableObjectNames.Except(ObjectCatalog.Builders.Keys));
        Assert.Empty(ObjectCatalog.Builders.Keys.Except(ObjectAssets.TableObjectNames));
        Assert.All(ObjectAssets.Products, p => Assert.StartsWith("Objects/", p.Path, StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(Built))]
    public void The_object_loads_with_its_structure_tag_collider_and_player(string name)
    {
        SceneObject template = Load(name);
        List<SceneObject> tagged = Tagged(template);
        Assert.NotEmpty(tagged);
        int input = Layers.NameToLayer("InputColliders");
        Assert.True(input >= 0);
        foreach (SceneObject o in tagged)
        {
            Assert.Contains(o.tag, new[] { "ClickableObject", "DraggableObject" });
            Assert.Equal(input, o.layer);
            Assert.NotNull(o.GetComponent<Collider>());
            Assert.NotNull(o.GetComponent<ObjectActionPlayer>());
            // The child count is tested first so that GetChild(0) is not reached on an object
            // without children.
            Assert.True(o.transform.childCount > 0 && o.transform.GetChild(0).childCount > 0, $"{o.name}: no model child with an animated child");
        }
    }

    /// <summary>A toy tagged for dragging that the finger could not move would only ever play its action.</summary>
    [Theory]
    [MemberData(nameof(Built))]
    public void A_draggable_object_carries_a_drag_that_can_move_it(string name)
    {
        foreach (SceneObject o in Tagged(Load(name)).Where(o => o.tag == "DraggableObject"))
        {
            BaseDragObject? drag = o.GetComponent<BaseDragObject>();
            Assert.True(drag is not null, $"{o.name} is tagged for dragging but has no drag behaviour");
            // A spring drag moves its object through the physics body, so a missing body fails as
            // well as a kinematic one. For other kinds of drag, being present is enough.
            if (drag is DragRigidBody)
            {
                Rigidbody? body = o.GetComponent<Rigidbody>();
                Assert.True(body is { isKinematic: false }, $"{o.name}: a spring drag needs a rigid body that is not kinematic");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Built))]
    public void The_object_has_its_clips_with_sensible_lengths_and_rises_then_idles(string name)
    {
        SceneObject letter = _f.world.Instantiate(Load(name), BookScene.ObjectPlace, Quaternion.Identity);
        ClipAnimator[] animators = letter.GetComponentsInChildren<ClipAnimator>(true);
        var clips = animators.SelectMany(a => a.states).ToList();
        // Xylophone bars answer with their notes alone; every other object acts with a clip.
        bool notesOnly = Tagged(letter).All(o => o.GetComponent<ObjectActionPlayer>() is XylophoneController);
        foreach (string needed in notesOnly ? new[] { "appear", "idle", "disappear" } : new[] { "appear", "idle", "action", "disappear" })
        {
            // The clips of all the letter's animators are pooled, so a needed name may sit on any
            // one of them.
            Assert.Contains(clips, s => s.name == needed);
        }

        Assert.All(clips, s => Assert.InRange(s.length, 0.2f, 40f));
        Assert.All(clips.Where(s => s.name == "disappear"), s => Assert.InRange(s.length, 0.3f, 2f));
        // One step lets the new instance start its appearance; the three seconds that follow must
        // be enough for it to reach an idle clip.
        _f.host.Step();
        Assert.Contains(animators, a => a.IsPlaying("appear"));
        Run(3f);
        Assert.Contains(animators, a => a.IsPlaying("idle") || a.IsPlaying("idle_down"));
    }

    [Theory]
    [MemberData(nameof(Built))]
    public void A_touch_after_the_appearance_starts_the_action_of_a_player_that_animates(string name)
    {
        SceneObject letter = _f.world.Instantiate(Load(name), BookScene.ObjectPlace, Quaternion.Identity);
        Run(3f);
        // Only the first tagged part is touched. The clip is then looked for in the whole letter,
        // because the animators sit below the tagged object.
        ObjectActionPlayer player = Tagged(letter).Select(o => o.GetComponent<ObjectActionPlayer>()!).First();
        if (player is XylophoneController or ZipperSimpleActionPlayer)
        {
            return; // these answer with a note or a drag, not a clip
        }

        player.StartAction();
        Assert.True(player.isPlayingActionAnimation);
        Assert.Contains(letter.GetComponentsInChildren<ClipAnimator>(true), a => a.IsPlaying("action") || a.IsPlaying("action2"));
    }

    [Theory]
    [MemberData(nameof(Built))]
    public void The_object_keeps_to_the_vertex_budget(string name)
    {
        SceneObject template = Load(name);
        MeshFilter[] meshes = template.GetComponentsInChildren<MeshFilter>(true);
        // A 16-bit index can address vertices 0 to 65535, and this limit holds for each mesh; the
        // budget below holds for their sum.
        Assert.All(meshes, m => Assert.True(m.sharedMesh!.vertexCount < 65536, $"{m.sceneObject.name}: {m.sharedMesh.vertexCount} vertices"));
        // A mesh shared by several filters counts once for each filter, as it is drawn that often.
        int total = meshes.Sum(m => m.sharedMesh!.vertexCount);
        Assert.True(total <= ObjectVertexBudget, $"{name}: {total} vertices");
    }

    [Theory]
    [MemberData(nameof(Built))]
    public void At_rest_the_object_stays_inside_the_picture_frame_seen_from_the_book_camera(string name)
    {
        SceneObject letter = _f.world.Instantiate(Load(name), BookScene.ObjectPlace, Quaternion.Identity);
        Run(2.5f);
        // The frame on the right page's texture: x 150–874, y 110–690 of 1024, row 0 at the page's far edge.
        Vector2[] frame =
        [
            Project(Page(150, 690)), Project(Page(874, 690)), Project(Page(874, 110)), Project(Page(150, 110)),
        ];
        // The idle moves, so the pose is checked at about 2.5, 3.1, 3.7 and 4.3 seconds after the
        // instance was made.
        for (int sample = 0; sample < 4; sample++)
        {
            foreach (MeshFilter m in letter.GetComponentsInChildren<MeshFilter>())
            {
                // Meshes without an enabled renderer are not drawn, so they may lie outside the
                // frame.
                if (m.sceneObject.GetComponent<MeshRenderer>() is not { enabled: true })
                {
                    continue;
                }

                // Testing the vertices covers the triangles too: in front of the camera,
                // projection keeps straight lines straight, and the frame is a convex quad.
                foreach (Vector3 v in m.sharedMesh!.vertices)
                {
                    Vector2 p = Project(m.transform.TransformPoint(v));
                    Assert.True(Inside(frame, p, 0.01f), $"{name}: {m.sceneObject.name} reaches {p} on screen, outside the frame");
                }
            }

            Run(0.6f);
        }
    }

    [Fact]
    public void Balloons_float_apart_upright_inside_their_room_and_a_drag_cannot_take_one_out()
    {
        SceneObject letter = _f.world.Instantiate(Load("Balloons"), BookScene.ObjectPlace, Quaternion.Identity);
        Run(4f);
        List<SceneObject> balloons = Tagged(letter);
        Assert.Equal(AssetForge.Objects.Toys.Balloons.Count, balloons.Count);
        // The room's limits are relative to this point, the object's base moved 0.07 along z, so
        // it is subtracted from each world position before comparing.
        Vector3 place = BookScene.ObjectPlace + AssetForge.Objects.LetterObject.DefaultBase + new Vector3(0, 0, 0.07f);
        foreach (SceneObject b in balloons)
        {
            Vector3 p = b.transform.position - place;
            Assert.InRange(p.X, AssetForge.Objects.Toys.Balloons.RoomMin.X, AssetForge.Objects.Toys.Balloons.RoomMax.X);
            Assert.InRange(p.Y, 0.1f, AssetForge.Objects.Toys.Balloons.RoomMax.Y);
            Assert.InRange(p.Z, AssetForge.Objects.Toys.Balloons.RoomMin.Z, AssetForge.Objects.Toys.Balloons.RoomMax.Z);
            // A dot product of 0.95 between unit vectors is a tilt of about 18 degrees.
            Assert.True(Vector3.Dot(b.transform.up, Vector3.UnitY) > 0.95f, $"{b.name} is tilted: up {b.transform.up}");
            Assert.All(balloons.Where(o => o != b), o => Assert.True(Vector3.Distance(o.transform.position, b.transform.position) > 0.1f, $"{b.name} and {o.name} sit in one another"));
        }

        // Thrown hard sideways, a balloon stays in the room.
        Rigidbody body = balloons[0].GetComponent<Rigidbody>()!;
        // The velocity is set on the body directly, with no drag behaviour involved. Unhindered, 8
        // units a second for 1.5 seconds would carry the balloon 12 units along x, so ending in
        // range means something held it. The extra 0.02 allows for a slight overlap with the
        // boundary.
        body.velocity = new Vector3(-8, 3, 5);
        Run(1.5f);
        Vector3 q = balloons[0].transform.position - place;
        Assert.InRange(q.X, AssetForge.Objects.Toys.Balloons.RoomMin.X - 0.02f, AssetForge.Objects.Toys.Balloons.RoomMax.X + 0.02f);
        Assert.InRange(q.Z, AssetForge.Objects.Toys.Balloons.RoomMin.Z - 0.02f, AssetForge.Objects.Toys.Balloons.RoomMax.Z + 0.02f);
    }

    /// <summary>
    /// Writes the effect templates and the named object below the test's folder, then loads the
    /// object through a new store. The name must be a key of the builders. Any warning during the
    /// load fails the test, and the result is a template that callers instantiate when they need it
    /// to run.
    /// </summary>
    private SceneObject Load(string name)
    {
        // The effect templates objects refer to, as the asset folder has them beside the objects.
        foreach ((string path, Func<byte[]> make) in AssetForge.Effects.EffectTemplates.Products)
        {
            string effect = Path.Combine(_folder, path);
            // A second Load in the same test finds the effects already written and keeps them.
            if (!File.Exists(effect))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(effect)!);
                File.WriteAllBytes(effect, make());
            }
        }

        string file = Path.Combine(_folder, "Objects", name + ".glb");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, ObjectCatalog.Builders[name]());
        var store = new ResourceStore(_folder);
        // The object's file names script components, so their assembly has to be registered before
        // the load.
        store.RegisterScriptAssembly(typeof(ObjectActionPlayer).Assembly);
        using Platform.LogCapture log = Platform.Log.Capture();
        SceneObject? template = store.Load<SceneObject>("Objects/" + name);
        Assert.NotNull(template);
        Assert.Empty(log.Warnings);
        return template;
    }

    private static List<SceneObject> Tagged(SceneObject root) =>
        [.. root.GetComponentsInChildren<Transform>(true).Select(t => t.sceneObject).Where(o => o.tag is "ClickableObject" or "DraggableObject")];

    /// <summary>
    /// Steps whole frames until the time is reached: 3 seconds is about 180 steps, give or take one
    /// for rounding in the float sum. The step has to match the frame time given to the fixture.
    /// </summary>
    private void Run(float seconds)
    {
        for (float t = 0; t < seconds; t += 1 / 60f)
        {
            _f.host.Step();
        }
    }

    /// <summary>
    /// Turns a pixel of the 1024 wide page texture into a world point on the page. x runs from 0 to
    /// PageSize, while z runs from half a page at row 0 down to minus half at row 1024, so
    /// Page(512, 512) is half a page along x with z at 0.
    /// </summary>
    private static Vector3 Page(float px, float py) => new(px / 1024f * BookScene.PageSize, BookScene.PageTop, (0.5f - (py / 1024f)) * BookScene.PageSize);

    /// <summary>Normalised screen position (−1..1 each way, y up) in the book camera at 16:9.</summary>
    private static Vector2 Project(Vector3 p)
    {
        // Builds the camera's axes from its view direction. The view must not point straight up or
        // down, or the cross product with UnitY would be zero.
        Vector3 f = Vector3.Normalize(BookScene.BookTarget - BookScene.BookEye);
        Vector3 right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        Vector3 up = Vector3.Cross(f, right);
        Vector3 d = p - BookScene.BookEye;
        float z = Vector3.Dot(d, f);
        // 15 degrees is half of a 30 degree vertical field of view. At depth 10 the top of the
        // screen is 10 × 0.268 = 2.68 above the view line and the right edge is 16/9 of that,
        // 4.76, aside; both give 1. Points must lie in front of the camera, with z above 0.
        float tan = MathF.Tan(15f * MathF.PI / 180f);
        return new Vector2(Vector3.Dot(d, right) / (z * tan * 16f / 9f), Vector3.Dot(d, up) / (z * tan));
    }

    /// <summary>Within the convex quad (corners in order), allowing <paramref name="slack"/> outside its edges.</summary>
    private static bool Inside(Vector2[] quad, Vector2 p, float slack)
    {
        // The sum is twice the signed area, and its sign tells which way round the corners run, so
        // either direction works as long as they are in order.
        float area = 0;
        for (int i = 0; i < quad.Length; i++)
        {
            Vector2 a = quad[i], b = quad[(i + 1) % quad.Length];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        float orient = MathF.Sign(area);
        for (int i = 0; i < quad.Length; i++)
        {
            Vector2 a = quad[i], b = quad[(i + 1) % quad.Length];
            // With the edge at unit length, the cross product is the point's distance from the
            // edge's line, in the same units as the slack.
            Vector2 e = Vector2.Normalize(b - a);
            float cross = (e.X * (p.Y - a.Y)) - (e.Y * (p.X - a.X));
            // For corners (0,0), (1,0), (1,1), (0,1) the orientation is 1. The point (0.5, −0.02)
            // gives −0.02 at the first edge and is outside with a slack of 0.01, while (0.5,
            // −0.005) still passes.
            if (cross * orient < -slack)
            {
                return false;
            }
        }

        return true;
    }
}

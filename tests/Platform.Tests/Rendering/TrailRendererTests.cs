using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Rendering;

public sealed class TrailRendererTests
{
    /// <summary>Moves its object along +x by a fixed step every frame.</summary>
    private sealed class Mover : SceneScript
    {
        public float step;

        protected internal override void Update() => transform.position += new Vector3(step, 0, 0);
    }

    private static (HeadlessHost Host, TrailRenderer Trail, Mover Mover) Make(float step, float time, float minDistance)
    {
        var host = new HeadlessHost(frameDeltaTime: 0.1f);
        var obj = new SceneObject("comet", host.world);
        Mover mover = obj.AddComponent<Mover>();
        mover.step = step;
        TrailRenderer trail = obj.AddComponent<TrailRenderer>();
        trail.time = time;
        trail.minVertexDistance = minDistance;
        return (host, trail, mover);
    }

    [Theory]
    // Every frame far enough: the points of the last 0.95 s, one a frame.
    [InlineData(0.2f, 0.95f, 0.1f, 30, 10)]
    // Kept long, but a point only every third frame (0.6 apart) by the distance rule.
    [InlineData(0.2f, 100f, 0.5f, 30, 10)]
    // Both: three frames apart and under 0.95 s old (ages 0.2, 0.5, 0.8).
    [InlineData(0.2f, 0.95f, 0.5f, 30, 3)]
    // Standing still: a single point, renewed when it ages away.
    [InlineData(0f, 100f, 0.1f, 30, 1)]
    [InlineData(0f, 0.95f, 0.1f, 30, 1)]
    public void Recorded_points_are_limited_by_age_and_spacing(float step, float time, float minDistance, int frames, int expected)
    {
        (HeadlessHost host, TrailRenderer trail, _) = Make(step, time, minDistance);
        host.RunFrames(frames);
        Assert.Equal(expected, trail.positionCount);
        for (int i = 1; i < trail.positionCount; i++)
        {
            float gap = trail.GetPosition(i).X - trail.GetPosition(i - 1).X;
            Assert.True(gap >= minDistance - 1e-5f, $"gap {gap}");
        }
    }

    [Fact]
    public void The_pool_keeps_the_newest_points()
    {
        (HeadlessHost host, TrailRenderer trail, _) = Make(1f, 100f, 0.1f);
        trail.maxPositions = 5;
        host.RunFrames(20);
        Assert.Equal(5, trail.positionCount);
        Assert.Equal(trail.transform.position.X, trail.GetPosition(4).X, 4);
    }

    [Fact]
    public void The_ribbon_faces_the_camera_and_narrows_with_age()
    {
        (HeadlessHost host, TrailRenderer trail, _) = Make(0.2f, 1.05f, 0.1f);
        trail.startWidth = 1f;
        trail.endWidth = 0f;
        trail.colorGradient = new Gradient(Color.white, new Color(1, 1, 1, 0));
        var camObj = new SceneObject("cam", host.world);
        camObj.transform.position = new Vector3(0, 0, -10);
        Camera cam = camObj.AddComponent<Camera>();
        host.RunFrames(20);

        trail.PrepareForCamera(cam);
        Assert.True(trail.TryGetDrawable(out Mesh? mesh, out Matrix4x4 m));
        Assert.Equal(Matrix4x4.Identity, m);
        int n = trail.positionCount;
        Assert.Equal(11, n);
        for (int i = 0; i < n; i++)
        {
            Vector3 a = mesh.vertices[2 * i], b = mesh.vertices[(2 * i) + 1];
            Vector3 across = a - b;
            // Across the ribbon is perpendicular both to its run (x) and to the view (z).
            Assert.Equal(0f, across.X, 4);
            Assert.Equal(0f, across.Z, 4);
            // Newest point (i = n - 1) is full width, each older one a tenth of a second narrower.
            float age = (n - 1 - i) * 0.1f;
            Assert.Equal(1f - (age / 1.05f), across.Length(), 3);
            Assert.Equal(1f - (age / 1.05f), mesh.colors[2 * i].a, 3);
        }

        AssertCollapsedAfter(mesh, n);

        // Points age away: the ribbon shortens and what it left behind has no area.
        trail.emitting = false;
        host.RunFrames(8);
        Assert.Equal(3, trail.positionCount);
        trail.PrepareForCamera(cam);
        AssertCollapsedAfter(mesh, 3);
    }

    /// <summary>Past the last point the ribbon has no area: the next pair sits on the last vertex, every later pair on one point.</summary>
    private static void AssertCollapsedAfter(Mesh mesh, int points)
    {
        Assert.Equal(mesh.vertices[(2 * points) - 1], mesh.vertices[2 * points]);
        for (int k = points; 2 * k < mesh.vertexCount; k++)
        {
            Assert.Equal(mesh.vertices[2 * k], mesh.vertices[(2 * k) + 1]);
        }
    }

    [Fact]
    public void The_head_joins_the_object_between_recorded_points()
    {
        (HeadlessHost host, TrailRenderer trail, Mover mover) = Make(0.2f, 100f, 0.5f);
        host.RunFrames(2);
        // Points at x 0.2 only; the object is at 0.4: the ribbon has a second point at the object.
        Assert.Equal(1, trail.positionCount);
        Assert.True(trail.TryGetDrawable(out Mesh? mesh, out _));
        Assert.Equal(0.4f, (mesh.vertices[2].X + mesh.vertices[3].X) / 2f, 4);

        mover.step = 0f;
        trail.emitting = false;
        host.RunFrames(3);
        Assert.Equal(1, trail.positionCount);
        Assert.False(trail.TryGetDrawable(out _, out _));
    }

    [Fact]
    public void Not_emitting_adds_nothing_and_clear_forgets_everything()
    {
        (HeadlessHost host, TrailRenderer trail, _) = Make(0.2f, 100f, 0.1f);
        host.RunFrames(5);
        Assert.Equal(5, trail.positionCount);

        trail.emitting = false;
        host.RunFrames(5);
        Assert.Equal(5, trail.positionCount);

        trail.Clear();
        Assert.Equal(0, trail.positionCount);
        Assert.False(trail.TryGetDrawable(out _, out _));
    }
}

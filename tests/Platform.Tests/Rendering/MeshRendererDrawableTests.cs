/*
 * Checks when a MeshRenderer offers something to draw, and how a mesh's version number tells real
 * changes from bookkeeping. The drawable test builds one object with a filter and a renderer and
 * asks TryGetDrawable directly, without stepping the host.
 */
using System.Numerics;
using Platform.Hosting;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Rendering;

public sealed class MeshRendererDrawableTests
{
    /// <summary>
    /// The first row has everything on; the others switch off one condition at a time, so each is
    /// shown to be enough to stop drawing.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(false, true, true, false)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, false)]
    public void Draws_only_an_enabled_renderer_on_an_active_object_with_a_mesh(bool rendererEnabled, bool active, bool hasMesh, bool draws)
    {
        var host = new HeadlessHost();
        var obj = new SceneObject("m", host.world);
        obj.transform.position = new Vector3(1, 2, 3);
        MeshFilter filter = obj.AddComponent<MeshFilter>();
        filter.sharedMesh = hasMesh ? new Mesh { vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY], triangles = [0, 1, 2] } : null;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.enabled = rendererEnabled;
        obj.SetActive(active);

        bool got = r.TryGetDrawable(out Mesh? mesh, out Matrix4x4 m);

        Assert.Equal(draws, got);
        if (draws)
        {
            Assert.Same(filter.sharedMesh, mesh);
            Assert.Equal(new Vector3(1, 2, 3), m.Translation);
        }
    }

    [Fact]
    public void Mesh_version_moves_on_changes_but_not_on_uploads()
    {
        var mesh = new Mesh { vertices = [Vector3.Zero] };
        int v0 = mesh.version;
        // Clearing the change flags must leave the version alone, or an upload would look like a
        // new edit.
        mesh.ClearChanged();
        Assert.Equal(v0, mesh.version);
        mesh.MarkChanged(MeshChannels.Colors);
        Assert.True(mesh.version > v0);
    }
}

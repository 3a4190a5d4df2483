/*
 * Checks GUISpriteBatch, which keeps its sprites in one mesh, and the GUI camera that batches
 * share. Each sprite owns a numbered slot: four entries in the vertex, UV and colour arrays and
 * six in the index array. Sprite changes are written to these arrays first and reach the mesh when
 * a frame runs, so tests of uploads and auto-destroy call Step, while others read the arrays
 * directly. The camera tests count on a starting screen of 1000 by 600.
 */
using System.Numerics;
using Pelu.Gui;
using Platform;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Gui;

public sealed class SpriteBatchTests : IDisposable
{
    private readonly GuiFixture _gui = new(withInput: false);

    public void Dispose() => _gui.Dispose();

    private static GUISprite Sprite(GUISpriteBatch b, float x = 10, float y = 10, float w = 20, float h = 20) =>
        new(b, new Rect(x, y, w, h), 20, GuiFixture.Uv(0, 0, 64, 32));

    /// <summary>
    /// The indices of slot n start at 6n and refer to vertices from 4n on.
    /// </summary>
    private static int[] SlotIndices(GUISpriteBatchBase b, int slot) => b.indexArray[(6 * slot)..((6 * slot) + 6)];

    [Theory]
    [InlineData(1, 10)]
    [InlineData(10, 10)]
    [InlineData(11, 60)]
    [InlineData(60, 60)]
    [InlineData(61, 110)]
    [InlineData(111, 160)]
    public void A_batch_grows_by_fifty_slots_when_full(int sprites, int slots)
    {
        // The batch starts with 10 slots and gains 50 only when a new sprite finds none free, so
        // 11 sprites need 60 slots and 61 need 110.
        GUISpriteBatch b = _gui.Batch();
        var all = new List<GUISprite>();
        for (int i = 0; i < sprites; i++)
        {
            all.Add(Sprite(b, i, 0));
        }

        Assert.Equal(slots, b.capacity);
        Assert.Equal(4 * slots, b.vertexArray.Length);
        Assert.Equal(4 * slots, b.uvArray.Length);
        Assert.Equal(4 * slots, b.colorArray.Length);
        Assert.Equal(6 * slots, b.indexArray.Length);
        Assert.Equal(sprites, b.totalSpriteCount);
        // Every sprite still writes into the batch's current arrays after the growth.
        for (int i = 0; i < all.Count; i++)
        {
            Assert.Same(b.vertexArray, all[i].meshVerts);
            Assert.Same(b.uvArray, all[i].UVs);
            Assert.Equal(i, all[i].index);
        }
    }

    [Fact]
    public void A_freed_slot_is_filled_before_the_batch_grows()
    {
        GUISpriteBatch b = _gui.Batch();
        var s = new GUISprite[10];
        for (int i = 0; i < 10; i++)
        {
            s[i] = Sprite(b);
        }

        // Nine sprites are left in ten slots, so the next one must take slot 3, and the unchanged
        // capacity shows that nothing grew.
        b.removeSprite(s[3]);
        GUISprite again = Sprite(b);
        Assert.Equal(3, again.index);
        Assert.Equal(10, b.capacity);
        Assert.Null(s[3].manager);
    }

    [Fact]
    public void Grown_slots_take_the_winding_in_force_when_they_are_written()
    {
        var obj = new SceneObject("plain batch", _gui.world) { layer = _gui.guiLayer };
        GUISpriteBatch b = obj.AddComponent<GUISpriteBatch>();
        Assert.Equal(GUISpriteBatchBase.WINDING_ORDER.CW, b.winding);
        // Only slots written from here on take the new winding. The first ten already hold
        // clockwise indices, and the eleventh sprite adds slots 10 to 59, so growth must leave the
        // old ones as they are.
        b.winding = GUISpriteBatchBase.WINDING_ORDER.CCW;
        for (int i = 0; i < 11; i++)
        {
            Sprite(b);
        }

        Assert.Equal(60, b.capacity);
        // Clockwise: top-left, top-right, bottom-left; top-right, bottom-right, bottom-left.
        Assert.Equal([36, 39, 37, 39, 38, 37], SlotIndices(b, 9));
        Assert.Equal([0, 3, 1, 3, 2, 1], SlotIndices(b, 0));
        // Counter-clockwise: top-left, bottom-left, top-right; top-right, bottom-left, bottom-right.
        Assert.Equal([40, 41, 43, 43, 41, 42], SlotIndices(b, 10));
        Assert.Equal([236, 237, 239, 239, 237, 238], SlotIndices(b, 59));
    }

    [Fact]
    public void Hiding_collapses_the_quad_and_keeps_the_slot_and_colour_showing_restores_it()
    {
        GUISpriteBatch b = _gui.Batch();
        GUISprite keep = Sprite(b, 0, 0);
        GUISprite s = Sprite(b, 100, 50, 40, 20);
        s.color = new Color(1, 0, 0, 0.5f);
        // A range taken from an array is a copy, so this keeps slot 1's corners as they were.
        Vector3[] before = b.vertexArray[4..8];

        s.hidden = true;
        Assert.All(b.vertexArray[4..8], v => Assert.Equal(Vector3.Zero, v));
        Assert.Same(s, b.SpriteAt(1));
        Assert.Equal(2, b.totalSpriteCount);
        Assert.Equal(new Color(1, 0, 0, 0.5f), b.colorArray[4]);

        // The batch's per-frame pass leaves a hidden quad collapsed.
        _gui.host.Step();
        Assert.All(b.vertexArray[4..8], v => Assert.Equal(Vector3.Zero, v));

        // Moved while collapsed: showing must build the corners from the present transform, not
        // bring back the old quad, and must do so without waiting for a frame.
        s.client!.transform.position += new Vector3(5, 0, 0);
        s.hidden = false;
        Assert.Equal(before[0] + new Vector3(5, 0, 0), b.vertexArray[4]);
        Assert.Equal(before[2] + new Vector3(5, 0, 0), b.vertexArray[6]);
        Assert.NotNull(keep.manager);
    }

    [Fact]
    public void Each_changed_channel_is_handed_to_the_mesh_once_per_frame_and_growth_rebuilds_everything()
    {
        GUISpriteBatch b = _gui.Batch();
        var sprites = new List<GUISprite>();
        for (int i = 0; i < 3; i++)
        {
            sprites.Add(Sprite(b, i * 30, 0));
        }

        Mesh mesh = b.sharedMesh!;
        _gui.host.Step();
        // The new batch's arrays were built: one full rebuild with the indices.
        Assert.Equal(1, b.fullUploads);
        Assert.Equal(MeshChannels.All, mesh.changed);
        Assert.Equal(b.indexArray, mesh.triangles);
        // Cleared by hand, so that the next assertion sees only the channels changed by the
        // following frame.
        mesh.ClearChanged();

        (int v, int uv, int c) = (b.vertexUploads, b.uvUploads, b.colorUploads);
        _gui.host.Step();
        // Visible sprites re-place their corners every frame; nothing else changed.
        Assert.Equal(MeshChannels.Positions, mesh.changed);
        Assert.Equal((v + 1, uv, c), (b.vertexUploads, b.uvUploads, b.colorUploads));
        mesh.ClearChanged();

        // Three colour changes and two flips in one frame must add just one colour upload and one
        // UV upload.
        foreach (GUISprite s in sprites)
        {
            s.color = new Color(0, 1, 0, 1);
        }

        sprites[0].SetFlipped(true);
        sprites[1].SetFlipped(true);
        _gui.host.Step();
        Assert.Equal(MeshChannels.Positions | MeshChannels.Colors | MeshChannels.UVs, mesh.changed);
        Assert.Equal((v + 2, uv + 1, c + 1), (b.vertexUploads, b.uvUploads, b.colorUploads));
        mesh.ClearChanged();

        int full = b.fullUploads;
        // Eight more make 11 sprites and force growth to 60 slots, hence 240 vertices and 360
        // indices. The full rebuild carries the positions too, so the vertex upload count stays at
        // v + 2.
        for (int i = 0; i < 8; i++)
        {
            sprites.Add(Sprite(b));
        }

        _gui.host.Step();
        Assert.Equal(full + 1, b.fullUploads);
        Assert.Equal(v + 2, b.vertexUploads);
        Assert.Equal(240, mesh.vertexCount);
        Assert.Equal(360, mesh.triangles.Length);
    }

    [Fact]
    public void A_batch_whose_sprites_are_all_hidden_uploads_nothing()
    {
        GUISpriteBatch b = _gui.Batch();
        GUISprite s = Sprite(b);
        _gui.host.Step();
        s.hidden = true;
        // This frame may still upload the collapsed quad, so the counters are read only after it.
        _gui.host.Step();
        b.sharedMesh!.ClearChanged();
        int uploads = b.vertexUploads + b.uvUploads + b.colorUploads + b.fullUploads;

        _gui.host.RunFrames(3);
        Assert.Equal(MeshChannels.None, b.sharedMesh.changed);
        Assert.Equal(uploads, b.vertexUploads + b.uvUploads + b.colorUploads + b.fullUploads);
    }

    [Fact]
    public void An_emptied_batch_with_auto_destroy_destroys_itself_but_not_while_a_sprite_is_left()
    {
        GUISpriteBatch b = _gui.Batch();
        Assert.True(b.autoDestroy);
        GUISprite a = Sprite(b), c = Sprite(b);
        a.Destroy();
        // Emptiness is judged when a frame runs. One remaining sprite keeps the batch; once the
        // last is gone, the next frame destroys the batch and releases its mesh.
        _gui.host.Step();
        Assert.False(b.sceneObject.isDestroyed);

        c.Destroy();
        _gui.host.Step();
        Assert.True(b.sceneObject.isDestroyed);
        Assert.True(b.sharedMesh!.isReleased);
    }

    [Fact]
    public void A_batch_that_never_held_a_sprite_is_not_destroyed_by_auto_destroy()
    {
        GUISpriteBatch b = _gui.Batch();
        // An empty batch goes only if it has held a sprite before. Otherwise a new one would
        // vanish in a frame that ran before it was filled.
        b.autoDestroy = true;
        _gui.host.Step();
        Assert.False(b.sceneObject.isDestroyed);
    }

    [Fact]
    public void Switching_auto_destroy_on_destroys_a_batch_that_was_emptied_before()
    {
        var obj = new SceneObject("plain batch", _gui.world);
        GUISpriteBatch b = obj.AddComponent<GUISpriteBatch>();
        // A batch added straight to an object has auto-destroy off, so emptying it leaves it
        // alive. That it once held a sprite is not forgotten, and switching the flag on later is
        // enough.
        Sprite(b).Destroy();
        _gui.host.Step();
        Assert.False(obj.isDestroyed);
        b.autoDestroy = true;
        _gui.host.Step();
        Assert.True(obj.isDestroyed);
    }

    [Fact]
    public void The_first_batch_sets_up_the_one_gui_camera_and_a_second_batch_reuses_it()
    {
        Camera cam = GUISpriteBatchWithCamera.uiCamera!;
        Assert.Equal("__UICamera", cam.sceneObject.name);
        Assert.True(cam.orthographic);
        Assert.Equal(CameraClearFlags.Depth, cam.clearFlags);
        Assert.Equal(1f, cam.depth);
        Assert.Equal((0.3f, 371f), (cam.nearClipPlane, cam.farClipPlane));
        // Half of the 600 pixel screen height, which makes one unit one pixel. The camera sits at
        // the screen's centre, (500, 300) with y negated, and the aspect factor is 600 / 1000.
        Assert.Equal(300f, cam.orthographicSize);
        Assert.Equal(new Vector3(500, -300, -10), cam.transform.position);
        Assert.Equal(1 << _gui.guiLayer, cam.cullingMask);
        Assert.Equal(new Vector2(1000, 600), GUISpriteBatchWithCamera.screenResolution);
        Assert.Equal(0.6f, GUISpriteBatchWithCamera.screenAspectFactor);

        // The camera and the resolution keep the starting size: neither a new screen size nor
        // further batches may change them.
        _gui.world.screen.SetSize(1600, 900);
        _gui.Batch(30);
        _gui.Batch(40);
        Assert.Same(cam, GUISpriteBatchWithCamera.uiCamera);
        Assert.Equal(new Vector2(1000, 600), GUISpriteBatchWithCamera.screenResolution);
        Assert.Single(_gui.world.FindObjectsOfType<Camera>());
    }

    [Fact]
    public void The_gui_camera_shows_one_gui_pixel_per_screen_pixel_at_the_starting_size()
    {
        Camera cam = GUISpriteBatchWithCamera.uiCamera!;
        // GUI (0, 0) is the top-left corner and GUI (1000, 600) the bottom-right, y up from the bottom in screen pixels.
        Vector3 topLeft = cam.WorldToScreenPoint(new Vector3(0, 0, 20));
        Vector3 bottomRight = cam.WorldToScreenPoint(new Vector3(1000, -600, 20));
        Assert.Equal(0f, topLeft.X, 3);
        Assert.Equal(600f, topLeft.Y, 3);
        Assert.Equal(1000f, bottomRight.X, 3);
        Assert.Equal(0f, bottomRight.Y, 3);
    }

    [Fact]
    public void A_camera_of_an_earlier_scene_is_absent_and_the_next_scene_gets_its_own()
    {
        Camera first = GUISpriteBatchWithCamera.uiCamera!;
        // uiCamera is static and can outlive the objects of a world, so Init has to notice that
        // the camera it holds was destroyed and make another.
        first.world!.DestroyImmediate(first.sceneObject);
        GUISpriteBatchWithCamera.Init(_gui.guiLayer, _gui.world);
        Assert.NotSame(first, GUISpriteBatchWithCamera.uiCamera);
        Assert.False(GUISpriteBatchWithCamera.uiCamera!.sceneObject.isDestroyed);
    }

    [Theory]
    [InlineData(-0.4f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Vertex_alpha_outside_zero_to_one_is_clamped_so_a_negative_fade_draws_transparent(float alpha, float written)
    {
        GUISpriteBatch b = _gui.Batch();
        GUISprite s = Sprite(b);
        // The limit applies to the batch's colour array only; the sprite's own colour keeps the
        // alpha it was given. NaN has its own row because Math.Clamp would return it unchanged.
        s.color = new Color(1, 1, 1, alpha);
        Assert.Equal(written, b.colorArray[s.vertexIndices.cv.one].a);
        Assert.Equal(written, b.colorArray[s.vertexIndices.cv.four].a);
        Assert.Equal(alpha, s.color.a);
    }

    [Fact]
    public void Adding_a_sprite_makes_it_white_and_add_to_the_end_takes_the_last_slot()
    {
        GUISpriteBatch b = _gui.Batch();
        var s = new GUISprite(b, new Rect(0, 0, 10, 10), 20, default);
        s.color = new Color(0, 0, 0, 0);
        b.removeSprite(s);
        b.addSpriteToTheEnd(s);
        // With ten slots the last is 9, and its colours start at 4 × 9 = 36. Adding also turns the
        // transparent sprite white again.
        Assert.Equal(9, s.index);
        Assert.Equal(Color.white, s.color);
        Assert.Equal(Color.white, b.colorArray[36]);

        // With slot 9 taken, asking for the end again grows the batch by 50 and uses slot 59,
        // although lower slots are free.
        var t = new GUISprite(b, new Rect(0, 0, 10, 10), 20, default);
        b.removeSprite(t);
        b.addSpriteToTheEnd(t);
        Assert.Equal(59, t.index);
        Assert.Equal(60, b.capacity);
    }

    [Fact]
    public void Removing_a_sprite_twice_changes_the_count_once()
    {
        GUISpriteBatch b = _gui.Batch();
        GUISprite a = Sprite(b), c = Sprite(b);
        b.removeSprite(a);
        // The second call must change nothing; counting down again would give 0 while c still
        // holds slot 1.
        b.removeSprite(a);
        Assert.Equal(1, b.totalSpriteCount);
        Assert.Same(c, b.SpriteAt(1));
    }

    [Fact]
    public void Remove_all_elements_destroys_every_sprite_and_colour_to_all_reaches_each()
    {
        GUISpriteBatch b = _gui.Batch();
        GUISprite a = Sprite(b), c = Sprite(b);
        b.colorToAllElements(new Color(0.5f, 0.5f, 0.5f, 1));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), a.color);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), b.colorArray[4]);

        // Goes further than removeSprite, whose sprite can be added again: here the sprites are
        // destroyed and lose their clients.
        b.removeAllElements();
        Assert.Equal(0, b.totalSpriteCount);
        Assert.Null(a.client);
        Assert.Null(c.manager);
    }
}

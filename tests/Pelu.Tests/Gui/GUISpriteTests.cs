/*
 * Pins down the numbers behind a GUI sprite: how a rectangle, a depth and a texture rectangle
 * become four entries in the vertex and UV arrays of its batch, and how UV rectangles, edge
 * offsets and rectangle scaling are computed. The sprite tests get a batch from GuiFixture, change
 * the sprite, step the host where the change shows only in the next frame, then read the arrays
 * through the sprite's vertexIndices. The UV rectangle tests need no world. The edge offset tests
 * write static scale factors, so they reset the framework before and after each case.
 */
using System.Numerics;
using Pelu.Gui;
using Platform;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Gui;

public sealed class GUISpriteTests : IDisposable
{
    private readonly GuiFixture _gui = new(withInput: false);

    public void Dispose() => _gui.Dispose();

    /// <summary>
    /// Reads the four world-space corners from the vertex array that all sprites of the batch
    /// share, so the slot has to come from vertexIndices. The order is top-left, bottom-left,
    /// bottom-right, top-right. The sprite must still have its manager.
    /// </summary>
    private Vector3[] Corners(GUISprite s)
    {
        Vector3[] v = s.manager!.vertexArray;
        GUIVertexIndex mv = s.vertexIndices.mv;
        return [v[mv.one], v[mv.two], v[mv.three], v[mv.four]];
    }

    // World z of the quads: the sprite's client stands at depth − trunc(batch z) under a batch at z = 20.
    [Theory]
    [InlineData(false, 100, 140, -50, -70, 100, -50)]
    [InlineData(true, 80, 120, -40, -60, 100, -50)]
    public void Corners_are_laid_out_from_the_top_left_or_around_the_centre(bool centred, float x0, float x1, float yTop, float yBottom, float clientX, float clientY)
    {
        // GUI y runs down and world y up, so the rectangle at (100, 50) puts the client at (100,
        // -50) either way. From the top-left the quad spans x 100 to 140 and y -50 to -70;
        // centred, half of 40 × 20 lies on each side, giving 80 to 120 and -40 to -60. The z is 19
        // - 20 = -1.
        GUISpriteBatch b = _gui.Batch(20);
        var s = new GUISprite(b, new Rect(100, 50, 40, 20), 19, GuiFixture.Uv(0, 0, 64, 32), centred, false);
        Assert.Equal(new Vector3(clientX, clientY, -1), s.client!.transform.position);
        Assert.Equal("UIElement (depth: 19)", s.client.name);
        Assert.Equal(_gui.guiLayer, s.client.layer);
        Assert.Same(b.transform, s.client.transform.parent);

        Vector3[] c = Corners(s);
        Assert.Equal(new Vector3(x0, yTop, -1), c[0]);
        Assert.Equal(new Vector3(x0, yBottom, -1), c[1]);
        Assert.Equal(new Vector3(x1, yBottom, -1), c[2]);
        Assert.Equal(new Vector3(x1, yTop, -1), c[3]);
    }

    [Fact]
    public void The_quad_follows_its_client_and_the_clients_parents_in_the_next_frame()
    {
        GUISpriteBatch b = _gui.Batch(20);
        var s = new GUISprite(b, new Rect(100, 50, 40, 20), 20, default);
        var parent = new SceneObject("parent", _gui.world);
        // Parented while the parent still has its default transform, so (100, -50) stays the
        // client's local position and the move and scale below act on it.
        s.SetParent(parent);
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 1);
        _gui.host.Step();
        // Vertices hold world positions, so a change of a parent has to be written into them
        // again; the step above does that. The corner comes to x 10 + 200 + 80 = 290 and y -100 -
        // 40 = -140.
        Vector3[] c = Corners(s);
        // Local corner (40, -20) of a client at (100, -50) under a parent at x 10 with scale 2.
        Assert.Equal(new Vector3(10 + (2 * 100) + (2 * 40), (2 * -50) - (2 * 20), 0), c[2]);
    }

    [Fact]
    public void Move_sprite_places_the_client_at_a_gui_position_and_keeps_its_depth()
    {
        GUISpriteBatch b = _gui.Batch(20);
        // Only the batch's z is truncated, so the fraction of the depth survives: 17.5 - 20 =
        // -2.5.
        var s = new GUISprite(b, new Rect(0, 0, 10, 10), 17.5f, default);
        s.MoveSprite(300, 200);
        Assert.Equal(new Vector3(300, -200, -2.5f), s.client!.transform.position);
        // Read without a step in between: MoveSprite has to write the vertices itself, not leave
        // them to the next frame.
        Assert.Equal(new Vector3(300, -200, -2.5f), Corners(s)[0]);
        Assert.Equal((300f, 200f), (s.screenPositionX, s.screenPositionY));
        Assert.Equal("UIElement (depth: 17.5)", s.client.name);
    }

    [Theory]
    [InlineData(false, 0f, 0.75f, 0.25f, 0.5f)]
    [InlineData(true, 0.25f, 0.75f, 0f, 0.5f)]
    public void Texture_coordinates_are_written_per_corner_and_flipping_mirrors_them(bool flipped, float tlX, float tlY, float brX, float brY)
    {
        GUISpriteBatch b = _gui.Batch();
        // Pixels (0, 32, 64, 32) of 256 × 128: lower-left (0, 0.5), size (0.25, 0.25).
        var s = new GUISprite(b, new Rect(0, 0, 10, 10), 20, GuiFixture.Uv(0, 32, 64, 32), false, flipped);
        // The top edge is at 0.5 + 0.25 = 0.75, because v runs upwards. Flipping swaps only the
        // left and right x, 0 and 0.25; the y values stay as they are.
        GUIVertexIndex uv = s.vertexIndices.uv;
        Assert.Equal(new Vector2(tlX, tlY), b.uvArray[uv.one]);
        Assert.Equal(new Vector2(brX, brY), b.uvArray[uv.three]);
        Assert.Equal(new Vector2(tlX, brY), b.uvArray[uv.two]);
        Assert.Equal(new Vector2(brX, tlY), b.uvArray[uv.four]);
    }

    [Fact]
    public void A_texture_rectangle_within_the_tolerance_of_the_current_one_changes_nothing()
    {
        GUISpriteBatch b = _gui.Batch();
        UVRect r = GuiFixture.Uv(0, 0, 64, 32);
        var s = new GUISprite(b, new Rect(0, 0, 10, 10), 20, r);
        // Sends what creating the sprite queued, so that the upload count taken below doesn't
        // include it.
        _gui.host.Step();
        b.sharedMesh!.ClearChanged();
        int uploads = b.uvUploads;

        // A shift of 5e-6 counts as equal to the current rectangle, so the setter must neither
        // queue an upload nor store the value. The sprite keeps r exactly, and later values are
        // compared with r, not with this one.
        UVRect near = r;
        near.lowerLeftUV.X += 5e-6f;
        s.uvFrame = near;
        _gui.host.Step();
        Assert.Equal(uploads, b.uvUploads);
        Assert.Equal(r.lowerLeftUV, s.uvFrame.lowerLeftUV);

        UVRect far = r;
        far.lowerLeftUV.X += 0.01f;
        s.uvFrame = far;
        _gui.host.Step();
        Assert.Equal(uploads + 1, b.uvUploads);
        // Corner two is the bottom-left one, so its x is that of lowerLeftUV as long as the sprite
        // isn't flipped.
        Assert.Equal(far.lowerLeftUV.X, b.uvArray[s.vertexIndices.uv.two].X);
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.75f, 0.75f)]
    [InlineData(-2f, -2f, 0f, 0f)]
    [InlineData(0.1f, -0.1f, 0.35f, 0.15f)]
    public void Scrolling_in_bounds_keeps_the_rectangle_inside_the_texture(float byX, float byY, float x, float y)
    {
        GUISpriteBatch b = _gui.Batch();
        // With a size of 0.25 the corner may range from 0 to 1 - 0.25 = 0.75. A move by 0.5 lands
        // exactly on the upper limit, a move by -2 stops at 0, and (0.1, -0.1) stays free at
        // (0.35, 0.15).
        var start = new UVRect { lowerLeftUV = new Vector2(0.25f, 0.25f), uvDimensions = new Vector2(0.25f, 0.25f) };
        var s = new GUISprite(b, new Rect(0, 0, 10, 10), 20, start);
        s.MoveUVFrameInBounds(byX, byY);
        Assert.Equal(x, s.uvFrame.lowerLeftUV.X, 5);
        Assert.Equal(y, s.uvFrame.lowerLeftUV.Y, 5);
        Assert.Equal(s.uvFrame.lowerLeftUV.X, b.uvArray[s.vertexIndices.uv.two].X, 5);
    }

    [Fact]
    public void A_rectangle_larger_than_the_texture_scrolls_to_the_origin_instead_of_failing()
    {
        GUISpriteBatch b = _gui.Batch();
        // Here the upper limit, 1 - 2 = -1 in x and 1 - 1.5 = -0.5 in y, lies below the lower
        // limit 0. Math.Clamp throws on such a range, so this case has to be settled separately,
        // in favour of 0.
        var big = new UVRect { lowerLeftUV = new Vector2(0.1f, 0.1f), uvDimensions = new Vector2(2f, 1.5f) };
        var s = new GUISprite(b, new Rect(0, 0, 10, 10), 20, big);
        s.MoveUVFrameInBounds(0.3f, 0.3f);
        Assert.Equal(Vector2.Zero, s.uvFrame.lowerLeftUV);
    }

    [Fact]
    public void Colour_hide_and_placement_of_a_sprite_whose_batch_is_gone_only_change_the_sprite()
    {
        GUISpriteBatch b = _gui.Batch();
        var s = new GUISprite(b, new Rect(0, 0, 10, 10), 20, default);
        // Takes the batch away while the sprite lives on. From here the setters must still store
        // their values, and placing or destroying the sprite must work without the vertex arrays.
        _gui.world.DestroyImmediate(b.sceneObject);
        Assert.False(s.inBatch);

        s.color = new Color(1, 0, 0, 1);
        s.hidden = true;
        s.transform();
        s.MoveSprite(5, 5);
        Assert.Equal(new Color(1, 0, 0, 1), s.color);
        Assert.True(s.hidden);
        s.Destroy();
        Assert.Null(s.client);
    }

    [Fact]
    public void Destroy_frees_the_slot_and_destroys_the_client_once()
    {
        GUISpriteBatch b = _gui.Batch();
        var keep = new GUISprite(b, new Rect(0, 0, 10, 10), 20, default);
        var s = new GUISprite(b, new Rect(0, 0, 10, 10), 20, default);
        // Kept in a local because the sprite's own reference is null after Destroy.
        SceneObject client = s.client!;
        s.Destroy();
        // The second call must do nothing: the count below has to drop by one, not two. The other
        // sprite took slot 0, so the freed slot is 1.
        s.Destroy();
        _gui.host.Step();
        Assert.True(client.isDestroyed);
        Assert.Null(b.SpriteAt(1));
        Assert.Equal(1, b.totalSpriteCount);
        Assert.NotNull(keep.manager);
    }
}

public sealed class UVRectTests
{
    [Theory]
    [InlineData(0, 0, 64, 32, 256, 128, 0, 0.75f, 0.25f, 0.25f)]
    [InlineData(192, 96, 64, 32, 256, 128, 0.75f, 0, 0.25f, 0.25f)]
    [InlineData(511, 511, 1, 1, 512, 512, 0.998046875f, 0, 0.001953125f, 0.001953125f)]
    [InlineData(0, 0, 512, 512, 512, 512, 0, 0, 1, 1)]
    public void From_pixels_measured_from_the_top_left(float x, float y, float w, float h, float tw, float th, float lx, float ly, float dw, float dh)
    {
        // The pixel rectangle counts y from the top, the result from the bottom: ly = 1 - (y + h)
        // / th, so the first case gives 1 - 32 / 128 = 0.75. The sizes are powers of two, which
        // makes the quotients exact and lets the asserts compare without a tolerance.
        var r = new UVRect(x, y, w, h, new Vector2(tw, th));
        Assert.Equal(new Vector2(lx, ly), r.lowerLeftUV);
        Assert.Equal(new Vector2(dw, dh), r.uvDimensions);
    }

    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(9e-6f, 0f, true)]
    [InlineData(7e-6f, 7e-6f, true)]
    [InlineData(1.1e-5f, 0f, false)]
    [InlineData(0f, 2e-5f, false)]
    public void Equal_when_both_vectors_differ_by_less_than_the_squared_tolerance(float dCorner, float dSize, bool equal)
    {
        // The squared length of each difference decides: 9e-6 gives 8.1e-11 and passes, 1.1e-5
        // gives 1.21e-10 and fails, so the limit lies between them. The corner and the size are
        // both checked, as the last case changes only the size.
        var a = new UVRect { lowerLeftUV = new Vector2(0.5f, 0.5f), uvDimensions = new Vector2(0.25f, 0.25f) };
        UVRect b = a;
        b.lowerLeftUV.X += dCorner;
        b.uvDimensions.Y += dSize;
        Assert.Equal(equal, a == b);
        Assert.Equal(!equal, a != b);
        Assert.Equal(equal, a.Equals((object)b));
    }

    [Fact]
    public void Equals_of_another_type_is_false_and_equal_values_hash_alike()
    {
        var a = new UVRect(10, 20, 30, 40, new Vector2(256, 128));
        var b = new UVRect(10, 20, 30, 40, new Vector2(256, 128));
        Assert.False(a.Equals("not a rectangle"));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.Equal(UVRect.zero, new UVRect());
    }

    [Fact]
    public void The_hash_tells_swapped_coordinates_apart()
    {
        // x ^ (y << 2): a plain XOR of x and y would make (x, y) and (y, x) collide.
        var a = new UVRect { lowerLeftUV = new Vector2(0.25f, 0.5f) };
        var b = new UVRect { lowerLeftUV = new Vector2(0.5f, 0.25f) };
        Assert.NotEqual(a.GetHashCode(), b.GetHashCode());
        // Spells out the formula, so changing the hash breaks this test. The size is left at zero
        // and 0f hashes to 0, so the last bracket adds nothing.
        int expected = 0.25f.GetHashCode() ^ (0.5f.GetHashCode() << 2) ^ (0f.GetHashCode() ^ (0f.GetHashCode() << 2));
        Assert.Equal(expected, a.GetHashCode());
    }
}

public sealed class GUIEdgeOffsetsTests : IDisposable
{
    public GUIEdgeOffsetsTests() => GuiFramework.ResetForNewRun();

    public void Dispose() => GuiFramework.ResetForNewRun();

    [Theory]
    [InlineData(1.25f, 10, 12)]
    [InlineData(1.5f, 10, 15)]
    [InlineData(1.3f, 5, 6)]
    [InlineData(1.5f, 5, 8)]
    [InlineData(0.5f, 5, 2)]
    [InlineData(0.5f, -5, -2)]
    [InlineData(1.7f, -10, -17)]
    public void Scaled_offsets_round_to_the_nearest_whole_unit_halves_to_even(float scale, int value, int expected)
    {
        // Products ending in .5 go to the even neighbour: 10 × 1.25 = 12.5 becomes 12, 5 × 1.5 =
        // 7.5 becomes 8, and -5 × 0.5 = -2.5 becomes -2.
        GUISpriteBatchWithCamera.spritesSizeScale = scale;
        var o = new GUIEdgeOffsets(value, value, value, value, true);
        Assert.Equal((expected, expected, expected, expected), (o.top, o.left, o.bottom, o.right));
        // The last argument turns scaling off, so the value passes through whatever the factor is.
        var raw = new GUIEdgeOffsets(value, value, value, value, false);
        Assert.Equal(value, raw.top);
    }

    [Fact]
    public void Adding_pushes_each_edge_out_and_subtracting_pulls_it_in()
    {
        // The order is top, left, bottom, right, and four different values expose a mix-up. Adding
        // gives x 10 - 2, y 20 - 1, width 100 + 2 + 4 and height 50 + 1 + 3.
        var o = new GUIEdgeOffsets(1, 2, 3, 4);
        var frame = new Rect(10, 20, 100, 50);
        Assert.Equal(new Rect(8, 19, 106, 54), o.AddToRect(frame));
        Assert.Equal(new Rect(12, 21, 94, 46), o.SubstractFromRect(frame));
    }

    [Fact]
    public void Rectangle_scaling_applies_the_position_and_size_factors()
    {
        GUISpriteBatchWithCamera.spritesSizeScale = 1.5f;
        GUISpriteBatchWithCamera.spritesPosXScale = 2f;
        GUISpriteBatchWithCamera.spritesPosYScale = 0.5f;
        // The position has a factor per axis, 10 × 2 and 10 × 0.5, while one factor serves both
        // sizes: 100 × 1.5 and 40 × 1.5.
        Assert.Equal(new Rect(20, 5, 150, 60), new Rect(10, 10, 100, 40).Scale());
    }
}

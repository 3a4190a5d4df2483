/*
 * Checks the manager that shifts a group of GUI elements by one shared offset. Elements are
 * registered with AddElement, which gives them a slot number and a link to the manager; a change
 * of offsetPoint then moves each by the offset times its own weight, visible in the batch's
 * vertices. Other tests cover reuse of slots, removal through Destroy, growth of the table and
 * touch areas that move along.
 */
using System.Numerics;
using Pelu.Gui;
using Pelu.Input;
using Pelu.Tests.Gui;
using Platform;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Input;

public sealed class TObjectsMoveManagerTests : IDisposable
{
    private readonly GuiFixture _gui = new(withInput: false);
    private readonly TObjectsMoveManager _mover;
    private readonly GUISpriteBatch _batch;

    public TObjectsMoveManagerTests()
    {
        _mover = new SceneObject("mover", _gui.world).AddComponent<TObjectsMoveManager>();
        _batch = _gui.Batch();
    }

    public void Dispose() => _gui.Dispose();

    private GUISprite Sprite() => new(_batch, new Rect(100, 100, 10, 10), 20, default);

    [Fact]
    public void The_shared_offset_shifts_each_element_by_its_own_weight()
    {
        GUISprite near = Sprite(), far = Sprite();
        // Set before registering, whereas near keeps its default weight and takes the full offset.
        far.offsetWeight = new Vector3(0.5f, 0.25f, 0);
        _mover.AddElement(near);
        _mover.AddElement(far);
        _mover.offsetPoint = new Vector3(40, -80, 5);

        // Both quads start at (100, -100, 0). near adds the whole offset; far adds (40 × 0.5, -80
        // × 0.25, 5 × 0) = (20, -20, 0).
        Assert.Equal(new Vector3(140, -180, 5), _batch.vertexArray[near.vertexIndices.mv.one]);
        Assert.Equal(new Vector3(120, -120, 0), _batch.vertexArray[far.vertexIndices.mv.one]);
        // Screen y grows downwards, so the vertex at -120 reads as 120.
        Assert.Equal((120f, 120f), (far.screenPositionX, far.screenPositionY));

        // The per-frame re-placing keeps the offset.
        _gui.host.Step();
        Assert.Equal(new Vector3(140, -180, 5), _batch.vertexArray[near.vertexIndices.mv.one]);
        // Adds to the present offset: 40 + 10 = 50, so the corner goes to 150.
        _mover.MoveBy(10, 0, 0);
        Assert.Equal(150f, _batch.vertexArray[near.vertexIndices.mv.one].X);
    }

    [Fact]
    public void Setting_a_weight_recomputes_the_offset_without_re_placing_the_quad()
    {
        GUISprite s = Sprite();
        _mover.AddElement(s);
        _mover.offsetPoint = new Vector3(40, 0, 0);
        s.offsetWeight = Vector3.Zero;
        // The weighed offset is zero at once, but the vertices keep the old 40 until the next
        // frame places the quad again.
        Assert.Equal(140f, _batch.vertexArray[s.vertexIndices.mv.one].X);
        Assert.Equal(Vector3.Zero, s.offsetPointWeighed);
        _gui.host.Step();
        Assert.Equal(100f, _batch.vertexArray[s.vertexIndices.mv.one].X);
    }

    [Fact]
    public void A_removed_elements_slot_goes_to_the_next_element()
    {
        GUISprite a = Sprite(), b = Sprite(), c = Sprite();
        _mover.AddElement(a);
        _mover.AddElement(b);
        _mover.RemoveElement(a);
        Assert.Equal((-1, null), (a.moverIndex, a.moverManager));
        _mover.AddElement(c);
        Assert.Equal(0, c.moverIndex);
        Assert.Same(c, _mover.ElementAt(0));
        // Removal leaves a hole instead of moving the others up, so the index b holds stays valid.
        Assert.Equal(1, b.moverIndex);
    }

    [Fact]
    public void Destroying_an_element_unregisters_it_and_a_stale_index_frees_nothing_else()
    {
        GUISprite a = Sprite(), b = Sprite();
        GUITouchableArea area = _gui.manager.CreateA2DTouchableArea(new Rect(0, 0, 10, 10), 20)!;
        _mover.AddElement(a);
        _mover.AddElement(area);
        a.Destroy();
        area.Destroy();
        Assert.Null(_mover.ElementAt(0));
        Assert.Null(_mover.ElementAt(1));

        _mover.AddElement(b);
        var stranger = Sprite();
        // Fakes an index that belongs to b. RemoveElement must compare the slot's occupant before
        // clearing it, or b would lose its place.
        stranger.moverIndex = 0;
        _mover.RemoveElement(stranger);
        Assert.Same(b, _mover.ElementAt(0));
    }

    [Fact]
    public void The_table_grows_by_its_step_when_full()
    {
        // One more than the first 1024 slots, so the last AddElement forces the growth.
        var many = new Movable[1025];
        for (int i = 0; i < many.Length; i++)
        {
            many[i] = new Movable();
            _mover.AddElement(many[i]);
        }

        Assert.Equal(2048, _mover.capacity);
        Assert.Equal(1024, many[1024].moverIndex);
        // Registering updates an element once, and growing the table does not update the earlier
        // ones again.
        Assert.All(many, m => Assert.Equal(1, m.updates));
    }

    [Fact]
    public void A_touch_area_on_the_mover_moves_its_frame_with_the_offset()
    {
        GUITouchableArea area = _gui.manager.CreateA2DTouchableArea(new Rect(0, 0, 100, 100), 20)!;
        _mover.AddElement(area);
        // A vertical offset of -50 moves the frame 50 down on screen, so it now covers x 200 to
        // 300 and y 50 to 150.
        _mover.offsetPoint = new Vector3(200, -50, 0);
        Assert.False(area.hitTest(new Vector2(50, 50)));
        Assert.True(area.hitTest(new Vector2(250, 100)));
        Assert.Equal((200f, 50f), (area.screenPositionX, area.screenPositionY));
    }

    /// <summary>
    /// Bare element that counts its offset updates, so the table can be filled without creating
    /// sprites.
    /// </summary>
    private sealed class Movable : IMovable
    {
        public int updates;

        public int moverIndex { get; set; } = -1;

        public IObjectsMover? moverManager { get; set; }

        public void OffsetUpdate() => updates++;
    }
}

/*
 * Measures the managed memory that frames of GUI work allocate on the test's thread. Each test
 * first builds its load, then hands one frame's work to AllocatedOver, which runs it unmeasured
 * for a while before it counts. The frames call the world's input and Step directly, so what the
 * host does around them isn't measured. Assertions wait until the run is over, and each load has
 * to keep changing, since an idle GUI would pass too easily.
 */
using System.Numerics;
using Pelu.Gui;
using Pelu.Input;
using Platform;
using Platform.Input;
using Platform.Rendering;
using Platform.Scene;
using Xunit;

namespace Pelu.Tests.Gui;

/// <summary>The GUI's per-frame work allocates nothing: moving sprites, animating frames, dispatching touches.</summary>
public sealed class GuiFrameAllocationTests : IDisposable
{
    private readonly GuiFixture _gui = new();

    public void Dispose() => _gui.Dispose();

    /// <summary>
    /// Thirty warm-up frames take the one-time costs, such as JIT compilation and growing lists,
    /// out of the count. The frame number runs on from there, so 120 measured frames are numbers 30
    /// to 149. Allocations on other threads don't show up.
    /// </summary>
    private long AllocatedOver(int frames, Action<int> frame)
    {
        for (int i = 0; i < 30; i++)
        {
            frame(i);
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            frame(30 + i);
        }

        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void A_frame_of_a_thousand_moving_sprites_sends_only_the_vertices_and_allocates_nothing()
    {
        GUISpriteBatch b = _gui.Batch();
        var clients = new Transform[1000];
        for (int i = 0; i < clients.Length; i++)
        {
            // 40 columns 25 apart and 25 rows 24 apart fill the 1000 × 600 screen.
            clients[i] = new GUISprite(b, new Rect(i % 40 * 25, i / 40 * 24, 20, 20), 20, GuiFixture.Uv(0, 0, 32, 32)).clientTransform!;
        }

        Mesh mesh = b.sharedMesh!;
        (int v, int uv, int c, int full) = (0, 0, 0, 0);
        bool onlyPositions = true;
        long bytes = AllocatedOver(120, f =>
        {
            for (int i = 0; i < clients.Length; i++)
            {
                // f & 7 runs from 0 to 7 and starts over, so each sprite's x differs from the
                // frame before and none can be skipped as unchanged.
                clients[i].localPosition = new Vector3(i % 40 * 25 + (f & 7), -(i / 40 * 24), 0);
            }

            (v, uv, c, full) = (b.vertexUploads, b.uvUploads, b.colorUploads, b.fullUploads);
            _gui.world.input.NewFrame();
            _gui.world.Step(1f / 60f);
            // Checked after the run: an assertion inside the measured frames would allocate itself.
            onlyPositions &= f < 30 || mesh.changed == MeshChannels.Positions;
            // Clears the flags so that the next frame's check sees only its own changes. Warm-up
            // frames aren't checked, because the first one also sends the new sprites' other
            // channels.
            mesh.ClearChanged();
        });

        Assert.True(onlyPositions);
        // The counters were copied just before each step, so the differences cover the last frame
        // alone: one vertex upload for all thousand sprites.
        Assert.Equal((1, 0, 0, 0), (b.vertexUploads - v, b.uvUploads - uv, b.colorUploads - c, b.fullUploads - full));
        Assert.Equal(0, bytes);
        // The last frame (149) put sprite 999 at x 975 + (149 & 7) in the batch at depth 20.
        Assert.Equal(new Vector3(980, -576, 20), b.vertexArray[4 * 999]);
    }

    [Fact]
    public void Dispatching_a_touch_over_two_hundred_elements_allocates_nothing()
    {
        GUISpriteBatch b = _gui.Batch();
        int clicks = 0;
        for (int i = 0; i < 200; i++)
        {
            GUIButton button = _gui.manager.CreateA2DButton(b, new Rect(i % 20 * 50, i / 20 * 50, 40, 40), 19, GuiFixture.Uv(0, 0, 32, 32), GuiFixture.Uv(32, 0, 32, 32))!;
            button.onClick = _ => clicks++;
        }

        // One array serves all frames; a new one per frame would be counted as an allocation.
        var touch = new Touch[1];
        long bytes = AllocatedOver(240, f =>
        {
            // A tap on the row's first button, then a press that slides along the row.
            int s = f % 40;
            // In each round of 40 frames, s = 0 and 1 are the tap, 2 is the new press, 3 to 38
            // move it from x 95 to 970, and 39 lifts it. f / 40 % 10 picks the row, 50 pixels
            // further down each round; y is taken from 600 because touches count from the bottom.
            touch[0] = new Touch
            {
                fingerId = 0,
                phase = s is 0 or 2 ? TouchPhase.Began : s is 1 or 39 ? TouchPhase.Ended : TouchPhase.Moved,
                deltaPosition = new Vector2(s < 3 ? 0 : 25, 0),
                position = new Vector2(20 + (s < 3 ? 0 : s * 25), 600 - 20 - (f / 40 % 10 * 50)),
            };
            _gui.world.input.NewFrame();
            _gui.world.input.SetTouches(touch);
            _gui.world.Step(1f / 60f);
        });

        Assert.Equal(0, bytes);
        // Shows that the taps reached buttons, without which zero bytes would prove nothing.
        Assert.True(clicks > 0);
    }

    [Fact]
    public void Playing_frame_animations_allocate_nothing()
    {
        GUISpriteBatch b = _gui.Batch();
        TAnimationFramesInfo info = TAnimationFramesInfo.FromAnimation(_gui.material, _gui.atlas.GetAnimationCoordsByName("blink")!);
        for (int i = 0; i < 50; i++)
        {
            // Every other sprite differs in the last argument, so both variants are played.
            var s = new GUIAtlasSprite(b, new Rect(i * 20, 0, 32, 32), 20, default, false, i % 2 == 0);
            info.ApplyTo(s);
            s.Play();
        }

        // 120 frames are two seconds, several times the 0.4 s that the four frames of the
        // animation last.
        long bytes = AllocatedOver(120, _ =>
        {
            _gui.world.input.NewFrame();
            _gui.world.Step(1f / 60f);
        });
        Assert.Equal(0, bytes);
    }
}

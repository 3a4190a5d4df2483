/*
 * Checks that FrameClock stays exact over very long runs, limits the physics steps of a frame and
 * ignores unusable frame lengths. The Frame helper follows the order the clock needs: begin the
 * frame, enter fixed steps for as long as one is due, then leave them. The last test goes through
 * World.Step instead, to show that delayed destruction keeps the same precision.
 */
using Platform.Scene;
using Xunit;

namespace Platform.Tests.Core;

public sealed class FrameClockTests
{
    // The world's frame loop, as World.BeginFrame runs it, counting the physics steps.
    private static int Frame(FrameClock clock, float realSeconds)
    {
        clock.BeginFrame(realSeconds);
        int steps = 0;
        while (clock.NextFixedStepDue())
        {
            clock.EnterFixedStep();
            steps++;
        }

        clock.LeaveFixedSteps();
        return steps;
    }

    [Fact]
    public void Past_a_year_frames_still_add_up_exactly_and_physics_keeps_its_pace()
    {
        var clock = new FrameClock();
        const float dt = 1f / 60f;
        // A year and a day in hour-long frames (a float clock froze for good after 2^19 s).
        clock.maximumDeltaTime = 3600f;
        for (int hour = 0; hour < 366 * 24; hour++)
        {
            // An hour at 0.02 s per step would need 180000 steps, so every one of these frames
            // hits the cap.
            Assert.Equal(clock.maximumFixedStepsPerFrame, Frame(clock, 3600f));
        }

        Assert.Equal(366 * 24 * 3600.0, clock.timeAsDouble, 6);
        // Physics time ends within one step of the clock although most steps were skipped, because
        // the backlog is dropped.
        Assert.InRange(clock.fixedTimeAsDouble, clock.timeAsDouble - clock.fixedDeltaTime, clock.timeAsDouble);

        // Then ten minutes at 60 fps: every frame counts in full and physics runs 50 steps a second.
        clock.maximumDeltaTime = 0.3333333f;
        double start = clock.timeAsDouble;
        double fixedStart = clock.fixedTimeAsDouble;
        const int frames = 10 * 60 * 60;
        int steps = 0;
        int mostSteps = 0;
        for (int f = 0; f < frames; f++)
        {
            int n = Frame(clock, dt);
            steps += n;
            mostSteps = Math.Max(mostSteps, n);
            Assert.Equal(dt, clock.deltaTime);
        }

        Assert.Equal(frames * (double)dt, clock.timeAsDouble - start, 6);
        // At time scale 1 scaled and unscaled time agree, so both can be measured from the same
        // start.
        Assert.Equal(frames * (double)dt, clock.unscaledTimeAsDouble - start, 6);
        Assert.InRange(steps, (10 * 60 * 50) - 1, (10 * 60 * 50) + 1);
        // A 1/60 s frame is shorter than a 1/50 s step, so no frame may need two; a leftover
        // backlog would show up here.
        Assert.Equal(1, mostSteps);
        Assert.Equal(steps * (double)clock.fixedDeltaTime, clock.fixedTimeAsDouble - fixedStart, 6);
        Assert.Equal((366 * 24) + frames, clock.frameCount);
    }

    [Theory]
    [InlineData(1000f, 0.02f)] // a huge time scale
    [InlineData(1f, 1e-6f)] // a tiny physics step
    public void One_frame_runs_at_most_the_capped_steps_and_drops_the_backlog(float timeScale, float fixedStep)
    {
        // Both cases ask for far more than the cap: 0.1 s scaled by 1000 is 100 s, or 5000 steps
        // of 0.02 s, and 0.1 s in steps of 1e-6 s is 100000.
        var clock = new FrameClock { timeScale = timeScale, fixedDeltaTime = fixedStep };

        Assert.Equal(clock.maximumFixedStepsPerFrame, Frame(clock, 0.1f));
        Assert.InRange(clock.fixedTimeAsDouble, clock.timeAsDouble - fixedStep, clock.timeAsDouble + 1e-6);
        Assert.Equal(clock.maximumFixedStepsPerFrame, Frame(clock, 0.1f));
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_broken_frame_length_from_the_host_counts_as_no_time(float realSeconds)
    {
        var clock = new FrameClock();
        Frame(clock, 0.5f);

        Assert.Equal(0, Frame(clock, realSeconds));
        // The valid 0.5 s frame counts as 0.3333333 in game time because of maximumDeltaTime, but
        // in full in real time. The broken frame adds to neither.
        Assert.Equal(0.3333333f, clock.time, 6);
        Assert.Equal(0.5, clock.realtimeSinceStartup, 6);
    }

    [Fact]
    public void A_month_into_a_run_a_delayed_destruction_still_waits_its_delay()
    {
        var world = new World();
        // The limit is raised so that one step can cover the month, then put back. At about 2.7
        // million seconds floats lie 0.25 apart, too coarse to register steps of 0.1 s.
        world.time.maximumDeltaTime = 1e7f;
        world.Step(31 * 24 * 3600f);
        world.time.maximumDeltaTime = 0.3333333f;
        var toy = new SceneObject("toy", world);

        SceneObject.Destroy(toy, 0.5f);
        for (int i = 0; i < 4; i++)
        {
            world.Step(0.1f);
        }

        Assert.False(toy.isDestroyed);
        // Four steps made 0.4 s, short of the delay. Two more make 0.6 s, so the result does not
        // hang on rounding at exactly 0.5.
        world.Step(0.1f);
        world.Step(0.1f);
        Assert.True(toy.isDestroyed);
    }
}

/*
 * Checks how RunFrame turns frame time into fixed physics steps of 0.02 s and into the clock's
 * totals, with StepCounter counting the steps.
 */
using Nightfall.Engine.Scene;

namespace Nightfall.Engine.Tests.Timing;

public class ClockTests : EngineTest
{
    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;
        protected override void OnPhysicsStep() { Steps++; SeenDelta = Runtime.Time.DeltaTime; }
    }

    [Theory]
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(1f / 120f, 120, 1f, 50)]
    [InlineData(1f / 20f, 20, 1f, 50)]
    [InlineData(1f, 3, 0.5f, 50)]        // 0.5 s of scaled time a frame, capped at 1/3 s of physics
    [InlineData(1f / 60f, 60, 0f, 0)]
    public void Physics_steps_follow_scaled_time_with_a_cap(float dt, int frames, float scale, int expectedSteps)
    {
        var c = new SceneObject().AddComponent<StepCounter>();
        Runtime.Time.TimeScale = scale;
        Frames(frames, dt);
        Assert.InRange(c.Steps, expectedSteps - 1, expectedSteps);
        if (expectedSteps > 0) Assert.Equal(0.02f, c.SeenDelta);
        // The cap holds back physics only. Three 1 s frames at scale 0.5 give 1.5 s of game time,
        // but 3 × 1/3 s = 1 s of physics, hence 50 steps.
        Assert.Equal(frames * dt * scale, Runtime.Time.GameTime, 3);
        Assert.Equal(frames * dt, Runtime.Time.RealTime, 3);
        Assert.Equal(frames, Runtime.Time.FrameCount);
    }
}

using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>
/// A window frame keeps its physics within a budget of wall-clock time so that the window still answers
/// when the steps cost more than real time allows; headless runs are never cut short. A budget of zero
/// makes every step too dear, which lets the rule be seen without measuring any time.
/// </summary>
public class PhysicsBudgetTests
{
    private sealed class StepCounter : ScriptComponent
    {
        public int Steps;
        public int Frames;
        public override void OnPhysicsStep() => Steps++;
        public override void OnFrame() => Frames++;
    }

    private static (Runtime Runtime, StepCounter Counter, Body2D Body) World()
    {
        var runtime = new Runtime(new RuntimeOptions { Seed = 1, ResourcesDirectory = null });
        var sceneObject = new SceneObject("mover");
        var body = sceneObject.AddComponent<Body2D>();
        body.GravityScale = 0;
        sceneObject.AddComponent<DiscCollider>();
        body.Velocity = new Vector2(1, 0);
        return (runtime, sceneObject.AddComponent<StepCounter>(), body);
    }

    [Theory]
    [InlineData(true, 0, 0)]     // drawn, nothing affordable: every owed step is left out and its time dropped
    [InlineData(true, -1, 50)]   // drawn without a budget: every owed step runs
    [InlineData(true, 1000, 50)] // drawn with a budget no step comes near
    [InlineData(false, 0, 50)]   // not drawn: a budget never applies
    public void Drawn_frames_leave_out_the_steps_the_budget_cannot_afford(bool drawn, int budgetMs, int expectedSteps)
    {
        var (runtime, counter, body) = World();
        using (runtime)
        {
            runtime.Physics.WindowFrameBudget = budgetMs < 0 ? null : TimeSpan.FromMilliseconds(budgetMs);
            Action? draw = drawn ? () => { } : null;
            // Frame 1 starts the component; then 60 frames of 1/60 s owe 50 steps of 0.02 s.
            FrameLoop.RunFrame(runtime, 1f / 60f, 1f / 60f, draw);
            var stepsBefore = runtime.Physics.StepCount;
            var xBefore = body.Position.X;
            for (var i = 0; i < 60; i++) FrameLoop.RunFrame(runtime, 1f / 60f, 1f / 60f, draw);

            Assert.Equal(expectedSteps, runtime.Physics.StepCount - stepsBefore);
            Assert.Equal(61, counter.Frames); // the frames themselves always run
            Assert.Equal(runtime.Physics.StepCount, counter.Steps);
            if (expectedSteps == 0)
            {
                Assert.Equal(xBefore, body.Position.X);
                Assert.True(runtime.Physics.SkippedSteps >= 50);
            }
            else
            {
                Assert.Equal(0, runtime.Physics.SkippedSteps);
                Assert.InRange(body.Position.X - xBefore, 0.9f, 1.1f); // a second of motion at 1 unit per second
            }
        }
    }

    [Fact]
    public void Dropped_time_is_not_owed_later_when_the_budget_allows_again()
    {
        var (runtime, _, _) = World();
        using (runtime)
        {
            var draw = () => { };
            runtime.Physics.WindowFrameBudget = TimeSpan.Zero;
            for (var i = 0; i < 30; i++) FrameLoop.RunFrame(runtime, 0.1f, 0.1f, draw); // 150 steps owed and dropped
            runtime.Physics.WindowFrameBudget = null;
            var before = runtime.Physics.StepCount;
            FrameLoop.RunFrame(runtime, 0.1f, 0.1f, draw);
            Assert.Equal(5, runtime.Physics.StepCount - before); // only this frame's own 0.1 s, no backlog
        }
    }
}

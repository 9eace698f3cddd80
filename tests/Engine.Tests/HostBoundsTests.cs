using Engine.Core;
using Engine.Hosting;

namespace Engine.Tests;

public class HostBoundsTests
{
    [Theory]
    [InlineData(1f / 60f, 0, 1)]       // the usual frame owes 0 or 1 step
    [InlineData(0.1f, 5, 5)]           // the longest frame a host allows takes all it owes
    [InlineData(1e20f, Runtime.MaxPhysicsStepsPerFrame, Runtime.MaxPhysicsStepsPerFrame)]
    [InlineData(2147483648f, Runtime.MaxPhysicsStepsPerFrame, Runtime.MaxPhysicsStepsPerFrame)]
    public async Task A_frame_takes_at_most_its_bound_of_physics_steps_whatever_its_delta(float delta, int fewest, int most)
    {
        // Off the test thread with a bound: without the cap such a frame never returns.
        await Task.Run(() => RunFrames(delta, fewest, most)).WaitAsync(TimeSpan.FromMinutes(1));
    }

    private static void RunFrames(float delta, int fewest, int most)
    {
        using var host = new HeadlessHost(delta, new RuntimeOptions { Seed = 1, ResourcesDirectory = null });
        var counter = new SceneObject("counter").AddComponent<Counter>();
        for (var frame = 1; frame <= 20; frame++)
        {
            var before = counter.FixedUpdates;
            host.Step(); // a frame whose steps could not be counted down would never return
            Assert.InRange(counter.FixedUpdates - before, frame == 1 ? 0 : fewest, most);
        }
        Assert.True(counter.FixedUpdates > 0 || delta < 0.02f);
    }
}

/*
 * Checks the lockdown barrier that the screen colliders widget builds across a container: its
 * geometry, its hold on agents, and its slide out of the way. CreateLockdown makes a child named
 * "lockdown", StartLockdownMovement takes a wait and then an opening time in seconds, and
 * StopLockdownMovement or ClearAllColliders ends the movement. The tests step the host through
 * wait and slide and read the child's local position. For the left half it goes from x = -3 to -5,
 * for the right half to -1.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.Base.Utils;

namespace Vantor.App.Tests;

public class BarrierTests
{
    private const float Tolerance = 1e-4f;

    // A container 2 wide and 3 high, from x -3 to -1 and y -1 to 2.
    private static readonly Vector2[] Corners = [new(-3f, 2f), new(-1f, 2f), new(-3f, -1f), new(-1f, -1f)];

    /// <summary>
    /// Fills in the camera, material and sprite before returning, so a caller can build colliders
    /// at once.
    /// </summary>
    private static EngineScreenCollidersWidget NewWidget()
    {
        var widget = new SceneObject("Colliders").AddComponent<EngineScreenCollidersWidget>();
        widget.simulationCamera = new SceneObject("Camera").AddComponent<Camera>();
        widget.physicsMaterial = new SurfaceMaterial("Wall", 0f, 1f);
        widget.lockdownSprite = Sprite.Circle;
        return widget;
    }

    /// <summary>
    /// Looks the barrier up by name at each call, so after a rebuild it finds the new one. A test
    /// that needs the old one must keep its reference beforehand.
    /// </summary>
    private static LayoutRect Barrier(EngineScreenCollidersWidget widget) =>
        (LayoutRect)widget.Transform.Find("lockdown")!;

    [Theory]
    [InlineData(true, "LeftSim")]
    [InlineData(false, "RightSim")]
    public void The_barrier_spans_the_container_at_its_height_share(bool leftSide, string layer)
    {
        using var host = Hosts.New();
        var widget = NewWidget();

        widget.CreateLockdown(Corners, 0.3f, leftSide);

        var barrier = Barrier(widget);
        var sceneObject = barrier.SceneObject;
        Assert.Equal(Layers.IndexOf(layer), sceneObject.Layer);
        Assert.Equal(RenderMode.WorldSpace, sceneObject.GetComponent<Canvas>()!.RenderMode);
        // With the pivot at the left edge and half height, the local position is the left end of
        // the centre line, which is why x below equals the container's left edge.
        Assert.Equal(new Vector2(0f, 0.5f), barrier.Pivot);
        Assert.Equal(2f, barrier.Rect.Width, Tolerance);
        Assert.Equal(0.08f, barrier.Rect.Height, Tolerance);
        // The centre line at 30 % of the height above the floor: -1 + 3 * 0.3.
        Assert.Equal(-3f, barrier.LocalPosition.X, Tolerance);
        Assert.Equal(-0.1f, barrier.LocalPosition.Y, Tolerance);
        var box = sceneObject.GetComponent<BoxCollider>()!;
        // The collider is thinner than the 0.08 of the visible bar. Its offset of half the width
        // centres it, because the pivot lies at the left end.
        Assert.Equal(new Vector2(2f, 0.04705882f), box.Size);
        Assert.Equal(new Vector2(1f, 0f), box.Offset);
        Assert.Null(box.Material);
        var image = sceneObject.GetComponent<ImageMirror>()!;
        Assert.Equal(new ColorBytes(216, 176, 102, 255), (ColorBytes)image.Color);
        Assert.Same(Sprite.Circle, image.Sprite);
        Assert.True(image.VerticalMirror);
        Assert.False(image.HorizontalMirror);
    }

    [Fact]
    public void The_barrier_stops_an_agent_from_below()
    {
        using var host = Hosts.New();
        var widget = NewWidget();
        // The outer walls keep the agent inside, so it has to come back to the barrier instead of
        // leaving the container.
        widget.CreateBoundingBoxColliders(Corners, true);
        widget.CreateLockdown(Corners, 0.3f, true);
        var agent = Agents.Spawn(Vantor.App.Scenes.SimulationScene.CreateAgentTemplate(), new Vector2(-2f, -0.5f), Configs.New());
        agent.Play();
        var highest = float.MinValue;

        for (var i = 0; i < 600; i++)
        {
            host.Step();
            highest = MathF.Max(highest, agent.Transform.Position.Y);
        }

        // The upper bound is -0.1685: the centre line at -0.1, less half the collider's thickness
        // (0.0235) and 0.05 for the agent itself, plus 0.005 of slack for penetration. The lower
        // bound proves that the agent did come near the barrier.
        Assert.InRange(highest, -0.3f, -0.1f - 0.0235f - 0.05f + 0.005f);
    }

    [Theory]
    [InlineData(true, -1f)]
    [InlineData(false, 1f)]
    public void After_the_wait_the_barrier_slides_its_whole_width_toward_the_outer_edge(bool leftSide, float direction)
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var widget = NewWidget();
        widget.CreateLockdown(Corners, 0.3f, leftSide);
        var barrier = Barrier(widget);

        widget.StartLockdownMovement(10f, 6f);
        // Stops one frame before the wait of 10 s ends, when nothing may have moved yet.
        host.StepSeconds(10 - 0.125);
        Assert.Equal(-3f, barrier.LocalPosition.X, Tolerance);

        host.StepSeconds(3.125);
        // At 13 s, half of the 6 s slide is over, so half of the width of 2 is covered. The
        // tolerance of 0.05 allows for one frame, which at an even pace moves 2 / 6 * 0.125, about
        // 0.042.
        Assert.Equal(-3f + direction * 1f, barrier.LocalPosition.X, 0.05f);

        // Reaches 16.125 s, just past the end at 16, where the barrier must rest exactly one width
        // away and go no further.
        host.StepSeconds(3.125);
        Assert.Equal(-3f + direction * 2f, barrier.LocalPosition.X, Tolerance);
        Assert.Equal(-0.1f, barrier.LocalPosition.Y, Tolerance);

        host.StepSeconds(5);
        Assert.Equal(-3f + direction * 2f, barrier.LocalPosition.X, Tolerance);
    }

    [Fact]
    public void An_opening_time_of_zero_takes_the_barrier_out_at_once()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var widget = NewWidget();
        widget.CreateLockdown(Corners, 0.3f, true);

        widget.StartLockdownMovement(1f, 0f);
        host.StepSeconds(1);

        // The full width of 2 beyond -3, reached in the very frame that ends the wait.
        Assert.Equal(-5f, Barrier(widget).LocalPosition.X, Tolerance);
    }

    [Fact]
    public void Stop_during_the_wait_keeps_the_barrier_closed()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var widget = NewWidget();
        widget.CreateLockdown(Corners, 0.3f, true);

        widget.StartLockdownMovement(10f, 6f);
        host.StepSeconds(5);
        widget.StopLockdownMovement();
        // Goes well past 16 s, when the slide would have been complete.
        host.StepSeconds(20);

        Assert.Equal(-3f, Barrier(widget).LocalPosition.X, Tolerance);
    }

    [Fact]
    public void Stop_during_the_slide_leaves_the_barrier_part_way()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var widget = NewWidget();
        widget.CreateLockdown(Corners, 0.3f, false);

        widget.StartLockdownMovement(2f, 6f);
        host.StepSeconds(5);
        widget.StopLockdownMovement();
        var stoppedAt = Barrier(widget).LocalPosition.X;
        host.StepSeconds(10);

        // Three of the six seconds of sliding have passed, so about half of the way, near x = -2.
        // The wide range only shows that it was truly between both ends.
        Assert.InRange(stoppedAt, -3f + 0.4f, -3f + 1.6f);
        // Compared without tolerance, since a stopped barrier must not move at all.
        Assert.Equal(stoppedAt, Barrier(widget).LocalPosition.X);
    }

    [Fact]
    public void A_rebuild_stops_the_slide_and_replaces_the_barrier_with_a_closed_one()
    {
        using var host = Hosts.New(frameDelta: 0.125f);
        var widget = NewWidget();
        widget.CreateLockdown(Corners, 0.3f, true);
        widget.StartLockdownMovement(1f, 2f);
        // One second of waiting and one of the two seconds of sliding, so the rebuild happens in
        // mid-slide.
        host.StepSeconds(2);
        var old = Barrier(widget);

        widget.ClearAllColliders();
        widget.CreateLockdown(Corners, 0.3f, true);
        // Read after the rebuild but before any step, so a slide still running on the old barrier
        // would show as a difference later.
        var oldX = old.LocalPosition.X;
        host.StepSeconds(4);

        Assert.False(old.SceneObject.IsAlive);
        Assert.Equal(oldX, old.LocalPosition.X);
        // The new barrier starts closed and does not inherit the movement begun for the old one.
        Assert.Equal(-3f, Barrier(widget).LocalPosition.X, Tolerance);
        Assert.Equal(1, widget.Transform.ChildCount);
    }
}

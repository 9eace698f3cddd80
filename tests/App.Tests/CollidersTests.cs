/*
 * Checks how the colliders widget turns a camera view into a container and surrounds it with
 * walls. One test has the widget work out the corner points from a camera. The others hand it
 * fixed corners, so they need no camera and their expected numbers do not depend on the view. The
 * rebuild and stop tests step the host between calls, because destroyed walls stay in the
 * hierarchy until the frame ends.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Reactive;
using Engine.Rendering;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

public class CollidersTests
{
    private const float Tolerance = 1e-4f;

    // A container 2 wide and 3 high.
    private static readonly Vector2[] Corners = [new(-3f, 2f), new(-1f, 2f), new(-3f, -1f), new(-1f, -1f)];

    /// <summary>
    /// Leaving the camera out is fine only for tests that pass corner points themselves; the corner
    /// test has to supply one.
    /// </summary>
    private static EngineScreenCollidersWidget NewWidget(Camera? camera = null)
    {
        var widget = new SceneObject("Colliders").AddComponent<EngineScreenCollidersWidget>();
        widget.simulationCamera = camera;
        widget.physicsMaterial = new SurfaceMaterial("Wall", 0f, 1f);
        widget.lockdownSprite = Sprite.Circle;
        return widget;
    }

    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, Tolerance);
        Assert.Equal(expected.Y, actual.Y, Tolerance);
    }

    /// <summary>
    /// The view spans y from -1.5 to 2.5, and the margin is a share of that full height: 0.2 * 4 =
    /// 0.8 lifts the bottom to -0.7, and 0.5 lifts it to 0.5. Each half stops 0.0356 short of the
    /// camera's x of 1, so the two containers never meet: the left ends at 0.9644 and the right
    /// starts at 1.0356.
    /// </summary>
    [Theory]
    // Camera at (1, 0.5) showing 2 units above and below; 1280x720 makes it 3.5556 units to each side.
    [InlineData(true, 0.2f, -2.55556f, 0.96444f, -0.7f, 2.5f)]
    [InlineData(false, 0.2f, 1.03556f, 4.55556f, -0.7f, 2.5f)]
    [InlineData(true, 0f, -2.55556f, 0.96444f, -1.5f, 2.5f)]
    [InlineData(false, 0.5f, 1.03556f, 4.55556f, 0.5f, 2.5f)]
    public void The_container_is_the_sides_half_of_the_view_above_the_bottom_margin(bool leftSide, float margin, float left, float right, float bottom, float top)
    {
        using var host = Hosts.New();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ViewHalfHeight = 2f;
        camera.Transform.Position = new Vector3(1f, 0.5f, -10f);

        var corners = NewWidget(camera).GetScreenCornerPoints(margin, leftSide);

        // Corners come as top left, top right, bottom left, bottom right, the same order in which
        // Corners is written for the wall tests.
        Assert.Equal(4, corners.Length);
        AssertNear(new Vector2(left, top), corners[0]);
        AssertNear(new Vector2(right, top), corners[1]);
        AssertNear(new Vector2(left, bottom), corners[2]);
        AssertNear(new Vector2(right, bottom), corners[3]);
    }

    [Theory]
    [InlineData(true, "LeftSim")]
    [InlineData(false, "RightSim")]
    public void Four_walls_sit_just_outside_the_container_in_order(bool leftSide, string layer)
    {
        using var host = Hosts.New();
        var widget = NewWidget();

        widget.CreateBoundingBoxColliders(Corners, leftSide);

        var walls = Enumerable.Range(0, widget.Transform.ChildCount).Select(i => widget.Transform.GetChild(i).SceneObject).ToArray();
        Assert.Equal(new[] { "upperEdge", "lowerEdge", "leftEdge", "rightEdge" }, walls.Select(w => w.Name));
        var boxes = walls.Select(w => w.GetComponent<BoxCollider>()!).ToArray();
        // Walls are 2 thick and lie outside the container, which spans x -3 to -1 and y -1 to 2.
        // The upper one covers y 2 to 4 and x -3 to 3, so its inner face is the container's top.
        // The left one covers x -5 to -3 and the right one x -1 to 1.
        AssertNear(new Vector2(0f, 3f), boxes[0].Offset);
        AssertNear(new Vector2(6f, 2f), boxes[0].Size);
        AssertNear(new Vector2(0f, -2f), boxes[1].Offset);
        AssertNear(new Vector2(6f, 2f), boxes[1].Size);
        AssertNear(new Vector2(-4f, 0.5f), boxes[2].Offset);
        AssertNear(new Vector2(2f, 3f), boxes[2].Size);
        AssertNear(new Vector2(0f, 0.5f), boxes[3].Offset);
        AssertNear(new Vector2(2f, 3f), boxes[3].Size);
        Assert.All(walls, w =>
        {
            Assert.Equal(Layers.IndexOf(layer), w.Layer);
            // Wall objects stay at the origin and the collider offset alone places them, so
            // offsets can be compared with the corner points directly.
            Assert.Equal(Vector3.Zero, w.Transform.Position);
            Assert.Same(widget.physicsMaterial, w.GetComponent<BoxCollider>()!.Material);
            Assert.Null(w.GetComponent<Body2D>());
        });
    }

    [Fact]
    public void A_rebuild_puts_the_new_walls_after_the_old_ones_which_leave_at_the_end_of_the_frame()
    {
        using var host = Hosts.New();
        var widget = NewWidget();
        widget.CreateBoundingBoxColliders(Corners, true);
        host.Step();
        var old = Enumerable.Range(0, 4).Select(i => widget.Transform.GetChild(i).SceneObject).ToArray();

        widget.ClearAllColliders();
        widget.CreateBoundingBoxColliders(Corners, true);

        // Clearing marks the old walls dead at once but leaves them as children until the step, so
        // four old and four new are counted here. Code that looks up a wall by index straight
        // after a rebuild gets a dead one at 0 to 3.
        Assert.Equal(8, widget.Transform.ChildCount);
        Assert.All(old, w => Assert.False(w.IsAlive));
        Assert.Equal(old, Enumerable.Range(0, 4).Select(i => widget.Transform.GetChild(i).SceneObject));
        host.Step();
        Assert.Equal(4, widget.Transform.ChildCount);
        Assert.Equal("upperEdge", widget.Transform.GetChild(0).SceneObject.Name);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(widget.Transform.GetChild(i).SceneObject.IsAlive));
    }

    [Fact]
    public void Stopping_without_a_barrier_finds_nothing_to_cancel()
    {
        using var host = Hosts.New();
        var widget = NewWidget();
        widget.CreateBoundingBoxColliders(Corners, true);

        // No frame runs between start and stop, and the pending count at the end shows that the
        // pair leaves no work queued on the main thread.
        widget.StartLockdownMovement(1f, 1f);
        widget.StopLockdownMovement();
        widget.ClearAllColliders();
        host.Step();

        Assert.Equal(0, widget.Transform.ChildCount);
        Assert.Equal(0, host.Runtime.MainThread.PendingCount);
    }
}

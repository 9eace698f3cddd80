using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>Which components the frame, step and contact loops call as objects and components turn on and off.</summary>
public class DispatchTests
{
    private sealed class Ticker : ScriptComponent
    {
        public int Frames;
        public int Steps;

        public override void OnFrame() => Frames++;

        public override void OnPhysicsStep() => Steps++;
    }

    [Fact]
    public void Frame_and_step_hooks_follow_the_activity_of_the_object_and_of_its_ancestors()
    {
        using var host = Hosts.New(delta: 0.02f);
        var root = new SceneObject("root");
        var middle = new SceneObject("middle");
        middle.Transform.SetParent(root.Transform);
        var leaf = new SceneObject("leaf");
        leaf.Transform.SetParent(middle.Transform);
        var ticker = leaf.AddComponent<Ticker>();
        host.Step(2);
        // A frame's physics steps run before its first-frame hooks: the first step finds the ticker not started.
        Assert.Equal((2, 1), (ticker.Frames, ticker.Steps));

        // Each way of turning the leaf off, then on again: its own flag, an ancestor's, both.
        var cases = new (string What, Action Off, Action On)[]
        {
            ("own", () => leaf.IsActive=false, () => leaf.IsActive=true),
            ("grandparent", () => root.IsActive=false, () => root.IsActive=true),
            ("parent then own", () => { middle.IsActive=false; leaf.IsActive=false; }, () => { middle.IsActive=true; leaf.IsActive=true; }),
            ("component", () => ticker.Enabled = false, () => ticker.Enabled = true),
        };
        foreach (var (what, off, on) in cases)
        {
            var before = (ticker.Frames, ticker.Steps);
            off();
            host.Step(3);
            Assert.True(before == (ticker.Frames, ticker.Steps), $"{what}: called while off");
            on();
            host.Step(3);
            Assert.True((before.Frames + 3, before.Steps + 3) == (ticker.Frames, ticker.Steps), $"{what}: {ticker.Frames - before.Frames} frames and {ticker.Steps - before.Steps} steps after turning on again");
        }

        // Half way on: the own flag back on under an inactive parent is still off.
        middle.IsActive = false;
        leaf.IsActive = false;
        leaf.IsActive = true;
        var stalled = (ticker.Frames, ticker.Steps);
        host.Step(2);
        Assert.Equal(stalled, (ticker.Frames, ticker.Steps));

        // A component added to an object under an inactive parent starts only when the parent turns on.
        var late = new SceneObject("late");
        late.Transform.SetParent(middle.Transform);
        var lateTicker = late.AddComponent<Ticker>();
        host.Step(2);
        Assert.Equal((0, 0), (lateTicker.Frames, lateTicker.Steps));
        middle.IsActive = true;
        host.Step(2);
        Assert.Equal((2, 1), (lateTicker.Frames, lateTicker.Steps));

        // Destroyed with its object: never called again.
        EngineObject.Destroy(leaf);
        host.Step();
        var final = (ticker.Frames, ticker.Steps);
        host.Step(2);
        Assert.Equal(final, (ticker.Frames, ticker.Steps));
    }

    private sealed class Receiver : ScriptComponent
    {
        public int Contacts;
        public Action? OnContact;

        public override void OnContactBegin(Contact contact)
        {
            Contacts++;
            OnContact?.Invoke();
        }
    }

    private static SceneObject Ball(Vector2 at, Vector2 velocity, int receivers)
    {
        var (sceneObject, _) = TestBodies.ElasticBall(at, velocity);
        for (var i = 0; i < receivers; i++) sceneObject.AddComponent<Receiver>();
        return sceneObject;
    }

    [Theory]
    // receivers on the ball, what the first one does on its contact, the contacts each of them then has,
    // the contacts the other ball's receiver has
    [InlineData(1, "nothing", new[] { 1 }, 1)]
    [InlineData(2, "nothing", new[] { 1, 1 }, 1)]
    [InlineData(3, "disables the second", new[] { 1, 0, 1 }, 1)]
    [InlineData(2, "deactivates its object", new[] { 1, 0 }, 1)]
    [InlineData(2, "destroys the second now", new[] { 1, 0 }, 1)]
    [InlineData(1, "is disabled before", new[] { 0 }, 1)]
    // The ball's side is delivered first: a contact whose other collider dies meanwhile is not handed on.
    [InlineData(1, "destroys the other collider now", new[] { 1 }, 0)]
    [InlineData(1, "destroys the other collider", new[] { 1 }, 0)]
    [InlineData(1, "destroys the other object now", new[] { 1 }, 0)]
    [InlineData(1, "destroys its own collider now", new[] { 1 }, 1)]
    public void A_contact_reaches_each_receiver_that_is_still_on_when_its_turn_comes(int receivers, string firstDoes, int[] expected, int otherExpected)
    {
        using var host = Hosts.New(delta: 0.02f);
        // Created first, so the ball's side of their contact comes first.
        var ball = Ball(new Vector2(-0.15f, 0f), new Vector2(1f, 0f), receivers);
        var other = Ball(new Vector2(0.15f, 0f), new Vector2(-1f, 0f), 1);
        var own = ball.GetComponents<Receiver>();
        var otherReceiver = other.GetComponent<Receiver>()!;
        switch (firstDoes)
        {
            case "disables the second": own[0].OnContact = () => own[1].Enabled = false; break;
            case "deactivates its object": own[0].OnContact = () => ball.IsActive = false; break;
            case "destroys the second now": own[0].OnContact = () => EngineObject.DestroyNow(own[1]); break;
            case "is disabled before": own[0].Enabled = false; break;
            case "destroys the other collider now": own[0].OnContact = () => EngineObject.DestroyNow(other.GetComponent<DiscCollider>()); break;
            case "destroys the other collider": own[0].OnContact = () => EngineObject.Destroy(other.GetComponent<DiscCollider>()); break;
            case "destroys the other object now": own[0].OnContact = () => EngineObject.DestroyNow(other); break;
            case "destroys its own collider now": own[0].OnContact = () => EngineObject.DestroyNow(ball.GetComponent<DiscCollider>()); break;
        }
        host.Step(6);

        Assert.Equal(expected, own.Select(r => r.Contacts).ToArray());
        Assert.Equal(otherExpected, otherReceiver.Contacts);
    }
}

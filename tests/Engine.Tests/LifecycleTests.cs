/*
 * Describes the life of scene objects and their components as seen from outside: when callbacks
 * run, when destruction takes effect, how transforms and copies behave, and how messages and focus
 * changes arrive. Each test makes a host, builds objects by hand or through a registered scene,
 * steps frames and compares what small recording components noted. Journal entries have the form
 * "callback@frame", where the frame is 0 before the first step, so the expected lists fix both the
 * order and the moment of a call.
 */
using System.Numerics;
using Engine.Core;
using Engine.Reactive;

namespace Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Components_get_awake_enable_start_then_update_each_frame()
    {
        using var host = Hosts.New();
        var sceneObject = new SceneObject("a");
        var r = sceneObject.AddComponent<Recorder>();
        // On an active object the first two callbacks run inside AddComponent, before any step;
        // OnFirstFrame waits for frame 1.
        Assert.Equal(new[] { "OnCreated@0", "OnEnabled@0" }, r.Calls);
        host.Step(2);
        Assert.Equal(new[] { "OnCreated@0", "OnEnabled@0", "OnFirstFrame@1", "OnFrame@1", "OnFrame@2" }, r.Calls);
    }

    [Fact]
    public void Scene_builder_sets_fields_before_awake_and_wakes_in_creation_order()
    {
        using var host = Hosts.New();
        var order = new List<string>();
        // The labels are assigned after AddComponent returns yet appear in the OnCreated entries,
        // so inside a builder waking is held back until the builder has finished.
        host.Runtime.Scenes.Register("S", _ =>
        {
            var a = new SceneObject("a").AddComponent<Recorder>();
            a.Label = "A:";
            a.Calls = new List<string>();
            var b = new SceneObject("b").AddComponent<Recorder>();
            b.Label = "B:";
            b.Calls = a.Calls; // one shared journal shows the order across objects
        });
        host.Runtime.Scenes.LoadScene("S");
        // Either recorder would do as the first one found, since both write to the same list.
        var calls = Engine.Core.EngineObject.FindAll<Recorder>()[0].Calls;
        Assert.Equal(new[] { "A:OnCreated@0", "A:OnEnabled@0", "B:OnCreated@0", "B:OnEnabled@0" }, calls);
    }

    [Fact]
    public void Inactive_objects_get_no_callbacks_until_activated()
    {
        using var host = Hosts.New();
        var parent = new SceneObject("p");
        // Only the parent is switched off; the child's own flag stays on and it is held back
        // through its ancestor.
        parent.IsActive = false;
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Step(2);
        Assert.Empty(r.Calls);
        parent.IsActive = true;
        host.Step();
        // Activation happens between frames 2 and 3, so waking carries the number 2 at once, while
        // the first frame callback comes with the next step.
        Assert.Equal(new[] { "OnCreated@2", "OnEnabled@2", "OnFirstFrame@3", "OnFrame@3" }, r.Calls);
        parent.IsActive = false;
        host.Step();
        // Still the last entry after frame 4 has run, so disabling was immediate and no frame
        // callback followed it.
        Assert.Equal("OnDisabled@3", r.Calls[^1]);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var host = Hosts.New();
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = child.AddComponent<Recorder>();
        host.Step();
        Engine.Core.EngineObject.Destroy(child);
        Assert.Equal(1, parent.Transform.ChildCount); // still a child until the frame ends
        Assert.False(child.IsDestroyed);
        host.Step();
        Assert.True(child.IsDestroyed);
        Assert.Equal(0, parent.Transform.ChildCount);
        // Destroy was called after frame 1, so the removal falls at the end of frame 2, the next
        // one to run.
        Assert.Contains("OnRemoved@2", r.Calls);
        host.Step();
        Assert.DoesNotContain("OnFrame@3", r.Calls);
    }

    [Fact]
    public void Exceptions_in_callbacks_routines_and_timers_are_logged_and_the_frame_goes_on()
    {
        using var host = Hosts.New();
        var thrower = new SceneObject("t").AddComponent<Thrower>();
        var counter = new SceneObject("c").AddComponent<Counter>();
        // Three sources of failure share one host, each with its own message, so the log shows
        // which of them were caught.
        host.Runtime.StartRoutine(FailingRoutine());
        System.Reactive.Linq.Observable.Timer(TimeSpan.FromSeconds(0.05), Engine.Reactive.Schedulers.MainThread)
            .Subscribe(_ => throw new ArgumentException("boom in timer"));
        host.Step(10);
        // A component that has thrown is not dropped: it is called again in each of the ten
        // frames, and its neighbour misses none.
        Assert.Equal(10, thrower.Updates);
        Assert.Equal(10, counter.Updates);
        var errors = host.Runtime.Log.Entries.Where(e => e.Type == LogType.Exception).Select(e => e.Message).ToList();
        Assert.Contains(errors, m => m.Contains("boom in update"));
        Assert.Contains(errors, m => m.Contains("boom in routine"));
        Assert.Contains(errors, m => m.Contains("boom in timer"));
        Assert.All(host.Runtime.Log.Entries.Where(e => e.Type == LogType.Exception), e => Assert.Contains("at ", e.StackTrace));
    }

    private static System.Collections.IEnumerator FailingRoutine()
    {
        // Yielding once first moves the throw to a later resume, so it happens while the runtime
        // drives the routine and not at its start.
        yield return null;
        throw new InvalidOperationException("boom in routine");
    }

    [Fact]
    public void Reparenting_keeps_the_world_position()
    {
        using var host = Hosts.New();
        var a = new SceneObject("a");
        a.Transform.Position = new Vector3(10, 5, 0);
        a.Transform.LocalScale = new Vector3(2, 2, 1);
        var b = new SceneObject("b");
        b.Transform.Position = new Vector3(3, 4, 0);
        b.Transform.SetParent(a.Transform);
        Assert.Equal(new Vector3(3, 4, 0), b.Transform.Position, new VecEq());
        // The offset from the parent is (3-10, 4-5) = (-7, -1), which the parent's scale of 2
        // halves to (-3.5, -0.5).
        Assert.Equal(new Vector3(-3.5f, -0.5f, 0), b.Transform.LocalPosition, new VecEq());
        a.Transform.Position = new Vector3(0, 0, 0);
        // The local position is kept when the parent moves: (-3.5, -0.5) times 2, plus the new
        // origin, gives (-7, -1).
        Assert.Equal(new Vector3(-7, -1, 0), b.Transform.Position, new VecEq());
        b.Transform.SetParent(null);
        Assert.Equal(new Vector3(-7, -1, 0), b.Transform.Position, new VecEq());
    }

    [Fact]
    public void Children_keep_their_order_and_lookups_search_descendants()
    {
        using var host = Hosts.New();
        var root = new SceneObject("root");
        var names = new[] { "x", "y", "z" };
        foreach (var n in names) new SceneObject(n).Transform.SetParent(root.Transform);
        Assert.Equal(names, root.Transform.Children.Select(c => c.SceneObject.Name));
        var deep = new SceneObject("deep");
        deep.Transform.SetParent(root.Transform.Find("y"));
        var counter = deep.AddComponent<Counter>();
        // Find accepts a path with slashes, one child name per level.
        Assert.Same(deep.Transform, root.Transform.Find("y/deep"));
        Assert.Same(counter, root.GetComponentInChildren<Counter>());
        deep.IsActive = false;
        // The search skips inactive objects unless asked to include them, so null here does not
        // mean that the component is gone.
        Assert.Null(root.GetComponentInChildren<Counter>());
        Assert.Same(counter, root.GetComponentInChildren<Counter>(includeInactive: true));
    }

    [Fact]
    public void Copies_of_a_template_get_their_own_state_and_remapped_references()
    {
        using var host = Hosts.New();
        var template = new SceneObject("Agent");
        template.IsActive = false; // a template waits inactive; only its copies come alive
        var child = new SceneObject("Dot");
        child.Transform.SetParent(template.Transform);
        var linked = template.AddComponent<Linked>();
        linked.Target = child.Transform;
        linked.Speed = 3;
        linked.Outside = template.Transform; // reference into the copied tree

        var copy = Engine.Core.EngineObject.Clone(template, new Vector3(1, 2, 0), Quaternion.Identity);
        // The copy inherits the template's inactive state, so its OnCreated has to wait for this
        // line.
        copy.IsActive = true;
        var cl = copy.GetComponent<Linked>()!;
        Assert.Equal("Agent(Clone)", copy.Name);
        Assert.Equal(3, cl.Speed);
        // References into the copied tree point at the matching parts of the copy: Target at the
        // copy's own "Dot", and Outside at the copy's root instead of the template's.
        Assert.Same(copy.Transform.Find("Dot"), cl.Target);
        Assert.Same(copy.Transform, cl.Outside);
        Assert.NotSame(linked.Journal, cl.Journal); // private state starts fresh
        Assert.Equal(new Vector3(1, 2, 0), copy.Transform.Position);
        Assert.True(cl.Awoken);
        Assert.False(linked.Awoken); // the inactive template never woke
    }

    /// <summary>
    /// Holds one field of each kind a copy must treat differently: a plain value that is carried
    /// over, references that are remapped, and a readonly list that must not be shared.
    /// </summary>
    public sealed class Linked : ScriptComponent
    {
        public Transform? Target;
        public Transform? Outside;
        public int Speed;
        public bool Awoken;
        public readonly List<int> Journal = new();
        public override void OnCreated() => Awoken = true;
    }

    [Fact]
    public async Task Messages_reach_named_objects_from_other_threads_in_the_reactive_step()
    {
        using var host = Hosts.New();
        var receiver = new SceneObject("Receiver").AddComponent<MessageReceiver>();
        var runtime = host.Runtime;
        await Task.Run(() => runtime.CallOnObject("Receiver", "OnAnswer", "2"));
        // After the await the test may go on in another thread, so the runtime is made current
        // again before it is used.
        runtime.MakeCurrent();
        // The call from the other thread has only been queued; delivery waits for the next step.
        Assert.Empty(receiver.Got);
        host.Step();
        Assert.Equal(new[] { "2" }, receiver.Got);
        runtime.CallOnObject("Nobody", "OnAnswer", "x");
        host.Step();
        // A message to a name no object has ends as a warning containing that name, and the step
        // does not throw.
        Assert.Contains(host.Runtime.Log.Messages(LogType.Warning), m => m.Contains("Nobody"));
    }

    public sealed class MessageReceiver : ScriptComponent
    {
        public List<string> Got = new();
        /// <summary>
        /// Called by its name, "OnAnswer", through CallOnObject; renaming it breaks the message
        /// test without a compile error, and being private does not hide it.
        /// </summary>
        private void OnAnswer(string value) => Got.Add(value);
    }

    [Fact]
    public void Focus_and_pause_reach_components()
    {
        using var host = Hosts.New();
        var f = new SceneObject("f").AddComponent<FocusWatcher>();
        host.Runtime.SetFocus(false);
        host.Runtime.SetPaused(true);
        // No step is taken, so both changes reach the component inside the setter calls
        // themselves.
        Assert.Equal(new[] { "focus False", "pause True" }, f.Seen);
    }

    public sealed class FocusWatcher : ScriptComponent
    {
        public List<string> Seen = new();
        public override void OnFocusChanged(bool hasFocus) => Seen.Add($"focus {hasFocus}");
        public override void OnPauseChanged(bool paused) => Seen.Add($"pause {paused}");
    }
}

public sealed class VecEq : IEqualityComparer<Vector3>
{
    /// <summary>
    /// Absorbs the rounding left by scaling and reparenting; points less than 0.0001 apart count as
    /// equal.
    /// </summary>
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
    /// <summary>
    /// Near points must not get different hashes although they compare equal, so all of them share
    /// one.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}

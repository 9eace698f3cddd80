/*
 * Builds object trees in a fresh host for each test, changes them in bulk, and compares the
 * resulting names, component lists or hook journals with the exact expected order. Objects handed
 * to Destroy are checked after the next host step, which carries the removal out, while DestroyNow
 * is checked without one. The nested components supply the hooks: Journaling and Noting write to a
 * list shared with the test, and Chaining destroys or adds from inside its own hooks. That makes
 * re-entrant changes, made while the engine walks the same tree, part of what is tested.
 */
using System.Numerics;
using Engine.Core;

namespace Engine.Tests;

/// <summary>
/// Building and removing many objects at once: the order of roots, children, copies and hooks must be what
/// doing each step on its own at once gives, however the engine batches the bookkeeping.
/// </summary>
public class CrowdBuildingTests
{
    private static string[] RootNames(Scene scene) => scene.RootObjects.Select(o => o.Name).ToArray();

    [Fact]
    public void Roots_keep_their_order_when_parented_destroyed_and_unparented_before_the_list_is_read()
    {
        using var host = Hosts.New();
        var scene = new SceneObject("first").Scene;
        // Counts the roots already there, "first" among them, so that the assertions below can
        // skip them and hold whatever the scene starts with.
        var before = scene.RootCount;
        var made = "abcdef".Select(c => new SceneObject(c.ToString())).ToArray();
        made[1].Transform.SetParent(made[0].Transform);
        made[3].Transform.SetParent(made[0].Transform);
        // Taken out and back before anything reads the list: it must come back last, not keep its place.
        made[3].Transform.SetParent(null);
        EngineObject.Destroy(made[2]);
        host.Step();
        // Traced: a b c d e f loses b and d to a, leaving a c e f; d returns at the end, giving a
        // c e f d; destroying c leaves a e f d. So d is the fourth of these roots, at index before
        // + 3.
        Assert.Equal(["a", "e", "f", "d"], RootNames(scene).Skip(before));
        Assert.Equal(before + 4, scene.RootCount);
        Assert.Equal(before + 3, made[3].Transform.SiblingIndex);
        made[1].Transform.SetParent(null);
        Assert.Equal(["a", "e", "f", "d", "b"], RootNames(scene).Skip(before));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(40)]
    [InlineData(3000)]
    public void A_crowd_made_as_roots_and_parented_one_by_one_leaves_only_the_other_roots(int count)
    {
        using var host = Hosts.New();
        var scene = new SceneObject("first").Scene;
        var manager = new SceneObject("Manager");
        var crowd = new List<SceneObject>();
        for (var i = 0; i < count; i++)
        {
            var member = new SceneObject($"m{i}");
            member.Transform.SetParent(manager.Transform);
            crowd.Add(member);
            // Runs once for each count, at i = 0, 20 or 1500, so a root that stays is created
            // among roots that leave. With a count of 1 it still comes after the sole member was
            // parented.
            if (i == count / 2) new SceneObject("between");
        }
        Assert.Equal(["Manager", "between"], RootNames(scene)[^2..]);
        Assert.Equal(crowd.Select(o => o.Name), manager.Transform.Children.Select(t => t.SceneObject.Name));
        // Members are queued one by one ahead of their parent, and one step has to clear them all:
        // the manager's removal meets children that are already due to go themselves.
        foreach (var member in crowd) EngineObject.Destroy(member);
        EngineObject.Destroy(manager);
        host.Step();
        Assert.Equal(["between"], RootNames(scene)[^1..]);
        // The character test is case-sensitive and matches m0, m1 and so on, so "Manager" needs a
        // check of its own.
        Assert.DoesNotContain(RootNames(scene), n => n == "Manager" || n.StartsWith('m'));
    }

    [Fact]
    public void Removing_a_tree_disables_and_removes_children_first_in_order_even_when_a_hook_adds_to_it()
    {
        using var host = Hosts.New();
        var journal = new List<string>();
        var parent = new SceneObject("parent");
        var adder = parent.AddComponent<Journaling>();
        adder.Journal = journal;
        adder.Label = "p";
        // Makes the parent's disable hook add a Recorder to the object while it is being removed,
        // so its component list grows during the walk. The journal must still show each child
        // switched off and removed before the next one starts, and the parent last.
        adder.AddOnDisable = true;
        foreach (var name in new[] { "c1", "c2" })
        {
            var child = new SceneObject(name);
            child.Transform.SetParent(parent.Transform);
            var j = child.AddComponent<Journaling>();
            j.Journal = journal;
            j.Label = name;
        }
        host.Step();
        journal.Clear();
        EngineObject.Destroy(parent);
        host.Step();
        // The component the parent's hook added while it was being removed is not part of that removal.
        Assert.Equal(["c1 off", "c1 removed", "c2 off", "c2 removed", "p off", "p removed"], journal);
        Assert.True(parent.IsDestroyed);
    }

    /// <summary>
    /// Journal and Label are assigned after AddComponent returns, so this component writes from the
    /// switching-off and removal hooks, which run later, and not from creation.
    /// </summary>
    public sealed class Journaling : ScriptComponent
    {
        public List<string> Journal = new();
        public string Label = "";
        public bool AddOnDisable;
        public override void OnDisabled()
        {
            Journal.Add($"{Label} off");
            if (AddOnDisable) SceneObject.AddComponent<Recorder>();
        }

        public override void OnRemoved() => Journal.Add($"{Label} removed");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)] // more objects and components than a short search list holds
    public void Copies_remap_references_into_their_own_tree_and_keep_each_components_switch(int children)
    {
        using var host = Hosts.New();
        var template = new SceneObject("Agent");
        // Switched off before any child or component is added, so nothing on the template wakes.
        // The search through a copy below therefore asks for inactive objects too.
        template.IsActive = false;
        SceneObject? last = null;
        for (var i = 0; i < children; i++)
        {
            last = new SceneObject($"Dot{i}");
            last.Transform.SetParent(template.Transform);
            last.AddComponent<Recorder>().Enabled = i % 2 == 0;
        }
        var linked = template.AddComponent<LifecycleTests.Linked>();
        linked.Target = last!.Transform;
        // Despite the field's name, this points at the template's own root, which lies inside the
        // copied tree. Both references must therefore come out pointing into the copy: Target at
        // its last Dot child, Outside at its root.
        linked.Outside = template.Transform;

        // Three copies from one template: if copying changed the template or left stale mappings
        // behind, a later round would differ from the first.
        for (var round = 0; round < 3; round++)
        {
            var copy = EngineObject.Clone(template, new Vector3(round, 0, 0), Quaternion.Identity);
            var cl = copy.GetComponent<LifecycleTests.Linked>()!;
            Assert.Same(copy.Transform.Find($"Dot{children - 1}"), cl.Target);
            Assert.Same(copy.Transform, cl.Outside);
            // With 12 children the switches alternate on, off, on and so on in child order; with 1
            // there is a single enabled Recorder.
            Assert.Equal(Enumerable.Range(0, children).Select(i => i % 2 == 0),
                copy.GetComponentsInChildren<Recorder>(includeInactive: true).Select(r => r.Enabled));
            Assert.Equal(template.Components.Select(c => c.GetType()), copy.Components.Select(c => c.GetType()));
        }
    }

    [Fact]
    public void Copies_are_named_after_their_template_as_it_is_named_at_each_copy()
    {
        using var host = Hosts.New();
        var a = new SceneObject("A");
        var b = new SceneObject("B");
        // Alternates the templates and then renames one, so a name remembered from the previous
        // copy, or from before the rename, would show up as a wrong entry.
        var names = new List<string> { EngineObject.Clone(a).Name, EngineObject.Clone(b).Name, EngineObject.Clone(a).Name };
        a.Name = "Renamed";
        names.Add(EngineObject.Clone(a).Name);
        Assert.Equal(["A(Clone)", "B(Clone)", "A(Clone)", "Renamed(Clone)"], names);
    }

    [Fact]
    public void A_copy_made_by_a_creation_hook_of_a_copy_wakes_in_between_and_both_wake_fully()
    {
        using var host = Hosts.New();
        var journal = new List<string>();
        // Templates under an inactive holder: their copies, made outside it, wake as they are made.
        var holder = new SceneObject("Templates");
        holder.IsActive = false;
        var inner = new SceneObject("Inner");
        inner.Transform.SetParent(holder.Transform);
        inner.AddComponent<Noting>().Setup(journal, "inner");
        var outer = new SceneObject("Outer");
        outer.Transform.SetParent(holder.Transform);
        var spawner = outer.AddComponent<Noting>();
        spawner.Setup(journal, "outer");
        // Inner is not part of outer's tree, so the copy of outer still refers to the template
        // itself, and its creation hook clones that.
        spawner.Spawn = inner;
        outer.AddComponent<Noting>().Setup(journal, "outer-second");

        EngineObject.Clone(outer);
        // Each component is created and enabled before the next one is created. The nested clone
        // runs wholly inside the first component's creation hook, so both inner entries fall
        // between "outer created" and "outer enabled".
        Assert.Equal(["outer created", "inner created", "inner enabled", "outer enabled", "outer-second created", "outer-second enabled"], journal);
    }

    public sealed class Noting : ScriptComponent
    {
        // A delegate, not a list: a copy takes a list field as a list of its own.
        public Action<string>? Note;
        public string Label = "";
        public SceneObject? Spawn;

        /// <summary>
        /// Called after AddComponent, which is early enough here because the templates sit under an
        /// inactive holder and their hooks have not run. The copies carry Note, Label and Spawn
        /// with them.
        /// </summary>
        public void Setup(List<string> journal, string label)
        {
            Note = journal.Add;
            Label = label;
        }

        public override void OnCreated()
        {
            Note?.Invoke($"{Label} created");
            if (Spawn is { } template) EngineObject.Clone(template);
        }

        public override void OnEnabled() => Note?.Invoke($"{Label} enabled");
    }

    [Fact]
    public void Components_of_a_type_come_in_component_order_without_those_removed_and_none_is_an_empty_array()
    {
        using var host = Hosts.New();
        var sceneObject = new SceneObject("mixed");
        var first = sceneObject.AddComponent<Recorder>();
        sceneObject.AddComponent<Noting>();
        var removed = sceneObject.AddComponent<Recorder>();
        var last = sceneObject.AddComponent<Recorder>();
        // No step follows, so the component must be missing from the very next query, without
        // disturbing the order of the two around it.
        EngineObject.DestroyNow(removed);
        Assert.Equal([first, last], sceneObject.GetComponents<Recorder>());
        // Asking for the base type returns components of different derived types together, in the
        // order they were added, not grouped by type.
        Assert.Equal([first, sceneObject.GetComponent<Noting>()!, last], sceneObject.GetComponents<ScriptComponent>());
        Assert.Empty(sceneObject.GetComponents<Journaling>());
    }

    [Fact]
    public void What_a_removal_destroys_goes_in_the_same_frame_and_what_a_first_frame_adds_starts_the_next()
    {
        using var host = Hosts.New();
        var victim = new SceneObject("victim");
        var chain = new SceneObject("chain").AddComponent<Chaining>();
        chain.DestroyOnRemoved = victim;
        chain.AddOnFirstFrame = true;
        host.Step();
        var added = chain.GetComponent<Recorder>()!;
        // The number after @ is the frame. The Recorder is added by a first-frame hook in frame 1,
        // so it is created and enabled at once, but its own first-frame and frame hooks wait for
        // frame 2.
        Assert.Equal(["OnCreated@1", "OnEnabled@1"], added.Calls);
        host.Step();
        Assert.Equal(["OnCreated@1", "OnEnabled@1", "OnFirstFrame@2", "OnFrame@2"], added.Calls);
        // Only the chain is queued here. Its removal hook queues the victim while the step is
        // already removing objects, and a single step must finish both.
        EngineObject.Destroy(chain.SceneObject);
        host.Step();
        Assert.True(chain.SceneObject.IsDestroyed);
        Assert.True(victim.IsDestroyed);
    }

    public sealed class Chaining : ScriptComponent
    {
        public SceneObject? DestroyOnRemoved;
        public bool AddOnFirstFrame;
        public override void OnFirstFrame()
        {
            if (AddOnFirstFrame) SceneObject.AddComponent<Recorder>();
        }

        public override void OnRemoved() => Destroy(DestroyOnRemoved);
    }
}

/*
 * Pins down the engine behaviour that spawning and replacing agents depends on. Small script
 * components defined here record what cloning copies and when the quit and removal hooks run, and
 * the tests read those records after stepping or closing a headless host. The later tests use real
 * agents from the scene's template to check that colour follows state without a frame and that a
 * disabled agent keeps the velocity it was given. Destruction takes effect at the end of a frame,
 * so a step separates destroying from checking.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Vantor.App.Scenes;

namespace Vantor.App.Tests;

/// <summary>What building and replacing a crowd relies on: copies of a template, the sprite list, the colours.</summary>
public class CrowdBuildTests
{
    /// <summary>
    /// Each field stands for one copying rule: a private field is copied when marked as scene data,
    /// a public one is left out when marked otherwise, and references are redirected or kept
    /// depending on where they point.
    /// </summary>
    public sealed class Carrier : ScriptComponent
    {
        [SceneData] private float hidden;
        [NotSceneData] public int Skipped;
        public Vector2 Heading;
        public string Word = "";
        public Transform[] Marks = [];
        public SceneObject? Elsewhere;
        /// <summary>
        /// Built by the component's own initializer, so every copy must end up with its own list;
        /// sharing it would let one agent's changes show in another.
        /// </summary>
        public readonly List<int> Fresh = new();

        public float Hidden
        {
            get => hidden;
            set => hidden = value;
        }
    }

    [Fact]
    public void A_copy_takes_values_as_they_are_and_points_references_into_itself_only_where_the_template_pointed_into_itself()
    {
        using var host = Hosts.New();
        var outside = new SceneObject("Outside");
        var template = new SceneObject("T");
        template.IsActive = false;
        var dot = new SceneObject("Dot");
        dot.Transform.SetParent(template.Transform);
        var carrier = template.AddComponent<Carrier>();
        carrier.Hidden = 2.5f;
        carrier.Skipped = 7;
        carrier.Heading = new Vector2(3, -4);
        carrier.Word = "w";
        // One reference inside the template and one outside it in the same array, so the copier
        // has to decide for each element and not for the array as a whole.
        carrier.Marks = [dot.Transform, outside.Transform];
        carrier.Elsewhere = outside;

        for (var round = 0; round < 3; round++) // the copier is made once and reused
        {
            var copy = EngineObject.Clone(template);
            var c = copy.GetComponent<Carrier>()!;
            Assert.Equal(2.5f, c.Hidden);
            // The skipped field keeps the value a new component starts with, 0, and not the
            // template's 7.
            Assert.Equal(0, c.Skipped);
            Assert.Equal(new Vector2(3, -4), c.Heading);
            Assert.Equal("w", c.Word);
            Assert.NotSame(carrier.Marks, c.Marks);
            Assert.Same(copy.Transform.Find("Dot"), c.Marks[0]);
            Assert.Same(outside.Transform, c.Marks[1]);
            Assert.Same(outside, c.Elsewhere);
            Assert.NotSame(carrier.Fresh, c.Fresh);
        }
    }

    /// <summary>
    /// The hooks run while the world closes, so what they report goes into a static list that
    /// outlives it. Being static, the list is shared between test cases, which is why the test
    /// locks and clears it first.
    /// </summary>
    public sealed class Farewells : ScriptComponent
    {
        public static readonly List<string> Heard = new();
        public string Label = "";
        public override void OnQuitting() => Heard.Add($"{Label} quit");
        public override void OnRemoved() => Heard.Add($"{Label} removed");
    }

    [Theory]
    [InlineData(true, new[] { "a quit", "a removed" })]
    [InlineData(false, new[] { "a quit" })]
    public void Closing_a_world_removes_its_objects_only_when_asked(bool remove, string[] expected)
    {
        lock (Farewells.Heard)
        {
            Farewells.Heard.Clear();
            // Disposed by hand and not with a using declaration, because the hooks under test run
            // during disposal and the list is read afterwards.
            var host = new Engine.Hosting.HeadlessHost(1f / 60f, new RuntimeOptions { Seed = 1, ResourcesDirectory = null, RemoveObjectsOnClose = remove });
            host.Runtime.Scenes.Register("s", _ => new SceneObject("a").AddComponent<Farewells>().Label = "a");
            host.Runtime.Scenes.LoadScene("s");
            host.Step();
            host.Dispose();
            Assert.Equal(expected, Farewells.Heard);
        }
    }

    /// <summary>
    /// Reads the parent from inside the removal hook, so it also requires that the parent link
    /// still holds at that moment.
    /// </summary>
    public sealed class SiblingCounter : ScriptComponent
    {
        public List<int> Seen = new();
        public override void OnRemoved() => Seen.Add(Transform.Parent!.ChildCount);
    }

    [Fact]
    public void Children_removed_at_the_end_of_a_frame_are_gone_for_the_hooks_of_the_siblings_removed_after_them()
    {
        using var host = Hosts.New();
        var parent = new SceneObject("parent");
        var seen = new List<int>();
        var kids = Enumerable.Range(0, 4).Select(i =>
        {
            var kid = new SceneObject($"k{i}");
            kid.Transform.SetParent(parent.Transform);
            kid.AddComponent<SiblingCounter>().Seen = seen;
            return kid;
        }).ToArray();
        host.Step();
        EngineObject.Destroy(kids[0]);
        EngineObject.Destroy(kids[2]);
        EngineObject.Destroy(kids[3]);
        host.Step();

        // The object being removed still counts itself: k0 sees all 4, k2 sees 3 once k0 has gone,
        // and k3 sees 2. Removing all of them from the list only after the hooks would give 4, 4,
        // 4.
        Assert.Equal(new[] { 4, 3, 2 }, seen);
        Assert.Equal(1, parent.Transform.ChildCount);
        Assert.Same(kids[1].Transform, parent.Transform.GetChild(0));
        var later = new SceneObject("later");
        later.Transform.SetParent(parent.Transform);
        // The child added afterwards follows k1 directly, so removal leaves no gaps in the list.
        Assert.Equal(new[] { kids[1].Transform, later.Transform }, parent.Transform.Children.ToArray());
    }

    [Fact]
    public void Destroyed_sprites_leave_the_draw_list_which_keeps_the_order_the_live_ones_were_made_in()
    {
        using var host = Hosts.New();
        // Sprites that exist before the test are skipped by count, which works because none of
        // them is removed while it runs.
        var before = host.Runtime.Render.AllSprites.Count;
        var made = Enumerable.Range(0, 6).Select(i => new SceneObject($"s{i}").AddComponent<SpriteView>()).ToArray();
        EngineObject.Destroy(made[1].SceneObject);
        EngineObject.Destroy(made[4].SceneObject);
        host.Step();
        var later = new SceneObject("later").AddComponent<SpriteView>();
        // Destroys only the sprite component, whereas the two above go with their whole objects;
        // both ways must take the sprite off the list. It also happens after a new sprite was
        // added, so a removal that moved the last entry into the gap would break the order.
        EngineObject.Destroy(made[0]);
        host.Step();

        Assert.Equal(new[] { made[2], made[3], made[5], later }, host.Runtime.Render.AllSprites.Skip(before).ToArray());
    }

    [Fact]
    public void An_agent_shows_its_new_state_at_once_without_waiting_for_a_frame()
    {
        using var host = Hosts.New();
        var template = SimulationScene.CreateAgentTemplate();
        var config = Configs.New();
        var agent = Agents.Spawn(template, Vector2.Zero, config);
        Color Shown() => agent.GetComponentInChildren<SpriteView>()!.Color;

        // The host is never stepped in this test, so a colour applied in a frame update would
        // still be the old one here. The configured colours have opacity 0.5, and living agents
        // show them at 1.
        Assert.Equal(Configs.Normal.WithAlpha(1f), Shown());
        agent.Infect();
        Assert.Equal(Configs.Infected.WithAlpha(1f), Shown());
        agent.MakeImmune();
        Assert.Equal(Configs.Cured.WithAlpha(1f), Shown());
    }

    [Fact]
    public void An_agent_switched_off_is_not_forced_back_to_its_speed()
    {
        using var host = Hosts.New();
        var template = SimulationScene.CreateAgentTemplate();
        var config = Configs.New(c => c.actorSpeed = 1.5f);
        var on = Agents.Spawn(template, new Vector2(-1, 0), config);
        var off = Agents.Spawn(template, new Vector2(1, 0), config);
        on.Play();
        off.Play();
        // Both agents run for a frame first, so the only difference between them afterwards is the
        // Enabled flag.
        host.Step();
        off.Enabled = false;
        // Both are slowed to 0.1. The next frame must bring the enabled agent back to the
        // configured 1.5 and leave the disabled one at 0.1.
        on.GetComponent<Body2D>()!.Velocity = new Vector2(0.1f, 0f);
        off.GetComponent<Body2D>()!.Velocity = new Vector2(0.1f, 0f);
        host.Step();

        Assert.Equal(1.5f, on.GetComponent<Body2D>()!.Velocity.Length(), 1e-4f);
        Assert.Equal(0.1f, off.GetComponent<Body2D>()!.Velocity.Length(), 1e-4f);
    }
}

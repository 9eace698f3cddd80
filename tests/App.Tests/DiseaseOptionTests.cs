/*
 * Tests the optional disease rules at three levels: single agents, a whole half of the simulation,
 * and the scenario files that set the options. The agent tests place agents by hand, make contacts
 * with Touch and Part, and step a headless host with a coarse frame so that illnesses pass
 * quickly. Chances of 0 and 1 give certain outcomes; those in between use a seeded generator, so a
 * run can be repeated. The half tests go through the simulation service and its statistics, and
 * the file tests rewrite a temporary copy of the shipped scenarios.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics2D;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Tests;

/// <summary>Each disease option's rule on a few agents placed by hand, one contact at a time.</summary>
public sealed class DiseaseRuleTests
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight steps add up to one second without
    /// rounding and timers end on predictable frames.
    /// </summary>
    private const float Frame = 0.125f;

    /// <summary>An agent of a half whose scenario uses the options; no other agents count towards its half.</summary>
    private static EngineAgent Spawn(EngineAgent template, Vector2 at, SimulationConfig config, Func<long>? infectious = null)
    {
        // Passes no generator, which suits the tests using it because their chances are 0 or 1.
        // Tests with a chance in between build the HalfDisease themselves with a seeded generator.
        var agent = Agents.Spawn(template, at, config);
        agent.UseDisease(new HalfDisease(config, null, infectious ?? (() => 0)));
        return agent;
    }

    /// <summary>Brings two agents into touch, so a contact begins in the next physics step.</summary>
    private static void Touch(HeadlessHost host, EngineAgent a, EngineAgent b)
    {
        a.Transform.Position = new Vector3(b.Transform.Position.X - 0.06f, b.Transform.Position.Y, 0f);
        host.Step(2);
    }

    /// <summary>
    /// Moves the agent up to y = 5, away from the row at y = 0 where the others stand, and steps so
    /// that the contact ends. Without this, the next Touch could continue the old contact and not
    /// begin a new one.
    /// </summary>
    private static void Part(HeadlessHost host, EngineAgent a, float x)
    {
        a.Transform.Position = new Vector3(x, 5f, 0f);
        host.Step(1);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 12)]
    public void A_certain_chance_infects_on_every_contact_and_no_chance_on_none(float chance, int expectedInfected)
    {
        using var host = Hosts.New(frameDelta: Frame);
        var template = SimulationScene.CreateAgentTemplate();
        // The illness must outlast the whole run, or agents would heal before they are counted.
        // Twelve agents with three contacts of three frames each take 108 frames, or 13.5 seconds,
        // well below 100.
        var config = Configs.New(c => { c.InfectionChance = chance; c.actorSecondsToGetCured = 100f; });
        var source = Spawn(template, new Vector2(-20f, 5f), config);
        source.Infect();
        // A spacing of 1.5 keeps the source, which stops 0.06 from its target, clear of the
        // neighbours, so each contact involves one agent.
        var touched = Enumerable.Range(0, 12).Select(i => Spawn(template, new Vector2(i * 1.5f, 0f), config)).ToArray();

        foreach (var agent in touched)
        {
            // Three separate contacts each, so a chance of 0 has had every opportunity.
            for (var contact = 0; contact < 3; contact++)
            {
                Touch(host, source, agent);
                Part(host, source, -20f);
            }
        }

        Assert.Equal(expectedInfected, touched.Count(a => a.InfectionState == InfectionState.Infected));
        Assert.Equal(12 - expectedInfected, touched.Count(a => a.InfectionState == InfectionState.Normal));
    }

    [Fact]
    public void A_chance_between_infects_some_contacts_drawn_from_the_halfs_generator()
    {
        // Builds a fresh world for every call and returns the indices of the infected, so two runs
        // are compared by who fell ill and not only by how many.
        int[] Run(int seed)
        {
            using var host = Hosts.New(frameDelta: Frame);
            var template = SimulationScene.CreateAgentTemplate();
            var config = Configs.New(c => { c.InfectionChance = 0.5f; c.actorSecondsToGetCured = 100f; });
            // The source gets no HalfDisease. The seeded generator belongs to the touched agents
            // alone, so a result that follows the seed shows that the draw comes from the side
            // being infected.
            var source = Agents.Spawn(template, new Vector2(-20f, 5f), config);
            source.Infect();
            var generator = new RandomGenerator(seed);
            var touched = Enumerable.Range(0, 40).Select(i =>
            {
                var agent = Agents.Spawn(template, new Vector2(i * 1.5f, 0f), config);
                agent.UseDisease(new HalfDisease(config, generator, () => 0));
                return agent;
            }).ToArray();
            foreach (var agent in touched)
            {
                Touch(host, source, agent);
                Part(host, source, -20f);
            }
            return touched.Select((a, i) => a.InfectionState == InfectionState.Infected ? i : -1).Where(i => i >= 0).ToArray();
        }

        var first = Run(7);
        // With 40 contacts at 0.5 about 20 infections are expected. The wide range only rules out
        // a chance treated as never or always, and the fixed seed keeps the result from varying
        // between runs.
        Assert.InRange(first.Length, 8, 32);
        Assert.Equal(first, Run(7));
        Assert.NotEqual(first, Run(8));
    }

    [Fact]
    public void An_exposed_agent_passes_nothing_on_until_its_incubation_is_over_and_heals_only_after_its_illness()
    {
        using var host = Hosts.New(frameDelta: Frame);
        var template = SimulationScene.CreateAgentTemplate();
        var config = Configs.New(c => { c.IncubationSeconds = 2f; c.actorSecondsToGetCured = 3f; });
        var source = Spawn(template, new Vector2(-20f, 5f), config);
        // A direct call to Infect skips the incubation: the source already passes the illness on
        // in the contact that follows, although the scenario sets 2 seconds.
        source.Infect();
        var exposed = Spawn(template, new Vector2(0f, 0f), config);
        var next = Spawn(template, new Vector2(4f, 0f), config);

        Touch(host, source, exposed);
        Part(host, source, -20f);
        Assert.Equal(InfectionState.Exposed, exposed.InfectionState);

        // Touching while exposed infects nobody.
        Touch(host, exposed, next);
        Part(host, exposed, -10f);
        Assert.Equal(InfectionState.Normal, next.InfectionState);

        // The two rounds of Touch and Part took six frames, 0.75 seconds, and the first contact
        // fell within the first 0.25. Two more seconds therefore carry the agent past the end of
        // its incubation at about 2.25.
        host.StepSeconds(2f);
        Assert.Equal(InfectionState.Infected, exposed.InfectionState);
        Touch(host, exposed, next);
        Part(host, exposed, -10f);
        Assert.Equal(InfectionState.Exposed, next.InfectionState);

        // Infectious at about 2 s after the contact, healed 3 s later, not 3 s after the contact.
        host.StepSeconds(1.5f);
        // About 4.6 seconds have passed. An illness counted from the contact would have ended near
        // 3.25, while one counted from the end of the incubation lasts until about 5.25, so this
        // check tells the two apart. The next two seconds go past that end.
        Assert.Equal(InfectionState.Infected, exposed.InfectionState);
        host.StepSeconds(2f);
        Assert.Equal(InfectionState.Cured, exposed.InfectionState);
    }

    [Fact]
    public void The_first_case_is_infectious_at_once_whatever_the_incubation()
    {
        using var host = Hosts.New(frameDelta: Frame);
        var config = Configs.New(c => c.IncubationSeconds = 5f);
        var first = Spawn(SimulationScene.CreateAgentTemplate(), Vector2.Zero, config);
        // Goes through the pre-infected state first, as the first case of a half does, and no
        // frame is stepped before the check, so a waiting time of any length would show.
        first.Preinfect();
        first.Infect();
        Assert.Equal(InfectionState.Infected, first.InfectionState);
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void At_the_end_of_the_illness_agents_die_with_the_fatality_share(float fatality, bool dies)
    {
        using var host = Hosts.New(frameDelta: Frame);
        var template = SimulationScene.CreateAgentTemplate();
        var config = Configs.New(c => { c.FatalityShare = fatality; c.actorSecondsToGetCured = 1f; });
        var agents = Enumerable.Range(0, 6).Select(i => Spawn(template, new Vector2(i * 1.5f, 0f), config)).ToArray();
        foreach (var agent in agents)
        {
            // Play sets the agents moving, which the velocity check below needs: without it the
            // survivors would stand still just like the dead.
            agent.Infect();
            agent.Play();
        }

        host.StepSeconds(2f);

        Assert.All(agents, a => Assert.Equal(dies ? InfectionState.Dead : InfectionState.Cured, a.InfectionState));
        // Checks both directions at once: the dead must have no velocity and the cured must still
        // have some.
        Assert.All(agents, a => Assert.Equal(!dies, a.GetComponent<Body2D>()!.Velocity != Vector2.Zero));
    }

    [Fact]
    public void The_dead_rest_faded_and_nothing_touches_them_any_more()
    {
        using var host = Hosts.New(frameDelta: Frame);
        var template = SimulationScene.CreateAgentTemplate();
        var config = Configs.New(c => { c.FatalityShare = 1f; c.actorSecondsToGetCured = 0.25f; });
        var dead = Spawn(template, Vector2.Zero, config);
        dead.Infect();
        dead.Play();
        host.StepSeconds(1f);
        Assert.Equal(InfectionState.Dead, dead.InfectionState);
        // Taken after death, since the agent was moving while ill; only movement from here on
        // counts.
        var restingAt = dead.Transform.Position;

        // An agent pushed right through the dead one changes neither its place nor its state.
        var walker = Spawn(template, new Vector2(-1f, 0f), Configs.New(c => c.FatalityShare = 1f));
        walker.GetComponent<Body2D>()!.Velocity = new Vector2(4f, 0f);
        for (var i = 0; i < 8; i++)
        {
            walker.Transform.Position = new Vector3(-0.2f + i * 0.05f, 0f, 0f);
            host.Step();
        }

        Assert.Equal(restingAt, dead.Transform.Position);
        Assert.Equal(InfectionState.Normal, walker.InfectionState);
        // Every collider on the agent has to be off, since one left on would be enough to begin a
        // contact.
        Assert.All(dead.GetComponents<Collider>(), c => Assert.False(c.Enabled));
        var sprite = dead.GetComponent<Engine.Rendering.SpriteView>()!;
        // Opacity and colour are compared separately because the opacity comes from its own
        // constant and not from the dead colour.
        Assert.Equal(DiseaseRules.DeadAlpha, sprite.Color.A);
        Assert.Equal((DiseaseRules.DeadColor.R, DiseaseRules.DeadColor.G, DiseaseRules.DeadColor.B), (sprite.Color.R, sprite.Color.G, sprite.Color.B));
    }

    [Theory]
    // 100 agents, capacity 20 %: 20 infectious is at capacity, 21 above it.
    [InlineData(0.1f, 20L, 0.1f)]
    [InlineData(0.1f, 21L, 0.3f)]
    [InlineData(0.5f, 21L, 1f)]
    [InlineData(0f, 90L, 0f)]
    public void The_death_chance_is_multiplied_only_while_the_infectious_are_above_capacity(float fatality, long infectious, float expected)
    {
        using var host = Hosts.New();
        var config = Configs.New(c =>
        {
            c.actorCount = 100;
            c.FatalityShare = fatality;
            c.HospitalCapacity = 0.2f;
            c.OverCapacityFactor = 3f;
        });
        // The limit is 0.2 * 100 = 20 agents. At 21 the chance 0.1 becomes 0.1 * 3 = 0.3, and 0.5
        // * 3 = 1.5 is held at 1. A share of 0 stays 0 however crowded it is. Comparing to five
        // decimals absorbs float rounding.
        Assert.Equal(expected, DiseaseRules.DeathChance(config, infectious), 5);
    }

    [Fact]
    public void Above_capacity_more_die()
    {
        // Returns how many of 40 agents die when the half reports a fixed number of infectious.
        // That number and the configured count of 10 decide about capacity, not the 40 agents
        // present, so the limit is 0.5 * 10 = 5.
        int Deaths(long infectiousNow)
        {
            using var host = Hosts.New(frameDelta: Frame);
            var template = SimulationScene.CreateAgentTemplate();
            var config = Configs.New(c =>
            {
                c.actorCount = 10;
                c.FatalityShare = 0.5f;
                c.HospitalCapacity = 0.5f;
                c.OverCapacityFactor = 2f;
                c.actorSecondsToGetCured = 1f;
            });
            var generator = new RandomGenerator(11);
            var agents = Enumerable.Range(0, 40).Select(i =>
            {
                var agent = Agents.Spawn(template, new Vector2(i * 1.5f, 0f), config);
                agent.UseDisease(new HalfDisease(config, generator, () => infectiousNow));
                agent.Infect();
                return agent;
            }).ToArray();
            host.StepSeconds(2f);
            // Makes sure every illness has ended, so that nobody still ill is missed in the count
            // of the dead.
            Assert.All(agents, a => Assert.True(a.InfectionState is InfectionState.Dead or InfectionState.Cured));
            return agents.Count(a => a.InfectionState == InfectionState.Dead);
        }

        var belowCapacity = Deaths(5);
        Assert.InRange(belowCapacity, 8, 32);
        // Six is one above the limit, so the chance becomes 0.5 * 2 = 1 and all 40 die whatever
        // the generator draws. Five is exactly at the limit and leaves it at 0.5.
        Assert.Equal(40, Deaths(6));
    }

    [Fact]
    public void Immune_agents_start_healed_are_never_infected_and_never_include_the_first_case()
    {
        using var host = Hosts.WithSimulationScene(seed: 5);
        var errors = host.CatchErrors();
        var service = ServiceLocator.SimulationService();
        // Works on a copy, so the scenario held by the service is not changed before the new one
        // is handed over.
        var config = EngineObject.Clone(service.LeftSideConfig);
        config.actorCount = 40;
        config.ImmuneShare = 0.5f;
        // Large, slow-healing agents, so the epidemic spreads among the others within the run.
        config.actorSize = 0.25f;
        config.actorSecondsToGetCured = 20f;
        service.SetSimulationConfig(true, config);
        // Destroyed objects remain children until the frame ends, so the population is read only
        // after a step.
        host.Step();

        var manager = EngineObject.FindAll<EngineAgentManagerWidget>().Single(m => m.GetComponentInParent<EngineSimulationView>()!.IsLeftSide());
        var population = Agents.Children(manager);
        var immune = population.Where(a => a.InfectionState == InfectionState.Cured).ToArray();
        Assert.Equal(20, immune.Length);
        // The first case is the last agent of the population, and it must still be waiting for its
        // infection although half of the others are immune.
        Assert.Equal(InfectionState.PreInfected, population[^1].InfectionState);
        // Spread over the population, not simply the first indices.
        Assert.Contains(immune, a => Array.IndexOf(population, a) >= 20);

        service.Play();
        var everInfected = new HashSet<EngineAgent>();
        for (var frame = 0; frame < 60 * 30; frame++)
        {
            host.Step();
            // Checked in every frame, because an immune agent that fell ill and healed again would
            // look the same at the end.
            Assert.All(immune, a => Assert.Equal(InfectionState.Cured, a.InfectionState));
            foreach (var a in population)
                if (a.InfectionState == InfectionState.Infected) everInfected.Add(a);
        }
        // The first case alone already makes one, so only a second infected agent shows that there
        // was anything for the immune to resist.
        Assert.True(everInfected.Count > 1, "the epidemic must have spread for the test to mean anything");
        Assert.Empty(errors);
    }

    [Fact]
    public void The_half_reports_the_exposed_and_the_dead_only_when_its_scenario_has_them()
    {
        using var host = Hosts.WithSimulationScene(seed: 2);
        var service = ServiceLocator.SimulationService();
        // Only the left half gets the options. The right half keeps its scenario and serves as the
        // comparison.
        var config = EngineObject.Clone(service.LeftSideConfig);
        config.IncubationSeconds = 1f;
        // Every illness ends in death, so the first case alone already makes the dead count.
        config.FatalityShare = 1f;
        config.actorSecondsToGetCured = 2f;
        service.SetSimulationConfig(true, config);
        host.Step();
        var keys = new Dictionary<bool, InfectionState[]>();
        var last = new Dictionary<bool, IReadOnlyDictionary<InfectionState, long>>();
        foreach (var view in EngineObject.FindAll<EngineSimulationView>())
        {
            var side = view.IsLeftSide();
            view.GetStatsService().StatsStream.Subscribe(s =>
            {
                // Each report overwrites the one before, so after the run the dictionaries hold
                // the last report of each half. Subscribing comes before Play so that reports from
                // the start are received too.
                keys[side] = s.Counts.Keys.ToArray();
                last[side] = s.Counts;
            });
        }

        service.Play();
        host.StepSeconds(30f);

        // The comparison includes order: the two optional states come after the three basic ones,
        // and a half without the options does not list them even with a count of zero.
        Assert.Equal([InfectionState.Normal, InfectionState.Infected, InfectionState.Cured, InfectionState.Exposed, InfectionState.Dead], keys[true]);
        Assert.Equal([InfectionState.Normal, InfectionState.Infected, InfectionState.Cured], keys[false]);
        // The dead stay in the statistics, so the counts still add up to the full population.
        Assert.Equal(config.actorCount, last[true].Values.Sum());
        Assert.True(last[true][InfectionState.Dead] > 0, string.Join(",", last[true]));
    }
}

/// <summary>The disease fields of scenario files: defaults, bounds and combinations that could not mean anything.</summary>
public sealed class DiseaseFieldTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance for each test case, so every case gets its own
    /// folder under a unique name. Cases can rewrite the scenario file without affecting each other
    /// or the shipped files.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vantor-disease-" + Guid.NewGuid().ToString("N"));

    public DiseaseFieldTests()
    {
        var shipped = Path.Combine(RuntimeOptions.DefaultResourcesDirectory()!, "Scenarios");
        Directory.CreateDirectory(Path.Combine(root, "Scenarios"));
        foreach (var file in Directory.GetFiles(shipped, "*.json"))
            File.Copy(file, Path.Combine(root, "Scenarios", Path.GetFileName(file)));
    }

    public void Dispose() => Directory.Delete(root, recursive: true);

    /// <summary>
    /// Overwrites or adds the given fields in the copied Free.json, then loads all scenarios from
    /// the temporary folder and returns the first, which relies on Free being loaded first. A
    /// loading error passes through to the caller, and the refusal tests depend on that.
    /// </summary>
    private SimulationConfig LoadFree(string fields)
    {
        var file = Path.Combine(root, "Scenarios", "Free.json");
        var json = JsonNode.Parse(File.ReadAllText(file))!.AsObject();
        // A JSON node can have only one parent, so the value is cloned before it is put into the
        // other document; assigning it directly would throw. The null check lets a field be set to
        // JSON null.
        foreach (var (name, value) in JsonNode.Parse(fields)!.AsObject()) json[name] = value?.DeepClone();
        File.WriteAllText(file, json.ToJsonString());
        using var host = Hosts.New(resources: root);
        return SimulationScene.LoadScenarios(host.Runtime)[0];
    }

    [Fact]
    public void A_new_record_and_every_shipped_scenario_use_no_option()
    {
        using var host = Hosts.New();
        var fresh = DataAsset.Create<SimulationConfig>();
        // These defaults switch the options off: every contact infects, nobody incubates, dies or
        // starts immune, and a null capacity means there is no limit. The cast gives the expected
        // tuple the same nullable type as the actual one.
        Assert.Equal((1f, 0f, 0f, (float?)null, 2f, 0f),
            (fresh.InfectionChance, fresh.IncubationSeconds, fresh.FatalityShare, fresh.HospitalCapacity, fresh.OverCapacityFactor, fresh.ImmuneShare));
        // The over-capacity factor is 2 by default and still does not count as an option in use,
        // since without a capacity there is nothing for it to multiply.
        Assert.False(DiseaseRules.UsesAny(fresh));
        Assert.All(SimulationScene.LoadScenarios(host.Runtime), c => Assert.False(DiseaseRules.UsesAny(c)));
    }

    [Fact]
    public void Every_option_loads_from_a_file()
    {
        var config = LoadFree("""{"infectionChance": 0.4, "incubationSeconds": 3, "fatalityShare": 0.05, "hospitalCapacity": 0.1, "overCapacityFactor": 4, "immuneShare": 0.3}""");
        Assert.Equal((0.4f, 3f, 0.05f, (float?)0.1f, 4f, 0.3f),
            (config.InfectionChance, config.IncubationSeconds, config.FatalityShare, config.HospitalCapacity, config.OverCapacityFactor, config.ImmuneShare));
        // This number depends on the actor count in the shipped Free.json as well as on the share
        // of 0.3, so changing that file's population can break the test.
        Assert.Equal(15, DiseaseRules.ImmuneCount(config));
    }

    /// <summary>
    /// The rows cover values out of range, text that is no usable number, and values that are fine
    /// alone but not in their combination. A capacity needs a fatality share and a factor needs a
    /// capacity, so other rows supply those fields to leave only the named one at fault. An
    /// incubation of 0 is the default, yet 0.001 is refused. NaN gets its own rows because every
    /// ordered comparison with it is false, so a plain range check can let it through.
    /// </summary>
    [Theory]
    [InlineData("infectionChance", """{"infectionChance": 1.5}""")]
    [InlineData("infectionChance", """{"infectionChance": -0.1}""")]
    [InlineData("infectionChance", """{"infectionChance": "NaN"}""")]
    [InlineData("incubationSeconds", """{"incubationSeconds": -1}""")]
    [InlineData("incubationSeconds", """{"incubationSeconds": 0.001}""")]
    [InlineData("incubationSeconds", """{"incubationSeconds": "Infinity"}""")]
    [InlineData("fatalityShare", """{"fatalityShare": 2}""")]
    [InlineData("fatalityShare", """{"fatalityShare": "NaN"}""")]
    [InlineData("hospitalCapacity", """{"hospitalCapacity": 0.2}""")]
    [InlineData("hospitalCapacity", """{"fatalityShare": 0.1, "hospitalCapacity": "NaN"}""")]
    [InlineData("hospitalCapacity", """{"fatalityShare": 0.1, "hospitalCapacity": 1.2}""")]
    [InlineData("overCapacityFactor", """{"fatalityShare": 0.1, "hospitalCapacity": 0.2, "overCapacityFactor": 0.5}""")]
    [InlineData("overCapacityFactor", """{"fatalityShare": 0.1, "hospitalCapacity": 0.2, "overCapacityFactor": "NaN"}""")]
    [InlineData("overCapacityFactor", """{"fatalityShare": 0.1, "overCapacityFactor": 3}""")]
    [InlineData("immuneShare", """{"immuneShare": 1.01}""")]
    [InlineData("immuneShare", """{"immuneShare": "blue"}""")]
    public void A_bad_value_is_refused_with_the_file_and_field_named(string field, string fields)
    {
        var error = Assert.Throws<AssetException>(() => LoadFree(fields));
        // The message has to name the scenario, the full path of the file and the quoted field.
        // The path is the temporary one, which shows that the edited copy was read.
        Assert.Contains("Scenarios/Free", error.Message);
        Assert.Contains(Path.Combine(root, "Scenarios", "Free.json"), error.Message);
        Assert.Contains($"'{field}'", error.Message);
    }

    /// <summary>
    /// One agent is always kept back for the first case. A share of 1 among 50 gives 49 and not 50,
    /// and a population of one gives 0. Below that limit the share applies directly, as in 50 * 0.5
    /// = 25.
    /// </summary>
    [Theory]
    [InlineData(50, 0.5f, 25)]
    [InlineData(50, 1f, 49)]
    [InlineData(1, 1f, 0)]
    [InlineData(50, 0f, 0)]
    public void The_immune_count_never_takes_the_first_case(long population, float share, long expected)
    {
        using var host = Hosts.New();
        Assert.Equal(expected, DiseaseRules.ImmuneCount(Configs.New(c => { c.actorCount = population; c.ImmuneShare = share; })));
    }
}

/*
 * Runs the left half of the simulation scene headlessly with 80 agents and checks what masks,
 * vaccination, quarantine and a meeting place do to an epidemic. A test hands Run an edit of the
 * scenario; Run applies it, plays the scene step by step and returns an Outcome with one snapshot
 * per frame, plus the masks, vaccinations and areas read after the last one. The runs share one
 * seed, so two of them can be compared frame by frame and a difference comes from the edit. Agents
 * are identified by their index throughout, and the last index is the first case.
 */
using System.Numerics;
using Engine.Core;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Simulation.EngineDelivery.Measures;

namespace Vantor.App.Tests;

/// <summary>
/// Each measure on the left half of the simulation scene, with a small crowd of large agents so that the
/// epidemic spreads within seconds: for its direction, and at the edge where it must change nothing.
/// </summary>
public sealed class MeasureRunTests
{
    /// <summary>
    /// The state of the half after one step. Both arrays are indexed by agent, and both counts are
    /// 0 when the half has no measures.
    /// </summary>
    private sealed record Frame(InfectionState[] States, Vector2[] Positions, long Vaccinated, long Quarantined);

    /// <summary>
    /// Box and Hub are the default, all-zero areas when the run had no measures, so they only mean
    /// something if HasMeasures is true.
    /// </summary>
    private sealed record Outcome(List<Frame> Frames, bool[] Masked, bool[] Vaccinated, (Vector2 Min, Vector2 Max) Box, (Vector2 Min, Vector2 Max) Hub, bool HasMeasures)
    {
        /// <summary>
        /// Counts an agent once however many frames it was ill in. The first case is included, so a
        /// result of 1 means that nobody caught the infection.
        /// </summary>
        public int EverInfected => Enumerable.Range(0, Frames[0].States.Length)
            .Count(i => Frames.Any(f => f.States[i] is InfectionState.Infected or InfectionState.Exposed));
    }

    private static Outcome Run(Action<SimulationConfig> edit, int seed = 3, float seconds = 20f)
    {
        using var host = Hosts.WithSimulationScene(seed);
        var errors = host.CatchErrors();
        var service = ServiceLocator.SimulationService();
        var config = EngineObject.Clone(service.LeftSideConfig);
        config.actorCount = 80;
        config.actorSize = 0.16f;
        config.actorSecondsToGetCured = 5f;
        config.staticPercentage = 0f;
        config.hasLockdown = false;
        // The edit comes after the defaults above, so a test can override any of them.
        edit(config);
        service.SetSimulationConfig(true, config);
        // The agents are looked up only after the new scenario is set and stepped, so that the
        // array holds the 80 agents of this run; their indices then stay fixed.
        host.Step();
        var manager = EngineObject.FindAll<EngineAgentManagerWidget>().Single(m => m.GetComponentInParent<EngineSimulationView>()!.IsLeftSide());
        var agents = Agents.Children(manager);
        var measures = HalfMeasures.For(true);

        service.Play();
        var frames = new List<Frame>();
        // At 60 steps a second the default 20 seconds give 1200 frames; Frames[0] is the state
        // after the first step following Play.
        for (var f = 0; f < (int)(seconds * 60); f++)
        {
            host.Step();
            frames.Add(new Frame(agents.Select(a => a.InfectionState).ToArray(), agents.Select(Agents.Position).ToArray(),
                measures?.VaccinatedCount ?? 0, measures?.QuarantinedCount ?? 0));
        }
        Assert.Empty(errors);
        var n = agents.Length;
        return new Outcome(frames,
            Enumerable.Range(0, n).Select(i => measures?.IsMasked(i) == true).ToArray(),
            Enumerable.Range(0, n).Select(i => measures?.IsVaccinated(i) == true).ToArray(),
            measures?.QuarantineArea ?? default, measures?.HubArea ?? default, measures is not null);
    }

    private static void Plain(SimulationConfig c) { }

    /// <summary>
    /// The borders count as inside.
    /// </summary>
    private static bool Inside((Vector2 Min, Vector2 Max) area, Vector2 p) =>
        p.X >= area.Min.X && p.X <= area.Max.X && p.Y >= area.Min.Y && p.Y <= area.Max.Y;

    /// <summary>
    /// "default" matches no case in the switch below, so it compares two unedited runs and shows
    /// that the same seed repeats itself exactly.
    /// </summary>
    public static TheoryData<string> NoEffectEdges => ["maskFactor", "detectionShare", "hubShare", "default"];

    [Theory]
    [MemberData(nameof(NoEffectEdges))]
    public void A_measure_at_its_edge_of_no_effect_leaves_every_agent_where_and_as_it_was(string edge)
    {
        var plain = Run(Plain);
        var edged = Run(c =>
        {
            switch (edge)
            {
                // Half the agents would wear masks, but masks that let everything through are no masks at all.
                case "maskFactor": c.MaskShare = 0.5f; c.MaskFactor = 1f; break;
                case "detectionShare": c.DetectionShare = 0f; c.DetectionDelaySeconds = 2f; break;
                case "hubShare": c.HubShare = 0f; c.HubEverySeconds = 2f; break;
            }
        });

        // At these edges the half gets no measures object at all, rather than one that does
        // nothing.
        Assert.False(edged.HasMeasures);
        Assert.True(plain.EverInfected > 5, "the epidemic must spread for the comparison to mean anything");
        for (var f = 0; f < plain.Frames.Count; f++)
        {
            // States and positions must match exactly, without tolerance, so even a slight
            // disturbance of the movement fails here.
            Assert.Equal(plain.Frames[f].States, edged.Frames[f].States);
            Assert.Equal(plain.Frames[f].Positions, edged.Frames[f].Positions);
        }
    }

    [Fact]
    public void Masks_that_stop_everything_keep_every_masked_agent_healthy_while_the_unmasked_fall_ill()
    {
        var run = Run(c => { c.MaskShare = 0.5f; c.MaskFactor = 0f; });

        // Half of 80 agents: the share gives an exact count, not a chance per agent.
        Assert.Equal(40, run.Masked.Count(m => m));
        // The last agent is the one infected at the start of play, here index 79.
        var last = run.Frames[^1].States.Length - 1;
        var everIll = Enumerable.Range(0, run.Masked.Length)
            .Where(i => run.Frames.Any(f => f.States[i] is InfectionState.Infected or InfectionState.Cured)).ToArray();
        // Only the first case may be masked and ill: it was infected before any contact.
        Assert.All(everIll.Where(i => i != last), i => Assert.False(run.Masked[i], $"masked agent {i} was infected"));
        Assert.True(everIll.Length > 5, "the unmasked must have caught it");
    }

    /// <summary>
    /// The factor is raised to the number of masks: 0.4 to the power 0 is 1, to the power 1 is 0.4,
    /// and squared is 0.16.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.16f)]
    public void A_contact_is_cut_by_the_factor_once_per_mask_in_it(int masks, float expected)
    {
        using var host = Hosts.New();
        var config = Configs.New(c => { c.MaskShare = 0.5f; c.MaskFactor = 0.4f; });
        Assert.Equal(expected, MeasureRules.MaskContactFactor(config, masks), 5);
    }

    [Fact]
    public void A_campaign_starts_at_its_time_vaccinates_at_its_rate_and_a_full_efficacy_protects_every_vaccinated_agent()
    {
        var run = Run(c => { c.VaccinationStartSeconds = 2f; c.VaccinationsPerSecond = 0.1f; c.VaccineEfficacy = 1f; });

        // The start at 2 seconds is frame 120, so the first 110 frames end ten short of it. The
        // check below reads index 185, about 1.1 seconds into the campaign, where eight a second
        // gives about 8.
        Assert.All(run.Frames.Take(110), f => Assert.Equal(0, f.Vaccinated));
        // Eight agents a second (a tenth of 80) for a second, as long as enough are healthy.
        Assert.InRange(run.Frames[3 * 60 + 5].Vaccinated, 7, 9);
        Assert.True(run.Frames[^1].Vaccinated > 10, $"{run.Frames[^1].Vaccinated} vaccinated");
        // The campaign is what kept the healthy healthy: every agent still healthy at the end was vaccinated.
        Assert.All(Enumerable.Range(0, run.Vaccinated.Length).Where(i => run.Frames[^1].States[i] == InfectionState.Normal),
            i => Assert.True(run.Vaccinated[i], $"agent {i} stayed healthy unvaccinated"));
        // Once vaccinated, healthy for good.
        Assert.All(Enumerable.Range(0, run.Vaccinated.Length).Where(i => run.Vaccinated[i]),
            i => Assert.Equal(InfectionState.Normal, run.Frames[^1].States[i]));
    }

    [Fact]
    public void A_vaccine_without_efficacy_vaccinates_and_changes_nothing_of_the_epidemic()
    {
        // The same campaign started after the run's end draws the same numbers and vaccinates nobody.
        var never = Run(c => { c.VaccinationStartSeconds = 1000f; c.VaccinationsPerSecond = 0.1f; c.VaccineEfficacy = 0f; });
        var useless = Run(c => { c.VaccinationStartSeconds = 1f; c.VaccinationsPerSecond = 0.1f; c.VaccineEfficacy = 0f; });

        Assert.Equal(0, never.Frames[^1].Vaccinated);
        Assert.True(useless.Frames[^1].Vaccinated > 20);
        // Only states are compared: with an efficacy of 0 the vaccinated must fall ill and recover
        // in the same frames as in the run without vaccinations.
        for (var f = 0; f < never.Frames.Count; f++) Assert.Equal(never.Frames[f].States, useless.Frames[f].States);
    }

    [Fact]
    public void Detecting_every_case_at_once_isolates_the_first_case_in_the_box_and_sends_it_back_healed()
    {
        var free = Run(Plain);
        var run = Run(c => { c.DetectionShare = 1f; c.DetectionDelaySeconds = 0f; });
        var first = run.Frames[0].States.Length - 1;

        // Without detection the same seed spreads the infection, so the single case below is the
        // work of the quarantine.
        Assert.True(free.EverInfected > 5);
        Assert.Equal(1, run.EverInfected);
        var ill = run.Frames.Where(f => f.States[first] == InfectionState.Infected).ToArray();
        Assert.NotEmpty(ill);
        // The first ill frame is skipped, as the agent need not be in the box yet; from the second
        // on it must be.
        Assert.All(ill.Skip(1), f => Assert.True(Inside(run.Box, f.Positions[first]), $"the first case at {f.Positions[first]} is outside the box"));
        Assert.All(ill.Skip(1), f => Assert.Equal(1, f.Quarantined));
        // A cure comes with the frame's timers, after the measures had their turn: the next frame sends it back.
        var healed = run.Frames[run.Frames.FindIndex(f => f.States[first] == InfectionState.Cured) + 1];
        Assert.False(Inside(run.Box, healed.Positions[first]));
        Assert.Equal(0, healed.Quarantined);
        // No healthy agent ever stood in the box.
        Assert.All(run.Frames, f => Assert.DoesNotContain(Enumerable.Range(0, first), i => Inside(run.Box, f.Positions[i])));
    }

    [Fact]
    public void Detected_cases_stay_in_the_box_until_healed_and_undetected_ones_stay_out()
    {
        var run = Run(c => { c.DetectionShare = 0.5f; c.DetectionDelaySeconds = 0.5f; }, seconds: 25f);

        Assert.True(run.Frames.Max(f => f.Quarantined) >= 2, "some cases must have been detected");
        // Starts at 1 because each frame is checked against the one before it.
        for (var f = 1; f < run.Frames.Count; f++)
        {
            var frame = run.Frames[f];
            var inside = Enumerable.Range(0, frame.States.Length).Where(i => Inside(run.Box, frame.Positions[i])).ToArray();
            // Nobody but the ill is inside (or an agent healed by this frame's timers, sent back in the next),
            // and the counter counts them.
            var before = run.Frames[f - 1];
            Assert.All(inside, i => Assert.True(frame.States[i] == InfectionState.Infected || before.States[i] == InfectionState.Infected, $"agent {i} is {frame.States[i]} in the box"));
            // This is what keeps undetected cases out: one wandering into the box would make
            // inside larger than the counter.
            Assert.Equal(frame.Quarantined, inside.Length);
        }
    }

    [Fact]
    public void Visitors_crowd_the_meeting_place_that_nobody_crowds_without_one()
    {
        // The area is a parameter because a run without measures has no meeting place of its own;
        // the plain run is measured on the area of the other.
        int MostOnHub(Outcome run, (Vector2 Min, Vector2 Max) hub) =>
            run.Frames.Max(f => f.Positions.Count(p => Inside(hub, p)));

        var visits = Run(c => { c.HubShare = 1f; c.HubEverySeconds = 4f; });
        var plain = Run(Plain);

        Assert.True(visits.HasMeasures);
        var crowd = MostOnHub(visits, visits.Hub);
        var alone = MostOnHub(plain, visits.Hub);
        // The floor of 1 keeps the bar above zero: with nobody there by chance the crowd must
        // reach 3, with two it must reach 6.
        Assert.True(crowd >= 3 * Math.Max(1, alone), $"at most {crowd} on the meeting place with visits, {alone} without");
    }
}

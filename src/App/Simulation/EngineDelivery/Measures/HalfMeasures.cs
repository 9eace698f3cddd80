using System.Numerics;
using Engine.Core;
using Engine.Physics2D;

namespace Vantor.App.Simulation.EngineDelivery.Measures;

/// <summary>
/// The measures of one half as its population lives them. It sits beside the half's agent manager, only
/// for a scenario that takes a measure, and keeps what the measures know of each agent in arrays indexed
/// like the spawned agents. All its random numbers come from the half's generator, drawn at spawning in a
/// fixed order (masks, places outside the quarantine box, the vaccination order, the visitors) and then
/// frame by frame, so two halves with the same scenario and seed stay alike.
/// </summary>
public sealed partial class HalfMeasures : ScriptComponent
{
    private static readonly RuntimeLocal<HalfMeasures?> LeftHalf = new();
    private static readonly RuntimeLocal<HalfMeasures?> RightHalf = new();

    private enum Isolation : byte { None, Pending, Isolated, Undetected }

    private enum Visit : byte { Away, Travelling, Staying }

    private SimulationConfig config = null!;
    private RandomGenerator? random;
    private EngineAgent[] agents = [];
    private Body2D?[] bodies = [];
    private bool[] masked = [];
    private bool[] vaccinated = [];
    private bool[] protectedByVaccine = [];
    private int[] vaccineOrder = [];
    private int vaccineNext;
    private double vaccineQuota;
    private Isolation[] isolation = [];
    private float[] detectAt = [];
    private Vector2[] home = [];
    private InfectionState[] seen = [];
    private bool[] visitor = [];
    private Visit[] visit = [];
    private float[] visitAt = [];
    private float[] visitUntil = [];
    private bool playing;
    private float elapsed;
    private bool leftSide;

    /// <summary>Agents vaccinated so far in the current run.</summary>
    public long VaccinatedCount { get; private set; }

    /// <summary>Agents in the quarantine box now.</summary>
    public long QuarantinedCount { get; private set; }

    /// <summary>The scenario the measures were set up for.</summary>
    public SimulationConfig Config => config;

    /// <summary>The measures of a half, if its scenario takes any.</summary>
    public static HalfMeasures? For(bool leftSide) =>
        (leftSide ? LeftHalf : RightHalf).Value is { IsDestroyed: false } measures && measures.agents.Length > 0 ? measures : null;

    /// <summary>
    /// Sets the half's measures up for a new population, right after it was spawned and while the half's
    /// generator is in use. A scenario without measures gets none and draws nothing; measures left from
    /// an earlier scenario are dropped.
    /// </summary>
    public static void Apply(ScriptComponent manager, EngineAgent[] spawned, SimulationConfig config, Vector2[] corners, bool leftSide, RandomGenerator? random)
    {
        var existing = manager.GetComponent<HalfMeasures>();
        if (!MeasureRules.UsesAny(config))
        {
            existing?.Forget();
            return;
        }
        var measures = existing ?? manager.SceneObject.AddComponent<HalfMeasures>();
        measures.Setup(spawned, config, corners, leftSide, random);
        (leftSide ? LeftHalf : RightHalf).Value = measures;
    }

    private void Setup(EngineAgent[] spawned, SimulationConfig scenario, Vector2[] corners, bool left, RandomGenerator? generator)
    {
        Forget();
        config = scenario;
        random = generator;
        leftSide = left;
        agents = spawned;
        var n = agents.Length;
        bodies = agents.Select(a => a.GetComponent<Body2D>()).ToArray();
        masked = new bool[n];
        vaccinated = new bool[n];
        protectedByVaccine = new bool[n];
        isolation = new Isolation[n];
        detectAt = new float[n];
        home = new Vector2[n];
        seen = new InfectionState[n];
        visitor = new bool[n];
        visit = new Visit[n];
        visitAt = new float[n];
        visitUntil = new float[n];
        Layout(corners);
        BuildDrawings();
        for (var i = 0; i < n; i++) agents[i].UseMeasures(this, i);

        if (MeasureRules.UsesMasks(config))
        {
            foreach (var i in Pick(n, 0, (int)MeasureRules.MaskCount(config)))
            {
                masked[i] = true;
                Marks.Mask(agents[i]);
            }
        }
        if (MeasureRules.UsesQuarantine(config)) KeepOutOfBox();
        if (MeasureRules.UsesVaccination(config)) vaccineOrder = Pick(n, 0, n).ToArray();
        if (MeasureRules.UsesHub(config))
        {
            // The static agents are the first ones spawned; only moving agents walk to the meeting place.
            var moving = (int)Math.Clamp(n - (long)(config.actorCount * config.staticPercentage), 0, n);
            foreach (var i in Pick(n, n - moving, (int)MeasureRules.HubCount(config, moving)))
            {
                visitor[i] = true;
                visitAt[i] = Engine.Core.Random.Range(0f, config.HubEverySeconds);
            }
        }
    }

    /// <summary>Whether the agent's vaccine made it immune: it stays healthy and can no longer be infected.</summary>
    public bool IsProtected(int index) => (uint)index < (uint)protectedByVaccine.Length && protectedByVaccine[index];

    /// <summary>The factor on the chance of a contact between two agents for the masks the two wear.</summary>
    internal float ContactFactor(int index, EngineAgent source)
    {
        if (!MeasureRules.UsesMasks(config)) return 1f;
        var masks = (IsMasked(index) ? 1 : 0) + (source.Measures == this && IsMasked(source.MeasureIndex) ? 1 : 0);
        return MeasureRules.MaskContactFactor(config, masks);
    }

    public bool IsMasked(int index) => (uint)index < (uint)masked.Length && masked[index];

    public bool IsVaccinated(int index) => (uint)index < (uint)vaccinated.Length && vaccinated[index];

    public bool IsIsolated(int index) => (uint)index < (uint)isolation.Length && isolation[index] == Isolation.Isolated;

    /// <summary>The run starts: the clocks of the campaign and of the visits start at 0.</summary>
    public void Play()
    {
        playing = true;
    }

    public void Stop() => playing = false;

    /// <summary>Drops everything set up for the last population.</summary>
    public void Forget()
    {
        playing = false;
        elapsed = 0f;
        vaccineNext = 0;
        vaccineQuota = 0;
        VaccinatedCount = 0;
        QuarantinedCount = 0;
        agents = [];
        DestroyDrawings();
    }

    /// <summary>
    /// Late in the frame, after its physics steps and its timers: a case infected or healed in this frame is
    /// moved in or out before the frame is counted and drawn.
    /// </summary>
    public override void OnLateFrame()
    {
        if (!playing || agents.Length == 0) return;
        var delta = Time.Delta;
        elapsed += delta;
        using var draws = Engine.Core.Random.Use(random);
        if (MeasureRules.UsesVaccination(config)) Vaccinate(delta);
        if (MeasureRules.UsesQuarantine(config)) Isolate();
        ShowCounts();
    }

    public override void OnPhysicsStep()
    {
        if (!playing || agents.Length == 0 || !MeasureRules.UsesHub(config)) return;
        using var draws = Engine.Core.Random.Use(random);
        Steer();
    }

    public override void OnRemoved() => DestroyDrawings();

    /// <summary>
    /// Vaccinates healthy agents in the drawn order at the campaign's rate; an agent that is not healthy
    /// when its turn comes is passed over. Each vaccinated agent becomes immune with the efficacy.
    /// </summary>
    private void Vaccinate(float delta)
    {
        if (elapsed < config.VaccinationStartSeconds) return;
        vaccineQuota += config.VaccinationsPerSecond * (double)agents.Length * delta;
        while (vaccineQuota >= 1.0 && vaccineNext < vaccineOrder.Length)
        {
            var i = vaccineOrder[vaccineNext++];
            var agent = agents[i];
            if (agent.IsDestroyed || agent.InfectionState != InfectionState.Normal || vaccinated[i]) continue;
            vaccinated[i] = true;
            VaccinatedCount++;
            vaccineQuota -= 1.0;
            Marks.Ring(agent);
            var efficacy = config.VaccineEfficacy;
            protectedByVaccine[i] = efficacy >= 1f || (efficacy > 0f && Engine.Core.Random.Value < efficacy);
        }
    }

    /// <summary>
    /// Detects agents as they become infectious, moves them into the quarantine box when their delay is
    /// over and back where they were taken from once healed. The dead stay where they died.
    /// </summary>
    private void Isolate()
    {
        for (var i = 0; i < agents.Length; i++)
        {
            var agent = agents[i];
            if (agent.IsDestroyed) continue;
            var state = agent.InfectionState;
            if (state == InfectionState.Infected && seen[i] != InfectionState.Infected && isolation[i] == Isolation.None)
            {
                var share = config.DetectionShare;
                var detected = share >= 1f || Engine.Core.Random.Value < share;
                isolation[i] = detected ? Isolation.Pending : Isolation.Undetected;
                detectAt[i] = elapsed + config.DetectionDelaySeconds;
            }
            seen[i] = state;
            switch (isolation[i])
            {
                case Isolation.Pending when elapsed >= detectAt[i] || state != InfectionState.Infected:
                    if (state == InfectionState.Infected) MoveIn(i);
                    else isolation[i] = Isolation.Undetected;
                    break;
                case Isolation.Isolated when state != InfectionState.Infected:
                    if (state == InfectionState.Cured) agent.Transform.Position = new Vector3(home[i], 0f);
                    isolation[i] = Isolation.Undetected;
                    QuarantinedCount--;
                    break;
            }
        }
    }

    private void MoveIn(int i)
    {
        var agent = agents[i];
        var at = agent.Transform.Position;
        home[i] = ReturnPlace(new Vector2(at.X, at.Y));
        agent.Transform.Position = new Vector3(PointInBox(config.actorSize * 0.5f), 0f);
        isolation[i] = Isolation.Isolated;
        visit[i] = Visit.Away;
        QuarantinedCount++;
    }

    /// <summary>Walks each visitor to the meeting place when its time comes, holds it there a moment and sends it off.</summary>
    private void Steer()
    {
        var every = config.HubEverySeconds;
        for (var i = 0; i < agents.Length; i++)
        {
            if (!visitor[i]) continue;
            var agent = agents[i];
            var body = bodies[i];
            if (agent.IsDestroyed || body is null || agent.InfectionState == InfectionState.Dead || IsIsolated(i))
            {
                visit[i] = Visit.Away;
                continue;
            }
            var at = agent.Transform.Position;
            var position = new Vector2(at.X, at.Y);
            switch (visit[i])
            {
                case Visit.Away when elapsed >= visitAt[i]:
                    visit[i] = Visit.Travelling;
                    visitAt[i] += every;
                    // A visitor that cannot get there (behind a barrier, in a crowd) gives up at its next turn.
                    visitUntil[i] = elapsed + every;
                    break;
                case Visit.Travelling:
                    if (OnHub(position))
                    {
                        visit[i] = Visit.Staying;
                        visitUntil[i] = elapsed + MeasureRules.HubStaySeconds;
                        body.Velocity = Vector2.Zero;
                    }
                    else if (elapsed >= visitUntil[i]) visit[i] = Visit.Away;
                    else
                    {
                        body.Velocity = Heading(hubCentre - position) * config.actorSpeed;
                    }
                    break;
                case Visit.Staying:
                    if (elapsed >= visitUntil[i])
                    {
                        visit[i] = Visit.Away;
                        var angle = Engine.Core.Random.Range(0f, 2f * MathF.PI);
                        body.Velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * config.actorSpeed;
                    }
                    else body.Velocity = Vector2.Zero;
                    break;
            }
        }
    }

    /// <summary>
    /// The direction of the way, in steps of 1/64 per component. Positions reach the measures in world
    /// units, which two halves at different places round differently in the last bits; a coarse heading
    /// is the same in both halves but where a component lies right at a step's edge, so two alike halves
    /// keep stepping alike (the physics normalises the heading to the agent's speed).
    /// </summary>
    private static Vector2 Heading(Vector2 way)
    {
        var length = way.Length();
        if (!(length > 0f) || !float.IsFinite(length)) return Vector2.Zero;
        var direction = way / length;
        var coarse = new Vector2(MathF.Round(direction.X * HeadingSteps), MathF.Round(direction.Y * HeadingSteps)) / HeadingSteps;
        return coarse == Vector2.Zero ? direction : coarse;
    }

    private const float HeadingSteps = 64f;

    /// <summary><paramref name="count"/> distinct indices from <paramref name="first"/> up to <paramref name="end"/>, uniformly (a partial Fisher-Yates shuffle).</summary>
    private static IEnumerable<int> Pick(int end, int first, int count)
    {
        var candidates = Math.Max(0, end - first);
        count = Math.Clamp(count, 0, candidates);
        var order = new int[candidates];
        for (var i = 0; i < candidates; i++) order[i] = first + i;
        var picked = new int[count];
        for (var i = 0; i < count; i++)
        {
            var j = Engine.Core.Random.Range(i, candidates);
            (order[i], order[j]) = (order[j], order[i]);
            picked[i] = order[i];
        }
        return picked;
    }
}

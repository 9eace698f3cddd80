using System.Numerics;
using Engine.Core;
using Vantor.App.Simulation.Presentation;
using Vantor.Base.Utils;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// The population of one half: its child objects, in spawn order, are the agents. The last child
/// is the agent that starts the epidemic.
/// </summary>
public sealed partial class EngineAgentManagerWidget : ScriptComponent, AgentManagerWidget
{
    /// <summary>The clear space left under the top of the container; the barrier's thickness.</summary>
    private const float SpawnTopMargin = EngineScreenCollidersWidget.LockdownSize;

    public EngineAgent? agentPrefab;
    private SimulationConfig? config;
    private RandomGenerator? random;
    private bool randomChosen;

    /// <summary>
    /// The half's generator, chosen at its first draw: the view spawns the first population while the
    /// scene is still being built, possibly before this component's own start-up has run.
    /// </summary>
    private RandomGenerator? Draws
    {
        get
        {
            if (!randomChosen)
            {
                random = HalfRandom.ForNewHalf();
                randomChosen = true;
            }
            return random;
        }
    }

    public void SetConfig(SimulationConfig simulationConfig) => config = simulationConfig;

    public void SpawnAgents(Vector2[] cornerPoints, long actorCount, float staticPercentage, bool isLeftSide, bool hasLockdown, float lockdownHeight)
    {
        var spawnConfig = config ?? throw new InvalidOperationException($"Agent manager '{Name}' has no scenario to spawn from.");
        var template = agentPrefab ?? throw new InvalidOperationException($"Agent manager '{Name}' has no agent template.");
        using var draws = Engine.Core.Random.Use(Draws);
        var positions = GetSpawnPositions(actorCount, cornerPoints, spawnConfig.actorSize, hasLockdown, lockdownHeight);
        var staticCount = (long)(actorCount * staticPercentage);
        var spawned = new EngineAgent[positions.Length];
        for (var i = 0; i < positions.Length; i++)
        {
            var agent = Clone(template, new Vector3(positions[i], 0f), Quaternion.Identity);
            agent.Initialize(i < staticCount, spawnConfig, isLeftSide);
            agent.Transform.SetParent(Transform, true);
            spawned[i] = agent;
        }
        if (DiseaseRules.UsesAny(spawnConfig) || Measures.MeasureRules.UsesAny(spawnConfig)) ApplyDisease(spawned, spawnConfig);
        Measures.HalfMeasures.Apply(this, spawned, spawnConfig, cornerPoints, isLeftSide, Draws);
    }

    public void PreinfectLastAgent() => GetLastAgent().Do(agent => agent.Preinfect());

    public void InfectLastAgent() => GetLastAgent().Do(agent => agent.Infect());

    // Counting runs several times a frame over every child. The tally is counted over every child again
    // when their number changed (spawned now, removed at the end of a frame), and after an agent changed
    // its state only when the children are not those last counted; otherwise the changes, told with their
    // states before and after, keep it up to date, which is what counting again would find.
    private readonly long[] tally = new long[Enum.GetValues<InfectionState>().Max(v => (int)v) + 1];
    private bool changedSinceCount;
    private int talliedChildren = -1;
    // The children's version at the last count; -1 after a counted agent was removed from its object.
    private int talliedMembers = -1;

    internal void OnAgentStateChanged(InfectionState before, InfectionState after)
    {
        changedSinceCount = true;
        if ((uint)before < (uint)tally.Length) tally[(int)before]--;
        if ((uint)after < (uint)tally.Length) tally[(int)after]++;
    }

    internal void OnAgentRemoved() => talliedMembers = -1;

    public long CountAgents(InfectionState infectionState)
    {
        var children = Transform.ChildCount;
        if (talliedChildren != children || (changedSinceCount && talliedMembers != Transform.ChildrenVersion))
        {
            Array.Clear(tally);
            for (var i = 0; i < children; i++)
            {
                var agent = Transform.GetChild(i).SceneObject.GetComponent<EngineAgent>();
                if (agent is not null) tally[(int)agent.InfectionState]++;
            }
            talliedChildren = children;
            talliedMembers = Transform.ChildrenVersion;
        }
        changedSinceCount = false;
        return (uint)infectionState < (uint)tally.Length ? tally[(int)infectionState] : 0;
    }

    public void Play()
    {
        using var draws = Engine.Core.Random.Use(Draws);
        foreach (var agent in GetComponentsInChildren<EngineAgent>()) agent.Play();
        GetComponent<Measures.HalfMeasures>()?.Play();
    }

    public void Stop()
    {
        foreach (var agent in GetComponentsInChildren<EngineAgent>()) agent.Stop();
        GetComponent<Measures.HalfMeasures>()?.Stop();
    }

    /// <summary>The old agents stay children until the end of the frame, ahead of any spawned after them.</summary>
    public void ClearAgents()
    {
        for (var i = 0; i < Transform.ChildCount; i++) Destroy(Transform.GetChild(i).SceneObject);
    }

    private static Vector2[] GetSpawnPositions(long count, Vector2[] cornerPoints, float actorSize, bool hasLockdown, float lockdownHeight)
    {
        var positions = new Vector2[checked((int)count)];
        var free = hasLockdown ? positions.Length - 1 : positions.Length;
        for (var i = 0; i < free; i++) positions[i] = PickRandomPointInBounds(cornerPoints, actorSize, 1f);
        // With a lockdown the first case always starts in the band under the barrier.
        if (hasLockdown && positions.Length > 0)
            positions[^1] = PickRandomPointInBounds(cornerPoints, actorSize, lockdownHeight);
        return positions;
    }

    private static Vector2 PickRandomPointInBounds(Vector2[] cornerPoints, float actorSize, float heightFactor)
    {
        var half = actorSize * 0.5f;
        // Drawn from the container's own corner and put on the position grid: both halves then place
        // their agents at exactly the same spots relative to their corners (the draw is the same as
        // over the container's world range).
        var left = cornerPoints[0].X;
        var x = left + PositionGrid.Snap(Engine.Core.Random.Range(half, cornerPoints[1].X - left - half));
        var bottom = cornerPoints[2].Y + half;
        var usable = cornerPoints[0].Y - half - bottom;
        var y = Engine.Core.Random.Range(bottom, bottom + usable * heightFactor - SpawnTopMargin);
        return new Vector2(x, y);
    }

    /// <summary>
    /// The newest agent. An agent already marked for removal is none: with an empty scenario the only
    /// children left after a reset are the old population on its way out.
    /// </summary>
    private Maybe<EngineAgent> GetLastAgent()
    {
        if (Transform.ChildCount == 0) return Maybe<EngineAgent>.Nothing;
        var last = Transform.GetChild(Transform.ChildCount - 1).SceneObject;
        return last.IsAlive ? last.GetComponent<EngineAgent>().ToMaybe() : Maybe<EngineAgent>.Nothing;
    }
}

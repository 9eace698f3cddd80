using Engine.Core;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>
/// Who infected whom in one half's current run: every agent of the half is watched from Start on,
/// and each infection is kept with its time and the case it came from. The agents already infected
/// when the run starts (the first case, infected as Start is pressed) begin the chains.
/// </summary>
public sealed class TransmissionLog
{
    private readonly List<InfectionCase> cases = new();
    private readonly Dictionary<EngineAgent, int> caseOf = new();
    private readonly List<EngineAgent> watched = new();
    private Func<double> now = () => 0;

    public IReadOnlyList<InfectionCase> Cases => cases;

    /// <summary>Starts a new log for the half's agents; <paramref name="sinceStart"/> gives the game seconds since Start.</summary>
    public void Begin(bool leftSide, Func<double> sinceStart)
    {
        Forget();
        now = sinceStart;
        var layer = SimulationLayers.Of(leftSide);
        foreach (var agent in EngineObject.FindAll<EngineAgent>().Where(a => a.SceneObject.Layer == layer))
        {
            agent.Infected += OnInfected;
            watched.Add(agent);
            if (agent.InfectionState == InfectionState.Infected) Add(agent, null);
        }
    }

    /// <summary>Stops watching and drops the cases.</summary>
    public void Forget()
    {
        foreach (var agent in watched) agent.Infected -= OnInfected;
        watched.Clear();
        cases.Clear();
        caseOf.Clear();
    }

    private void OnInfected(EngineAgent agent, EngineAgent? source) =>
        Add(agent, source is not null && caseOf.TryGetValue(source, out var from) ? from : null);

    private void Add(EngineAgent agent, int? source)
    {
        if (caseOf.ContainsKey(agent)) return;
        caseOf[agent] = cases.Count;
        cases.Add(new InfectionCase(now(), source));
    }
}

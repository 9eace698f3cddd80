using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.Core;

/// <summary>
/// The counts of one frame of one side as a read-only map that can never change: healthy, infected and
/// healed always, then the exposed and the dead where the scenario has them, in that order. A reader may
/// keep the map it was given for as long as it likes, so a frame whose counts equal the frame before's
/// can hand on the very same map instead of a new one (see <see cref="Next"/>), which keeps the frame
/// loop of a long ensemble free of garbage.
/// </summary>
public sealed class InfectionCounts : IReadOnlyDictionary<InfectionState, long>
{
    // Every state the map can hold, in the order it lists them.
    private static readonly InfectionState[] Order =
        [InfectionState.Normal, InfectionState.Infected, InfectionState.Cured, InfectionState.Exposed, InfectionState.Dead];

    private readonly long normal;
    private readonly long infected;
    private readonly long cured;
    private readonly long exposed;
    private readonly long dead;
    private readonly bool hasExposed;
    private readonly bool hasDead;

    /// <param name="normal">The healthy count.</param>
    /// <param name="infected">The infected count.</param>
    /// <param name="cured">The healed count.</param>
    /// <param name="exposed">The exposed count, or null for a scenario without an incubation (no key).</param>
    /// <param name="dead">The dead count, or null for a scenario without deaths (no key).</param>
    public InfectionCounts(long normal, long infected, long cured, long? exposed = null, long? dead = null)
    {
        this.normal = normal;
        this.infected = infected;
        this.cured = cured;
        hasExposed = exposed.HasValue;
        this.exposed = exposed ?? 0;
        hasDead = dead.HasValue;
        this.dead = dead ?? 0;
        Count = 3 + (hasExposed ? 1 : 0) + (hasDead ? 1 : 0);
        Total = normal + infected + cured + this.exposed + this.dead;
    }

    /// <summary>
    /// The map for these counts: <paramref name="previous"/> itself when it holds exactly these keys and
    /// values, else a new one.
    /// </summary>
    public static InfectionCounts Next(InfectionCounts? previous, long normal, long infected, long cured, long? exposed = null, long? dead = null) =>
        previous is not null && previous.Holds(normal, infected, cured, exposed, dead)
            ? previous
            : new InfectionCounts(normal, infected, cured, exposed, dead);

    /// <summary>The sum of all counts in the map.</summary>
    public long Total { get; }

    public int Count { get; }

    public long this[InfectionState key] => TryGetValue(key, out var value) ? value : throw new KeyNotFoundException($"No count of {key} in this frame.");

    public IEnumerable<InfectionState> Keys
    {
        get
        {
            foreach (var state in Order)
                if (ContainsKey(state)) yield return state;
        }
    }

    public IEnumerable<long> Values
    {
        get
        {
            foreach (var state in Order)
                if (TryGetValue(state, out var value)) yield return value;
        }
    }

    public bool ContainsKey(InfectionState key) => key switch
    {
        InfectionState.Normal or InfectionState.Infected or InfectionState.Cured => true,
        InfectionState.Exposed => hasExposed,
        InfectionState.Dead => hasDead,
        _ => false,
    };

    public bool TryGetValue(InfectionState key, [MaybeNullWhen(false)] out long value)
    {
        value = key switch
        {
            InfectionState.Normal => normal,
            InfectionState.Infected => infected,
            InfectionState.Cured => cured,
            InfectionState.Exposed => exposed,
            InfectionState.Dead => dead,
            _ => 0,
        };
        return ContainsKey(key);
    }

    public IEnumerator<KeyValuePair<InfectionState, long>> GetEnumerator()
    {
        foreach (var state in Order)
            if (TryGetValue(state, out var value)) yield return new KeyValuePair<InfectionState, long>(state, value);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private bool Holds(long n, long i, long c, long? e, long? d) =>
        normal == n && infected == i && cured == c &&
        hasExposed == e.HasValue && exposed == (e ?? 0) &&
        hasDead == d.HasValue && dead == (d ?? 0);
}

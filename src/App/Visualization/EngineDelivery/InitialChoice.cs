using Engine.Core;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The scenario each side's selector starts on, chosen before the simulation scene loads (the compare
/// command and tests use it; without a choice a side starts on the scene's own default entry). A choice
/// whose name matches a prepared scenario selects that entry; any other record becomes the side's custom
/// entry, selected, so the half runs exactly that record. One choice per side and runtime.
/// </summary>
public static class InitialChoice
{
    private static readonly RuntimeLocal<SimulationConfig?> Left = new(() => null);
    private static readonly RuntimeLocal<SimulationConfig?> Right = new(() => null);

    /// <summary>Call before the simulation scene loads; the scene reads the choice while it is built.</summary>
    public static void Set(bool leftSide, SimulationConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (leftSide) Left.Value = config;
        else Right.Value = config;
    }

    /// <summary>The choice made for the side in this runtime, if any.</summary>
    public static SimulationConfig? Get(bool leftSide) => leftSide ? Left.Value : Right.Value;

    /// <summary>
    /// Applies the side's choice to a selector's records: returns the entry to select and, when the choice
    /// is no prepared scenario, puts it in the last (custom) place of <paramref name="configsInOrder"/>.
    /// Without a choice the default entry stays.
    /// </summary>
    public static int Apply(bool leftSide, SimulationConfig[] configsInOrder, int defaultIndex)
    {
        var choice = Get(leftSide);
        if (choice is null || configsInOrder.Length == 0) return defaultIndex;
        var custom = configsInOrder.Length - 1;
        for (var i = 0; i < custom; i++)
        {
            if (ReferenceEquals(configsInOrder[i], choice) || SameName(configsInOrder[i].Name, choice.Name)) return i;
        }
        configsInOrder[custom] = choice;
        return custom;
    }

    /// <summary>Records loaded from a folder carry it in their name; "Lockdown" and "Scenarios/Lockdown" are one scenario.</summary>
    private static bool SameName(string a, string b) =>
        a.Length > 0 && b.Length > 0 && string.Equals(ShortName(a), ShortName(b), StringComparison.OrdinalIgnoreCase);

    private static string ShortName(string name) => name[(name.LastIndexOf('/') + 1)..];
}

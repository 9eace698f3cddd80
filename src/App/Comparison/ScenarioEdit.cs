using System.Reflection;
using Engine.Core;
using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison;

/// <summary>A change to a scenario record, with the label the changed scenario goes by (e.g. "Free with staticPercentage = 0.5").</summary>
public sealed record ScenarioEdit(string Label, Action<SimulationConfig> Apply)
{
    /// <summary>
    /// A changed copy of a loaded record, registered in the world under a name of its own. Records are
    /// shared by reference, so changing the loaded one would change the other half too when both
    /// halves run the same scenario.
    /// </summary>
    public SimulationConfig CopyOf(Runtime runtime, SimulationConfig loaded)
    {
        runtime.MakeCurrent();
        var copy = DataAsset.Create<SimulationConfig>();
        foreach (var field in typeof(SimulationConfig).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            field.SetValue(copy, field.GetValue(loaded));
        copy.Name = Label;
        Apply(copy);
        runtime.Resources.Register("ScenarioEdits/" + Label, copy);
        return copy;
    }
}

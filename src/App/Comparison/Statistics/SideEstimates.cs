using Vantor.App.Simulation.EngineDelivery;

namespace Vantor.App.Comparison.Statistics;

/// <summary>The figures of a side's run worked out from its frames and scenario besides those the run itself counts.</summary>
public static class SideEstimates
{
    /// <summary>The side's summary with its growth rate, R0 by growth rate, attack rate and effective R over time.</summary>
    public static SideSummary Estimated(this SideRun side)
    {
        var s = side.Summary;
        var immune = DiseaseRules.ImmuneCount(side.Config);
        var incubation = DiseaseRules.UsesIncubation(side.Config) ? side.Config.IncubationSeconds : 0;
        var growth = GrowthEstimate.Of(side.Rows, immune, side.Config.actorSecondsToGetCured, incubation);
        var susceptible = s.Population - immune;
        var ever = Math.Max(0, s.Population - s.Final.Healthy - immune);
        return s with
        {
            GrowthRate = growth?.Rate ?? double.NaN,
            GrowthR0 = growth?.R0 ?? double.NaN,
            AttackRate = susceptible > 0 ? ever / (double)susceptible : double.NaN,
            EffectiveR = side.Reproduction is { } r ? new ValueList<double>(r.Windows.Select(w => w.R)) : ValueList<double>.Empty,
        };
    }
}

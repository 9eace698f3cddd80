namespace Vantor.App.Comparison;

/// <summary>
/// One infection of a run: when it began (game seconds since Start) and which earlier case passed it
/// on (its index in the run's list of cases), or null for a case that began the epidemic.
/// </summary>
public readonly record struct InfectionCase(double Time, int? Source);

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// A fine grid (1/65536 of a world unit, far below a pixel) that container corners and spawn places are
/// put on. Sums and differences of such values are exact floats across the whole screen, so the two
/// halves, laid out alike from their own corners, give the physics exactly the same numbers relative to
/// those corners, and two halves with the same scenario and seed stay identical for the whole run.
/// </summary>
public static class PositionGrid
{
    public const float Step = 1f / 65536f;

    public static float Snap(float value) => MathF.Round(value / Step) * Step;
}

using System.Globalization;

namespace Vantor.App.Comparison;

/// <summary>
/// How long a headless run may be. Beyond these a run would take days (or, at a frame delta far below
/// the physics step, never end): a mistyped exponent is refused before anything runs rather than left
/// to spin.
/// </summary>
public static class RunBounds
{
    /// <summary>A day of game time.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>Ten million frames: a day of game time at 1/60 s is 5.2 million.</summary>
    public const double MaxFrames = 10_000_000;

    /// <summary>A frame may cover at most one second of game time (fifty physics steps).</summary>
    public const float MaxFrameDelta = 1f;

    /// <summary>Problems of a frame delta given on the command line, for the list of bad input.</summary>
    public static void CheckFrameDelta(float? delta, List<string> problems)
    {
        if (delta is <= 0 || delta is { } d && !float.IsFinite(d)) problems.Add("--fixed-step must be a positive number.");
        else if (delta > MaxFrameDelta) problems.Add($"--fixed-step must not exceed {MaxFrameDelta.ToString(CultureInfo.InvariantCulture)} s a frame.");
    }

    /// <summary>Problems of a run's length once the seconds are known (given, or the scenarios' own).</summary>
    public static void CheckLength(double seconds, float delta, bool given, List<string> problems)
    {
        var source = given ? "--seconds" : "the scenarios' simulationTimeInSeconds";
        if (seconds > MaxSeconds)
            problems.Add($"{source} must not exceed {MaxSeconds.ToString(CultureInfo.InvariantCulture)} s (is {seconds.ToString(CultureInfo.InvariantCulture)}).");
        else if (RunRequest.FramesFor(seconds, delta) > MaxFrames)
            problems.Add($"{source} at --fixed-step {delta.ToString(CultureInfo.InvariantCulture)} would run more than " +
                $"{MaxFrames.ToString("#,0", CultureInfo.InvariantCulture)} frames; take a longer step or a shorter time.");
    }
}

using System.Globalization;
using Vantor.App.Hosting;

namespace Vantor.App.Comparison;

/// <summary>
/// How long a headless comparison may be: the app's own bounds of a run (a day of game time, a frame
/// delta the physics can keep up with) and a number of frames on top, since a day at the shortest
/// frame would take a day of computing too. A mistyped exponent is refused before anything runs rather
/// than left to spin.
/// </summary>
public static class RunLength
{
    public const double MaxSeconds = RunBounds.MaxSeconds;

    /// <summary>Ten million frames: a day of game time at 1/60 s is 5.2 million.</summary>
    public const double MaxFrames = 10_000_000;

    /// <summary>Problems of a frame delta given on the command line, for the list of bad input.</summary>
    public static void CheckFrameDelta(float? delta, List<string> problems)
    {
        if (delta is <= 0 || delta is { } d && !float.IsFinite(d)) problems.Add("--fixed-step must be a positive number.");
        else if (delta is < RunBounds.MinFixedStep or > RunBounds.MaxFixedStep)
            problems.Add($"--fixed-step must lie between {RunBounds.MinFixedStep.ToString(CultureInfo.InvariantCulture)} and " +
                $"{RunBounds.MaxFixedStep.ToString(CultureInfo.InvariantCulture)} seconds (is {delta.Value.ToString(CultureInfo.InvariantCulture)}).");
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

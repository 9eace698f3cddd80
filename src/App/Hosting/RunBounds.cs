using System.Globalization;

namespace Vantor.App.Hosting;

/// <summary>
/// The limits of the launch options. Beyond them a run cannot work (a window larger than any screen, a
/// step the physics cannot count down) or would not end in a useful time, so such values are refused
/// before anything starts.
/// </summary>
public static class RunBounds
{
    public const int MinWidth = 320;
    public const int MaxWidth = 7680;
    public const int MinHeight = 240;
    public const int MaxHeight = 4320;

    /// <summary>Seconds of game time per frame: from a millisecond up to the longest frame the window itself allows.</summary>
    public const float MinFixedStep = 0.001f;
    public const float MaxFixedStep = 0.1f;

    /// <summary>Seconds of game time of a headless run: one day.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>The problems of the given values, each a line naming its option; empty when all are sound.</summary>
    public static IReadOnlyList<string> Check(int width, int height, double? seconds, float? fixedStep)
    {
        var problems = new List<string>();
        if (width is < MinWidth or > MaxWidth)
            problems.Add($"--width must lie between {MinWidth} and {MaxWidth} pixels (is {width}).");
        if (height is < MinHeight or > MaxHeight)
            problems.Add($"--height must lie between {MinHeight} and {MaxHeight} pixels (is {height}).");
        if (seconds is { } s && !(s > 0 && s <= MaxSeconds))
            problems.Add($"--seconds must be a number above 0 and at most {Format(MaxSeconds)} (is {Format(s)}).");
        if (fixedStep is { } f && !(f >= MinFixedStep && f <= MaxFixedStep))
            problems.Add($"--fixed-step must lie between {Format(MinFixedStep)} and {Format(MaxFixedStep)} seconds (is {Format(f)}).");
        return problems;
    }

    private static string Format(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Format(float value) => value.ToString(CultureInfo.InvariantCulture);
}

/*
 * Pins the easing curves to known numbers, then the helpers built on top of them: InOut, which
 * joins two curves at a chosen point, and FromTo and FromDist, which map progress onto a range of
 * floats, vectors or quaternions. The plain In and Out curves tested past the ends are not
 * clamped, whereas QuadInOut, FromTo and FromDist are, so the cases with progress below 0 or above
 * 1 matter as much as the ordinary ones.
 */
using System.Numerics;
using Vantor.Base.Utils.easings;

namespace Vantor.Base.Utils.Tests;

public class EasingsTests
{
    /// <summary>
    /// Absolute, not relative. It is far below the 0.0009765625 by which ExpoIn misses 0 at its
    /// start, so the Expo curves cannot join EndToEndCurves and have their end values listed in
    /// Curve_values instead.
    /// </summary>
    private const float Tolerance = 1e-6f;

    public static TheoryData<string, Func<float, float>> EndToEndCurves => new()
    {
        { "Linear", Easings.Linear },
        { "QuadIn", Easings.QuadIn }, { "QuadOut", Easings.QuadOut }, { "QuadInOut", Easings.QuadInOut },
        { "CubicIn", Easings.CubicIn }, { "CubicOut", Easings.CubicOut }, { "CubicInOut", Easings.CubicInOut },
        { "QuartIn", Easings.QuartIn }, { "QuartOut", Easings.QuartOut }, { "QuartInOut", Easings.QuartInOut },
        { "QuintIn", Easings.QuintIn }, { "QuintOut", Easings.QuintOut }, { "QuintInOut", Easings.QuintInOut },
        { "SineIn", Easings.SineIn }, { "SineOut", Easings.SineOut }, { "SineInOut", Easings.SineInOut },
        { "CircIn", Easings.CircIn }, { "CircOut", Easings.CircOut }, { "CircInOut", Easings.CircInOut },
    };

    /// <summary>
    /// The ends must be met within the tolerance, but the middle only has to lie between 0 and 1,
    /// because it differs by curve: QuadIn gives 0.25 there and QuadOut 0.75. The name is passed
    /// along for the failure message.
    /// </summary>
    [Theory]
    [MemberData(nameof(EndToEndCurves))]
    public void Curves_run_from_zero_to_one_and_pass_the_middle_once(string name, Func<float, float> curve)
    {
        Assert.True(Math.Abs(curve(0f)) < Tolerance, $"{name}(0) = {curve(0f)}");
        Assert.True(Math.Abs(curve(1f) - 1f) < Tolerance, $"{name}(1) = {curve(1f)}");
        var mid = curve(0.5f);
        Assert.InRange(mid, 0f, 1f);
    }

    /// <summary>
    /// Expected values follow from the usual formulas: CubicOut at 0.2 is 1 - 0.8^3 = 0.488, and
    /// ExpoIn at 0 is 2^-10. QuadIn at 2 gives 4 because it is not clamped, while QuadInOut at 1.5
    /// stays at 1.
    /// </summary>
    [Theory]
    [InlineData("QuadIn", 0.5f, 0.25f)]
    [InlineData("QuadOut", 0.5f, 0.75f)]
    [InlineData("CubicIn", 0.5f, 0.125f)]
    [InlineData("CubicOut", 0.2f, 0.488f)]
    [InlineData("QuartIn", 0.5f, 0.0625f)]
    [InlineData("QuartOut", 0.5f, 0.9375f)]
    [InlineData("QuintIn", 0.5f, 0.03125f)]
    [InlineData("QuintOut", 0.5f, 0.96875f)]
    [InlineData("SineIn", 0.5f, 0.29289323f)]
    [InlineData("SineOut", 0.5f, 0.70710677f)]
    [InlineData("CircIn", 0.5f, 0.1339746f)]
    [InlineData("CircOut", 0.5f, 0.8660254f)]
    [InlineData("QuadInOut", 0.5f, 0.5f)]
    [InlineData("QuadInOut", 0.25f, 0.125f)]
    [InlineData("QuadInOut", 0.75f, 0.875f)]
    [InlineData("QuadInOut", 1.5f, 1f)]
    [InlineData("QuadInOut", -1f, 0f)]
    [InlineData("CubicInOut", 0.25f, 0.0625f)]
    [InlineData("QuadIn", 2f, 4f)]
    [InlineData("QuadOut", 2f, 0f)]
    [InlineData("ExpoIn", 0f, 0.0009765625f)]
    [InlineData("ExpoIn", 1f, 1f)]
    [InlineData("ExpoOut", 0f, 0f)]
    [InlineData("ExpoOut", 1f, 0.9990234375f)]
    [InlineData("ExpoInOut", 0f, 0.00048828125f)]
    [InlineData("ExpoInOut", 1f, 0.99951171875f)]
    public void Curve_values(string name, float t, float expected)
    {
        // The curve is found by name, since attribute arguments cannot hold delegates. Asking for
        // the single float parameter picks that overload; a misspelt name gives null and
        // CreateDelegate throws.
        var curve = (Func<float, float>)Delegate.CreateDelegate(
            typeof(Func<float, float>), typeof(Easings).GetMethod(name, [typeof(float)])!);

        Assert.Equal(expected, curve(t), Tolerance);
    }

    /// <summary>
    /// Both inputs put a negative number under the root: 1 - 1.5^2 = -1.25.
    /// </summary>
    [Theory]
    [InlineData(-1.5f)]
    [InlineData(1.5f)]
    public void CircIn_is_undefined_outside_its_range(float t) => Assert.True(float.IsNaN(Easings.CircIn(t)));

    /// <summary>
    /// This curve is centred on 1, so its range is 0 to 2, and both inputs lie 1.5 away from the
    /// centre.
    /// </summary>
    [Theory]
    [InlineData(-0.5f)]
    [InlineData(2.5f)]
    public void CircOut_is_undefined_outside_its_range(float t) => Assert.True(float.IsNaN(Easings.CircOut(t)));

    /// <summary>
    /// The first two arguments are the joining point, here 0.25 and 0.8. Progress 0.125 is half of
    /// the first part and gives 0.4; 0.625 is half of the second, (0.625 - 0.25) / 0.75, and gives
    /// 0.8 + 0.2 * 0.5 = 0.9. With QuadIn as the last argument that half becomes 0.25, which shows
    /// that the last curve governs the second part.
    /// </summary>
    [Fact]
    public void InOut_with_a_shifted_middle_runs_through_that_point()
    {
        Assert.Equal(0.8f, Easings.InOut(0.25f, 0.8f, 0.25f, Easings.Linear, Easings.Linear), Tolerance);
        Assert.Equal(0.4f, Easings.InOut(0.25f, 0.8f, 0.125f, Easings.Linear, Easings.Linear), Tolerance);
        Assert.Equal(0.9f, Easings.InOut(0.25f, 0.8f, 0.625f, Easings.Linear, Easings.Linear), Tolerance);
        Assert.Equal(0.8f + 0.2f * 0.25f, Easings.InOut(0.25f, 0.8f, 0.625f, Easings.Linear, Easings.QuadIn), Tolerance);
    }

    [Fact]
    public void FromTo_and_FromDist_clamp_the_progress()
    {
        Assert.Equal(12.5f, Easings.FromTo(10f, 20f, 0.5f, Easings.QuadIn), Tolerance);
        // Without clamping, progress 3 would square to 9 and give 100.
        Assert.Equal(20f, Easings.FromTo(10f, 20f, 3f, Easings.QuadIn), Tolerance);
        Assert.Equal(10f, Easings.FromTo(10f, 20f, -3f, Easings.QuadIn), Tolerance);
        // The second argument of FromDist is a distance, not an end: 10 + 10 * 0.25 = 12.5.
        Assert.Equal(12.5f, Easings.FromDist(10f, 10f, 0.5f, Easings.QuadIn), Tolerance);
        Assert.Equal(20f, Easings.FromDist(10f, 10f, 7f, Easings.Linear), Tolerance);
    }

    [Fact]
    public void Vector_and_quaternion_forms_work_component_by_component()
    {
        var v = Easings.FromTo(new Vector3(0, 10, -4), new Vector3(4, 20, 4), 0.5f, Easings.QuadIn);
        var vd = Easings.FromDist(new Vector3(1, 1, 1), new Vector3(4, -4, 8), 0.5f, Easings.Linear);
        var q = Easings.FromTo(new Quaternion(0, 0, 0, 0), new Quaternion(2, 4, 6, 8), 0.5f, Easings.Linear);
        // Progress 2 is clamped to 1, so the whole distance is added to the identity (0, 0, 0, 1).
        // The result (1, 1, 1, 2) shows plain addition without normalising.
        var qd = Easings.FromDist(Quaternion.Identity, new Quaternion(1, 1, 1, 1), 2f, Easings.Linear);

        // Compared without a tolerance, which works because these halves and quarters are exact in
        // binary floats.
        Assert.Equal(new Vector3(1, 12.5f, -2), v);
        Assert.Equal(new Vector3(3, -1, 5), vd);
        Assert.Equal(new Quaternion(1, 2, 3, 4), q);
        Assert.Equal(new Quaternion(1, 1, 1, 2), qd);
    }
}

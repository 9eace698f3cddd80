using System.Numerics;

namespace Vantor.Base.Utils.easings;

/// <summary>
/// Easing curves (progress in, eased progress out) and combinators that shape values with them.
/// The In and Out curves take any progress as it is; the InOut forms and the combinators clamp it
/// to 0..1 first. Constants are 32-bit on purpose, so results match across platforms bit for bit.
/// </summary>
public static class Easings
{
    private const float Pi = 3.1415927f;
    private const float HalfPi = 1.5707964f;

    /// <summary><paramref name="a"/> + (<paramref name="b"/> − <paramref name="a"/>) × easing(clamped t).</summary>
    public static float FromTo(float a, float b, float t, Func<float, float> easing) =>
        a + (b - a) * easing(Clamp01(t));

    public static Vector3 FromTo(Vector3 a, Vector3 b, float t, Func<float, float> easing) =>
        new(FromTo(a.X, b.X, t, easing), FromTo(a.Y, b.Y, t, easing), FromTo(a.Z, b.Z, t, easing));

    /// <summary>Component by component; the result is not normalised.</summary>
    public static Quaternion FromTo(Quaternion a, Quaternion b, float t, Func<float, float> easing) =>
        new(FromTo(a.X, b.X, t, easing), FromTo(a.Y, b.Y, t, easing), FromTo(a.Z, b.Z, t, easing), FromTo(a.W, b.W, t, easing));

    /// <summary><paramref name="a"/> + easing(clamped t) × <paramref name="d"/>.</summary>
    public static float FromDist(float a, float d, float t, Func<float, float> easing) =>
        a + easing(Clamp01(t)) * d;

    public static Vector3 FromDist(Vector3 a, Vector3 d, float t, Func<float, float> easing) =>
        new(FromDist(a.X, d.X, t, easing), FromDist(a.Y, d.Y, t, easing), FromDist(a.Z, d.Z, t, easing));

    /// <summary>Component by component; the result is not normalised.</summary>
    public static Quaternion FromDist(Quaternion a, Quaternion d, float t, Func<float, float> easing) =>
        new(FromDist(a.X, d.X, t, easing), FromDist(a.Y, d.Y, t, easing), FromDist(a.Z, d.Z, t, easing), FromDist(a.W, d.W, t, easing));

    /// <summary>The In curve up to (0.5, 0.5), the Out curve from there to (1, 1).</summary>
    public static float InOut(float t, Func<float, float> easeIn, Func<float, float> easeOut) =>
        InOut(0.5f, 0.5f, t, easeIn, easeOut);

    /// <summary>The In curve up to (<paramref name="tmid"/>, <paramref name="fmid"/>), the Out curve from there to (1, 1).</summary>
    public static float InOut(float tmid, float fmid, float t, Func<float, float> easeIn, Func<float, float> easeOut) =>
        t < tmid
            ? FromTo(0f, fmid, t / tmid, easeIn)
            : FromTo(fmid, 1f, (t - tmid) / (1f - tmid), easeOut);

    public static float Linear(float t) => t;

    public static float QuadIn(float t) => t * t;

    public static float QuadOut(float t) => -((t - 2f) * t);

    public static float CubicIn(float t) => t * t * t;

    public static float CubicOut(float t)
    {
        var u = t - 1f;
        return 1f + u * u * u;
    }

    public static float QuartIn(float t) => t * t * t * t;

    public static float QuartOut(float t)
    {
        var u = t - 1f;
        return -(u * u * u * u - 1f);
    }

    public static float QuintIn(float t) => t * t * t * t * t;

    public static float QuintOut(float t)
    {
        var u = t - 1f;
        return 1f + u * u * u * u * u;
    }

    public static float SineIn(float t) => 1f - MathF.Cos(t * HalfPi);

    public static float SineOut(float t) => MathF.Sin(t * Pi * 0.5f);

    /// <summary>2^(10 (t − 1)): 2⁻¹⁰ rather than 0 at the start.</summary>
    public static float ExpoIn(float t) => MathF.Pow(2f, 10f * (t - 1f));

    /// <summary>1 − 2^(−10 t): 1 − 2⁻¹⁰ rather than 1 at the end, so a tween stops just short.</summary>
    public static float ExpoOut(float t) => 1f - MathF.Pow(2f, -10f * t);

    /// <summary>Not a number outside −1..1.</summary>
    public static float CircIn(float t) => 1f - MathF.Sqrt(1f - t * t);

    /// <summary>Not a number outside 0..2.</summary>
    public static float CircOut(float t)
    {
        var u = t - 1f;
        return MathF.Sqrt(1f - u * u);
    }

    public static float QuadInOut(float t) => InOut(t, QuadIn, QuadOut);

    public static float CubicInOut(float t) => InOut(t, CubicIn, CubicOut);

    public static float QuartInOut(float t) => InOut(t, QuartIn, QuartOut);

    public static float QuintInOut(float t) => InOut(t, QuintIn, QuintOut);

    public static float SineInOut(float t) => InOut(t, SineIn, SineOut);

    public static float ExpoInOut(float t) => InOut(t, ExpoIn, ExpoOut);

    public static float CircInOut(float t) => InOut(t, CircIn, CircOut);

    private static float Clamp01(float t) => Math.Clamp(t, 0f, 1f);
}

namespace Engine.Rendering;

/// <summary>One key of a curve: a value at a time, with the slopes on its two sides.</summary>
public struct Keyframe : IEquatable<Keyframe>
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.Time = time;
        this.Value = value;
        this.InTangent = inTangent;
        this.OutTangent = outTangent;
    }

    public bool Equals(Keyframe other) =>
        Time.Equals(other.Time) && Value.Equals(other.Value) && InTangent.Equals(other.InTangent) && OutTangent.Equals(other.OutTangent);

    public override bool Equals(object? obj) => obj is Keyframe k && Equals(k);
    public override int GetHashCode() => HashCode.Combine(Time, Value, InTangent, OutTangent);
    public override string ToString() => FormattableString.Invariant($"Key({Time}, {Value}, in {InTangent}, out {OutTangent})");
}

/// <summary>What a curve does before its first key and after its last one.</summary>
public enum WrapMode
{
    /// <summary>Holds the value of the nearest end key.</summary>
    HoldEndValue,
    Loop,
    PingPong,
}

/// <summary>
/// A keyframe curve: keys sorted by time, each segment a cubic Hermite spline through its two keys
/// with the out-tangent of the left key and the in-tangent of the right one. An infinite tangent on
/// either side makes the segment a step that holds the left value.
/// </summary>
public sealed class KeyframeCurve
{
    private readonly List<Keyframe> keyList = new();

    public KeyframeCurve() { }

    public KeyframeCurve(params Keyframe[] keys)
    {
        foreach (var k in keys) AddKey(k);
    }

    public WrapMode BeforeFirstKey { get; set; } = WrapMode.HoldEndValue;
    public WrapMode AfterLastKey { get; set; } = WrapMode.HoldEndValue;

    public int Length => keyList.Count;

    public Keyframe this[int index] => keyList[index];

    /// <summary>A copy of the keys, in time order; assigning replaces them all.</summary>
    public Keyframe[] Keys
    {
        get => keyList.ToArray();
        set
        {
            keyList.Clear();
            foreach (var k in value) AddKey(k);
        }
    }

    /// <summary>Adds a key in time order and returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(Keyframe key)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentOutOfRangeException(nameof(key), "A key needs a finite time.");
        var index = 0;
        while (index < keyList.Count && keyList[index].Time < key.Time) index++;
        if (index < keyList.Count && keyList[index].Time == key.Time) return -1;
        keyList.Insert(index, key);
        return index;
    }

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public void RemoveKey(int index) => keyList.RemoveAt(index);

    /// <summary>The curve's value at a time; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var n = keyList.Count;
        if (n == 0) return 0f;
        if (n == 1) return keyList[0].Value;
        var first = keyList[0];
        var last = keyList[n - 1];
        if (time < first.Time) time = Wrap(time, first.Time, last.Time, BeforeFirstKey);
        else if (time > last.Time) time = Wrap(time, first.Time, last.Time, AfterLastKey);
        if (time <= first.Time) return first.Value;
        if (time >= last.Time) return last.Value;

        var right = 1;
        while (keyList[right].Time < time) right++;
        return Segment(keyList[right - 1], keyList[right], time);
    }

    private static float Wrap(float time, float start, float end, WrapMode mode)
    {
        var span = end - start;
        if (span <= 0f) return start;
        switch (mode)
        {
            case WrapMode.Loop:
            {
                var t = (time - start) % span;
                if (t < 0) t += span;
                return start + t;
            }
            case WrapMode.PingPong:
            {
                var t = (time - start) % (2f * span);
                if (t < 0) t += 2f * span;
                return start + (t <= span ? t : 2f * span - t);
            }
            default:
                return time < start ? start : end;
        }
    }

    private static float Segment(Keyframe a, Keyframe b, float time)
    {
        var dt = b.Time - a.Time;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    /// <summary>A copy with its own keys, so editing one never changes the other.</summary>
    public KeyframeCurve Clone() =>
        new(keyList.ToArray()) { BeforeFirstKey = BeforeFirstKey, AfterLastKey = AfterLastKey };

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static KeyframeCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new KeyframeCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new KeyframeCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>Starts and ends flat: a smooth S from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static KeyframeCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new KeyframeCurve(new Keyframe(timeStart, valueStart));
        return new KeyframeCurve(new Keyframe(timeStart, valueStart, 0f, 0f), new Keyframe(timeEnd, valueEnd, 0f, 0f));
    }

    public static KeyframeCurve Constant(float timeStart, float timeEnd, float value) =>
        Linear(timeStart, value, timeEnd, value);
}

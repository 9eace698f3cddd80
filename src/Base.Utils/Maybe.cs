namespace Vantor.Base.Utils;

/// <summary>
/// An optional value: either present ("something") or absent ("nothing").
/// A plain value type so that keeping, copying and testing one never touches the heap.
/// </summary>
public readonly struct Maybe<T> : IEquatable<Maybe<T>>
{
    /// <summary>The absent value of <typeparamref name="T"/>.</summary>
    public static readonly Maybe<T> Nothing = default;

    private readonly T _value;
    private readonly bool _hasValue;

    /// <summary>
    /// Builds a present value as it is, null included; outside callers go through
    /// <c>ToMaybe</c>, which turns null into <see cref="Nothing"/>.
    /// </summary>
    internal Maybe(T value)
    {
        _value = value;
        _hasValue = true;
    }

    public T Value => _hasValue ? _value : throw new InvalidOperationException("value is not present");

    public bool HasValue => _hasValue;

    public static implicit operator Maybe<T>(Maybe<Maybe<T>> doubleMaybe) =>
        doubleMaybe.HasValue ? doubleMaybe.Value : Nothing;

    public bool Equals(Maybe<T> other) =>
        EqualityComparer<T>.Default.Equals(_value, other._value) && _hasValue == other._hasValue;

    public override bool Equals(object? obj) => obj is Maybe<T> other && Equals(other);

    public override int GetHashCode()
    {
        // The absent and the present default differ only in the flag, which keeps them apart.
        var valueHash = _value is null ? 0 : EqualityComparer<T>.Default.GetHashCode(_value);
        return unchecked(valueHash * 397) ^ (_hasValue ? 1 : 0);
    }

    /// <summary>
    /// The text of the value, or "&lt;Nothing&gt;". A present null (only the library can build one)
    /// reads as an empty text rather than failing.
    /// </summary>
    public override string ToString() => _hasValue ? _value?.ToString() ?? string.Empty : "<Nothing>";

    public static bool operator ==(Maybe<T> left, Maybe<T> right) => left.Equals(right);

    public static bool operator !=(Maybe<T> left, Maybe<T> right) => !left.Equals(right);
}

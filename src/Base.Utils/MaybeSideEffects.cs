namespace Vantor.Base.Utils;

public static class MaybeSideEffects
{
    /// <summary>Calls <paramref name="fn"/> with the value when present; returns <paramref name="m"/> for chaining.</summary>
    public static Maybe<T> Do<T>(this Maybe<T> m, Action<T> fn)
    {
        if (m.IsSomething())
        {
            fn(m.Value);
        }

        return m;
    }

    /// <summary>Runs exactly one of <paramref name="fn"/> (present) and <paramref name="else"/> (absent).</summary>
    public static Maybe<T> Match<T>(this Maybe<T> m, Action<T> fn, Action @else)
    {
        if (m.IsSomething())
        {
            fn(m.Value);
        }
        else
        {
            @else();
        }

        return m;
    }

    public static Maybe<T> DoWhenAbsent<T>(this Maybe<T> m, Action fn)
    {
        if (m.IsNothing())
        {
            fn();
        }

        return m;
    }
}

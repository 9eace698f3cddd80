namespace Vantor.Base.Utils;

public static class MaybeBoolean
{
    /// <summary>The result of <paramref name="f"/> when <paramref name="condition"/> holds; <paramref name="f"/> runs only then.</summary>
    public static Maybe<T> Then<T>(this bool condition, Func<T> f) => condition ? f().ToMaybe() : Maybe<T>.Nothing;

    public static Maybe<T> Then<T>(this bool condition, T t) => condition ? t.ToMaybe() : Maybe<T>.Nothing;

    /// <summary>Calls <paramref name="fn"/> when <paramref name="m"/> is present and true; absent counts as false.</summary>
    public static void DoWhenTrue(this Maybe<bool> m, Action fn)
    {
        if (m.IsSomething() && m.Value)
        {
            fn();
        }
    }

    public static void DoWhenTrue(this Maybe<bool> m, Action fn, Action @else)
    {
        if (m.IsSomething() && m.Value)
        {
            fn();
        }
        else
        {
            @else();
        }
    }
}

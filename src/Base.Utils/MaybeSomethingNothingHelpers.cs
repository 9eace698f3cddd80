namespace Vantor.Base.Utils;

public static class MaybeSomethingNothingHelpers
{
    public static bool IsSomething<T>(this Maybe<T> a) => a.HasValue;

    public static bool IsNothing<T>(this Maybe<T> a) => !a.IsSomething();

    /// <summary>The absent value of the same type; the argument only names the type.</summary>
    public static Maybe<T> NothingOf<T>(this Maybe<T> x) => Maybe<T>.Nothing;

    /// <summary>The absent value of the argument's type; the argument only names the type.</summary>
    public static Maybe<T> NothingOf<T>(this T x) => Maybe<T>.Nothing;
}

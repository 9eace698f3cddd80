using System.Runtime.CompilerServices;

namespace Vantor.Base.Utils;

/// <summary>Sequence operations over <see cref="Maybe{T}"/>. Unless a summary says eager, results are lazy.</summary>
public static class MaybeEnumerable
{
    public static Maybe<T> FirstMaybe<T>(this IEnumerable<T> items)
    {
        using var e = items.GetEnumerator();
        return e.MoveNext() ? e.Current.ToMaybe() : Maybe<T>.Nothing;
    }

    /// <summary>The first element that satisfies <paramref name="predicate"/>; stops at it.</summary>
    public static Maybe<T> FirstMaybe<T>(this IEnumerable<T> items, Func<T, bool> predicate)
    {
        foreach (var item in items)
        {
            if (predicate(item))
            {
                return item.ToMaybe();
            }
        }

        return Maybe<T>.Nothing;
    }

    /// <summary>The only element; nothing for an empty sequence or, read no further, at the second one.</summary>
    public static Maybe<T> SingleMaybe<T>(this IEnumerable<T> items) => items.SingleMaybe(_ => true);

    /// <summary>
    /// The only element that satisfies <paramref name="predicate"/>. The walk stops as soon as a
    /// second match shows the answer is nothing.
    /// </summary>
    public static Maybe<T> SingleMaybe<T>(this IEnumerable<T> items, Func<T, bool> predicate)
    {
        using var e = items.GetEnumerator();
        var found = false;
        T match = default!;
        while (e.MoveNext())
        {
            var current = e.Current;
            if (!predicate(current))
            {
                continue;
            }

            if (found)
            {
                return Maybe<T>.Nothing;
            }

            found = true;
            match = current;
        }

        return found ? match.ToMaybe() : Maybe<T>.Nothing;
    }

    /// <summary>The last element; walks the whole sequence.</summary>
    public static Maybe<T> LastMaybe<T>(this IEnumerable<T> items)
    {
        var any = false;
        T value = default!;
        foreach (var item in items)
        {
            any = true;
            value = item;
        }

        return any ? value.ToMaybe() : Maybe<T>.Nothing;
    }

    /// <summary>The last element that satisfies <paramref name="predicate"/>; the predicate sees every element.</summary>
    public static Maybe<T> LastMaybe<T>(this IEnumerable<T> items, Func<T, bool> predicate)
    {
        var any = false;
        T value = default!;
        foreach (var item in items)
        {
            if (predicate(item))
            {
                any = true;
                value = item;
            }
        }

        return any ? value.ToMaybe() : Maybe<T>.Nothing;
    }

    public static IEnumerable<T> FromMaybe<T>(this Maybe<IEnumerable<T>> maybeCollection) =>
        maybeCollection.IsSomething() ? maybeCollection.Value : Enumerable.Empty<T>();

    /// <summary>
    /// The plain sequence mapping of each element (a whole <see cref="Maybe{T}"/>), as
    /// <see cref="Enumerable.Select{TSource,TResult}(IEnumerable{TSource},Func{TSource,TResult})"/> does it.
    /// </summary>
    /// <remarks>
    /// It exists so that ordinary LINQ keeps compiling with this namespace imported: a selector such as
    /// <c>m =&gt; m.ToString()</c> fits both an element and its value, which made the call ambiguous between
    /// the framework's Select and the value mapping below. This overload is the more specific form of the
    /// framework's and outranks the value mapping, so such a call means what it means without this library;
    /// a selector that only fits the value (<c>x =&gt; x * 2</c>) still maps the values.
    /// </remarks>
    [OverloadResolutionPriority(1)]
    public static IEnumerable<TR> Select<T, TR>(this IEnumerable<Maybe<T>> maybes, Func<Maybe<T>, TR> selector) =>
        Enumerable.Select(maybes, selector);

    /// <summary>Lazy: each element mapped with <see cref="MaybeLinq.Select{T,TR}"/>.</summary>
    public static IEnumerable<Maybe<TR>> Select<T, TR>(this IEnumerable<Maybe<T>> maybes, Func<T, TR> selector)
    {
        foreach (var m in maybes)
        {
            yield return m.Select(selector);
        }
    }

    /// <summary>
    /// Eager: reads the whole input once; nothing when any element is absent, else all values in order.
    /// </summary>
    public static Maybe<IEnumerable<T>> WholeSequenceOfValues<T>(this IEnumerable<Maybe<T>> maybes)
    {
        var all = maybes.ToArray();
        var values = new T[all.Length];
        for (var i = 0; i < all.Length; i++)
        {
            if (all[i].IsNothing())
            {
                return Maybe<IEnumerable<T>>.Nothing;
            }

            values[i] = all[i].Value;
        }

        return new Maybe<IEnumerable<T>>(values);
    }

    /// <summary>Lazy: the values of the present elements, in order.</summary>
    public static IEnumerable<T> WhereValueExist<T>(this IEnumerable<Maybe<T>> maybes)
    {
        foreach (var m in maybes)
        {
            if (m.IsSomething())
            {
                yield return m.Value;
            }
        }
    }

    /// <summary>Lazy: <paramref name="fn"/> of each present value, in order.</summary>
    public static IEnumerable<TR> SelectWhereValueExist<T, TR>(this IEnumerable<Maybe<T>> maybes, Func<T, TR> fn)
    {
        foreach (var m in maybes)
        {
            if (m.IsSomething())
            {
                yield return fn(m.Value);
            }
        }
    }

    /// <summary>Whether any element is absent; stops at the first absent one.</summary>
    public static bool AnyNothing<T>(this IEnumerable<Maybe<T>> maybes)
    {
        foreach (var m in maybes)
        {
            if (m.IsNothing())
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Eager: the elements whose predicate holds true, or nothing as soon as one predicate is absent,
    /// in which case the rest is not read.
    /// </summary>
    public static Maybe<List<T>> WhereAll<T>(this IEnumerable<T> xs, Func<T, Maybe<bool>> pred)
    {
        var result = new List<T>();
        foreach (var x in xs)
        {
            var holds = pred(x);
            if (holds.IsNothing())
            {
                return Maybe<List<T>>.Nothing;
            }

            if (holds.Value)
            {
                result.Add(x);
            }
        }

        return new Maybe<List<T>>(result);
    }

    /// <summary>Lazy: the elements whose predicate is present and true; an absent predicate counts as false.</summary>
    public static IEnumerable<T> Where<T>(this IEnumerable<T> xs, Func<T, Maybe<bool>> pred)
    {
        foreach (var x in xs)
        {
            var holds = pred(x);
            if (holds.IsSomething() && holds.Value)
            {
                yield return x;
            }
        }
    }

    /// <summary>Lazy set union of the value of <paramref name="this"/> and the present values of <paramref name="others"/>.</summary>
    public static IEnumerable<T> Union<T>(this Maybe<T> @this, params Maybe<T>[] others) =>
        @this.ToEnumerable().Union(others.WhereValueExist());

    /// <summary>Lazy set union of the value of <paramref name="this"/> followed by <paramref name="others"/>.</summary>
    public static IEnumerable<T> Union<T>(this Maybe<T> @this, IEnumerable<T> others) =>
        @this.ToEnumerable().Union(others);

    /// <summary>Lazy set union of <paramref name="these"/> followed by the value of <paramref name="other"/>.</summary>
    public static IEnumerable<T> Union<T>(this IEnumerable<T> these, Maybe<T> other) =>
        these.Union(other.ToEnumerable());
}

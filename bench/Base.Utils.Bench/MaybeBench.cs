using BenchmarkDotNet.Attributes;

namespace Vantor.Base.Utils.Bench;

/// <summary>The everyday operations on optional values; each should allocate nothing.</summary>
[MemoryDiagnoser]
public class MaybeBench
{
    private readonly Dictionary<string, string> dictionary = new() { ["key"] = "value" };
    private readonly string text = "text";
    private int number = 41;

    [Benchmark]
    public Maybe<int> ToMaybeValue() => number.ToMaybe();

    [Benchmark]
    public Maybe<string> ToMaybeReference() => text.ToMaybe();

    [Benchmark]
    public int SelectWhereOrElse() =>
        number.ToMaybe().Select(static x => x + 1).Where(static x => x % 2 == 0).OrElse(0);

    // A where clause after two from clauses would make the compiler carry both values in an
    // anonymous object; this order keeps the query free of allocations.
    [Benchmark]
    public int QuerySyntax()
    {
        var sum =
            from a in number.ToMaybe()
            where a > 0
            from b in 1.ToMaybe()
            select a + b;
        return sum.OrElseDefault();
    }

    [Benchmark]
    public int DoAndMatch()
    {
        var m = number.ToMaybe();
        m.Do(static x => _ = x).Match(static _ => { }, static () => { });
        return m.IsSomething() ? 1 : 0;
    }

    [Benchmark]
    public bool EqualsAndHash()
    {
        var a = number.ToMaybe();
        var b = Maybe<int>.Nothing;
        return a == b || a.GetHashCode() == b.GetHashCode();
    }

    [Benchmark]
    public Maybe<string> DictionaryLookup() => dictionary.Lookup("key");

    [Benchmark]
    public int OrCompose()
    {
        number ^= 1;
        return Maybe<int>.Nothing.Or(number.ToMaybe()).Compose(2.ToMaybe()).OrElse(-1);
    }
}

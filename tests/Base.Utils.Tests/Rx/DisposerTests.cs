/*
 * Tests two disposers, the one from RxUtils and the framework one, which is aliased because both
 * are called Disposer. Handle writes its name to a log, so the order and number of disposals can
 * be read from it. The facts cover each kind alone, including how they differ on null; the
 * theories obtain either kind through Make and check late adds, re-entrant disposal and adds from
 * several threads.
 */
using Vantor.Base.Utils.RxUtils;
using FrameworkDisposer = Vantor.Base.Framework.Shared.Infrastructure.Disposer;

namespace Vantor.Base.Utils.Tests.Rx;

public class DisposerTests
{
    [Fact]
    public void Utility_disposer_chains_disposes_in_order_and_empties_itself()
    {
        var log = new List<string>();
        // Add can be chained and accepts null, which leaves no trace: only "a" and "b" reach the
        // log.
        var disposer = Disposer.Create().Add(new Handle("a", log)).Add(null).Add(new Handle("b", log));

        disposer.Dispose();
        disposer.Dispose();

        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void Utility_disposer_stops_at_a_failure_and_keeps_its_list()
    {
        var log = new List<string>();
        var disposer = Disposer.Create()
            .Add(new Handle("a", log))
            .Add(new Handle("bad", log, fail: true))
            .Add(new Handle("c", log));

        Assert.Throws<InvalidOperationException>(disposer.Dispose);
        Assert.Equal(["a", "bad"], log);

        // The failed run removed nothing, so this one starts again at the first entry and disposes
        // "a" a second time. "c" stands behind the failing entry and is never reached.
        Assert.Throws<InvalidOperationException>(disposer.Dispose);
        Assert.Equal(["a", "bad", "a", "bad"], log);
    }

    [Fact]
    public void Framework_disposer_disposes_in_order_and_empties_itself()
    {
        var log = new List<string>();
        var disposer = new FrameworkDisposer();
        disposer.Add(new Handle("a", log));
        disposer.Add(new Handle("b", log));

        disposer.Dispose();
        disposer.Dispose();

        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void Framework_disposer_stops_at_a_failure_and_keeps_its_list()
    {
        var log = new List<string>();
        var disposer = new FrameworkDisposer();
        // The failing entry comes first, so "b" must be missing from the log after both runs.
        disposer.Add(new Handle("bad", log, fail: true));
        disposer.Add(new Handle("b", log));

        Assert.Throws<InvalidOperationException>(disposer.Dispose);
        Assert.Throws<InvalidOperationException>(disposer.Dispose);

        Assert.Equal(["bad", "bad"], log);
    }

    [Fact]
    public void Framework_disposer_refuses_an_empty_handle()
    {
        var disposer = new FrameworkDisposer();

        // Differs from the utility disposer, whose Add(null) is accepted.
        Assert.Throws<ArgumentNullException>(() => disposer.Add(null!));
    }

    public static TheoryData<string> Kinds => new() { "utility", "framework" };

    /// <summary>
    /// Reduces both kinds to a disposable and an add action so that one theory body serves both.
    /// Any kind other than "utility" yields the framework disposer.
    /// </summary>
    private static (IDisposable Disposer, Action<IDisposable> Add) Make(string kind)
    {
        if (kind == "utility")
        {
            var utility = Disposer.Create();
            // The lambda drops the value that this Add returns; a method group returning a value
            // does not convert to Action, whereas the framework's Add does.
            return (utility, h => utility.Add(h));
        }
        var framework = new FrameworkDisposer();
        return (framework, framework.Add);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_handle_added_after_disposal_is_disposed_at_once(string kind)
    {
        var log = new List<string>();
        var (disposer, add) = Make(kind);
        disposer.Dispose();

        add(new Handle("late", log));

        Assert.Equal(["late"], log);
        // A second Dispose shows that the late handle was not also stored, which would log it
        // twice.
        disposer.Dispose();
        Assert.Equal(["late"], log);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_entry_that_disposes_its_disposer_again_does_not_recurse(string kind)
    {
        var log = new List<string>();
        var (disposer, add) = Make(kind);
        add(new Handle("a", log));
        // Disposes its owner from the middle of the run: "a" must not be repeated, and "c" must
        // still get its turn.
        add(new Reentrant(() => disposer, log));
        add(new Handle("c", log));

        disposer.Dispose();

        Assert.Equal(["a", "again", "c"], log);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Handles_added_from_several_threads_are_all_disposed_once(string kind)
    {
        var (disposer, add) = Make(kind);
        // One slot per handle, such as 10010 for worker 2 at step 10. A final 0 means a lost
        // handle, and 2 one disposed twice.
        var counts = new int[4 * 5000];
        Parallel.For(0, 4, new ParallelOptions { MaxDegreeOfParallelism = 4 }, worker =>
        {
            for (var i = 0; i < 5000; i++)
            {
                // Copied inside the loop because the closure would otherwise capture i, which
                // keeps changing, and count in the wrong slot.
                var index = worker * 5000 + i;
                add(new Counted(() => Interlocked.Increment(ref counts[index])));
                // One worker disposes halfway: what comes later must be disposed at once.
                if (worker == 0 && i == 2500) disposer.Dispose();
            }
        });
        // Parallel.For returns once the workers are done, so no add can race with this last call.
        disposer.Dispose();

        Assert.All(counts, count => Assert.Equal(1, count));
    }

    private sealed class Counted(Action onDispose) : IDisposable
    {
        public void Dispose() => onDispose();
    }

    private sealed class Reentrant(Func<IDisposable> disposer, List<string> log) : IDisposable
    {
        public void Dispose()
        {
            log.Add("again");
            disposer().Dispose();
        }
    }

    private sealed class Handle(string name, List<string> log, bool fail = false) : IDisposable
    {
        public void Dispose()
        {
            // Logged before the throw, so a failed attempt leaves its entry too.
            log.Add(name);
            if (fail)
            {
                throw new InvalidOperationException(name);
            }
        }
    }
}

using Vantor.Base.Utils.RxUtils;
using FrameworkDisposer = Vantor.Base.Framework.Shared.Infrastructure.Disposer;

namespace Vantor.Base.Utils.Tests.Rx;

public class DisposerTests
{
    [Fact]
    public void UtilityDisposerChainsDisposesInOrderAndEmptiesItself()
    {
        var log = new List<string>();
        var disposer = Disposer.Create().Add(new Handle("a", log)).Add(null).Add(new Handle("b", log));

        disposer.Dispose();
        disposer.Dispose();

        Assert.Equal(["a", "b"], log);
    }

    [Fact]
    public void UtilityDisposerStopsAtAFailureAndKeepsItsList()
    {
        var log = new List<string>();
        var disposer = Disposer.Create()
            .Add(new Handle("a", log))
            .Add(new Handle("bad", log, fail: true))
            .Add(new Handle("c", log));

        Assert.Throws<InvalidOperationException>(disposer.Dispose);
        Assert.Equal(["a", "bad"], log);

        Assert.Throws<InvalidOperationException>(disposer.Dispose);
        Assert.Equal(["a", "bad", "a", "bad"], log);
    }

    [Fact]
    public void FrameworkDisposerDisposesInOrderAndEmptiesItself()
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
    public void FrameworkDisposerStopsAtAFailureAndKeepsItsList()
    {
        var log = new List<string>();
        var disposer = new FrameworkDisposer();
        disposer.Add(new Handle("bad", log, fail: true));
        disposer.Add(new Handle("b", log));

        Assert.Throws<InvalidOperationException>(disposer.Dispose);
        Assert.Throws<InvalidOperationException>(disposer.Dispose);

        Assert.Equal(["bad", "bad"], log);
    }

    [Fact]
    public void FrameworkDisposerRefusesAnEmptyHandle()
    {
        var disposer = new FrameworkDisposer();

        Assert.Throws<ArgumentNullException>(() => disposer.Add(null!));
    }

    private sealed class Handle(string name, List<string> log, bool fail = false) : IDisposable
    {
        public void Dispose()
        {
            log.Add(name);
            if (fail)
            {
                throw new InvalidOperationException(name);
            }
        }
    }
}

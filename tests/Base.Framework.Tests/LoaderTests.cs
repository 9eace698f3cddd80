/*
 * Checks the loading indicator that Loader wraps around an observable: subscribing calls Begin on
 * a view, and completion, an error or disposal calls End once. The counting tests pass in a
 * CountingView and need no engine, while the tests that touch scene objects, the log or BaseInit
 * create a host first, because those belong to the current runtime. When the view argument is left
 * out, BaseInit.LoaderView supplies one, and the last two tests cover what it returns with and
 * without a view in the scene.
 */
using System.Reactive.Linq;
using System.Reactive.Subjects;
using Engine.Core;
using Engine.Rendering;
using Vantor.Base.Framework.Shared.EngineDelivery;
using Vantor.Base.Framework.Shared.Presentation;

namespace Vantor.Base.Framework.Tests;

public class LoaderTests
{
    /// <summary>
    /// Expected once when the dummy is created and zero times when the boot scene's view is found.
    /// It must match the logged wording, or the zero check would pass without proving anything.
    /// </summary>
    private const string DummyLine = "[Info] No LoaderView object found. Creating DummyLoaderView for async rx operations.";

    /// <summary>
    /// Setup hands the source back unchanged, so the counts come purely from the Begin and End
    /// calls that Loader makes.
    /// </summary>
    private sealed class CountingView : ILoaderView
    {
        public int Begins, Ends, Setups;
        public int InProgress => Begins - Ends;
        public IObservable<T> Setup<T>(IObservable<T> source) { Setups++; return source; }
        public void Begin() => Begins++;
        public void End() => Ends++;
    }

    [Fact]
    public void Wrapping_is_lazy_and_overlapping_operations_keep_the_count_until_the_last_one_ends()
    {
        var view = new CountingView();
        var a = new Subject<int>();
        var b = new Subject<int>();
        var wrappedA = Loader.ShowLoading(a, view);
        var wrappedB = Loader.ShowLoading(b, view);
        // Wrapping alone must not touch the count; Begin belongs to Subscribe.
        Assert.Equal(0, view.Begins);

        var seen = new List<int>();
        wrappedA.Subscribe(seen.Add);
        // The empty error handler is needed: Rx rethrows an error that has no handler, so
        // b.OnError below would throw into the test.
        wrappedB.Subscribe(seen.Add, _ => { });
        Assert.Equal(2, view.InProgress);
        a.OnNext(1);
        a.OnCompleted();
        Assert.Equal(1, view.InProgress);
        b.OnError(new InvalidOperationException("b failed"));
        Assert.Equal(0, view.InProgress);
        Assert.Equal((2, 2, 2), (view.Begins, view.Ends, view.Setups));
        Assert.Equal(new[] { 1 }, seen);
    }

    [Fact]
    public void A_cancelled_subscription_ends_once_and_each_subscription_counts_once()
    {
        var view = new CountingView();
        var wrapped = Loader.ShowLoading(Observable.Never<int>(), view);

        var first = wrapped.Subscribe(_ => { });
        var second = wrapped.Subscribe(_ => { });
        first.Dispose();
        // Disposing again must not produce another End, so two begins still stand against one end.
        first.Dispose();

        Assert.Equal((2, 1), (view.Begins, view.Ends));
        second.Dispose();
        Assert.Equal(0, view.InProgress);
    }

    [Fact]
    public void Errors_of_a_plain_wrap_pass_through()
    {
        var view = new CountingView();
        Exception? seen = null;
        // Observable.Throw signals during Subscribe, so seen is already set when the call returns.
        Loader.ShowLoading(Observable.Throw<int>(new TimeoutException("slow")), view).Subscribe(_ => { }, e => seen = e);

        Assert.IsType<TimeoutException>(seen);
        Assert.Equal(0, view.InProgress);
    }

    [Fact]
    public void A_handled_error_is_logged_once_handed_over_as_its_message_and_the_subscriber_waits()
    {
        using var host = Hosts.New();
        var view = new CountingView();
        var messages = new List<string>();
        var terminated = false;

        // Both the error and the completion callback set the flag, so it stays false just when the
        // sequence falls silent after the handler ran. End is still called, which keeps the
        // indicator from hanging.
        Loader.ShowLoadingAndHandleErrors(Observable.Throw<int>(new InvalidOperationException("no network")), messages.Add, view)
            .Subscribe(_ => { }, _ => terminated = true, () => terminated = true);

        Assert.Equal(new[] { "no network" }, messages);
        Assert.False(terminated);
        Assert.Equal((1, 1), (view.Begins, view.Ends));
        var line = Assert.Single(host.Runtime.Log.Entries, e => e.Type == LogType.Error);
        Assert.StartsWith("ShowLoadingAndHandleErrors: Calling error handler for System.InvalidOperationException: no network", line.Message);
    }

    [Fact]
    public void The_scene_view_shows_its_object_only_while_something_is_in_progress()
    {
        using var host = Hosts.New();
        var sceneObject = new SceneObject("Loader");
        sceneObject.AddComponent<LoaderSpinner>();
        var view = sceneObject.AddComponent<LoaderView>();
        // Adding the view is enough to hide its object, before any operation has started.
        Assert.False(sceneObject.IsActive);
        Assert.DoesNotContain(host.Runtime.Render.Passes, p => p is LoaderSpinner);

        var a = new Subject<int>();
        var sub = Loader.ShowLoading(a, view).Subscribe(_ => { });
        // Starts and cancels a second operation, taking the count from 1 to 2 and back to 1, so
        // the object must stay active for a.
        Loader.ShowLoading(Observable.Never<int>(), view).Subscribe(_ => { }).Dispose();
        Assert.True(sceneObject.IsActive);
        Assert.Contains(host.Runtime.Render.Passes, p => p is LoaderSpinner);

        a.OnCompleted();
        Assert.False(sceneObject.IsActive);
        // The operation has already completed, so this late Dispose must leave the count at 0
        // instead of taking it to -1.
        sub.Dispose();
        Assert.Equal(0, view.inProgress);

        // The count is not clamped: an unmatched end needs two begins to show again.
        view.End();
        // The count runs 0, -1, 0, 1, and the object becomes active on reaching 1.
        view.Begin();
        Assert.False(sceneObject.IsActive);
        view.Begin();
        Assert.True(sceneObject.IsActive);
    }

    [Fact]
    public void Without_a_scene_view_the_first_use_creates_the_dummy_once()
    {
        using var host = Hosts.New();
        var values = new List<int>();

        Loader.ShowLoading(Observable.Return(5)).Subscribe(values.Add);
        var first = BaseInit.LoaderView;
        var again = BaseInit.LoaderView;
        // A view added later is not picked up.
        new SceneObject("late").AddComponent<LoaderView>();

        Assert.Equal(new[] { 5 }, values);
        Assert.IsType<DummyLoaderView>(first);
        Assert.Same(first, again);
        Assert.Same(first, BaseInit.LoaderView);
        Assert.Equal(1, LogWait.Count(host.Runtime.Log, DummyLine));
    }

    [Fact]
    public void The_boot_scenes_hidden_view_is_found()
    {
        using var host = Hosts.New();
        Boot.Configure(host);
        Vantor.Base.Framework.Boot.BootScene.Start(host.Runtime);

        // The view's object is inactive at this point, so the lookup has to reach inactive objects
        // as well.
        var view = Assert.IsType<LoaderView>(BaseInit.LoaderView);
        Assert.False(view.SceneObject.IsActive);
        Assert.DoesNotContain(host.Runtime.Render.Passes, p => p is LoaderSpinner);
        Assert.Equal(0, LogWait.Count(host.Runtime.Log, DummyLine));
    }
}

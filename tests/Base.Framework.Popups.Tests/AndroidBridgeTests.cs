/*
 * Exercises the Java bridge that stands behind AndroidBridge: looking up classes, calling members
 * and posting work to the UI thread. Each test creates a host first, because registered classes
 * belong to a runtime. Work given to runOnUiThread is queued and run by a later host step on the
 * main thread, so the tests step the host before they look at the result.
 */
using Engine.Android;
using Engine.Core;

namespace Vantor.Base.Framework.Popups.Tests;

/// <summary>
/// Posts one runnable from its first frame and writes updates, the post and the runnable into one
/// journal, so their order can be compared.
/// </summary>
public sealed class PostsOnUpdate : ScriptComponent
{
    public List<string> Journal = new();
    public bool Posted;

    public override void OnFrame()
    {
        Journal.Add($"update {Time.FrameCount}");
        // Only the first frame posts; later frames add just their update line.
        if (Posted) return;
        Posted = true;
        using var player = new JavaClassProxy(AndroidBridge.PlayerClassName);
        var activity = player.GetStatic<JavaObjectProxy>("currentActivity");
        activity.Call("runOnUiThread", new JavaRunnable(() => Journal.Add($"runnable {Time.FrameCount}")));
        Journal.Add("posted");
    }
}

public class AndroidBridgeTests
{
    /// <summary>
    /// A small Java class for the tests: describe returns the number of constructor arguments and
    /// the call's arguments, and any other name goes to the base class.
    /// </summary>
    private sealed class Echo(string className, object?[] constructorArgs) : JavaObject(className)
    {
        public override object? Call(string methodName, object?[] args) =>
            methodName == "describe" ? $"{constructorArgs.Length}:{string.Join(",", args)}" : base.Call(methodName, args);
    }

    [Fact]
    public void A_class_that_nothing_registered_is_missing_in_that_runtime_only()
    {
        using var first = Hosts.New();
        // The factory receives the constructor arguments: "a" and 2 make two, so describe with x
        // and y gives "2:x,y".
        AndroidBridge.RegisterClass("com.example.Echo", args => new Echo("com.example.Echo", args));
        using (var echo = new JavaObjectProxy("com.example.Echo", "a", 2))
            Assert.Equal("2:x,y", echo.Call<string>("describe", "x", "y"));

        // The first host is still alive here, so the class is missing because the registration
        // belongs to that host and not because it was disposed.
        using var second = Hosts.New();
        var missing = Assert.Throws<JavaCallException>(() => new JavaObjectProxy("com.example.Echo"));
        Assert.Equal("java.lang.ClassNotFoundException: com.example.Echo", missing.Message);
        Assert.Throws<JavaCallException>(() => new JavaClassProxy("com.example.Echo"));
    }

    [Fact]
    public void Missing_members_and_wrong_result_types_fail_as_java_errors()
    {
        using var host = Hosts.New();
        AndroidBridge.RegisterClass("com.example.Echo", args => new Echo("com.example.Echo", args));
        using var echo = new JavaObjectProxy("com.example.Echo");

        Assert.Contains("NoSuchMethodError", Assert.Throws<JavaCallException>(() => echo.Call("nothing")).Message);
        Assert.Contains("NoSuchFieldError", Assert.Throws<JavaCallException>(() => echo.GetStatic<string>("field")).Message);
        // describe returns the text "0:" here, which is not an int, so the mismatch must surface
        // as a Java error and not as a cast error.
        Assert.Throws<JavaCallException>(() => echo.Call<int>("describe"));
        // The player's class name is reserved; registering it is a caller's mistake and so fails
        // with an ArgumentException.
        Assert.Throws<ArgumentException>(() => AndroidBridge.RegisterClass(AndroidBridge.PlayerClassName, a => new Echo("x", a)));
    }

    [Fact]
    public void Run_on_ui_thread_returns_at_once_and_runs_the_runnable_in_a_later_frame()
    {
        using var host = Hosts.New();
        var poster = new SceneObject("poster").AddComponent<PostsOnUpdate>();

        host.Step(3);

        // "posted" comes straight after the call in frame 1, so the call did not wait. The
        // runnable runs in frame 2, after that frame's update, and only once.
        Assert.Equal(new[] { "update 1", "posted", "update 2", "runnable 2", "update 3" }, poster.Journal);
    }

    [Fact]
    public void A_runnable_posted_from_a_worker_runs_on_the_main_thread()
    {
        using var host = Hosts.New();
        var activity = new JavaClassProxy(AndroidBridge.PlayerClassName).GetStatic<JavaObjectProxy>("currentActivity");
        var ranOnMain = new List<bool>();

        var worker = new Thread(() => activity.Call("runOnUiThread", new JavaRunnable(() => ranOnMain.Add(host.Runtime.IsMainThread))));
        worker.Start();
        worker.Join();
        // The worker has finished by now, so an empty list proves that the call only queued the
        // runnable and did not run it on the worker's thread.
        Assert.Empty(ranOnMain);
        host.Step(2);

        Assert.Equal(new[] { true }, ranOnMain);
    }

    [Fact]
    public void A_runnable_that_throws_is_logged_and_the_frame_goes_on()
    {
        using var host = Hosts.New();
        var activity = new JavaClassProxy(AndroidBridge.PlayerClassName).GetStatic<JavaObjectProxy>("currentActivity");
        var after = false;
        activity.Call("runOnUiThread", new JavaRunnable(() => throw new InvalidOperationException("boom")));
        // Queued behind the one that throws, so it runs only if the exception does not stop the
        // rest of the queue.
        activity.Call("runOnUiThread", new JavaRunnable(() => after = true));

        host.Step(2);

        Assert.True(after);
        Assert.Contains("InvalidOperationException: boom", host.Runtime.Log.Messages(LogType.Exception));
    }
}

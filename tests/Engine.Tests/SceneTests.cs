/*
 * Checks when scenes are built and removed. Tests register builder callbacks by name, load scenes
 * directly or asynchronously, step the host and look objects up by name.
 */
using Engine.Core;

namespace Engine.Tests;

public class SceneTests
{
    [Fact]
    public void An_additive_async_load_builds_the_scene_in_the_next_frame_beside_the_first()
    {
        using var host = Hosts.New();
        var scenes = host.Runtime.Scenes;
        scenes.Register("Boot", _ => new SceneObject("boot").AddComponent<Counter>());
        scenes.Register("Main", _ => new SceneObject("main").AddComponent<Recorder>());
        scenes.LoadScene("Boot");
        var op = scenes.StartLoadingScene("Main", SceneLoadMode.Additive);
        Assert.False(op.IsDone);
        // Nothing is built when the load is requested; the builder runs in the next step.
        Assert.Null(SceneObject.FindByName("main"));
        var completedAt = -1;
        op.Completed += _ => completedAt = Time.FrameCount;
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, completedAt);
        Assert.Equal(new[] { "Boot", "Main" }, scenes.LoadedScenes.Select(s => s.Name));
        Assert.NotNull(SceneObject.FindByName("boot"));
        var recorder = SceneObject.FindByName("main")!.GetComponent<Recorder>()!;
        // Objects built by the load go through their whole start-up and first OnFrame in that same
        // frame.
        Assert.Equal(new[] { "OnCreated@1", "OnEnabled@1", "OnFirstFrame@1", "OnFrame@1" }, recorder.Calls);
    }

    [Fact]
    public void Loading_a_scene_singly_removes_the_others_and_unknown_names_fail_clearly()
    {
        using var host = Hosts.New();
        var scenes = host.Runtime.Scenes;
        scenes.Register("A", _ => new SceneObject("a"));
        scenes.Register("B", _ => new SceneObject("b"));
        scenes.LoadScene("A");
        scenes.LoadScene("B");
        // The first scene's object is looked up after a full frame, by which time the second load
        // must have removed it.
        host.Step();
        Assert.Null(SceneObject.FindByName("a"));
        Assert.NotNull(SceneObject.FindByName("b"));
        // An unknown name throws at the call itself, not later through the returned operation.
        var e = Assert.Throws<ArgumentException>(() => scenes.StartLoadingScene("Nope"));
        Assert.Contains("Nope", e.Message);
    }
}

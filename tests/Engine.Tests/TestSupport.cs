/*
 * Shared helpers for the engine's tests: a temporary folder, script components that record or
 * count their calls, a factory for headless hosts and a ready-made bouncing ball. Tests make a
 * host first, then add the components and step it, reading the public fields afterwards.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics2D;

namespace Engine.Tests;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Path is set by its initializer, which runs before this body although it is written below.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path);
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    public void Dispose()
    {
        // A folder that cannot be deleted because of an I/O error is left behind, so that cleaning
        // up does not fail the test.
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

/// <summary>Records lifecycle calls with the frame they happened in.</summary>
public sealed class Recorder : ScriptComponent
{
    public List<string> Calls = new();
    public string Label = "";
    /// <summary>
    /// With the label "a", the frame callback in frame 3 is recorded as "aOnFrame@3".
    /// </summary>
    private void Add(string what) => Calls.Add($"{Label}{what}@{Time.FrameCount}");
    public override void OnCreated() => Add("OnCreated");
    public override void OnEnabled() => Add("OnEnabled");
    public override void OnFirstFrame() => Add("OnFirstFrame");
    public override void OnFrame() => Add("OnFrame");
    public override void OnDisabled() => Add("OnDisabled");
    public override void OnRemoved() => Add("OnRemoved");
}

/// <summary>
/// Fails in each frame callback. The count goes up before the throw, so it tells how often the
/// callback was entered.
/// </summary>
public sealed class Thrower : ScriptComponent
{
    public int Updates;
    public override void OnFrame()
    {
        Updates++;
        throw new InvalidOperationException("boom in update");
    }
}

public sealed class Counter : ScriptComponent
{
    public int Updates;
    public int FixedUpdates;
    public override void OnFrame() => Updates++;
    public override void OnPhysicsStep() => FixedUpdates++;
}

public static class Hosts
{
    /// <summary>
    /// A fixed seed makes runs repeatable, and without a data folder settings stay in memory, so
    /// tests share nothing on disk.
    /// </summary>
    public static HeadlessHost New(float delta = 1f / 60f, string? dataDir = null, int seed = 7) =>
        new(delta, new RuntimeOptions { Seed = seed, DataDirectory = dataDir, ResourcesDirectory = null });
}

/// <summary>Scene objects the physics tests share.</summary>
public static class TestBodies
{
    /// <summary>A moving disc of radius 0.1 that bounces without loss and slides without friction.</summary>
    public static (SceneObject Ball, Body2D Body) ElasticBall(Vector2 at, Vector2 velocity)
    {
        var sceneObject = new SceneObject("ball");
        sceneObject.Transform.Position = new Vector3(at, 0);
        var body = sceneObject.AddComponent<Body2D>();
        var disc = sceneObject.AddComponent<DiscCollider>();
        disc.Radius = 0.1f;
        disc.Material = new SurfaceMaterial("Elastic", 0, 1);
        body.Velocity = velocity;
        return (sceneObject, body);
    }
}

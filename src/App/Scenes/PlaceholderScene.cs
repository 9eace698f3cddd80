/*
 * Fills a scene with a fixed camera, four walls and twelve circles that start at random places and
 * move without gravity. Register hands Build to the runtime under the scene's name, and Build
 * makes the objects in code, calling AddWall once for each side. Wall and circle materials both
 * have no friction and full bounciness.
 */
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;

namespace Vantor.App.Scenes;

/// <summary>A box of bouncing circles: proves the window, physics and drawing work end to end.</summary>
public static class PlaceholderScene
{
    public const string Name = "Placeholder";
    public static readonly Color CircleColor = new(0.25f, 0.75f, 0.95f);

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    private static void Build(Scene scene)
    {
        var cameraObject = new SceneObject("Main Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.ViewHalfHeight = 5f;
        camera.BackgroundColor = new Color(0.08f, 0.09f, 0.12f);

        // Half extents of the box's inside, measured to the walls' inner faces.
        var halfH = 4.5f;
        var halfW = 8f;
        var wall = new SurfaceMaterial("Wall", 0f, 1f);
        // Walls are one unit thick, so a centre half a unit out puts the inner face at 4.5; the
        // extra 2 in length (18 for a width of 16) closes the corners.
        AddWall("Top", new Vector2(0, halfH + 0.5f), new Vector2(2 * halfW + 2, 1), wall);
        AddWall("Bottom", new Vector2(0, -halfH - 0.5f), new Vector2(2 * halfW + 2, 1), wall);
        AddWall("Left", new Vector2(-halfW - 0.5f, 0), new Vector2(1, 2 * halfH + 2), wall);
        AddWall("Right", new Vector2(halfW + 0.5f, 0), new Vector2(1, 2 * halfH + 2), wall);

        var bouncy = new SurfaceMaterial("Bouncy", 0f, 1f);
        for (var i = 0; i < 12; i++)
        {
            var ball = new SceneObject($"Circle {i}");
            // Centres stay a unit inside the walls: x within 7 of the middle, y within 3.5.
            ball.Transform.Position = new Vector3(Engine.Core.Random.Range(-halfW + 1, halfW - 1), Engine.Core.Random.Range(-halfH + 1, halfH - 1), 0);
            ball.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1);
            var sr = ball.AddComponent<SpriteView>();
            sr.Sprite = Sprite.Circle;
            sr.Color = CircleColor;
            var body = ball.AddComponent<Body2D>();
            body.GravityScale = 0;
            body.FreezeRotation = true;
            var collider = ball.AddComponent<DiscCollider>();
            collider.Radius = 0.5f;
            collider.Material = bouncy;
            // The shift turns a draw of exactly (0, 0) into (0.01, 0), since normalizing a zero
            // vector gives NaN.
            var dir = Vector2.Normalize(new Vector2(Engine.Core.Random.Range(-1f, 1f), Engine.Core.Random.Range(-1f, 1f)) + new Vector2(0.01f, 0));
            body.Velocity = dir * 3f;
        }
    }

    /// <summary>
    /// Adds a collider but no sprite, so the wall itself is not drawn.
    /// </summary>
    private static void AddWall(string name, Vector2 center, Vector2 size, SurfaceMaterial material)
    {
        var sceneObject = new SceneObject(name);
        sceneObject.Transform.Position = new Vector3(center, 0);
        var box = sceneObject.AddComponent<BoxCollider>();
        box.Size = size;
        box.Material = material;
    }
}

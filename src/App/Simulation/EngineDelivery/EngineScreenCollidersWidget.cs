using System.Numerics;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Physics2D;
using Engine.Reactive;
using Engine.Rendering;
using Engine.UI;
using Vantor.App.Simulation.Presentation;
using Vantor.Base.Utils;
using Vantor.Base.Utils.easings;
using Vantor.Base.Utils.RxTweener;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// The container of one half: four invisible walls just outside it and, in a lockdown, a barrier across
/// it that slides out sideways some seconds into the run. Walls and barrier are children of this widget,
/// which is meant to sit at the world origin unrotated and unscaled: walls are placed in world
/// coordinates and the barrier in local ones, from the same corners.
/// </summary>
public sealed class EngineScreenCollidersWidget : ScriptComponent, ScreenCollidersWidget
{
    public const float LockdownSize = 0.08f;
    private const float BorderColliderSize = 2f;
    /// <summary>Half the gap between the two containers, as a share of the screen width.</summary>
    public const float MiddleSpacing = 0.005f;
    private const float BarrierColliderThickness = 0.04705882f;
    private static readonly Color BarrierColor = new ColorBytes(216, 176, 102, 255);

    // Depth at which viewport corners are turned into world points; only x and y are kept.
    private const float NearClipPlane = 0.3f;

    public Camera? simulationCamera;
    public SurfaceMaterial? physicsMaterial;
    public Sprite? lockdownSprite;
    private LayoutRect? lockdown;
    private Maybe<IDisposable> lockdownMovement;
    private bool lockdownLeftSide;

    public Vector2[] GetScreenCornerPoints(float bottomMargin, bool leftSide)
    {
        var camera = simulationCamera ?? throw new InvalidOperationException($"Colliders widget '{Name}' has no camera.");
        var bottomLeft = camera.ViewportToWorldPoint(new Vector3(leftSide ? 0f : 0.5f + MiddleSpacing, bottomMargin, NearClipPlane));
        var topRight = camera.ViewportToWorldPoint(new Vector3(leftSide ? 0.5f - MiddleSpacing : 1f, 1f, NearClipPlane));
        // On the position grid, so that both containers are exactly the same size and the physics sees
        // the same numbers in both halves.
        var left = PositionGrid.Snap(bottomLeft.X);
        var right = PositionGrid.Snap(topRight.X);
        var bottom = PositionGrid.Snap(bottomLeft.Y);
        var top = PositionGrid.Snap(topRight.Y);
        return
        [
            new Vector2(left, top),
            new Vector2(right, top),
            new Vector2(left, bottom),
            new Vector2(right, bottom),
        ];
    }

    public void CreateBoundingBoxColliders(Vector2[] points, bool leftSide)
    {
        var top = points[0].Y;
        var bottom = points[2].Y;
        var thickness = BorderColliderSize;
        var half = BorderColliderSize / 2f;
        var extra = 2f * BorderColliderSize;
        // The half's physics runs relative to its container's corner: two halves built alike step alike.
        Runtime.Current.Physics.SetLayerOrigin(GetLayerName(leftSide), points[2]);
        CreateWall("upperEdge", new Vector2(0f, top + half), new Vector2(points[1].X - points[0].X + extra, thickness), leftSide);
        CreateWall("lowerEdge", new Vector2(0f, bottom - half), new Vector2(points[3].X - points[2].X + extra, thickness), leftSide);
        CreateWall("leftEdge", new Vector2(points[0].X - half, (top + bottom) / 2f), new Vector2(thickness, top - bottom), leftSide);
        CreateWall("rightEdge", new Vector2(points[1].X + half, (points[1].Y + points[3].Y) / 2f), new Vector2(thickness, points[1].Y - points[3].Y), leftSide);
    }

    public void CreateLockdown(Vector2[] cornerPoints, float heightFactor, bool leftSide)
    {
        lockdownLeftSide = leftSide;

        var barrier = new SceneObject("lockdown", typeof(LayoutRect)) { Layer = GetLayerName(leftSide) };
        var canvas = barrier.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = simulationCamera;
        var box = barrier.AddComponent<BoxCollider>();
        var rect = (LayoutRect)barrier.Transform;
        lockdown = rect;
        rect.SetParent(Transform, false);

        var width = cornerPoints[1].X - cornerPoints[0].X;
        var floor = cornerPoints[2].Y;
        rect.Pivot = new Vector2(0f, 0.5f);
        rect.SizeBeyondAnchors = new Vector2(width, LockdownSize);
        rect.LocalPosition = new Vector3(cornerPoints[0].X, floor + (cornerPoints[0].Y - floor) * heightFactor, 0f);

        // A little thinner than the picture, and spanning it from its left edge, where the pivot is.
        box.Size = new Vector2(width, BarrierColliderThickness);
        box.Offset = new Vector2(box.Size.X / 2f, 0f);

        var image = barrier.AddComponent<ImageMirror>();
        image.Color = BarrierColor;
        image.Sprite = lockdownSprite;
        image.VerticalMirror = true;
    }

    public void ClearAllColliders()
    {
        StopLockdownMovement();
        for (var i = 0; i < Transform.ChildCount; i++) Destroy(Transform.GetChild(i).SceneObject);
    }

    public void StartLockdownMovement(float lockdownSeconds, float secondsToClose)
    {
        if (lockdown is not { } barrier) return;
        var start = barrier.LocalPosition;
        var slideLeft = lockdownLeftSide;
        StopLockdownMovement();
        lockdownMovement = Observable.Timer(TimeSpan.FromSeconds(lockdownSeconds), Schedulers.MainThread)
            .SelectMany(_ =>
            {
                var width = barrier.Rect.Width;
                var end = slideLeft ? start.X - width : start.X + width;
                // A tween needs a duration above zero; without one the barrier is simply out at once.
                return secondsToClose > 0f ? RxTween.Make(start.X, end, secondsToClose, Easings.Linear) : Observable.Return(end);
            })
            .Subscribe(x => barrier.LocalPosition = new Vector3(x, barrier.LocalPosition.Y, 0f))
            .ToMaybe();
    }

    public void StopLockdownMovement() => lockdownMovement.Do(movement => movement.Dispose());

    private void CreateWall(string wallName, Vector2 centre, Vector2 size, bool leftSide)
    {
        var wall = new SceneObject(wallName) { Layer = GetLayerName(leftSide) };
        wall.Transform.SetParent(Transform, true);
        var box = wall.AddComponent<BoxCollider>();
        box.Offset = centre;
        box.Size = size;
        box.Material = physicsMaterial;
    }

    /// <summary>The number of the half's layer, despite the name.</summary>
    private static int GetLayerName(bool leftSide) => Layers.IndexOf(leftSide ? "LeftSim" : "RightSim");
}

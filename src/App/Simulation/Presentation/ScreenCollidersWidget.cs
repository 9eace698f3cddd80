using System.Numerics;

namespace Vantor.App.Simulation.Presentation;

/// <summary>The walled container of one half and its lockdown barrier.</summary>
public interface ScreenCollidersWidget
{
    /// <summary>The container's corners in world units: top-left, top-right, bottom-left, bottom-right.</summary>
    Vector2[] GetScreenCornerPoints(float bottomMargin, bool leftSide);

    void CreateBoundingBoxColliders(Vector2[] points, bool leftSide);

    /// <summary>Builds the closed barrier at <paramref name="heightFactor"/> of the container height.</summary>
    void CreateLockdown(Vector2[] cornerPoints, float heightFactor, bool leftSide);

    /// <summary>Stops the barrier and removes walls and barrier.</summary>
    void ClearAllColliders();

    /// <summary>After <paramref name="lockdownSeconds"/>, slides the barrier out of the container over <paramref name="secondsToClose"/> seconds.</summary>
    void StartLockdownMovement(float lockdownSeconds, float secondsToClose);

    void StopLockdownMovement();
}

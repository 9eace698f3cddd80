using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.UI;

namespace Vantor.App.Simulation.EngineDelivery.Measures;

/// <summary>
/// Where the measures sit in the half and how they look: the quarantine box in the container's top right
/// corner (two walls of its own; the container's walls close the other two sides), the meeting place in
/// the middle, and the labels with the counts.
/// </summary>
public sealed partial class HalfMeasures
{
    private static readonly Color BoxWallColor = new ColorBytes(216, 176, 102, 255);
    private static readonly Color BoxFillColor = new(1f, 1f, 1f, 0.06f);
    private static readonly Color HubColor = new(0.98f, 0.86f, 0.45f, 0.22f);
    /// <summary>Like the container's walls: agents bounce off without losing speed or sliding along.</summary>
    private static readonly SurfaceMaterial WallMaterial = new("Quarantine wall", friction: 0f, bounciness: 1f);
    private static readonly Color LabelBacking = new(0.07f, 0.08f, 0.1f, 0.7f);
    private static readonly Color LabelColor = new(0.95f, 0.95f, 0.95f, 0.9f);

    /// <summary>World units per label pixel: the labels read like the interface's small print on the prepared screen.</summary>
    private const float LabelScale = 0.008f;

    private float left, right, bottom, top;
    private float boxLeft, boxBottom;
    private Vector2 hubCentre;
    private float hubHalf;
    private SceneObject? drawings;
    private Text? quarantineLabel;
    private Text? vaccinatedLabel;
    private long shownQuarantined = -1;
    private long shownVaccinated = -1;

    /// <summary>The inside of the quarantine box, between its walls and the container's: bottom left and top right.</summary>
    public (Vector2 Min, Vector2 Max) QuarantineArea =>
        (new Vector2(boxLeft + MeasureRules.QuarantineWallThickness / 2f, boxBottom + MeasureRules.QuarantineWallThickness / 2f), new Vector2(right, top));

    /// <summary>The meeting place: bottom left and top right.</summary>
    public (Vector2 Min, Vector2 Max) HubArea => (hubCentre - new Vector2(hubHalf), hubCentre + new Vector2(hubHalf));

    private int HalfLayer => Layers.IndexOf(leftSide ? "LeftSim" : "RightSim");

    private void Layout(Vector2[] corners)
    {
        left = corners[0].X;
        right = corners[1].X;
        top = corners[0].Y;
        bottom = corners[2].Y;
        // Sizes put on the grid and laid off from the corners: both halves get exactly the same places
        // relative to their corners, as the physics needs to step two alike halves alike.
        boxLeft = right - PositionGrid.Snap((right - left) * MeasureRules.QuarantineWidthShare);
        boxBottom = top - PositionGrid.Snap((top - bottom) * MeasureRules.QuarantineHeightShare);
        hubCentre = new Vector2(left + PositionGrid.Snap((right - left) / 2f), bottom + PositionGrid.Snap((top - bottom) / 2f));
        hubHalf = (top - bottom) * MeasureRules.HubSizeShare / 2f;
    }

    /// <summary>Whether a disc of the radius at the point overlaps the quarantine box with its walls.</summary>
    private bool InBox(Vector2 point, float radius)
    {
        var wall = MeasureRules.QuarantineWallThickness / 2f;
        return point.X + radius > boxLeft - wall && point.Y + radius > boxBottom - wall;
    }

    /// <summary>
    /// Agents spawned where the box stands are put elsewhere at the same height (so the first case stays
    /// under a barrier), left of the box; drawn only for a scenario with a quarantine.
    /// </summary>
    private void KeepOutOfBox()
    {
        var radius = config.actorSize * 0.5f;
        var wall = MeasureRules.QuarantineWallThickness / 2f;
        var far = boxLeft - wall - radius;
        foreach (var agent in agents)
        {
            var at = agent.Transform.Position;
            if (!InBox(new Vector2(at.X, at.Y), radius)) continue;
            var x = left + PositionGrid.Snap(Engine.Core.Random.Range(radius, Math.Max(radius, far - left)));
            agent.Transform.Position = new Vector3(x, at.Y, at.Z);
        }
    }

    /// <summary>A random point inside the box where a disc of the radius fits.</summary>
    private Vector2 PointInBox(float radius)
    {
        var wall = MeasureRules.QuarantineWallThickness / 2f;
        // Drawn from the box's corner and put on the position grid, like the spawn places, so that the
        // physics gets the same numbers relative to the corner in both halves.
        var x = boxLeft + PositionGrid.Snap(Engine.Core.Random.Range(wall + radius, Math.Max(wall + radius, right - boxLeft - radius)));
        var y = boxBottom + PositionGrid.Snap(Engine.Core.Random.Range(wall + radius, Math.Max(wall + radius, top - boxBottom - radius)));
        return new Vector2(x, y);
    }

    /// <summary>
    /// Where a case taken into the box returns to: its place when taken, to 1/256 of a unit from the
    /// container's corner. A place read in world units carries the last bits of the half's position on
    /// screen; the coarse step drops them, so two alike halves send their cases back to the same places.
    /// </summary>
    private Vector2 ReturnPlace(Vector2 at)
    {
        const float step = 1f / 256f;
        var fromCorner = at - new Vector2(left, bottom);
        return new Vector2(left + MathF.Round(fromCorner.X / step) * step, bottom + MathF.Round(fromCorner.Y / step) * step);
    }

    private bool OnHub(Vector2 point) => MathF.Abs(point.X - hubCentre.X) <= hubHalf && MathF.Abs(point.Y - hubCentre.Y) <= hubHalf;

    private void BuildDrawings()
    {
        DestroyDrawings();
        drawings = new SceneObject($"Measures ({(leftSide ? "left" : "right")})") { Layer = HalfLayer };
        if (MeasureRules.UsesHub(config))
            Box("Meeting place", hubCentre, new Vector2(hubHalf * 2f, hubHalf * 2f), HubColor, 0);
        if (MeasureRules.UsesQuarantine(config))
        {
            var thickness = MeasureRules.QuarantineWallThickness;
            Box("Quarantine area", new Vector2((boxLeft + right) / 2f, (boxBottom + top) / 2f), new Vector2(right - boxLeft, top - boxBottom), BoxFillColor, 0);
            Wall("Quarantine wall (side)", new Vector2(boxLeft, (boxBottom + top) / 2f), new Vector2(thickness, top - boxBottom + thickness));
            Wall("Quarantine wall (floor)", new Vector2((boxLeft + right) / 2f, boxBottom), new Vector2(right - boxLeft + thickness, thickness));
            quarantineLabel = Label("Quarantine label", new Vector2((boxLeft + right) / 2f, boxBottom - 0.12f));
        }
        if (MeasureRules.UsesVaccination(config))
            vaccinatedLabel = Label("Vaccinated label", new Vector2(left + 0.6f, top - 0.1f));
        ShowCounts();
    }

    private void DestroyDrawings()
    {
        if (drawings is { IsDestroyed: false } old) Destroy(old);
        drawings = null;
        quarantineLabel = null;
        vaccinatedLabel = null;
        shownQuarantined = -1;
        shownVaccinated = -1;
    }

    private SceneObject Box(string name, Vector2 centre, Vector2 size, Color color, int order)
    {
        var box = new SceneObject(name) { Layer = HalfLayer };
        box.Transform.SetParent(drawings!.Transform, false);
        box.Transform.Position = new Vector3(centre, 0f);
        box.Transform.LocalScale = new Vector3(size.X, size.Y, 1f);
        var sprite = box.AddComponent<SpriteView>();
        sprite.Sprite = MeasureSprites.Square;
        sprite.Color = color;
        sprite.SortingOrder = order;
        return box;
    }

    /// <summary>A drawn wall with a collider of its own, which agents bounce off from either side.</summary>
    private void Wall(string name, Vector2 centre, Vector2 size)
    {
        Box(name, centre, size, BoxWallColor, 3);
        var holder = new SceneObject(name + " collider") { Layer = HalfLayer };
        holder.Transform.SetParent(drawings!.Transform, true);
        var collider = holder.AddComponent<BoxCollider>();
        collider.Offset = centre;
        collider.Size = size;
        collider.Material = WallMaterial;
    }

    private Text Label(string name, Vector2 at)
    {
        // A dark backing over the agents, so the count reads wherever the crowd is.
        Box(name + " backing", at, new Vector2(160f * LabelScale, 22f * LabelScale), LabelBacking, 4);
        var holder = new SceneObject(name, typeof(LayoutRect)) { Layer = HalfLayer };
        var canvas = holder.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = Camera.Main;
        var rect = (LayoutRect)holder.Transform;
        rect.SetParent(drawings!.Transform, false);
        rect.Pivot = new Vector2(0.5f, 0.5f);
        rect.SizeBeyondAnchors = new Vector2(160f, 20f);
        rect.LocalScale = new Vector3(LabelScale, LabelScale, 1f);
        rect.LocalPosition = new Vector3(at, 0f);
        var text = ControlFactory.CreateText(rect, "Text", "", 14, LabelColor, TextAnchor.MiddleCenter, new Vector2(160f, 20f));
        text.FontStyle = FontStyle.Bold;
        text.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        return text;
    }

    /// <summary>The labels change only when a count does.</summary>
    private void ShowCounts()
    {
        if (quarantineLabel is { IsDestroyed: false } q && shownQuarantined != QuarantinedCount)
        {
            shownQuarantined = QuarantinedCount;
            q.Content = "Quarantine " + QuarantinedCount.ToString(CultureInfo.InvariantCulture);
        }
        if (vaccinatedLabel is { IsDestroyed: false } v && shownVaccinated != VaccinatedCount)
        {
            shownVaccinated = VaccinatedCount;
            v.Content = "Vaccinated " + VaccinatedCount.ToString(CultureInfo.InvariantCulture);
        }
    }
}

/// <summary>The marks an agent carries for its measures: a dark dot for a mask, a white ring once vaccinated.</summary>
internal static class Marks
{
    private static readonly Color MaskColor = new(0.08f, 0.09f, 0.12f, 0.9f);
    private static readonly Color RingColor = new(1f, 1f, 1f, 0.95f);

    public static void Mask(EngineAgent agent) => Add(agent, "Mask", Sprite.Circle, MaskColor, 0.38f);

    public static void Ring(EngineAgent agent) => Add(agent, "Vaccine ring", MeasureSprites.Ring, RingColor, 1.6f);

    private static void Add(EngineAgent agent, string name, Sprite picture, Color color, float scale)
    {
        var mark = new SceneObject(name) { Layer = agent.SceneObject.Layer };
        mark.Transform.SetParent(agent.Transform, false);
        mark.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var sprite = mark.AddComponent<SpriteView>();
        sprite.Sprite = picture;
        sprite.Color = color;
        sprite.SortingOrder = 2;
    }
}

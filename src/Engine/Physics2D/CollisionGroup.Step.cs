namespace Engine.Physics2D;

/// <summary>The step driver: sub-steps, and in each the phases in their order.</summary>
internal sealed partial class CollisionGroup
{
    // Layers that meet: a copy of the world's matrix for the step.
    private readonly uint[] meets = new uint[CollisionWorld.LayerCount];
    private bool allMeet;
    private float substepDuration;
    private int stepsSinceRearrangement;

    /// <summary>
    /// One step of <paramref name="dt"/> seconds. The boxes' sweep velocities are fixed first; then each
    /// sub-step moves the discs among the boxes, sorts them and their arrays into the grid's cells (every
    /// few steps renumbering their ranks in that order), bounces every touching pair and applies the
    /// overlap corrections. The boxes then take their places, and the contacts begun are sorted.
    /// </summary>
    public void Step(float dt, uint[] layerMeets)
    {
        Array.Copy(layerMeets, meets, meets.Length);
        allMeet = UniformLayers();
        BeginCount = 0;
        StartContactsOfStep();

        var box = Boxes;
        for (var b = 0; b < BoxCount; b++)
        {
            box.SweepVX[b] = (box.X[b] - box.StartX[b]) / dt + box.VX[b];
            box.SweepVY[b] = (box.Y[b] - box.StartY[b]) / dt + box.VY[b];
        }

        if (DiscCount > 0)
        {
            var n = DiscCount;
            var radii = Discs.Radius.Data.AsSpan(0, n);
            var xs = Discs.X.Data.AsSpan(0, n);
            var ys = Discs.Y.Data.AsSpan(0, n);
            var vxs = Discs.VX.Data.AsSpan(0, n);
            var vys = Discs.VY.Data.AsSpan(0, n);
            var motions = Discs.Motion.Data.AsSpan(0, n);
            var maxSpeedSquared = 0f;
            var minR = float.PositiveInfinity;
            var maxR = 0f;
            float minX = float.PositiveInfinity, minY = float.PositiveInfinity;
            float maxX = float.NegativeInfinity, maxY = float.NegativeInfinity;
            for (var i = 0; i < radii.Length; i++)
            {
                var r = radii[i];
                if (r < minR) minR = r;
                if (r > maxR) maxR = r;
                var x = xs[i];
                var y = ys[i];
                if (x < minX) minX = x;
                if (x > maxX) maxX = x;
                if (y < minY) minY = y;
                if (y > maxY) maxY = y;
                if (motions[i] != CollisionMotion.Static)
                {
                    var s = vxs[i] * vxs[i] + vys[i] * vys[i];
                    if (s > maxSpeedSquared) maxSpeedSquared = s;
                }
            }
            var maxSpeed = MathF.Sqrt(maxSpeedSquared);
            var travel = maxSpeed * dt;
            var substeps = travel > PhysicsTuning.TravelPerSubstep * minR ? (int)MathF.Min(PhysicsTuning.MaxSubsteps, MathF.Ceiling(travel / (PhysicsTuning.TravelPerSubstep * minR))) : 1;
            LastSubsteps = substeps;
            var h = dt / substeps;
            substepDuration = h;
            BuildGrid(minX, minY, maxX, maxY, maxR, maxSpeed * h, h, dt);
            for (var s = 0; s < substeps; s++)
            {
                var tau = s * h;
                MoveDiscs(h, tau);
                var rearrange = false;
                if (s == 0 && ++stepsSinceRearrangement >= PhysicsTuning.StepsPerRearrangement)
                {
                    rearrange = true;
                    stepsSinceRearrangement = 0;
                }
                SortIntoCells(rearrange, s == 0);
                if (rearrange) Renumber();
                ResolvePairs();
                ApplyCorrections(tau + h);
            }
        }

        for (var b = 0; b < BoxCount; b++)
        {
            box.X[b] = box.StartX[b] + box.SweepVX[b] * dt;
            box.Y[b] = box.StartY[b] + box.SweepVY[b] * dt;
            box.StartX[b] = box.X[b];
            box.StartY[b] = box.Y[b];
        }

        PublishSlots();
        SortBegins();
    }

    /// <summary>Sub-steps the last step with discs was cut into.</summary>
    public int LastSubsteps { get; private set; }

    /// <summary>Whether every disc and box shares one layer, which spares the matrix look-up per pair.</summary>
    private bool UniformLayers()
    {
        if (DiscCount == 0) return true;
        var layers = Discs.Layer;
        var layer = layers[0];
        if ((meets[layer] & (1u << layer)) == 0) return false;
        for (var i = 1; i < DiscCount; i++) if (layers[i] != layer) return false;
        return true;
    }
}

namespace Engine.Physics2D;

/// <summary>
/// Every tuning number of the physics in one place, each with its unit and the reason for its value.
/// Lengths are in world units, times in seconds unless a name says otherwise.
/// </summary>
internal static class PhysicsTuning
{
    // Surfaces.

    /// <summary>Friction of a surface nobody set (no unit: a coefficient); the one default of materials, bodies and the collision world.</summary>
    public const float DefaultFriction = 0.4f;

    /// <summary>Bounciness of a surface nobody set (no unit: 1 is fully elastic); the one default everywhere.</summary>
    public const float DefaultBounciness = 0f;

    // Sub-steps and sweeps.

    /// <summary>Most sub-steps a step is cut into (a count), so that a step's cost has a bound even for the fastest disc.</summary>
    public const int MaxSubsteps = 8;

    /// <summary>
    /// A sub-step moves no disc further than this many of the smallest radii. Two equal discs meeting head
    /// on then close by less than the sum of their radii and twice that: they are always caught
    /// overlapping, before their centres pass.
    /// </summary>
    public const float TravelPerSubstep = 1.8f;

    /// <summary>Bounces against boxes one disc may make in one sub-step (a count); beyond it the disc waits at its last contact.</summary>
    public const int MaxBounces = 4;

    /// <summary>
    /// Boxes one overlap correction may slide along (a count): a disc in a corner meets two, a third
    /// covers a barrier's end beside a corner; what is left of the correction after them is dropped.
    /// </summary>
    public const int MaxCorrectionSlides = 3;

    /// <summary>A disc this close to a box (world units) or closer touches it: float rounding of a disc resting on a wall.</summary>
    public const float ContactSkin = 1e-5f;

    /// <summary>
    /// The speed the map of boxes per cell is drawn for, against the fastest disc at the start of the step
    /// (a factor). Exactly elastic bounces between equal discs leave no disc faster than the square root of
    /// the sum of the squared speeds that met, so twice the fastest covers four discs' worth of energy
    /// gathered into one; a disc faster still tries every box, which is slower but as exact.
    /// </summary>
    public const float MappedSpeedHeadroom = 2f;

    // The uniform grid.

    /// <summary>Cell side against the mean spacing of the discs (no unit); found with the collision benchmark.</summary>
    public const float CellSpacing = 1f;

    /// <summary>Smallest cell side (world units), so that a group of vanishing discs still gets a finite grid.</summary>
    public const float MinCellSide = 1e-6f;

    /// <summary>
    /// Cells the grid may have per disc, plus <see cref="SpareCells"/> for small crowds: a disc flung far
    /// from the others must not make the grid huge, so beyond that cells grow.
    /// </summary>
    public const double MaxCellsPerDisc = 4.0;

    /// <summary>Cells a grid may have beyond <see cref="MaxCellsPerDisc"/> per disc (a count), so a handful of discs may spread out.</summary>
    public const double SpareCells = 64;

    /// <summary>
    /// When the grid would have too many cells, the cell is grown so that it fills this share of the cap
    /// (no unit): rounding up the cells of each row and column must still fit under it.
    /// </summary>
    public const double GrownGridFill = 0.8;

    /// <summary>How far over the cap (a factor) rounding may leave the grid before the cell grows again.</summary>
    public const double GridCapSlack = 1.5;

    /// <summary>Each growth of a cell that still makes too many cells (a factor): a few rounds at most.</summary>
    public const float CellGrowth = 1.25f;

    /// <summary>
    /// Steps between renumbering the discs' ranks in cell order (a count), which is when a smaller crowd's
    /// arrays are moved into cell order; in between an index holds the order. Changing it changes
    /// trajectories: the rank decides which pairs in a cell meet first.
    /// </summary>
    public const int StepsPerRearrangement = 8;

    /// <summary>
    /// Discs (a count) from which a group moves its arrays into cell order at the start of every step:
    /// below it they fit in the cache and moving them costs more than reading them through an index.
    /// Found with the collision benchmark (5,000 per half faster by index, 50,000 by moving; moving them
    /// at every sub-step as well cost more than it saved).
    /// </summary>
    public const int MoveArraysEveryStepFrom = 16_384;

    /// <summary>
    /// Discs (a count) from which the pair search asks ahead for the state the narrow phase will read:
    /// below it the arrays sit in the cache. Found with the collision benchmark.
    /// </summary>
    public const int HintContactStateFrom = 16_384;

    /// <summary>How many discs ahead (a count) of the pair search that state is asked for; found with the collision benchmark.</summary>
    public const int HintAhead = 48;

    // Groups stepped in parallel.

    /// <summary>
    /// Discs (a count) the groups of a world must hold together before they are stepped on workers of
    /// their own: below it a step is shorter than waking a worker. Found with the collision benchmark.
    /// </summary>
    public const int ParallelFromDiscs = 1000;

    /// <summary>Spins (a count) a worker or the world waits for the other before it blocks: a step hand-off is short.</summary>
    public const int WorkerSpins = 200;

    /// <summary>How long (ms) an idle worker waits before it looks whether its group is still alive.</summary>
    public const int WorkerIdleCheckMilliseconds = 2000;

    // Contact events.

    /// <summary>Below this many begins in a step (a count) a comparison sort is as quick as the radix sort's passes.</summary>
    public const int RadixSortFrom = 256;

    // The physics world.

    /// <summary>
    /// Game time (seconds) by which the accumulator may fall short of a step and still take it: frame
    /// deltas summed in floating point fall short of an exact multiple of the step by rounding.
    /// </summary>
    public const double StepTimeTolerance = 1e-7;

    /// <summary>Smallest radius or half size (world units) a collider is built with, so a shape scaled to nothing stays a shape.</summary>
    public const float MinShapeSize = 1e-4f;

    /// <summary>How far (in quarter turns) a box's object may be turned from a quarter turn and still count as one: float rounding of the rotation.</summary>
    public const float QuarterTurnTolerance = 1e-4f;

    /// <summary>
    /// Wall-clock time (ms) the physics may take per drawn frame by default: 12 of the 16.7 ms of a 60 fps
    /// frame, leaving the rest for drawing and input.
    /// </summary>
    public const double WindowFrameBudgetMilliseconds = 12;

    /// <summary>
    /// Weight of the newest step (no unit) in the running average a drawn frame is charged with: about the
    /// last ten steps count, so one slow step does not cost a frame its steps but a lasting overload does.
    /// </summary>
    public const double StepCostAverageWeight = 0.1;

    /// <summary>How many contacts ahead (a count) the delivery asks for the objects it will need; found with the scene benchmark.</summary>
    public const int PrefetchAhead = 6;

    /// <summary>How many bodies ahead (a count) the write-back asks for transforms: it does little per body, so further ahead.</summary>
    public const int WriteBackAhead = 16;
}

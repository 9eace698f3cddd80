namespace Engine.Physics2D;

/// <summary>
/// The discs of a group, a structure of arrays in one set of slots. Each field is declared once, here:
/// <see cref="SlotColumns"/> adds, removes, reorders and grows it with the others. Hot state (read and
/// written every sub-step) is declared apart from cold properties (read when discs meet).
/// </summary>
internal sealed class DiscArrays(SlotColumns slots)
{
    public SlotColumns Slots => slots;

    // Hot: where each disc is and how it moves, relative to the group's origin.
    public readonly SlotColumn<float> X = slots.Kept<float>(), Y = slots.Kept<float>();
    public readonly SlotColumn<float> VX = slots.Kept<float>(), VY = slots.Kept<float>();

    // Cold: what each disc is.
    public readonly SlotColumn<float> Radius = slots.Kept<float>();

    /// <summary>What a contact reads of the disc besides its motion, side by side so that a pair's contact waits on one load for them.</summary>
    public readonly SlotColumn<DiscSurface> Surface = slots.Kept<DiscSurface>();
    public readonly SlotColumn<int> Id = slots.Kept<int>(), Layer = slots.Kept<int>();
    public readonly SlotColumn<CollisionMotion> Motion = slots.Kept<CollisionMotion>();

    /// <summary>When the body was created, in the world's creation order: contacts are sorted by it.</summary>
    public readonly SlotColumn<long> Stamp = slots.Kept<long>();

    /// <summary>
    /// The disc's place in the order that decides, within a grid cell, which pairs are met first: the
    /// order of adding, renumbered in cell order every few steps; a removed disc's place goes to the last.
    /// </summary>
    public readonly SlotColumn<int> Rank = slots.Kept<int>();

    // Contacts: the bodies each disc touches in this step and touched in the last one (see PartnerList).
    public readonly SlotColumn<PartnerList> PartnersNow = slots.Kept<PartnerList>(), PartnersBefore = slots.Kept<PartnerList>();
    public readonly SlotColumn<byte> PartnerCountNow = slots.Kept<byte>(), PartnerCountBefore = slots.Kept<byte>();

    public int Count => slots.Count;
}

/// <summary>A disc's inverse mass (0 for an immovable one), bounciness and friction.</summary>
internal struct DiscSurface
{
    public float InverseMass;
    public float Bounciness;
    public float Friction;
}

/// <summary>The boxes of a group, a structure of arrays in one set of slots (see <see cref="DiscArrays"/>).</summary>
internal sealed class BoxArrays(SlotColumns slots)
{
    public SlotColumns Slots => slots;

    // Hot. (X, Y) is where code has put the centre since the last step, (StartX, StartY) where the last
    // step left it; (VX, VY) is the box's own velocity.
    public readonly SlotColumn<float> X = slots.Kept<float>(), Y = slots.Kept<float>();
    public readonly SlotColumn<float> StartX = slots.Kept<float>(), StartY = slots.Kept<float>();
    public readonly SlotColumn<float> VX = slots.Kept<float>(), VY = slots.Kept<float>();

    /// <summary>The velocity the box sweeps with during the current step: its own plus code's move spread over the step.</summary>
    public readonly SlotColumn<float> SweepVX = slots.Scratch<float>(), SweepVY = slots.Scratch<float>();

    // Cold.
    public readonly SlotColumn<float> HalfWidth = slots.Kept<float>(), HalfHeight = slots.Kept<float>();
    public readonly SlotColumn<float> Bounciness = slots.Kept<float>(), Friction = slots.Kept<float>();
    public readonly SlotColumn<int> Id = slots.Kept<int>(), Layer = slots.Kept<int>();
    public readonly SlotColumn<long> Stamp = slots.Kept<long>();

    public int Count => slots.Count;
}

/// <summary>
/// The handles of the bodies one disc touches: a box, or a disc created after it (a pair of discs is
/// kept by its older disc only). A crowd's disc touches a few at once; more go to an overflow set.
/// </summary>
[System.Runtime.CompilerServices.InlineArray(Capacity)]
internal struct PartnerList
{
    public const int Capacity = 4;

    private int first;
}

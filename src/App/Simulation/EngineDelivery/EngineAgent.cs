using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// One member of a half's population: moves straight at a constant speed, bounces, catches the
/// infection from an infected agent it touches and heals when its cure time is over. What the per-step
/// and per-frame work reads (its state, speed and due time) is mirrored in its world's
/// <see cref="AgentSteps"/>, which runs that work over arrays and calls the agent only for a change.
/// </summary>
public sealed partial class EngineAgent : ScriptComponent
{
    public const float StaticAlpha = 0.45f;

    private Body2D? rigidBody;
    private SpriteView? spriteRenderer;
    private SimulationConfig? config;
    // The colours of the states, looked at only when the state changes; the colour the agent shows, set
    // on its renderer every frame, is kept beside the fields the frame reads.
    private Palette palette = Palette.Unset;
    private Color shownColor = Look(InfectionState.Normal, Palette.Unset, false);
    private HalfDisease? disease;
    private bool isStatic;
    private float speed;
    private AgentSteps? steps;
    // The agent's place in its world's table, -1 before it joined.
    private int slot = -1;

    private InfectionState infectionState;

    public InfectionState InfectionState
    {
        get => infectionState;
        private set
        {
            if (infectionState == value) return;
            var before = infectionState;
            infectionState = value;
            if (slot >= 0) steps!.SetState(slot, value);
            shownColor = Look(value, palette, isStatic);
            ShowColour();
            // The manager keeps a tally of its agents' states; a change (rare: a catch, a cure) tells it.
            Transform.Parent?.SceneObject.GetComponent<EngineAgentManagerWidget>()?.OnAgentStateChanged(before, value);
        }
    }

    /// <summary>Raised when the agent catches the infection, with the agent it caught it from (null for the first case).</summary>
    public event Action<EngineAgent, EngineAgent?>? Infected;

    public void Initialize(bool staticAgent, SimulationConfig simulationConfig, bool isInLeftSide)
    {
        rigidBody = GetComponent<Body2D>();
        SceneObject.Layer = SimulationLayers.Of(isInLeftSide);
        isStatic = staticAgent;
        Table();
        KeyBody();
        Speed = 0f;
        config = simulationConfig;
        palette = new Palette(simulationConfig.normalColor, simulationConfig.infectedColor, simulationConfig.curedColor,
            DiseaseRules.ExposedColor(simulationConfig.infectedColor));
        shownColor = Look(InfectionState, palette, isStatic);
        ShowColour();
        var size = simulationConfig.actorSize;
        Transform.LocalScale = new Vector3(size, size, size);
        Stop();
    }

    public void Play()
    {
        Speed = isStatic || config is null || InfectionState == InfectionState.Dead ? 0f : config.actorSpeed;
        SetVelocity(PickRandomDirection());
    }

    public void Stop()
    {
        Speed = 0f;
        SetVelocity(Vector2.Zero);
        CancelDue();
    }

    public void Preinfect() => InfectionState = InfectionState.PreInfected;

    public void Infect() => Infect(null);

    private void Infect(EngineAgent? source)
    {
        if (InfectionState is InfectionState.Infected or InfectionState.Cured or InfectionState.Dead) return;
        // An exposed agent caught the infection when it was exposed; becoming infectious passes nothing new on.
        var caughtNow = InfectionState != InfectionState.Exposed;
        InfectionState = InfectionState.Infected;
        DueIn(AgentSteps.Due.IllnessEnds, config?.actorSecondsToGetCured ?? 0f);
        if (caughtNow) Infected?.Invoke(this, source);
    }

    /// <summary>Keeps the direction the physics gave the body (after a bounce) but forces the speed back; before every step, from its first frame on.</summary>
    internal void ResetSpeed()
    {
        if (rigidBody is null) return;
        SetVelocity(rigidBody.Velocity);
    }

    /// <summary>The agent's body in the collision world, 0 while it has none.</summary>
    internal int CollisionHandle => rigidBody?.CollisionHandle ?? 0;

    private float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (slot >= 0) steps!.SetSpeed(slot, value);
        }
    }

    /// <summary>
    /// The world's table, joined at once if the agent is not in it (yet, or any more: a table whose scene
    /// went away is left for a new one, taking along the state and what was due).
    /// </summary>
    private AgentSteps Table()
    {
        if (slot >= 0 && steps is { IsDestroyed: false, IsDestroyPending: false } live) return live;
        var old = steps;
        var (due, at) = old is not null && slot >= 0 ? old.DueOf(slot) : (AgentSteps.Due.None, 0d);
        if (old is not null && slot >= 0) old.Leave(slot);
        steps = AgentSteps.ForWorld();
        slot = steps.Join(this, infectionState, speed, Enabled && SceneObject.IsActiveInTree);
        if (due != AgentSteps.Due.None) steps.SetDue(slot, due, at);
        if (firstFrameDone) steps.Start(slot);
        KeyBody();
        return steps;
    }

    private bool firstFrameDone;

    // The body the agent's contacts come from, keyed with the agent's slot; found once the agent joins,
    // even before it is initialised, as contacts reach an agent from its making.
    private Body2D? keyedBody;

    private void KeyBody()
    {
        keyedBody = rigidBody ?? GetComponent<Body2D>();
        if (keyedBody is not null) keyedBody.ContactKey = slot;
        steps?.BodiesChanged();
    }

    /// <summary>The table moved the agent to another slot (an agent before it was removed).</summary>
    internal void MovedTo(int newSlot)
    {
        slot = newSlot;
        if (keyedBody is not null) keyedBody.ContactKey = newSlot;
    }

    /// <summary>
    /// Sets what ends after <paramref name="seconds"/> of game time, replacing what was due: counted from
    /// now in the same double-precision game seconds a one-shot timer of that length would end at.
    /// </summary>
    private void DueIn(AgentSteps.Due what, float seconds)
    {
        // A removed agent has no time left to end (as a timer would be, its end is cancelled at removal).
        if (IsDestroyed) return;
        var table = Table();
        var at = table.World.Clock.GameTime + Math.Max(0, TimeSpan.FromSeconds(seconds).TotalSeconds);
        table.SetDue(slot, what, at);
    }

    private void CancelDue()
    {
        if (slot >= 0) steps!.CancelDue(slot);
    }

    /// <summary>The table's call when the agent's time has come.</summary>
    internal void OnDue(AgentSteps.Due what)
    {
        switch (what)
        {
            case AgentSteps.Due.IllnessEnds:
                EndIllness();
                break;
            case AgentSteps.Due.Infectious:
                Infect();
                break;
        }
    }

    // The table is there from the agent's making, so that its place among the world's step hooks is no
    // later than the agent's own hook would have been; the agent's speed is kept from its first frame on.
    public override void OnCreated() => Table();

    public override void OnFirstFrame()
    {
        firstFrameDone = true;
        Table().Start(slot);
    }

    public override void OnEnabled()
    {
        if (slot >= 0) steps!.SetOn(slot, true);
    }

    public override void OnDisabled()
    {
        if (slot >= 0) steps!.SetOn(slot, false);
    }

    /// <summary>
    /// A contact with another agent that is infected, handed over by the table. As a contact delivered to
    /// the agent's object would be, it is dropped when either body has left the physics since the step
    /// (a handler before it removed it) or this agent is off or inactive.
    /// </summary>
    internal void TouchedBy(EngineAgent other)
    {
        if (IsDestroyed || !Enabled || !SceneObject.IsActiveInTree || !InPhysics || !other.InPhysics) return;
        if (other.InfectionState == InfectionState.Infected) Catch(other);
    }

    private bool InPhysics => keyedBody?.CollisionHandle is { } h and not 0 && Table().World.Physics.Collisions.Contains(h);

    /// <summary>The colour follows the state: set when the state changes, not every frame.</summary>
    private void ShowColour()
    {
        var renderer = SpriteRendererToColour();
        if (renderer is not null) renderer.Color = shownColor;
    }

    /// <summary>The colour an agent in the state shows.</summary>
    private static Color Look(InfectionState state, Palette colours, bool staticAgent)
    {
        var color = state switch
        {
            InfectionState.PreInfected or InfectionState.Infected => colours.Infected,
            InfectionState.Cured => colours.Cured,
            InfectionState.Exposed => colours.Exposed,
            InfectionState.Dead => DiseaseRules.DeadColor,
            _ => colours.Normal,
        };
        return state == InfectionState.Dead ? DeadLook(color) : SetStaticAlpha(color, staticAgent);
    }

    /// <summary>The colours of an agent's states, taken from its scenario when it is set up.</summary>
    private readonly struct Palette(Color normal, Color infected, Color cured, Color exposed)
    {
        public static readonly Palette Unset = new(default, default, default, default);

        public Color Normal { get; } = normal;
        public Color Infected { get; } = infected;
        public Color Cured { get; } = cured;
        public Color Exposed { get; } = exposed;
    }

    /// <summary>
    /// The renderer the agent colours. Thousands of agents do it every frame, so a renderer on the agent's
    /// own object, which the look-up always finds first, is kept until it is removed.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private SpriteView? SpriteRendererToColour() =>
        spriteRenderer is { IsDestroyed: false } kept ? kept : FindRendererToColour();

    private SpriteView? FindRendererToColour()
    {
        var found = GetComponentInChildren<SpriteView>();
        spriteRenderer = found is not null && found.SceneObject == SceneObject ? found : null;
        return found;
    }

    /// <summary>A removed agent has nobody left to heal: it leaves the table, and what was due with it.</summary>
    public override void OnRemoved()
    {
        if (slot >= 0) steps!.Leave(slot);
        slot = -1;
        // Its object may stay a child of the manager without an agent on it: the tally must be counted again.
        Transform.Parent?.SceneObject.GetComponent<EngineAgentManagerWidget>()?.OnAgentRemoved();
    }

    private void SetVelocity(Vector2 direction)
    {
        if (rigidBody is null) return;
        rigidBody.Velocity = Normalized(direction) * speed;
    }

    private static Vector2 PickRandomDirection() => Normalized(Engine.Core.Random.InsideUnitDisc);

    /// <summary>
    /// The direction at length 1, or zero when it has none. A contact can leave a resting agent a
    /// velocity so small that its length rounds to 0: dividing by that gives infinities, and infinity
    /// times a static agent's speed of 0 gives a NaN that wrecks the physics world.
    /// </summary>
    internal static Vector2 Normalized(Vector2 direction)
    {
        var length = direction.Length();
        return length > 0f && float.IsFinite(length) ? direction / length : Vector2.Zero;
    }

    private static Color SetStaticAlpha(Color originalColor, bool useStaticAlpha) =>
        new(originalColor.R, originalColor.G, originalColor.B, useStaticAlpha ? StaticAlpha : 1f);
}

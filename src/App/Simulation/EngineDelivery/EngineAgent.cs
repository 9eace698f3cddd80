using System.Numerics;
using System.Reactive.Linq;
using Engine.Core;
using Engine.Physics2D;
using Engine.Reactive;
using Engine.Rendering;
using Vantor.Base.Utils;

namespace Vantor.App.Simulation.EngineDelivery;

/// <summary>
/// One member of a half's population: moves straight at a constant speed, bounces, catches the
/// infection from an infected agent it touches and heals by its own timer.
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
    private Maybe<IDisposable> cureSubscription;

    private InfectionState infectionState;

    public InfectionState InfectionState
    {
        get => infectionState;
        private set
        {
            if (infectionState == value) return;
            var before = infectionState;
            infectionState = value;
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
        SceneObject.Layer = Layers.IndexOf(isInLeftSide ? "LeftSim" : "RightSim");
        isStatic = staticAgent;
        speed = 0f;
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
        speed = isStatic || config is null || InfectionState == InfectionState.Dead ? 0f : config.actorSpeed;
        SetVelocity(PickRandomDirection());
    }

    public void Stop()
    {
        speed = 0f;
        SetVelocity(Vector2.Zero);
        cureSubscription.Do(subscription => subscription.Dispose());
    }

    public void Preinfect() => InfectionState = InfectionState.PreInfected;

    public void Infect() => Infect(null);

    private void Infect(EngineAgent? source)
    {
        if (InfectionState is InfectionState.Infected or InfectionState.Cured or InfectionState.Dead) return;
        // An exposed agent caught the infection when it was exposed; becoming infectious passes nothing new on.
        var caughtNow = InfectionState != InfectionState.Exposed;
        InfectionState = InfectionState.Infected;
        var cureSeconds = config?.actorSecondsToGetCured ?? 0f;
        cureSubscription.Do(subscription => subscription.Dispose());
        cureSubscription = Observable.Timer(TimeSpan.FromSeconds(cureSeconds), Schedulers.MainThread)
            .Subscribe(_ => EndIllness())
            .ToMaybe();
        if (caughtNow) Infected?.Invoke(this, source);
    }

    /// <summary>Keeps the direction the physics gave the body (after a bounce) but forces the speed back; before every step, from its first frame on.</summary>
    internal void ResetSpeed()
    {
        if (rigidBody is null) return;
        SetVelocity(rigidBody.Velocity);
    }

    // The driver is there from the agent's making, so that its place among the world's step hooks is no
    // later than the agent's own hook would have been; the agent joins it when it starts.
    public override void OnCreated() => steps = AgentSteps.ForWorld();

    public override void OnFirstFrame()
    {
        if (steps is not { IsDestroyed: false, IsDestroyPending: false }) steps = AgentSteps.ForWorld();
        steps.Join(this);
    }

    private AgentSteps? steps;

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

    public override void OnContactBegin(Contact collision)
    {
        var other = collision.Other.GetComponent<EngineAgent>();
        if (other is not null && other.InfectionState == InfectionState.Infected) Catch(other);
    }

    /// <summary>A removed agent's cure timer has nobody left to heal.</summary>
    public override void OnRemoved()
    {
        cureSubscription.Do(subscription => subscription.Dispose());
        steps?.Leave();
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
    private static Vector2 Normalized(Vector2 direction)
    {
        var length = direction.Length();
        return length > 0f && float.IsFinite(length) ? direction / length : Vector2.Zero;
    }

    private static Color SetStaticAlpha(Color originalColor, bool useStaticAlpha) =>
        new(originalColor.R, originalColor.G, originalColor.B, useStaticAlpha ? StaticAlpha : 1f);
}

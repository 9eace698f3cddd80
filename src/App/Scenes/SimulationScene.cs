using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Utils.EngineDelivery;

namespace Vantor.App.Scenes;

/// <summary>
/// The scene of the two simulations: camera, app settings, the user interface's canvas, and for each
/// half its view, container, population and scenario choice. Every record is loaded and checked before the first object is made,
/// so a broken scenario file stops the load with nothing built.
/// </summary>
public static partial class SimulationScene
{
    public const string Name = "Simulation";

    /// <summary>The scenario records in the order every selector lists them; the last one is the custom scenario.</summary>
    public static readonly IReadOnlyList<string> ScenarioNames =
    [
        "Scenarios/Free",
        "Scenarios/Lockdown",
        "Scenarios/Distancing75",
        "Scenarios/Distancing87",
        "Scenarios/Custom",
    ];

    public const int LeftInitialScenario = 0;
    public const int RightInitialScenario = 1;

    /// <summary>Half the screen height in world units, unless the screen is too wide for it (see <see cref="CameraSizeFor"/>).</summary>
    public const float CameraSize = 2f;

    /// <summary>The screen size the user interface is laid out for.</summary>
    public static readonly Vector2 ReferenceResolution = new(1280f, 720f);

    public static readonly Color BackgroundColor = new(0.07f, 0.08f, 0.11f);

    public static void Register(Runtime runtime) => runtime.Scenes.Register(Name, Build);

    /// <summary>
    /// Loads every scenario record; throws <see cref="AssetException"/> naming the file, and the field
    /// where one is at fault, for the first record that is missing or broken.
    /// </summary>
    public static SimulationConfig[] LoadScenarios(Runtime runtime)
    {
        var configs = new SimulationConfig[ScenarioNames.Count];
        for (var i = 0; i < configs.Length; i++)
        {
            var name = ScenarioNames[i];
            configs[i] = runtime.Resources.Load<SimulationConfig>(name) ?? throw Missing(runtime, name);
        }
        return configs;
    }

    /// <summary>
    /// The upper and lower walls of a half are centred on world x 0 and only four units longer than its
    /// container, so they close the container's corners only while a half is under four units wide.
    /// A wide screen therefore gets a smaller view.
    /// </summary>
    public static float CameraSizeFor(float aspect) => MathF.Min(CameraSize, 3.6f / aspect);

    private static AssetException Missing(Runtime runtime, string name)
    {
        var path = runtime.Resources.Root is { } root ? Path.Combine(root, name + ".json") : "no resources folder";
        return new AssetException($"Resource '{name}' ({path}) does not exist.");
    }

    private static void Build(Scene scene)
    {
        var runtime = Runtime.Current;
        var scenarios = LoadScenarios(runtime);

        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0f, 0f, -10f);
        camera.orthographicSize = CameraSizeFor(runtime.ScreenWidth / (float)runtime.ScreenHeight);
        camera.backgroundColor = BackgroundColor;

        new GameObject("AppInit").AddComponent<AppInit>();
        BuildCanvas();

        var wallMaterial = new PhysicsMaterial2D("Wall", friction: 0f, bounciness: 1f);
        var agentTemplate = CreateAgentTemplate();
        var barrierSprite = BarrierSprite.Create();

        BuildHalf(leftSide: true, camera, wallMaterial, barrierSprite, agentTemplate, scenarios, LeftInitialScenario);
        BuildHalf(leftSide: false, camera, wallMaterial, barrierSprite, agentTemplate, scenarios, RightInitialScenario);
    }

    /// <summary>The screen-space canvas the user interface of both halves lives on.</summary>
    private static Canvas BuildCanvas()
    {
        var canvasObject = new GameObject("Canvas", typeof(RectTransform));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.renderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = ReferenceResolution;
        scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        canvasObject.AddComponent<CanvasResizer>();
        return canvas;
    }

    /// <summary>
    /// The agent template lives under an inactive holder, so it takes no part in the scene, while copies
    /// of it, made outside the holder, come out active.
    /// </summary>
    public static EngineAgent CreateAgentTemplate()
    {
        var holder = new GameObject("Templates");
        holder.SetActive(false);

        var agentObject = new GameObject("Agent");
        agentObject.transform.SetParent(holder.transform, false);
        var sprite = agentObject.AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Circle;
        sprite.sortingOrder = 1;
        var collider = agentObject.AddComponent<CircleCollider2D>();
        collider.radius = 0.5f;
        collider.sharedMaterial = new PhysicsMaterial2D("Agent", friction: 0f, bounciness: 1f);
        var body = agentObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Dynamic;
        body.gravityScale = 0f;
        body.drag = 0f;
        body.freezeRotation = true;
        return agentObject.AddComponent<EngineAgent>();
    }

    private static void BuildHalf(bool leftSide, Camera camera, PhysicsMaterial2D wallMaterial, Sprite barrierSprite,
        EngineAgent agentTemplate, SimulationConfig[] scenarios, int initialScenario)
    {
        var side = leftSide ? "Left" : "Right";
        var view = new GameObject($"{side}Simulation").AddComponent<EngineSimulationView>();
        view.leftSide = leftSide;

        var colliders = new GameObject($"{side}Colliders").AddComponent<EngineScreenCollidersWidget>();
        colliders.transform.SetParent(view.transform, false);
        colliders.simulationCamera = camera;
        colliders.physicsMaterial = wallMaterial;
        colliders.lockdownSprite = barrierSprite;
        view.screenCollidersWidget = colliders;

        var agents = new GameObject($"{side}Agents").AddComponent<EngineAgentManagerWidget>();
        agents.transform.SetParent(view.transform, false);
        agents.agentPrefab = agentTemplate;
        view.agentManagerWidget = agents;

        var selector = new GameObject($"{side}ScenarioSelector").AddComponent<InitialScenarioSelector>();
        selector.simulationView = view;
        selector.configsInOrder = scenarios;
        selector.selectedIndex = initialScenario;
    }
}

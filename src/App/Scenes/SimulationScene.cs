using System.Numerics;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Utils.EngineDelivery;

namespace Vantor.App.Scenes;

/// <summary>
/// The scene of the two simulations: camera, app settings, the user interface (for each half its scenario
/// dropdown, counters and graph with its peak marker; once the playback panel and the custom settings
/// window) and for each half its view, container and population. Every record is loaded and checked
/// before the first object is made, so a broken scenario file stops the load with nothing built.
/// The user interface is made before the halves, so the dropdowns have set each side's scenario before
/// a half first builds its container, and each half is built once as the scene starts.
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

    /// <summary>
    /// Width over height of the simulated world, whatever the window: the shape of the reference screen,
    /// so runs recorded on it keep their containers.
    /// </summary>
    public static readonly float WorldAspect = ReferenceResolution.X / ReferenceResolution.Y;

    /// <summary>Half the world's height in world units.</summary>
    public static readonly float WorldCameraSize = CameraSizeFor(WorldAspect);

    public static readonly Color BackgroundColor = new(0.07f, 0.08f, 0.11f);

    /// <summary>Around the simulation's picture when the window's shape differs from the world's.</summary>
    public static readonly Color LetterboxColor = new(0.035f, 0.04f, 0.055f);

    /// <summary>Canvas units a portrait window's width is given: the two-row top row with some air.</summary>
    public const float PortraitLayoutWidth = 800f;

    /// <summary>The smallest text on the screen, in canvas units, and the least pixels it may take.</summary>
    public const float SmallestFontSize = 16f;
    public const float LeastTextPixels = 13f;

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

        // The world has one size whatever the window: the seed, the scenarios and the frame step alone
        // decide a run. The window only chooses how large the picture of that world is drawn.
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        camera.ViewHalfHeight = WorldCameraSize;
        camera.FixedAspect = WorldAspect;
        camera.BackgroundColor = BackgroundColor;
        camera.LetterboxColor = LetterboxColor;

        new SceneObject("AppInit").AddComponent<AppInit>();
        var canvas = BuildCanvas();
        var layout = canvas.SceneObject.AddComponent<SimulationScreenLayout>();
        layout.SimulationCamera = camera;
        layout.CanvasScaler = canvas.SceneObject.GetComponent<CanvasScaler>();
        layout.CanvasResizer = canvas.SceneObject.GetComponent<CanvasResizer>();
        var left = BuildHalfInterface(canvas, leftSide: true, scenarios, SideRecords(scenarios), LeftInitialScenario, layout);
        var right = BuildHalfInterface(canvas, leftSide: false, scenarios, SideRecords(scenarios), RightInitialScenario, layout);
        layout.Divider = BuildPlayback(canvas);
        layout.Strip = BuildStrip(canvas.Transform);
        BuildCustomSettings(canvas);

        var wallMaterial = new SurfaceMaterial("Wall", friction: 0f, bounciness: 1f);
        var agentTemplate = CreateAgentTemplate();
        var barrierSprite = BarrierSprite.Create();

        left.Link(BuildHalf(leftSide: true, camera, wallMaterial, barrierSprite, agentTemplate));
        right.Link(BuildHalf(leftSide: false, camera, wallMaterial, barrierSprite, agentTemplate));
    }

    /// <summary>
    /// A scenario by the name its dropdown shows: a prepared one by its label ("Free movement"), a
    /// scenario file by its file name without folder and extension.
    /// </summary>
    public static string DisplayName(SimulationConfig config)
    {
        for (var i = 0; i < ScenarioNames.Count; i++)
            if (config.Name == ScenarioNames[i] || config.Name == ScenarioNames[i]["Scenarios/".Length..]) return ScenarioLabels[i];
        if (config.Name.Length == 0) return ScenarioLabels[^1];
        var name = config.Name;
        return name.Contains('/') || name.Contains('\\') || name.EndsWith(".json", StringComparison.OrdinalIgnoreCase)
            ? Path.GetFileNameWithoutExtension(name)
            : name;
    }

    /// <summary>The pixels the ad service's banner covers at the bottom of a screen of this size, whether or not one is showing.</summary>
    public static float BannerHeight(int screenWidth, int screenHeight) =>
        screenHeight <= 0 ? 0f : Sdks.Ads.AdOverlayLayout.Banner(screenWidth, screenHeight, Sdks.Ads.BannerPosition.Bottom).Height;

    /// <summary>
    /// The records of one side's dropdown: the prepared scenarios, shared by both sides, and a custom
    /// record of the side's own, so that custom settings made for one side never change the other's.
    /// </summary>
    private static SimulationConfig[] SideRecords(SimulationConfig[] scenarios)
    {
        var records = (SimulationConfig[])scenarios.Clone();
        var custom = Engine.Core.EngineObject.Clone(records[^1]);
        custom.Name = records[^1].Name;
        records[^1] = custom;
        return records;
    }

    /// <summary>The screen-space canvas the user interface of both halves lives on.</summary>
    private static Canvas BuildCanvas()
    {
        var canvasObject = new SceneObject("Canvas", typeof(LayoutRect));
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenOverlay;
        var scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.Scaling = CanvasScaler.ScaleMode.FitReferenceResolution;
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchMode = CanvasScaler.ScreenMatchMode.MatchWidthOrHeight;
        // Small windows keep text readable; the layout then has fewer units to fill (see ScreenPlan).
        scaler.MinimumScaleFactor = LeastTextPixels / SmallestFontSize;
        // In portrait the interface grows with the window (and with the ad banner) up to the width its
        // two-row top row needs.
        canvasObject.AddComponent<CanvasResizer>().PortraitWidth = PortraitLayoutWidth;
        return canvas;
    }

    /// <summary>
    /// The agent template lives under an inactive holder, so it takes no part in the scene, while copies
    /// of it, made outside the holder, come out active.
    /// </summary>
    public static EngineAgent CreateAgentTemplate()
    {
        var holder = new SceneObject("Templates");
        holder.IsActive = false;

        var agentObject = new SceneObject("Agent");
        agentObject.Transform.SetParent(holder.Transform, false);
        var sprite = agentObject.AddComponent<SpriteView>();
        sprite.Sprite = Sprite.Circle;
        sprite.SortingOrder = 1;
        // Static and dead agents are drawn translucent; their ring keeps them visible on the container.
        sprite.OutlineWhenFaded = true;
        var collider = agentObject.AddComponent<DiscCollider>();
        collider.Radius = 0.5f;
        collider.Material = new SurfaceMaterial("Agent", friction: 0f, bounciness: 1f);
        var body = agentObject.AddComponent<Body2D>();
        body.Kind = BodyKind.Dynamic;
        body.GravityScale = 0f;
        body.LinearDamping = 0f;
        body.FreezeRotation = true;
        return agentObject.AddComponent<EngineAgent>();
    }

    private static EngineSimulationView BuildHalf(bool leftSide, Camera camera, SurfaceMaterial wallMaterial, Sprite barrierSprite,
        EngineAgent agentTemplate)
    {
        var side = leftSide ? "Left" : "Right";
        var view = new SceneObject($"{side}Simulation").AddComponent<EngineSimulationView>();
        view.leftSide = leftSide;

        var colliders = new SceneObject($"{side}Colliders").AddComponent<EngineScreenCollidersWidget>();
        colliders.Transform.SetParent(view.Transform, false);
        colliders.simulationCamera = camera;
        colliders.physicsMaterial = wallMaterial;
        colliders.lockdownSprite = barrierSprite;
        view.screenCollidersWidget = colliders;

        var agents = new SceneObject($"{side}Agents").AddComponent<EngineAgentManagerWidget>();
        agents.Transform.SetParent(view.Transform, false);
        agents.agentPrefab = agentTemplate;
        view.agentManagerWidget = agents;
        return view;
    }
}

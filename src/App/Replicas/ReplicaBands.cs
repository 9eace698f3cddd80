using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.UI;
using Vantor.App.Comparison;
using Vantor.App.Hosting;
using Vantor.App.Scenes;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Visualization.EngineDelivery;

namespace Vantor.App.Replicas;

/// <summary>
/// Replicas behind the comparison on the screen. Start begins a batch of replicas of both halves'
/// scenarios (see <see cref="ReplicaRunner"/>); each half's graph gets the replicas' band as a layer
/// of its own, growing as they advance; under the graphs a legend says what the bands are, and a line
/// follows the batch and, once it is done, says which half peaked lower how often. Reset and a
/// change of either half's scenario cancel the batch and clear the layers; Stop leaves it running,
/// as the band describes the scenarios, not the run on screen. Closing the world cancels the batch
/// and waits for its threads. The key B hides and shows the bands.
/// </summary>
public sealed class ReplicaBands
{
    public const Key ToggleKey = Key.B;

    /// <summary>Below the user interface, beside the export keys.</summary>
    public const int InputOrder = 50;

    /// <summary>A band column shows once this many replicas (or all of them, when fewer) have reached it.</summary>
    public const int MinimumReplicasPerColumn = 5;

    /// <summary>How long closing the world waits for the replicas' threads to end.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(10);

    /// <summary>The longest a window waits for replicas at the frame it was asked to.</summary>
    public static readonly TimeSpan AwaitLimit = TimeSpan.FromSeconds(60);

    private static readonly RuntimeLocal<ReplicaBands?> Installed = new(() => null);

    private readonly Runtime runtime;
    private readonly List<ReplicaRunner> started = new();
    private EngineReplicaBand? leftBand;
    private EngineReplicaBand? rightBand;
    private ReplicaLegend? legend;
    private Text? verdict;
    private SimulationConfig? leftConfig;
    private SimulationConfig? rightConfig;
    private string leftLabel = "";
    private string rightLabel = "";
    private long shownProgress = -1;
    private bool failureLogged;

    private bool awaited;
    private double lastFrameAt = -1;
    private double frameTime;
    private int framesSinceChange;
    private int framesSinceRefresh;
    private int framesSinceLate = 1000;

    /// <summary>While replicas run, the band is brought up to date every this many frames.</summary>
    public const int RefreshEveryFrames = 6;

    private ReplicaBands(Runtime runtime, ReplicaPlan plan, int? awaitAtFrame)
    {
        this.runtime = runtime;
        Plan = plan;
        AwaitAtFrame = awaitAtFrame;
    }

    /// <summary>The frame at which the world waits (at most <see cref="AwaitLimit"/>) for the replicas to be done; null never.</summary>
    public int? AwaitAtFrame { get; }

    public ReplicaPlan Plan { get; }

    /// <summary>The batch of the current run; null before Start and after Reset or a scenario change.</summary>
    public ReplicaRunner? Runner { get; private set; }

    /// <summary>Every batch started in this world, the current one last.</summary>
    public IReadOnlyList<ReplicaRunner> Started => started;

    /// <summary>Whether the bands and their legends show (the key B switches).</summary>
    public bool BandsVisible { get; private set; } = true;

    public EngineReplicaBand? Band(bool leftSide) => leftSide ? leftBand : rightBand;

    /// <summary>The legend's words under the graphs.</summary>
    public Text? Legend => legend?.Words;

    /// <summary>The replicas' median peaks, each with its scenario, at the right of the legend's line.</summary>
    public Text? Medians => legend?.Medians;

    /// <summary>The line under the graphs.</summary>
    public Text? Verdict => verdict;

    /// <summary>The replicas of the given world; null where none were installed.</summary>
    public static ReplicaBands? Of(Runtime runtime)
    {
        runtime.MakeCurrent();
        return Installed.Value;
    }

    /// <summary>Sets the world up to run replicas behind its simulation screen; call it before the screen loads.</summary>
    public static ReplicaBands Install(Runtime runtime, ReplicaPlan plan, int? awaitAtFrame = null)
    {
        runtime.MakeCurrent();
        var bands = new ReplicaBands(runtime, plan, awaitAtFrame);
        Installed.Value = bands;
        if (!plan.IsEnabled) return bands;
        runtime.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != SimulationScene.Name) return;
            runtime.MakeCurrent();
            bands.Attach();
        };
        runtime.AddInputHandler(() =>
        {
            // Not while a window holds the input: its name field takes the letter.
            if (runtime.Input.WasKeyPressed(ToggleKey) && !PointerDispatcher.Current.IsInputCaptured) bands.SetBandsVisible(!bands.BandsVisible);
        }, InputOrder);
        runtime.Disposing += bands.StopAll;
        return bands;
    }

    public void SetBandsVisible(bool visible)
    {
        BandsVisible = visible;
        if (leftBand is not null) leftBand.Enabled = visible;
        if (rightBand is not null) rightBand.Enabled = visible;
        legend?.Holder.IsActive = visible;
    }

    private void Attach()
    {
        var graphs = Engine.Core.EngineObject.FindAll<EngineGraphWidget>();
        var left = graphs.FirstOrDefault(g => g.IsLeftSide());
        var right = graphs.FirstOrDefault(g => !g.IsLeftSide());
        if (left is null || right is null)
        {
            runtime.Log.Warning("The simulation screen has no two graphs: no replica bands.");
            return;
        }
        leftBand = BuildLayer(left, "Left");
        rightBand = BuildLayer(right, "Right");
        var strip = Engine.Core.EngineObject.FindAll<SimulationScreenLayout>().FirstOrDefault()?.Strip
            ?? (LayoutRect)(left.Transform.Parent?.Parent ?? left.Transform);
        legend = BuildLegend(strip);
        verdict = BuildVerdictLine(strip);
        var driver = new SceneObject("ReplicaBands").AddComponent<ReplicaBandsDriver>();
        driver.Bands = this;

        var service = ServiceLocator.SimulationService();
        service.OnPlay.Subscribe(_ =>
        {
            try
            {
                StartBatch(service.LeftSideConfig, service.RightSideConfig);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or AssetException or OutOfMemoryException)
            {
                // The live comparison goes on without replicas.
                Runner = null;
                runtime.Log.Warning($"No replicas for this run: {e.Message}");
            }
        });
        service.OnReset.Subscribe(_ => StopBatch());
        service.OnLeftSideConfigUpdate.Subscribe(_ => StopBatch());
        service.OnRightSideConfigUpdate.Subscribe(_ => StopBatch());
        SetBandsVisible(BandsVisible);
    }

    /// <summary>The band right above the graph's picture (below its peak marker).</summary>
    private static EngineReplicaBand BuildLayer(EngineGraphWidget graph, string side)
    {
        var area = graph.Transform.Parent ?? graph.Transform;
        var rect = ControlFactory.CreateRect(area, $"{side}ReplicaBand");
        rect.Pivot = Vector2.Zero;
        rect.Stretch();
        rect.SetSiblingIndex(graph.Transform.SiblingIndex + 1);
        var band = rect.SceneObject.AddComponent<EngineReplicaBand>();
        band.CatchesPointer = false;
        return band;
    }

    /// <summary>
    /// The legend, once for both halves, on the strip's lower line: at its left a swatch of the band with
    /// its median line and the words, at its right the replicas' median peaks, each with its scenario.
    /// </summary>
    private static ReplicaLegend BuildLegend(LayoutRect strip)
    {
        var holder = ControlFactory.CreateRect(strip, "ReplicaLegend");
        holder.LowerLeftAnchor = Vector2.Zero;
        holder.UpperRightAnchor = new Vector2(1f, 0f);
        holder.Pivot = Vector2.Zero;
        holder.SizeBeyondAnchors = new Vector2(0f, LineHeight);
        holder.AnchoredPosition = new Vector2(0f, 2f);
        var swatch = ControlFactory.CreateImage(holder, "Swatch", EngineReplicaBand.AreaColor, null, new Vector2(20f, 10f));
        ControlFactory.Place(swatch.LayoutRect, new Vector2(0f, 0.5f), new Vector2(SideMargin, 0f), new Vector2(20f, 10f), new Vector2(0f, 0.5f));
        swatch.CatchesPointer = false;
        var line = ControlFactory.CreateImage(swatch.LayoutRect, "Median", EngineReplicaBand.MedianColor, null, new Vector2(20f, EngineReplicaBand.MedianThickness));
        ControlFactory.Place(line.LayoutRect, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(20f, EngineReplicaBand.MedianThickness), new Vector2(0.5f, 0.5f));
        line.CatchesPointer = false;
        var words = ControlFactory.CreateText(holder, "Words", "", LegendFontSize, LegendColor, TextAnchor.MiddleLeft, new Vector2(LegendWordsWidth, LineHeight));
        ControlFactory.Place(words.LayoutRect, new Vector2(0f, 0.5f), new Vector2(SideMargin + 26f, 0f), new Vector2(LegendWordsWidth, LineHeight), new Vector2(0f, 0.5f));
        words.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        var medians = ControlFactory.CreateText(holder, "Medians", "", LegendFontSize, LegendColor, TextAnchor.MiddleRight, new Vector2(0f, LineHeight));
        medians.LayoutRect.LowerLeftAnchor = new Vector2(0f, 0.5f);
        medians.LayoutRect.UpperRightAnchor = new Vector2(1f, 0.5f);
        medians.LayoutRect.Pivot = new Vector2(1f, 0.5f);
        medians.LayoutRect.SizeBeyondAnchors = new Vector2(-(2 * SideMargin + 26f + LegendWordsWidth), LineHeight);
        medians.LayoutRect.AnchoredPosition = new Vector2(-SideMargin, 0f);
        medians.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        var legend = new ReplicaLegend(holder.SceneObject, words, swatch.LayoutRect, medians);
        legend.Say("");
        return legend;
    }

    private const float LineHeight = Scenes.ScreenPlan.StripLineHeight;
    private const float SideMargin = 10f;
    public const int LegendFontSize = 15;

    /// <summary>Room for the legend's words ("256 replicas: median, middle 80 % (B)" at its size).</summary>
    public const float LegendWordsWidth = 290f;

    /// <summary>The verdict on the strip's upper line of its own, centred under both bars.</summary>
    private static Text BuildVerdictLine(LayoutRect strip)
    {
        var line = ControlFactory.CreateText(strip, "ReplicaVerdict", "", 16, VerdictColor, TextAnchor.MiddleCenter);
        var rt = line.LayoutRect;
        rt.LowerLeftAnchor = new Vector2(0f, 1f);
        rt.UpperRightAnchor = new Vector2(1f, 1f);
        rt.Pivot = new Vector2(0.5f, 1f);
        rt.SizeBeyondAnchors = new Vector2(-2 * SideMargin, LineHeight);
        rt.AnchoredPosition = new Vector2(0f, -1f);
        line.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        line.FontStyle = FontStyle.Bold;
        return line;
    }

    private static readonly Color LegendColor = new(0.72f, 0.75f, 0.8f, 1f);
    private static readonly Color VerdictColor = new(0.93f, 0.94f, 0.96f, 1f);

    private void StartBatch(SimulationConfig left, SimulationConfig right)
    {
        StopBatch();
        leftConfig = left;
        rightConfig = right;
        leftLabel = ReplicaVerdict.Shorten(SimulationScene.DisplayName(left));
        rightLabel = ReplicaVerdict.Shorten(SimulationScene.DisplayName(right));
        var template = new RunRequest
        {
            Left = ChoiceFor(left),
            Right = ChoiceFor(right),
            Seed = runtime.Random.Seed,
            Paired = true,
            Seconds = Math.Max(left.simulationTimeInSeconds, right.simulationTimeInSeconds),
            FrameDelta = LaunchContext.Current.FixedStep ?? HeadlessHost.DefaultFrameDelta,
            Width = runtime.ScreenWidth,
            Height = runtime.ScreenHeight,
        };
        var runner = new ReplicaRunner(template, Plan);
        runner.AllowedWorkers = Math.Max(1, Plan.Workers / 4);
        framesSinceChange = 0;
        started.Add(runner);
        Runner = runner;
        shownProgress = -1;
        failureLogged = false;
        runner.Start();
        runtime.Log.Notice($"Replicas: {Plan.Replicas} runs of {leftLabel} against {rightLabel} on {Plan.Workers} worker thread{(Plan.Workers == 1 ? "" : "s")}, base seed {template.Seed}.");
    }

    /// <summary>A prepared scenario by its name, so a replica is exactly the comparison of that name; any other record by its values.</summary>
    private static ScenarioChoice ChoiceFor(SimulationConfig config)
    {
        var label = ExportKeys.ScenarioLabel(config);
        var prepared = config.Name.StartsWith("Scenarios/", StringComparison.Ordinal) && label != "Custom"
            ? ScenarioChoice.Resolve(label, out _)
            : null;
        return prepared ?? ScenarioChoice.OfRecord(label, config);
    }

    /// <summary>Cancels the current batch without waiting: its workers stop at their next frame.</summary>
    private void StopBatch()
    {
        Runner?.Cancel();
        Runner = null;
        leftBand?.Clear();
        rightBand?.Clear();
        legend?.Say("");
        legend?.SayMedians("");
        if (verdict is not null) verdict.Content = "";
        shownProgress = -1;
    }

    private void StopAll()
    {
        foreach (var runner in started) runner.Cancel();
        foreach (var runner in started)
        {
            if (!runner.Wait(QuitWait))
                runtime.Log.Warning($"Replica threads still busy {QuitWait.TotalSeconds:0} s after the quit; they end with the process.");
        }
        Runner = null;
    }

    /// <summary>Brings the layers up to the replicas' progress; the driver calls it every frame.</summary>
    internal void Refresh()
    {
        if (Runner is not { } runner || leftConfig is null || rightConfig is null) return;
        Throttle(runner);
        if (AwaitAtFrame is { } frame && !awaited && runtime.Clock.FrameCount >= frame)
        {
            awaited = true;
            // The window draws nothing while it waits, so every worker may run.
            runner.AllowedWorkers = runner.Plan.Workers;
            if (!runner.Wait(AwaitLimit)) runtime.Log.Warning($"The replicas were not done within {AwaitLimit.TotalSeconds:0} s of frame {frame}; the window goes on.");
        }
        // A resized screen gives the graphs other widths, and the band follows them.
        var progress = HashCode.Combine(Progress(runner), leftBand?.ColumnCount, leftBand?.RowCount, rightBand?.ColumnCount, rightBand?.RowCount);
        if (progress == shownProgress) return;
        // While the replicas run, the band is worked out a few times a second, not every frame.
        if (!runner.HasEnded && shownProgress != -1 && ++framesSinceRefresh < RefreshEveryFrames) return;
        framesSinceRefresh = 0;
        shownProgress = progress;
        Show(leftBand, runner.Left, leftConfig);
        Show(rightBand, runner.Right, rightConfig);
        legend?.Say($"{runner.Plan.Replicas} replicas: median, middle 80 % (B)");
        if (verdict is null) return;
        if (runner.Failure is { } failure)
        {
            verdict.Content = "Replicas stopped: " + failure;
            if (!failureLogged) runtime.Log.Warning("Replicas stopped: " + failure);
            failureLogged = true;
        }
        else if (runner.IsComplete)
        {
            var text = ReplicaVerdict.Text(leftLabel, rightLabel, runner.Rows);
            var medians = ReplicaVerdict.Medians(leftLabel, rightLabel, runner.Rows);
            if (verdict.Content != text) runtime.Log.Notice($"Replicas done: {text}; {medians}.");
            verdict.Content = text;
            legend?.SayMedians(medians);
        }
        else verdict.Content = $"Replicas: {runner.Finished} of {runner.Plan.Replicas} runs done";
    }

    /// <summary>
    /// Keeps the window at its frame rate: the replicas' threads take cores the window does not
    /// need, but they also share the memory, its collector and the caches with it, which priorities
    /// cannot settle. So the window's real frame times decide how many workers may step: one fewer
    /// whenever two frames within half a second come more than a quarter late, or the average runs
    /// 15 % over the frame rate's budget, down to none; one more after a second of frames on time. A
    /// window that is late even with no worker stepping lets one step again every five seconds, so
    /// the replicas still get done, slowly. A batch starts on a quarter of its workers.
    /// </summary>
    private void Throttle(ReplicaRunner runner)
    {
        // Wall-clock time: the runtime's real-time clock follows a fixed step when one is set.
        var now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        var interval = lastFrameAt < 0 ? 0 : now - lastFrameAt;
        lastFrameAt = now;
        if (interval <= 0) return;
        frameTime = frameTime <= 0 ? interval : frameTime + FrameTimeWeight * (interval - frameTime);
        var budget = 1.0 / (runtime.TargetFrameRate > 0 ? runtime.TargetFrameRate : 60);
        framesSinceChange++;
        framesSinceLate++;
        var late = interval > budget * 1.25;
        var lateAgain = late && framesSinceLate <= 30;
        if (late) framesSinceLate = 0;
        if (runner.AllowedWorkers == 0 && framesSinceChange >= StarvedFrames)
        {
            runner.AllowedWorkers = 1;
            framesSinceChange = 0;
        }
        else if ((lateAgain || frameTime > budget * 1.15) && framesSinceChange >= 10 && runner.AllowedWorkers > 0)
        {
            runner.AllowedWorkers--;
            framesSinceChange = 0;
        }
        else if (!late && framesSinceLate >= 60 && frameTime < budget * 1.05 && framesSinceChange >= 60 && runner.AllowedWorkers < runner.Plan.Workers)
        {
            runner.AllowedWorkers++;
            framesSinceChange = 0;
        }
    }

    /// <summary>Frames a batch held back entirely waits before one worker steps again.</summary>
    private const int StarvedFrames = 300;

    /// <summary>Frame-time smoothing: each frame counts for this share of the running average.</summary>
    private const double FrameTimeWeight = 0.1;

    private void Show(EngineReplicaBand? band, IReadOnlyList<ReplicaCurve> curves, SimulationConfig config)
    {
        if (band is null) return;
        var population = curves.Select(c => c.Population).FirstOrDefault(p => p > 0);
        band.Show(InfectedBand.Columns(curves, config.simulationTimeInSeconds, band.ColumnCount,
            Math.Min(MinimumReplicasPerColumn, curves.Count)), population);
    }

    /// <summary>Grows with every frame a replica records and when the batch ends, so an unchanged batch costs nothing.</summary>
    private static long Progress(ReplicaRunner runner)
    {
        long frames = 0;
        foreach (var c in runner.Left) frames += c.Count;
        foreach (var c in runner.Right) frames += c.Count;
        return (frames * (runner.Plan.Replicas + 1) + runner.Finished) * 2 + (runner.HasEnded ? 1 : 0);
    }
}

/// <summary>The legend: a swatch of the band with its median line, and its words.</summary>
internal sealed record ReplicaLegend(SceneObject Holder, Text Words, LayoutRect Swatch, Text Medians)
{
    private string full = "";

    /// <summary>The medians at the right of the line; where they and the legend's words do not both fit, the words shorten to the count.</summary>
    public void SayMedians(string words)
    {
        Medians.Content = words;
        Fit();
    }

    private void Fit()
    {
        Words.Content = full;
        if (Holder.Transform is not LayoutRect line || Medians.Content.Length == 0) return;
        var room = line.Rect.Width - Words.LayoutRect.AnchoredPosition.X - 2 * 10f - Medians.PreferredWidth;
        if (Words.PreferredWidth > room) Words.Content = full.Split(':')[0] + " (B)";
    }

    public void Say(string words)
    {
        full = words;
        Fit();
        Swatch.SceneObject.IsActive = words.Length > 0;
    }
}

/// <summary>Calls the replicas' refresh once a frame, on the main thread.</summary>
public sealed class ReplicaBandsDriver : ScriptComponent
{
    public ReplicaBands? Bands;

    public override void OnFrame() => Bands?.Refresh();
}

using Engine.Core;
using Engine.UI;
using Vantor.App.Simulation.EngineDelivery;
using Vantor.App.Scenarios;
using Vantor.App.Visualization.Presentation;
using Vantor.Base.Utils;
using Vantor.Base.Utils.easings;
using Vantor.Base.Utils.RxTweener;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// The scenario dropdown of one half. Item i selects <see cref="configsInOrder"/>[i]; the last item is the
/// custom scenario, whose record the custom settings edit, and the user's saved scenarios come just before it. From Play until Reset the dropdown is faded
/// out, closed and locked. The service's starting scenarios are read from these selectors.
/// </summary>
public sealed class EngineConfigSelectorWidget : ScriptComponent, ConfigSelectorWidget
{
    public const float FadeDuration = 0.5f;

    public event Action<SimulationConfig> OnTemplateConfigSelected = delegate { };
    public event Action<SimulationConfig> OnCustomConfigSelected = delegate { };

    public Dropdown? dropdown;
    public EngineSimulationView? simulationView;
    public Image? dropdownExpandImage;
    public Image? dropdownBackground;
    public SimulationConfig[] configsInOrder = [];
    private Maybe<IDisposable> colorTween;
    private bool customChoiceOpen;
    private int shownIndex;

    // Saved files that fail the scenario checks, by their dropdown entry: listed with the reason, never chosen.
    private readonly Dictionary<int, string> refusedEntries = new();

    /// <summary>Why the entry at <paramref name="index"/> cannot be chosen; null when it can.</summary>
    public string? RefusalOf(int index) => refusedEntries.GetValueOrDefault(index);

    public override void OnCreated()
    {
        shownIndex = Dropdown().Value;
        ListSavedScenarios(SavedScenarios.List(Application.DataFolder));
        Dropdown().OnValueChanged.AddHandler(OnSelected);
        _ = new ConfigSelectorWidgetPresenter(this, ServiceLocator.SimulationService());
    }

    /// <summary>
    /// Custom settings dismissed without confirming leave the side on its former scenario: the dropdown
    /// then shows that scenario again instead of a custom entry that is not running.
    /// </summary>
    /// <summary>A scenario saved from the custom settings appears in the list at once.</summary>
    public override void OnFirstFrame()
    {
        if (FindFirst<EngineCustomSettingsModal>(includeInactive: true) is { } modal)
            modal.OnScenarioSaved += path => ListSaved(SavedScenarios.Read(path));
    }

    public override void OnFrame()
    {
        if (!customChoiceOpen || PointerDispatcher.Current.IsInputCaptured) return;
        customChoiceOpen = false;
        var service = ServiceLocator.SimulationService();
        var running = IsLeftSide() ? service.LeftSideConfig : service.RightSideConfig;
        var index = Array.IndexOf(configsInOrder, running);
        if (index < 0) return;
        Dropdown().SetValueSilently(index);
        shownIndex = index;
    }

    public SimulationConfig GetSelectedConfig() => IndexToConfig(Dropdown().Value);

    public bool IsLeftSide() =>
        (simulationView ?? throw new InvalidOperationException($"Scenario selector '{Name}' is linked to no simulation view.")).IsLeftSide();

    public void DisableDropdown()
    {
        colorTween.Do(tween => tween.Dispose());
        dropdownExpandImage?.SceneObject.IsActive = false;
        var list = Dropdown();
        list.Button.Enabled = false;
        StartFade(BackgroundAlpha(), 0f);
        if (list.IsOn) list.Animate();
    }

    public void EnableDropdown()
    {
        colorTween.Do(tween => tween.Dispose());
        dropdownExpandImage?.SceneObject.IsActive = true;
        Dropdown().Button.Enabled = true;
        StartFade(0f, 1f);
    }

    private void StartFade(float from, float to) =>
        colorTween = RxTween.Make(from, to, FadeDuration, Easings.CubicOut).Subscribe(SetDropdownAlpha).ToMaybe();

    private float BackgroundAlpha() => dropdownBackground?.Color.A ?? 0f;

    private SimulationConfig IndexToConfig(int index) => configsInOrder[index];

    /// <summary>
    /// Puts the user's saved scenarios between the prepared ones and the custom entry, which stays last;
    /// a custom entry that was selected stays selected.
    /// </summary>
    private void ListSavedScenarios(IReadOnlyList<SavedScenario> saved)
    {
        foreach (var file in saved) ListSaved(file);
    }

    // The entry of each saved file listed, by its full path; entries are only ever added before the custom
    // one, so an entry keeps its place.
    private readonly Dictionary<string, int> savedEntries = new(StringComparer.Ordinal);

    /// <summary>
    /// Lists one saved file: a file listed already gets its new record and reason in its place, a new
    /// one goes just before the custom entry.
    /// </summary>
    public void ListSaved(SavedScenario file)
    {
        if (configsInOrder.Length == 0) return;
        var list = Dropdown();
        var text = file.Problem is null ? file.Name : $"{file.Name} (unusable: {Shorten(file.Problem)})";
        // A refused entry holds the first record only to keep the list's positions; it is never selected.
        var record = file.Record ?? configsInOrder[0];
        if (!savedEntries.TryGetValue(file.Path, out var at))
        {
            var custom = configsInOrder.Length - 1;
            var customSelected = list.Value == custom;
            at = custom;
            configsInOrder = [.. configsInOrder[..at], record, .. configsInOrder[at..]];
            list.Options.Insert(Math.Min(at, list.Options.Count), new Dropdown.OptionData(text));
            savedEntries[file.Path] = at;
            if (shownIndex == custom) shownIndex++;
            if (customSelected) list.SetValueSilently(configsInOrder.Length - 1);
        }
        else
        {
            configsInOrder[at] = record;
            list.Options[at].Text = text;
        }
        if (file.Problem is null)
        {
            refusedEntries.Remove(at);
        }
        else
        {
            refusedEntries[at] = file.Problem;
            AppLog.Warning($"Saved scenario '{file.Path}' cannot be used: {file.Problem}");
        }
        list.ShowCurrentValue();
    }

    private const int MaxReasonShown = 48;

    private static string Shorten(string reason) => reason.Length <= MaxReasonShown ? reason : reason[..(MaxReasonShown - 1)] + "…";

    private void OnSelected(int index)
    {
        if (RefusalOf(index) is { } refusal)
        {
            AppLog.Warning($"Scenario '{Dropdown().Options[index].Text}' cannot be chosen: {refusal}");
            Dropdown().SetValueSilently(shownIndex);
            return;
        }
        shownIndex = index;
        var config = IndexToConfig(index);
        if (index + 1 == Dropdown().Options.Count)
        {
            customChoiceOpen = true;
            OnCustomConfigSelected(config);
        }
        else
        {
            OnTemplateConfigSelected(config);
        }
    }

    private void SetDropdownAlpha(float alpha)
    {
        if (dropdownBackground is null) return;
        var c = dropdownBackground.Color;
        dropdownBackground.Color = new Color(c.R, c.G, c.B, alpha);
    }

    private Dropdown Dropdown() =>
        dropdown ?? throw new InvalidOperationException($"Scenario selector '{Name}' has no dropdown.");
}

using System.Numerics;
using Engine.Core;
using Engine.UI;
using Vantor.App.Scenarios;

namespace Vantor.App.Visualization.EngineDelivery;

/// <summary>
/// Saving the values shown as a scenario file of the user's: a name field and a Save button under the
/// form, and a line saying where the file went or why it did not. Saving changes no side's scenario.
/// </summary>
public sealed partial class EngineCustomSettingsModal
{
    public const string SaveButtonText = "Save as";

    /// <summary>The window grows by this much at the bottom to make room for the save row.</summary>
    public const float SaveRowRoom = 72f;

    public TextField? ScenarioNameField;
    public Button? SaveButton;
    public Text? SaveMessage;

    /// <summary>Raised with the full path after a scenario was saved.</summary>
    public event Action<string> OnScenarioSaved = delegate { };

    /// <summary>Builds the save row into the window, once; a window without a panel has none.</summary>
    private void BuildSaveRow()
    {
        if (ScenarioNameField is not null || modal?.WindowPanel is not { } panel) return;
        panel.SizeBeyondAnchors += new Vector2(0f, SaveRowRoom);
        var field = ControlFactory.CreateTextField(panel, "ScenarioName", "Scenario name", new Vector2(300f, 34f), 17);
        field.MaxLength = SavedScenarios.MaxNameLength;
        field.Accepts = SavedScenarios.IsNameCharacter;
        ControlFactory.Place(field.LayoutRect, Vector2.Zero, new Vector2(16f, 88f), new Vector2(300f, 34f), Vector2.Zero);
        field.OnSubmit.AddHandler(_ => SaveScenario());
        var button = ControlFactory.CreateButton(panel, "SaveScenario", SaveButtonText, new Vector2(120f, 34f), 17);
        ControlFactory.Place(button.LayoutRect, Vector2.Zero, new Vector2(326f, 88f), new Vector2(120f, 34f), Vector2.Zero);
        button.OnClick.AddHandler(() => SaveScenario());
        var message = ControlFactory.CreateText(panel, "SaveMessage", "", 14);
        ControlFactory.Place(message.LayoutRect, Vector2.Zero, new Vector2(16f, 62f), new Vector2(panel.SizeBeyondAnchors.X - 32f, 22f), Vector2.Zero);
        message.InterpretsTags = false;
        message.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        ScenarioNameField = field;
        SaveButton = button;
        SaveMessage = message;
    }

    /// <summary>
    /// Writes the values shown, under the name typed, into the data folder's scenarios; returns the
    /// path, or null with the reason on the message line and in the log.
    /// </summary>
    public string? SaveScenario()
    {
        var name = ScenarioNameField?.Value ?? "";
        if (currentConfig is not { } config) return Refuse("Open a side's custom settings first.");
        if (SavedScenarios.NameProblem(name) is { } nameProblem) return Refuse(nameProblem);
        var folder = Application.DataFolder;
        if (folder.Length == 0) return Refuse("There is no data folder to save into.");
        var copy = EngineObject.Clone(config);
        ApplyTo(copy);
        try
        {
            var path = SavedScenarios.Save(copy, name, folder);
            Say($"Saved to {path}");
            AppLog.Info($"Scenario '{name.Trim()}' saved to '{path}'; open it again with --left \"{path}\".");
            OnScenarioSaved(path);
            return path;
        }
        catch (Exception e) when (e is AssetException or IOException or UnauthorizedAccessException)
        {
            return Refuse($"Not saved: {e.Message}");
        }
        finally
        {
            EngineObject.Destroy(copy);
        }
    }

    private string? Refuse(string reason)
    {
        Say(reason);
        AppLog.Warning("Scenario not saved: " + reason);
        return null;
    }

    private void Say(string line)
    {
        if (SaveMessage is not null) SaveMessage.Content = line;
    }
}

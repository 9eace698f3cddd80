using Engine.Core;
using Engine.UI;

namespace Vantor.Base.Framework.Settings.EngineDelivery;

/// <summary>
/// Opens the settings popup when the button on its own object is pressed. A button meant for iOS only
/// hides itself on every other platform (Android, and this desktop build), where the platform's own
/// menus hold the settings.
/// </summary>
public sealed class SettingsButton : ScriptComponent
{
    public bool iosOnly = true;
    public EngineSettingsPopup? settingsPopup;

    public override void OnFirstFrame()
    {
        if (iosOnly && Application.Platform != RuntimePlatform.IPhone)
        {
            Hide();
            return;
        }
        var button = GetComponent<Button>();
        if (button is null)
        {
            AppLog.Warning($"SettingsButton on '{SceneObject.Name}' has no button to listen to.");
            return;
        }
        button.OnClick.AddHandler(OpenSettings);
    }

    private void OpenSettings()
    {
        if (settingsPopup is null)
        {
            AppLog.Warning($"SettingsButton on '{SceneObject.Name}' has no settings popup to open.");
            return;
        }
        settingsPopup.SceneObject.IsActive = true;
    }

    private void Hide() => SceneObject.IsActive = false;
}

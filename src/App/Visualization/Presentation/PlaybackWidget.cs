namespace Vantor.App.Visualization.Presentation;

/// <summary>The one set of playback controls: it shows exactly one of Start, Stop and Reset.</summary>
public interface PlaybackWidget
{
    event Action OnPlay;

    event Action OnStop;

    event Action OnReset;

    void ShowStart();

    void ShowStop();

    void ShowReset();
}

using Engine.Storage;
using Vantor.Base.Framework.NativePopups.Domain;

namespace Vantor.Base.Framework.NativePopups.Infrastructure;

/// <summary>
/// The rate-us state in the engine's stored settings. Building one counts a session, so the app builds
/// one per launch. The store saves itself; nothing here forces a write to disk.
/// </summary>
public sealed class EngineRateStateRepository : RateStateRepository
{
    public const string Key_SessionCount = "sc";
    public const string Key_RateState = "rs";
    public const string Key_RateSnoozedUntilSession = "rss";

    public const int NeverRated = 0;
    public const int Declined = 1;
    public const int Accepted = 2;
    public const int Snoozed = 3;

    public EngineRateStateRepository() => IncreaseSessionCount();

    public void IncreaseSessionCount() =>
        StoredSettings.SetInt(Key_SessionCount, SaturatingAdd(StoredSettings.GetInt(Key_SessionCount, 0), 1));

    public bool CouldRateNow()
    {
        var state = StoredSettings.GetInt(Key_RateState, NeverRated);
        return state switch
        {
            NeverRated => true,
            Declined or Accepted => false,
            _ => GetSessionCount() >= StoredSettings.GetInt(Key_RateSnoozedUntilSession, 0),
        };
    }

    public void RateAccepted() => StoredSettings.SetInt(Key_RateState, Accepted);

    public void RateDeclined() => StoredSettings.SetInt(Key_RateState, Declined);

    public void RateSnoozed(int sessionsToSnooze)
    {
        StoredSettings.SetInt(Key_RateState, Snoozed);
        StoredSettings.SetInt(Key_RateSnoozedUntilSession, SaturatingAdd(GetSessionCount(), sessionsToSnooze));
    }

    public int GetSessionCount() => StoredSettings.GetInt(Key_SessionCount, 0);

    // A wrapped sum would turn "much later" into a negative session and so into "now".
    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);
}

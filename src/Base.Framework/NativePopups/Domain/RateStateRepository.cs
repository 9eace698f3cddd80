namespace Vantor.Base.Framework.NativePopups.Domain;

/// <summary>What the rate-us prompt remembers between launches: the user's answer and the session count.</summary>
public interface RateStateRepository
{
    /// <summary>Whether the prompt may be shown now.</summary>
    bool CouldRateNow();

    void RateAccepted();

    void RateDeclined();

    /// <summary>The user asked to be reminded after this many more sessions.</summary>
    void RateSnoozed(int sessionsToSnooze);

    int GetSessionCount();
}

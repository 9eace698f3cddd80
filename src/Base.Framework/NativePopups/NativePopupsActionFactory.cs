using Engine.Core;
using Vantor.Base.Framework.NativePopups.Domain;
using Vantor.Base.Framework.NativePopups.Domain.Actions;
using Vantor.Base.Framework.NativePopups.Infrastructure;

namespace Vantor.Base.Framework.NativePopups;

/// <summary>
/// Builds each popup action once, on first demand, and hands out that one instance for the life of the
/// app (of its engine runtime). Building the rate-state repository counts a session. Main thread only.
/// </summary>
public static class NativePopupsActionFactory
{
    private static readonly RuntimeLocal<ShowNativeMessage?> showNativeMessage = new(() => null);
    private static readonly RuntimeLocal<ShowNativeDialog?> showNativeDialog = new(() => null);
    private static readonly RuntimeLocal<ShowNativeTripleDialog?> showNativeTripleDialog = new(() => null);
    private static readonly RuntimeLocal<TryToShowNativeRateUsPopup?> tryToShowNativeRateUsPopup = new(() => null);
    private static readonly RuntimeLocal<GetSessionCount?> getSessionCount = new(() => null);
    private static readonly RuntimeLocal<RateStateRepository?> rateStateRepository = new(() => null);

    public static ShowNativeMessage ShowNativeMessage() => showNativeMessage.Value ??= new ShowNativeMessage();

    public static ShowNativeDialog ShowNativeDialog() => showNativeDialog.Value ??= new ShowNativeDialog();

    public static ShowNativeTripleDialog ShowNativeTripleDialog() => showNativeTripleDialog.Value ??= new ShowNativeTripleDialog();

    /// <summary>Needs the boot's configuration and metrics, read once, when the action is built.</summary>
    public static TryToShowNativeRateUsPopup TryToShowNativeRateUsPopup()
    {
        if (tryToShowNativeRateUsPopup.Value is { } cached) return cached;
        var config = BaseInit.AppBaseConfig
                     ?? throw new InvalidOperationException("The rate-us prompt needs the boot's base configuration; build it after the boot object.");
        var metrics = BaseInit.BaseMetrics
                      ?? throw new InvalidOperationException("The rate-us prompt needs the boot's metrics; build it after the boot object.");
        var action = new TryToShowNativeRateUsPopup(ShowNativeTripleDialog(), RateStateRepository(), config.SessionsToSnooze, metrics);
        tryToShowNativeRateUsPopup.Value = action;
        return action;
    }

    public static GetSessionCount GetSessionCount() => getSessionCount.Value ??= new GetSessionCount(RateStateRepository());

    private static RateStateRepository RateStateRepository() => rateStateRepository.Value ??= new EngineRateStateRepository();
}

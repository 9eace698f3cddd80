using System.Reactive.Linq;
using Engine.Core;
using Vantor.Base.Framework.Locale;
using Vantor.Base.Framework.Metrics.Domain;
using Vantor.Base.Framework.NativePopups.Infrastructure;

namespace Vantor.Base.Framework.NativePopups.Domain.Actions;

/// <summary>
/// The rate-us prompt: asks, when the stored state allows it, whether the user enjoys the app, then
/// reports and remembers the answer and, on a yes, opens the app's page in the store.
/// </summary>
public sealed class TryToShowNativeRateUsPopup
{
    private const string StoreLinkPrefix = "market://details?id=";

    private readonly ShowNativeTripleDialog showNativeTripleDialog;
    private readonly RateStateRepository rateStateRepository;
    private readonly int sessionsToSnooze;
    private readonly BaseMetrics baseMetrics;

    public TryToShowNativeRateUsPopup(ShowNativeTripleDialog showNativeTripleDialog, RateStateRepository rateStateRepository,
        int sessionsToSnooze, BaseMetrics baseMetrics)
    {
        this.showNativeTripleDialog = showNativeTripleDialog ?? throw new ArgumentNullException(nameof(showNativeTripleDialog));
        this.rateStateRepository = rateStateRepository ?? throw new ArgumentNullException(nameof(rateStateRepository));
        this.sessionsToSnooze = sessionsToSnooze;
        this.baseMetrics = baseMetrics ?? throw new ArgumentNullException(nameof(baseMetrics));
    }

    /// <summary>True when the prompt was asked for; false when the stored state forbids it now.</summary>
    public bool Execute()
    {
        var couldRateNow = rateStateRepository.CouldRateNow();
        AppLog.Info("Trying to show rate, should?: " + couldRateNow);
        if (!couldRateNow) return false;

        // The answer stream yields once and completes, so the subscription ends by itself.
        showNativeTripleDialog
            .Execute(AppBaseLocConsts.RateUs.Title, AppBaseLocConsts.RateUs.Message, AppBaseLocConsts.RateUs.Rate,
                AppBaseLocConsts.RateUs.Remind, AppBaseLocConsts.RateUs.Decline)
            .Do(SaveResponse)
            .Do(RedirectToStoreIfAccepted)
            .Subscribe();
        return true;
    }

    private void SaveResponse(TripleDialogResponse response)
    {
        baseMetrics.Select(response.ToString(), "rateUs");
        switch (response)
        {
            case TripleDialogResponse.Positive:
                rateStateRepository.RateAccepted();
                break;
            case TripleDialogResponse.Neutral:
                rateStateRepository.RateSnoozed(sessionsToSnooze);
                break;
            case TripleDialogResponse.Negative:
                rateStateRepository.RateDeclined();
                break;
        }
    }

    private void RedirectToStoreIfAccepted(TripleDialogResponse response)
    {
        if (response != TripleDialogResponse.Positive) return;
        var link = StoreLinkPrefix + Application.Identifier;
        AppLog.Info(link);
        AndroidNativePopups.RedirectToAppStoreRatingPage(link);
    }
}
